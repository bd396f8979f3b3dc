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

    // Whether the window draws real shadows, read once a frame for every blob: reading the
    // settings looks the data folder up in the environment, which with a hundred creatures cost
    // a third of their logic. Read after every update, so a change made in the settings screen
    // shows on the same frame.
    private static long shadows_frame = -1;
    private static bool shadows_on;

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

    protected override void LateUpdate() => Refresh(SharedShadows());

    private void Refresh() => Refresh(QualitySettings.current.shadows);

    private void Refresh(bool shadows)
    {
        if (blob == null)
            return;
        bool wanted = always || !shadows;
        if (blob.enabled != wanted)
            blob.enabled = wanted;
    }

    private static bool SharedShadows()
    {
        if (shadows_frame != Time.frameCount)
        {
            shadows_on = QualitySettings.current.shadows;
            shadows_frame = Time.frameCount;
        }
        return shadows_on;
    }

    /// <summary>Forgets this frame's reading, so a new run counting frames from zero reads the settings afresh.</summary>
    internal static void ResetShared() => shadows_frame = -1;
}
