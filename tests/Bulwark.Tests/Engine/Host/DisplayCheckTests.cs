using System.Net;
using System.Net.Sockets;
using Bulwark.Engine.Host;

namespace Bulwark.Tests.Engine.Host;

/// <summary>The window is opened only on a display that answers; anything else gets the one clear message.</summary>
public sealed class DisplayCheckTests : IDisposable
{
    private readonly string sockets = Directory.CreateTempSubdirectory("bulwark-x11-").FullName;
    private readonly List<IDisposable> listeners = new();

    public void Dispose()
    {
        foreach (var l in listeners) l.Dispose();
        Directory.Delete(sockets, true);
    }

    /// <summary>A local X server stand-in: a Unix socket listening as display :7.</summary>
    private void ListenAsDisplay7()
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(sockets, "X7")));
        socket.Listen(4);
        listeners.Add(socket);
    }

    /// <summary>A display number whose TCP port (6000 + n) on this machine listens, or no longer does.</summary>
    private int TcpDisplay(bool listening)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (listening) listeners.Add(listener.Server);
        else listener.Stop();
        return port - 6000;
    }

    public static TheoryData<string, string?, string?, string?> Cases => new()
    {
        // case, DISPLAY, WAYLAND_DISPLAY, what the message says (null: the window may open)
        { "no display", null, null, "DISPLAY is not set" },
        { "an empty display", "", null, "DISPLAY is not set" },
        { "a display nobody serves", ":99", null, "no X server answers at DISPLAY=:99" },
        { "a socket file left by a server that is gone", ":8", null, "no X server answers at DISPLAY=:8" },
        { "a display that is not one", "nonsense", null, "no X server answers at DISPLAY=nonsense" },
        { "the local server", ":7", null, null },
        { "the local server and a screen", ":7.0", null, null },
        { "the local server by its unix name", "unix:7", null, null },
        { "a server on the network", "127.0.0.1:{tcp}", null, null },
        { "a network server that is gone", "127.0.0.1:{gone}", null, "no X server answers at DISPLAY=127.0.0.1:" },
        { "a Wayland session without its X server", null, "wayland-0", "DISPLAY is not set; under Wayland the window needs XWayland" },
        { "a Wayland session with its X server", ":7", "wayland-0", null },
        { "a Wayland session whose X server is gone", ":8", "wayland-0", "no X server answers at DISPLAY=:8" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_is_refused_with_one_clear_message_unless_the_display_answers(string what, string? display, string? wayland, string? message)
    {
        ListenAsDisplay7();
        // A stale socket: bound, then its server went away without removing the file.
        using (var gone = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            gone.Bind(new UnixDomainSocketEndPoint(Path.Combine(sockets, "X8")));
        display = display?.Replace("{tcp}", TcpDisplay(true).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{gone}", TcpDisplay(false).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        var problem = DisplayCheck.Problem(name => environment.GetValueOrDefault(name), sockets);

        if (message is null) Assert.True(problem is null, $"{what}: {problem}");
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(message, problem);
            Assert.StartsWith("No display to open a window on (", problem);
            Assert.EndsWith("run under xvfb-run or use the headless host.", problem);
        }
    }
}
