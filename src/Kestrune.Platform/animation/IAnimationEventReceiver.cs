namespace Kestrune;

/// <summary>A component that hears the events of the clips its object's animator plays.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animation_event);
}
