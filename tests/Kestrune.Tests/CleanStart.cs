namespace Kestrune.Tests;

/// <summary>The engine collection's fixture: a clean state before its first test, nothing left after its last.</summary>
public sealed class CleanStart : IDisposable
{
    public CleanStart() => CleanState.Begin();

    public void Dispose()
    {
        GlobalState.Reset();
        CleanState.Release();
    }
}
