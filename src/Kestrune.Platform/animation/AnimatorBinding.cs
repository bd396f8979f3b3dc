using System.Numerics;

namespace Kestrune;

/// <summary>
/// One object of the figure that some clip of the controller moves, with its rest pose (its local
/// place when the animator started) and which parts of it any clip animates: only those are written.
/// </summary>
internal sealed class AnimatorBinding
{
    public required Transform transform;
    public Vector3 rest_position;
    public Quaternion rest_rotation;
    public Vector3 rest_scale;
    public bool has_position;
    public bool has_rotation;
    public bool has_scale;

    // The pose being built this evaluation, layer over layer.
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;
}
