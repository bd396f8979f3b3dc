namespace Kestrune;

/// <summary>
/// Plays the sounds an animation asks for at its moments (a footstep, a swing): a clip event
/// "PlaySound" plays its sound on <see cref="channel"/>, cutting off what played there before;
/// "PlayMusic" loops its sound as music on that channel; "SetChannel" and "SetVolume" take the
/// event's text or number for the sounds after it.
/// </summary>
public class PlayAudioAnim : Component, IAnimationEventReceiver
{
    public string channel = "animation";
    public float volume = 0.8f;

    public void PlaySound(SoundClip? clip) => TheAudio.Get()?.PlaySFX(channel, clip, volume, priority: true);

    public void PlayMusic(SoundClip? clip) => TheAudio.Get()?.PlayMusic(channel, clip, volume, loop: true);

    public void SetChannel(string value) => channel = value ?? "";

    public void SetVolume(float value) => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;

    public void OnAnimationEvent(AnimationEvent animation_event)
    {
        switch (animation_event.function)
        {
            case "PlaySound":
                PlaySound(animation_event.sound);
                break;
            case "PlayMusic":
                PlayMusic(animation_event.sound);
                break;
            case "SetChannel":
                SetChannel(animation_event.text);
                break;
            case "SetVolume":
                SetVolume(animation_event.number);
                break;
        }
    }
}
