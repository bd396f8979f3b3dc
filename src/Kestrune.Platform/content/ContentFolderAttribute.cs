namespace Kestrune;

/// <summary>
/// Names the content folder whose files are of this data asset kind when they carry no "$type"
/// ("Items" for item definitions). The game itself loads a folder as the kind it asks for; the
/// content check, which has no game running, learns the kind of such files from this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ContentFolderAttribute : Attribute
{
    public ContentFolderAttribute(string folder) => this.folder = folder.Trim('/');

    public string folder { get; }
}
