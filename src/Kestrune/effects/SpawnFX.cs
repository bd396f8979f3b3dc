namespace Kestrune;

/// <summary>A one-off effect (a puff of dust, sparks) that removes itself once it has played.</summary>
public class SpawnFX : Component
{
    /// <summary>Seconds the effect lives.</summary>
    public float lifetime = 5f;

    protected override void Start() => SceneObject.Destroy(sceneObject, MathF.Max(0f, float.IsFinite(lifetime) ? lifetime : 0f));
}
