namespace Kestrune;

/// <summary>
/// Base of every read-only data asset read from content. Assets are shared by everything that
/// refers to them and never changed at run time.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The content path without extension ("Items/wood"), set by the loader.</summary>
    public string asset_path { get; internal set; } = "";

    /// <summary>The asset's file name without extension ("wood").</summary>
    public string asset_name => asset_path.Length == 0 ? GetType().Name : asset_path[(asset_path.LastIndexOf('/') + 1)..];

    /// <summary>Called once after every field of the asset has been bound.</summary>
    protected internal virtual void OnLoaded() { }

    public override string ToString() => asset_path.Length > 0 ? asset_path : GetType().Name;
}
