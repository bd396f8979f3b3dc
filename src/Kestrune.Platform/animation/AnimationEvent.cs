namespace Kestrune;

/// <summary>
/// A moment of a clip that tells the game something (a footstep, a swing's whoosh): when the
/// playing state passes <see cref="time"/>, the animator hands the event to its listeners and to
/// the <see cref="IAnimationEventReceiver"/> components on its object. What <see cref="function"/>
/// means is up to the receiver; the other fields are its arguments.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Clip time in seconds.</summary>
    public float time;

    public string function = "";
    public SoundClip? sound;
    public string text = "";
    public float number;
}
