using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Bulwark.Engine.Host;

/// <summary>
/// Whether a window can be opened on this desktop. The window library crashes the process when it cannot
/// reach the display, so the host asks first: DISPLAY must name an X server (the local one under
/// /tmp/.X11-unix, or TCP port 6000 + n of a named host) that accepts this program's connection, with the
/// cookie the X authority file holds for that display, as the library itself would connect. The library
/// speaks only X11, so a Wayland session serves only through its X server (XWayland), which sets DISPLAY.
/// </summary>
public static class DisplayCheck
{
    public const string LocalSocketFolder = "/tmp/.X11-unix";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    /// <summary>Null when a window can be opened here, else the one-line message to show.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable) : null;

    /// <summary>The check with the environment and the folder of the local X sockets given (for tests).</summary>
    public static string? Problem(Func<string, string?> environment, string socketFolder = LocalSocketFolder)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return Message(string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : "DISPLAY is not set; under Wayland the window needs XWayland");
        using var socket = Connect(display, socketFolder, out var number, out var local);
        if (socket is null) return Message($"no X server answers at DISPLAY={display}");
        var refusal = Refusal(socket, Cookie(environment, number, local));
        return refusal is null ? null : Message($"the X server at DISPLAY={display} refuses the connection: {refusal}");
    }

    private static string Message(string why) =>
        $"No display to open a window on ({why}): run under xvfb-run or use the headless host.";

    /// <summary>A connection to the X server at <paramref name="display"/> ("[host]:n[.screen]"), or null.</summary>
    private static Socket? Connect(string display, string socketFolder, out string number, out bool local)
    {
        number = "";
        local = true;
        // A display given as a socket path (as some desktops set it) is tried as it stands.
        if (display.StartsWith('/')) return File.Exists(display) ? Connect(new UnixDomainSocketEndPoint(display)) : null;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        number = display[(colon + 1)..];
        var dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 59535) return null;
        if (host.Length > 0 && host != "unix")
        {
            local = false;
            return Connect(host, 6000 + n);
        }
        var path = Path.Combine(socketFolder, "X" + n.ToString(CultureInfo.InvariantCulture));
        // The server listens on an abstract socket of the same name too; either will do.
        return (OperatingSystem.IsLinux() ? Connect(new UnixDomainSocketEndPoint("\0" + path)) : null)
            ?? (File.Exists(path) ? Connect(new UnixDomainSocketEndPoint(path)) : null);
    }

    private static Socket? Connect(UnixDomainSocketEndPoint endPoint)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    private static Socket? Connect(string host, int port)
    {
        var client = new TcpClient();
        try
        {
            if (client.ConnectAsync(host, port).Wait(Timeout) && client.Connected) return client.Client;
        }
        catch (AggregateException) { }
        catch (SocketException) { }
        client.Dispose();
        return null;
    }

    /// <summary>
    /// Sends the X connection setup (with the cookie, if any) and reads the server's answer: null when it accepts,
    /// else its reason (an unanswered setup is a refusal too).
    /// </summary>
    private static string? Refusal(Socket socket, (byte[] Name, byte[] Data) cookie)
    {
        var request = new byte[12 + Padded(cookie.Name.Length) + Padded(cookie.Data.Length)];
        request[0] = (byte)'l'; // little-endian
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)cookie.Name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)cookie.Data.Length);
        cookie.Name.CopyTo(request, 12);
        cookie.Data.CopyTo(request, 12 + Padded(cookie.Name.Length));
        try
        {
            socket.SendTimeout = socket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
            socket.Send(request);
            // The answer: a status byte (1 accepted), the reason's length, then at byte 8 the reason.
            var head = new byte[8];
            if (!ReadFully(socket, head)) return "it closed the connection without an answer";
            if (head[0] == 1) return null;
            var reason = new byte[head[1]];
            ReadFully(socket, reason);
            var text = Encoding.ASCII.GetString(reason).ReplaceLineEndings(" ").Trim();
            return text.Length > 0 ? text : "no reason given";
        }
        catch (SocketException e) { return e.SocketErrorCode == SocketError.TimedOut ? "it did not answer" : e.Message; }
    }

    private static bool ReadFully(Socket socket, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    private static int Padded(int length) => (length + 3) & ~3;

    private const ushort FamilyInternet = 0, FamilyInternet6 = 6, FamilyLocal = 256, FamilyWild = 65535;

    /// <summary>
    /// The first entry of the X authority file ($XAUTHORITY, else ~/.Xauthority) for display <paramref name="number"/>
    /// (of this machine for a local display), or no cookie when there is none; the server decides whether it needs one.
    /// </summary>
    private static (byte[] Name, byte[] Data) Cookie(Func<string, string?> environment, string number, bool local)
    {
        var file = environment("XAUTHORITY") is { Length: > 0 } x ? x
            : environment("HOME") is { Length: > 0 } home ? Path.Combine(home, ".Xauthority") : null;
        byte[] bytes;
        try { bytes = file is not null && File.Exists(file) ? File.ReadAllBytes(file) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = []; }
        var host = System.Net.Dns.GetHostName();
        var pos = 0;
        while (pos + 2 <= bytes.Length)
        {
            var family = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(pos));
            pos += 2;
            if (!Field(bytes, ref pos, out var address) || !Field(bytes, ref pos, out var display)
                || !Field(bytes, ref pos, out var name) || !Field(bytes, ref pos, out var data)) break;
            var forDisplay = display.Length == 0 || Encoding.ASCII.GetString(display) == number;
            var forHost = family == FamilyWild
                || (local ? family == FamilyLocal && Encoding.ASCII.GetString(address) == host : family is FamilyInternet or FamilyInternet6);
            if (forDisplay && forHost) return (name, data);
        }
        return ([], []);
    }

    private static bool Field(byte[] bytes, ref int pos, out byte[] field)
    {
        field = [];
        if (pos + 2 > bytes.Length) return false;
        var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(pos));
        pos += 2;
        if (pos + length > bytes.Length) return false;
        field = bytes[pos..(pos + length)];
        pos += length;
        return true;
    }
}
