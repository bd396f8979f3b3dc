namespace Kestrune;

/// <summary>
/// Grounds a small thing or creature: its renderer takes the scene's shadows, and a soft dark blob
/// lies under it where a real shadow would be missing (shadows switched off) or too small to read
/// (<see cref="always"/>, for things a few centimetres across). The blob lies at the thing's foot
/// and goes where it goes.
/// </summary>
public class SpriteShadow : Component
{
    /// <summary>Across the blob, in world units.</summary>
    public float size = 0.6f;

    /// <summary>How dark the blob is at its centre.</summary>
    public float darkness = 0.5f;

    /// <summary>Show the blob even while real shadows are drawn.</summary>
    public bool always;

    private static readonly Dictionary<float, Material> materials = new();
    private MeshRenderer? blob;

    public MeshRenderer? GetBlob() => blob;

    protected override void Start()
    {
        var render = GetComponent<Renderer>();
        if (render != null)
            render.receive_shadows = true;
        // Blobs of one darkness share a material.
        float key = MathF.Round(Math.Clamp(darkness, 0f, 1f), 2);
        if (!materials.TryGetValue(key, out Material? material))
            materials[key] = material = GroundDecal.MakeMaterial("blob shadow", GroundDecal.Disc, new Color(0f, 0f, 0f, key), additive: false);
        blob = GroundDecal.Create(transform, "Blob shadow", material, size);
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (blob == null)
            return;
        bool wanted = always || !QualitySettings.current.shadows;
        if (blob.enabled != wanted)
            blob.enabled = wanted;
    }
}
