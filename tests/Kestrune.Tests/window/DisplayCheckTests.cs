using System.Net.Sockets;
using Kestrune.Desktop;

namespace Kestrune.Tests;

/// <summary>
/// The display check asks the display's socket itself: a socket file left behind by a server that
/// has gone must read as no display, a listening one as a display, without a window being opened.
/// </summary>
public sealed class DisplayCheckTests : IDisposable
{
    private readonly string runtimeDir = Path.Combine(Path.GetTempPath(), "kestrune-display-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly List<Socket> sockets = new();

    public DisplayCheckTests() => Directory.CreateDirectory(runtimeDir);

    public void Dispose()
    {
        foreach (var s in sockets)
            s.Dispose();
        Directory.Delete(runtimeDir, true);
    }

    private void Serve(string name, bool listening)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(runtimeDir, name)));
        if (listening)
        {
            socket.Listen(4);
            sockets.Add(socket);
        }
        else
        {
            // Closing leaves the socket file behind, as a crashed compositor does.
            socket.Dispose();
        }
    }

    [Theory]
    [InlineData("listening", true)]
    [InlineData("stale", false)]
    [InlineData("missing", false)]
    public void AWaylandDisplayCountsOnlyWhenSomethingListensOnItsSocket(string state, bool expected)
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (state != "missing")
            Serve("wayland-test", state == "listening");

        bool has = DisplayCheck.HasDisplay(null, "wayland-test", runtimeDir, out string message);

        Assert.Equal(expected, has);
        // Asked of the C library itself, not of the socket library it falls back on.
        Assert.Equal(expected, UnixSocket.Answers(Path.Combine(runtimeDir, "wayland-test")));
        if (expected)
            Assert.Equal("", message);
        else
            Assert.Contains("WAYLAND_DISPLAY=wayland-test (no compositor answers at " + Path.Combine(runtimeDir, "wayland-test") + ")", message);
    }

    [Fact]
    public void ALiveWaylandDisplayIsEnoughWhenTheXDisplayIsDead()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Serve("wayland-live", listening: true);

        Assert.True(DisplayCheck.HasDisplay(":4799", "wayland-live", runtimeDir, out _));
    }
}
