using System.Numerics;

namespace Kestrune;

/// <summary>One key of a curve: a value (a position, Euler angles in degrees, or a scale) at a time in seconds.</summary>
public sealed class AnimationKey
{
    public float time;
    public Vector3 value;

    public AnimationKey() { }

    public AnimationKey(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}
