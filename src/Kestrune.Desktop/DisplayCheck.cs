using System.Globalization;
using System.Net.Sockets;

namespace Kestrune.Desktop;

/// <summary>
/// Opening a window without a display makes raylib crash the whole process, with nothing to catch,
/// and so does a display variable that names a server which is not there. The program therefore
/// connects to each display it is given before it opens a window, and explains what to do instead
/// when none answers.
/// </summary>
internal static class DisplayCheck
{
    private const string advice =
        "On a machine without a screen run under xvfb-run -a (for example: xvfb-run -a dotnet run --project src/Kestrune.Desktop -- --frames 60 --screenshot /tmp/shot.png).";

    public const string noDisplayMessage =
        "No display found: DISPLAY and WAYLAND_DISPLAY are not set, so no window can open. " + advice;

    // Long enough for a display across a network, short enough that a dead one is reported at once.
    private static readonly TimeSpan connectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>False (with the reason) when no window can be opened.</summary>
    public static bool HasDisplay(out string message) =>
        HasDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
            Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), out message);

    internal static bool HasDisplay(string? display, string? wayland, string? runtimeDir, out string message)
    {
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        bool hasX = !string.IsNullOrEmpty(display);
        bool hasWayland = !string.IsNullOrEmpty(wayland);
        if (!hasX && !hasWayland)
        {
            message = noDisplayMessage;
            return false;
        }
        // The window library takes whichever of the two answers, so one live display is enough.
        var dead = new List<string>();
        if (hasWayland)
        {
            if (WaylandAnswers(wayland!, runtimeDir))
                return true;
            dead.Add("WAYLAND_DISPLAY=" + wayland + " (no compositor answers at " + (WaylandSocket(wayland!, runtimeDir) ?? "an unknown place: XDG_RUNTIME_DIR is not set") + ")");
        }
        if (hasX)
        {
            if (XAnswers(display!))
                return true;
            dead.Add("DISPLAY=" + display + " (no X server answers)");
        }
        message = "No display found: " + string.Join(" and ", dead) + ", so no window can open. " + advice;
        return false;
    }

    /// <summary>Where a Wayland compositor of that name listens: an absolute name as it is, else under the runtime folder.</summary>
    internal static string? WaylandSocket(string name, string? runtimeDir)
    {
        if (Path.IsPathRooted(name))
            return name;
        return string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, name);
    }

    private static bool WaylandAnswers(string name, string? runtimeDir)
    {
        string? socket = WaylandSocket(name, runtimeDir);
        return socket != null && ConnectsUnix(socket);
    }

    /// <summary>
    /// An X display is "[host]:number[.screen]". No host (or "unix") is a local socket, which
    /// servers offer both in /tmp/.X11-unix and in Linux's abstract namespace; a host is reached
    /// over TCP on port 6000 + number.
    /// </summary>
    internal static bool XAnswers(string display)
    {
        if (!TryParseX(display, out string host, out int number))
            return false;
        if (host.Length == 0 || host == "unix")
        {
            string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            return ConnectsUnix(path) || (OperatingSystem.IsLinux() && ConnectsUnix("\0" + path));
        }
        return ConnectsTcp(host, 6000 + number);
    }

    internal static bool TryParseX(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        host = display[..colon];
        // "host/unix:0" names the local socket on that host; only this machine's is reachable that way.
        if (host.EndsWith("/unix", StringComparison.Ordinal))
            host = "unix";
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
            rest = rest[..dot];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number <= 59535;
    }

    /// <summary>
    /// A local socket answers or refuses at once, so it is connected to without waiting. On Linux
    /// that is three calls into the C library: the socket library's first use (its assemblies, its
    /// native part and its background machinery) cost the start some 20 ms more. A listener whose
    /// queue is full is there all the same.
    /// </summary>
    private static bool ConnectsUnix(string path)
    {
        if (OperatingSystem.IsLinux() && UnixSocket.Answers(path) is bool answers)
            return answers;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Blocking = false;
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress or SocketError.IOPending)
        {
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    private static bool ConnectsTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(connectTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException or ArgumentException)
        {
            return false;
        }
    }
}
