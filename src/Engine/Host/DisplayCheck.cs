using System.Globalization;
using System.Net.Sockets;

namespace Bulwark.Engine.Host;

/// <summary>
/// Whether a window can be opened on this desktop. The window library crashes the process when it cannot
/// reach the display, so the host asks first: DISPLAY must name an X server that answers on its socket (the
/// local one under /tmp/.X11-unix, or TCP port 6000 + n of a named host). The library speaks only X11, so a
/// Wayland session serves only through its X server (XWayland), which sets DISPLAY.
/// </summary>
public static class DisplayCheck
{
    public const string LocalSocketFolder = "/tmp/.X11-unix";
    private static readonly TimeSpan RemoteTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Null when a window can be opened here, else the one-line message to show.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable) : null;

    /// <summary>The check with the environment and the folder of the local X sockets given (for tests).</summary>
    public static string? Problem(Func<string, string?> environment, string socketFolder = LocalSocketFolder)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return Message(string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : "DISPLAY is not set; under Wayland the window needs XWayland");
        return Reachable(display, socketFolder) ? null : Message($"no X server answers at DISPLAY={display}");
    }

    private static string Message(string why) =>
        $"No display to open a window on ({why}): run under xvfb-run or use the headless host.";

    /// <summary>Whether an X server accepts a connection at <paramref name="display"/> ("[host]:n[.screen]").</summary>
    private static bool Reachable(string display, string socketFolder)
    {
        // A display given as a socket path (as some desktops set it) is tried as it stands.
        if (display.StartsWith('/')) return File.Exists(display) && ConnectsTo(new UnixDomainSocketEndPoint(display));
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 59535) return false;
        if (host.Length > 0 && host != "unix")
            return ConnectsTo(host, 6000 + n);
        var path = Path.Combine(socketFolder, "X" + n.ToString(CultureInfo.InvariantCulture));
        // The server listens on an abstract socket of the same name too; either will do.
        return (OperatingSystem.IsLinux() && ConnectsTo(new UnixDomainSocketEndPoint("\0" + path)))
            || (File.Exists(path) && ConnectsTo(new UnixDomainSocketEndPoint(path)));
    }

    private static bool ConnectsTo(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static bool ConnectsTo(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(RemoteTimeout) && client.Connected;
        }
        catch (AggregateException) { return false; }
        catch (SocketException) { return false; }
    }
}
