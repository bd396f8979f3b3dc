namespace Kestrune.Tests;

/// <summary>Records the trigger events its object receives, as "enter:Other" / "exit:Other".</summary>
internal sealed class TriggerProbe : Component
{
    public readonly List<string> events = new();

    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter:" + other.name);

    protected internal override void OnTriggerExit(Collider other) => events.Add("exit:" + other.name);
}
