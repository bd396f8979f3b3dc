namespace Kestrune;

/// <summary>
/// A per-scene facility the frame loop drives (the physics world, the navigation mesh):
/// it lives exactly as long as its scene.
/// </summary>
public abstract class SceneService
{
    public Scene scene { get; private set; } = null!;

    internal void Attach(Scene owner)
    {
        scene = owner;
        OnAttach();
    }

    protected virtual void OnAttach() { }

    /// <summary>Runs after the components' physics step, once per fixed step.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Runs once per frame after the late frame updates, before drawing.</summary>
    protected internal virtual void EndFrame() { }

    protected internal virtual void Unload() { }
}
