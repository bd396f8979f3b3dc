using System.Collections;

namespace Kestrune;

/// <summary>
/// A resumable sequence owned by a component. Steps are the items of an iterator: null waits for
/// the next frame, <see cref="WaitSeconds"/> waits simulated seconds, a <see cref="Routine"/> waits
/// until that one is finished, and a nested iterator runs in place.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double resumeAt;
    private Routine? waitingFor;
    private long resumeFrame;

    internal Routine(Component owner, IEnumerator steps)
    {
        this.owner = owner;
        stack.Push(steps);
    }

    public Component owner { get; }
    public bool finished { get; private set; }

    public void Stop()
    {
        finished = true;
        stack.Clear();
        waitingFor = null;
    }

    /// <summary>Runs the routine until its next wait (or its end) when its wait is over.</summary>
    internal void Tick()
    {
        if (finished)
            return;
        if (!owner.isActiveAndEnabled)
            return;
        if (Time.frameCount < resumeFrame || Time.time < resumeAt - 1e-9)
            return;
        if (waitingFor != null && !waitingFor.finished)
            return;
        Advance();
    }

    internal void Advance()
    {
        waitingFor = null;
        resumeAt = 0;
        resumeFrame = Time.frameCount + 1;
        int guard = 0;
        while (stack.Count > 0)
        {
            if (++guard > 10000)
            {
                Log.Error("Routine of " + owner + " ran 10000 steps without waiting; stopped");
                Stop();
                return;
            }
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("Routine of " + owner + " failed: " + e);
                Stop();
                return;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    resumeAt = Time.time + w.seconds;
                    return;
                case Routine other:
                    if (!other.finished)
                    {
                        waitingFor = other;
                        resumeFrame = 0;
                        return;
                    }
                    break;
                case IEnumerator nested:
                    stack.Push(nested);
                    break;
                default:
                    return;
            }
        }
        finished = true;
    }
}
