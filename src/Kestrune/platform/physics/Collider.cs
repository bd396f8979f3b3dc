namespace Kestrune;

/// <summary>Base of every collider; the physics world registers it with its body.</summary>
public abstract class Collider : Component
{
}
