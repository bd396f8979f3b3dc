namespace Kestrune;

/// <summary>One kind of ground and the step heard on it: the ground drawn with any of these materials.</summary>
public sealed class FootstepSurface
{
    public Material?[] materials = [];
    public SoundClip? sound;
}
