using static Kestrune.Tests.AnimFixture;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class AnimationEventTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>Hears the events on the animator's own object, as a sound relay would.</summary>
    private sealed class Ear : Component, IAnimationEventReceiver
    {
        public readonly List<string> heard = new();

        public void OnAnimationEvent(AnimationEvent animation_event) => heard.Add(animation_event.function);
    }

    private static AnimatorController WithEvents(out AnimationClip walk, out AnimationClip wave)
    {
        var c = Controller();
        walk = c.layers[0].states[1].clip!;
        wave = c.layers[0].states[2].clip!;
        walk.events.Add(new AnimationEvent { time = 0.25f, function = "Step" });
        walk.events.Add(new AnimationEvent { time = 0.75f, function = "Step" });
        wave.events.Add(new AnimationEvent { time = 0f, function = "Whoosh" });
        return c;
    }

    [Fact]
    public void ALoopTellsItsEventsOnEveryLoopAndAOneShotTellsItsStartOnce()
    {
        var a = Figure(WithEvents(out _, out _));
        var ear = a.sceneObject.AddComponent<Ear>();
        var heard = new List<(string f, double t)>();
        a.onEvent.Add(e => heard.Add((e.function, Time.time)));

        a.SetBool("Move", true);
        host.Step();          // Idle → Walk at the end of this frame
        host.Run(2f);         // 2 s of walking: steps at 0.25, 0.75, 1.25, 1.75
        Assert.Equal(4, heard.Count(h => h.f == "Step"));
        Assert.Equal(heard.Select(h => h.f), ear.heard);

        heard.Clear();
        a.SetTrigger("Wave");
        host.Run(1f);
        Assert.Single(heard, h => h.f == "Whoosh");
    }

    [Theory]
    [InlineData(0f, 0.25f, false, 1)]
    [InlineData(0.25f, 0.5f, false, 0)]   // the event at 0.25 was told when the state reached it
    [InlineData(0.2f, 3.3f, false, 7)]    // a long frame passes several loops
    [InlineData(0f, 100f, false, 10)]     // but never more than a few loops at once
    [InlineData(0.25f, 0.25f, true, 1)]   // a state started exactly on an event tells it
    public void EventsBetweenTwoTimesOfALoopingClip(float from, float to, bool from_start, int count)
    {
        WithEvents(out var walk, out _);
        var passed = new List<AnimationEvent>();
        walk.EventsBetween(from, to, from_start, passed);
        Assert.Equal(count, passed.Count);
    }
}
