using System.Net.Sockets;

namespace Pulvana.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is: on Linux it talks to the X server
/// named by DISPLAY, and without one it crashes instead of failing.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplayMessage = "could not open a window (is there a display?)";

    /// <summary>Null when a display looks usable, else why not (for the log).</summary>
    public static string? Problem() => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
        ? XProblem(Environment.GetEnvironmentVariable("DISPLAY"))
        : null;

    /// <summary>
    /// A local display (":N" or ":N.S") must answer on its socket; a display on another host is left for the window
    /// library to try.
    /// </summary>
    public static string? XProblem(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY \"{display}\" names no display";
        string host = display[..colon];
        if (host.StartsWith('/')) host = ""; // macOS launchd form: a socket path
        if (host is not ("" or "unix" or "localhost")) return null;
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return $"DISPLAY \"{display}\" names no display";
        if (host == "localhost") return null;
        string socket = $"/tmp/.X11-unix/X{n}";
        // The socket file, or the same name in the abstract namespace (a sandbox with a private /tmp sees only that).
        if (Answers(socket) || (OperatingSystem.IsLinux() && Answers("\0" + socket))) return null;
        return $"no X server answers on {socket} (DISPLAY \"{display}\")";
    }

    private static bool Answers(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
