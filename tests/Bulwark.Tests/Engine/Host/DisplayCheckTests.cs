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

    private static readonly byte[] Secret = "0123456789abcdef"u8.ToArray();

    /// <summary>
    /// A local X server stand-in: a Unix socket listening as display :<paramref name="number"/> that answers each
    /// connection setup, accepting it unless it wants <see cref="Secret"/> as the cookie and is not given it.
    /// </summary>
    private void ListenAsDisplay(int number, bool wantsCookie = false)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(sockets, "X" + number)));
        socket.Listen(4);
        listeners.Add(socket);
        Answer(socket, wantsCookie);
    }

    /// <summary>Answers every connection setup made to <paramref name="socket"/> as an X server would.</summary>
    private static void Answer(Socket socket, bool wantsCookie = false, bool mute = false)
    {
        _ = Task.Run(() =>
        {
            try
            {
                while (true)
                {
                    using var client = socket.Accept();
                    if (mute) continue; // closed without a word
                    var request = new byte[256];
                    var n = client.Receive(request);
                    var accepted = !wantsCookie || request.AsSpan(0, n).IndexOf(Secret) >= 0;
                    var reason = "Authorization required"u8.ToArray();
                    var answer = new byte[8 + reason.Length];
                    answer[0] = accepted ? (byte)1 : (byte)0;
                    answer[1] = (byte)reason.Length;
                    reason.CopyTo(answer, 8);
                    client.Send(answer);
                }
            }
            catch (SocketException) { } // the test is over
            catch (ObjectDisposedException) { }
        });
    }

    /// <summary>An X authority file holding <see cref="Secret"/> for display :9 of any host.</summary>
    private string AuthorityFile()
    {
        using var ms = new MemoryStream();
        void Field(byte[] b) { ms.WriteByte((byte)(b.Length >> 8)); ms.WriteByte((byte)b.Length); ms.Write(b); }
        ms.WriteByte(0xFF); ms.WriteByte(0xFF); // any host
        Field([]);
        Field("9"u8.ToArray());
        Field("MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(Secret);
        var path = Path.Combine(sockets, "authority");
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }

    /// <summary>A display number whose TCP port (6000 + n) on this machine listens, or no longer does.</summary>
    private int TcpDisplay(bool listening)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (listening)
        {
            listeners.Add(listener.Server);
            Answer(listener.Server);
        }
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
        { "a server that wants a cookie, given it", ":9 {cookie}", null, null },
        { "a server that wants a cookie, without one", ":9", null, "the X server at DISPLAY=:9 refuses the connection: Authorization required" },
        { "a server that closes the connection unanswered", ":10", null, "the X server at DISPLAY=:10 refuses the connection" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_is_refused_with_one_clear_message_unless_the_display_answers(string what, string? display, string? wayland, string? message)
    {
        ListenAsDisplay(7);
        ListenAsDisplay(9, wantsCookie: true);
        // A socket that takes connections and closes them without an answer.
        var mute = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        mute.Bind(new UnixDomainSocketEndPoint(Path.Combine(sockets, "X10")));
        mute.Listen(4);
        listeners.Add(mute);
        Answer(mute, mute: true);
        // A stale socket: bound, then its server went away without removing the file.
        using (var gone = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            gone.Bind(new UnixDomainSocketEndPoint(Path.Combine(sockets, "X8")));
        display = display?.Replace("{tcp}", TcpDisplay(true).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{gone}", TcpDisplay(false).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var authority = display?.EndsWith(" {cookie}", StringComparison.Ordinal) == true ? AuthorityFile() : Path.Combine(sockets, "none");
        display = display?.Replace(" {cookie}", "");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XAUTHORITY"] = authority };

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
