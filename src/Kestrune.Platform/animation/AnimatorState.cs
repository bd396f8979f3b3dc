namespace Kestrune;

/// <summary>A state of an animator layer: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    /// <summary>A state without a clip (or with an empty one) still keeps time, as if its clip were this long.</summary>
    public const float EmptyLength = 1f;

    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;

    /// <summary>Transitions from any state do not leave it (a death must not get up to take something).</summary>
    public bool locked;

    public float Length => clip != null && clip.Length > 0f ? clip.Length : EmptyLength;

    public bool Loop => clip?.loop ?? false;
}
