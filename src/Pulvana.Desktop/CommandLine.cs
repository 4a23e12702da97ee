/*
 * Turns the arguments of the game's executable into a RunOptions record, or into one line saying
 * why they were refused. Parse walks the arguments once, checks each value as it meets it and
 * returns at the first error, so a caller never gets half-read options. Checks that involve two
 * flags wait until the loop is done. Apart from reading the script file, nothing is opened or
 * contacted here: hosts and addresses are checked by their form only.
 */
using System.Globalization;
using System.Net;

namespace Pulvana.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    /// <summary>
    /// Null when the flag wasn't given, as with the other nullable options, so the caller can tell
    /// "not asked for" from a chosen value and apply its own default.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public float? Seconds { get; init; }
    public int Seed { get; init; } = 1;
    public bool Autoplay { get; init; }
    public string? ReportPath { get; init; }
    /// <summary>
    /// Also set when only a screenshot was asked for, so a value here doesn't prove that --frames
    /// was given.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataDir { get; init; }
    public string? RoomServer { get; init; }
    public string? BackendUrl { get; init; }
    /// <summary>
    /// Kept in the order given, and a repeated key stays in the list twice.
    /// </summary>
    public List<KeyValuePair<string, string>> Prefs { get; init; } = new();
    public bool Help { get; init; }
    /// <summary>UI steps to run (<c>--script FILE</c>), already read and checked.</summary>
    public IReadOnlyList<Pulvana.Platform.Automation.UiStep>? Script { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>Print the active UI tree when the run ends.</summary>
    public bool ListUi { get; init; }
}

/// <summary>Either options or the one-line reason the command line was refused.</summary>
public readonly record struct ParseResult(RunOptions? Options, string? Error)
{
    /// <summary>
    /// Looks at the error alone. Parse fills exactly one of the two fields, but a default
    /// ParseResult has neither and still reports Ok with null Options.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>Parses the flags of <c>pulvana</c>. Refuses unknown flags, missing values and bad values with a clear reason.</summary>
public static class CommandLine
{
    /// <summary>Frames a <c>--screenshot</c> run draws before saving when no <c>--frames</c> is given.</summary>
    public const int DefaultScreenshotFrames = 120;

    /// <summary>
    /// The defaults quoted here, such as seed 1 and 120 screenshot frames, are plain text and must
    /// be changed together with the code. The profile forms aren't handled by Parse, which would
    /// refuse "profile" as an unexpected argument, so the caller has to branch off before it.
    /// </summary>
    public const string Usage =
        """
        Usage: pulvana [options]
               pulvana profile [--data-dir DIR] [--backend URL]
               pulvana profile [--data-dir DIR] set KEY VALUE   (koin, cash, userLife, userShield, userTime,
                                  userSpeed, userStage, memberDays, displayName)

          --scene NAME            start in that scene (default: the first scene)
          --headless              no window; run the simulation with a fixed 1/60 s frame time
          --seconds S             stop after S seconds of simulated time (headless default: when the run is over, at most 1800)
          --seed N                seed of the game's random source (default: 1)
          --autoplay              the local player's racer is driven by the bot driver
          --report FILE           write a JSON report when the run ends
          --frames N              quit after N frames and print "frames N median-ms X p99-ms Y"
          --screenshot FILE       save the window as PNG after the last frame (default: after 120 frames)
          --data-dir DIR          the persistent data folder (preferences, database, saves)
          --room-server HOST:PORT use that room server instead of the in-process one
          --backend URL           use that backend instead of the embedded one
          --pref KEY=VALUE        set a preference before the first scene (repeatable)
          --script FILE           run UI steps (wait S, click NAME, key KEY, type TEXT, expect NAME TEXT,
                                  expect-scene NAME, shot FILE); a failed step exits 3
          --list-ui               print the active UI tree (names, shown texts, buttons) when the run ends
          --help                  show this text

        Keys: WASD or arrows steer, Space Gear, Q and E skills, F power-up, Esc back, Enter confirm,
              F11 or Alt+Enter full screen. A gamepad works too.
        """;

    /// <summary>
    /// A repeated flag overwrites its earlier value, except --pref, which adds up. --help only sets
    /// an option and doesn't end the loop, so a bad flag beside it is still refused.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> knownScenes)
    {
        string? scene = null, report = null, screenshot = null, dataDir = null, roomServer = null, backend = null, scriptPath = null;
        bool headless = false, autoplay = false, help = false, listUi = false;
        IReadOnlyList<Pulvana.Platform.Automation.UiStep>? script = null;
        float? seconds = null;
        int? frames = null;
        int seed = 1;
        var prefs = new List<KeyValuePair<string, string>>();

        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Takes the next argument and moves i past it, so the loop doesn't read the value as a
            // flag. Text starting with "--" counts as a missing value, which catches "--report
            // --headless"; a single dash is let through, so "--seed -5" works.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            string? error = null;
            switch (flag)
            {
                case "--help": case "-h": help = true; break;
                case "--headless": headless = true; break;
                case "--autoplay": autoplay = true; break;
                case "--list-ui": listUi = true; break;
                case "--script":
                    if ((scriptPath = Value()) == null) return Missing(flag, "FILE");
                    string scriptText;
                    // The script is read and parsed now, so a missing file or a bad step is
                    // reported before any game starts. The exceptions caught are those of an
                    // unreadable file or an unusable path; others pass through.
                    try { scriptText = File.ReadAllText(scriptPath); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        return Fail($"--script: cannot read {scriptPath}: {e.Message}");
                    }
                    // Null steps mean the text was refused, and the second value then says why.
                    var (steps, scriptError) = Pulvana.Platform.Automation.UiScript.Parse(scriptText);
                    if (steps == null) return Fail($"--script {scriptPath}: {scriptError}");
                    script = steps;
                    break;
                case "--scene":
                    if (Value() is not { } name) return Missing(flag, "NAME");
                    // The known names in the message are sorted for reading: 2, 10, mm2, mm10 come
                    // out in that order, where plain text order would put 10 before 2.
                    if (!knownScenes.Contains(name))
                        return Fail($"unknown scene \"{name}\" (known: {string.Join(", ", SceneOrder(knownScenes))})");
                    scene = name; break;
                case "--seconds":
                    if (Value() is not { } s) return Missing(flag, "S");
                    // The float style accepts forms such as "1e3", and parsing can also yield NaN
                    // or infinity, for example from "1e50", which IsFinite refuses. A value too
                    // small for a float becomes 0 and fails the last test.
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !float.IsFinite(sec) || sec <= 0)
                        return Fail($"--seconds needs a positive number of seconds, not \"{s}\"");
                    seconds = sec; break;
                case "--seed":
                    if (Value() is not { } n) return Missing(flag, "N");
                    // A leading sign is the only extra allowed, so -5 is a valid seed while " 5",
                    // "1,000" and 3000000000, which overflows an int, are refused.
                    if (!int.TryParse(n, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
                        return Fail($"--seed needs a whole number, not \"{n}\"");
                    break;
                case "--frames":
                    if (Value() is not { } f) return Missing(flag, "N");
                    // Digits only: "-5" and "+5" already fail to parse, and the second test is
                    // there for 0.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var fr) || fr <= 0)
                        return Fail($"--frames needs a positive whole number, not \"{f}\"");
                    frames = fr; break;
                case "--report":
                    if ((report = Value()) == null) return Missing(flag, "FILE");
                    break;
                case "--screenshot":
                    if ((screenshot = Value()) == null) return Missing(flag, "FILE");
                    break;
                case "--data-dir":
                    if ((dataDir = Value()) == null) return Missing(flag, "DIR");
                    break;
                case "--room-server":
                    if (Value() is not { } hp) return Missing(flag, "HOST:PORT");
                    error = CheckHostPort(hp);
                    if (error != null) return Fail(error);
                    roomServer = hp; break;
                case "--backend":
                    if (Value() is not { } url) return Missing(flag, "URL");
                    // The scheme test matters for an address without one: "localhost:8080" parses
                    // as an absolute URI whose scheme is "localhost", and is refused for that.
                    if (!IsBackendUrl(url))
                        return Fail($"--backend needs an http:// or https:// address, not \"{url}\"");
                    backend = url; break;
                case "--pref":
                    if (Value() is not { } kv) return Missing(flag, "KEY=VALUE");
                    // The first "=" splits the text, so "a=b=c" is key "a" with value "b=c". An
                    // index of -1 means there is no "=", and 0 means an empty key; both are
                    // refused. "a=" passes this test with an empty value.
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) return Fail($"--pref needs KEY=VALUE, not \"{kv}\"");
                    // The store made here is thrown away and serves only to test the pair: it
                    // returns null when the pair is acceptable, else the reason. The pair itself
                    // travels on in the list.
                    if (new Pulvana.Platform.PreferenceStore(new Pulvana.Platform.Log()).SetFromText(kv[..eq], kv[(eq + 1)..]) is { } badPref)
                        return Fail("--pref " + badPref);
                    prefs.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                default:
                    // Reached by text that no flag consumed as its value, so a second word after
                    // "--scene mm1" ends up here as an unexpected argument.
                    return Fail(flag.StartsWith('-') ? $"unknown option \"{flag}\"" : $"unexpected argument \"{flag}\"");
            }
        }

        // Tested after the loop so that the order of the two flags makes no difference.
        if (headless && screenshot != null) return Fail("--screenshot needs a window; it cannot be used with --headless");

        // An explicit --frames wins over the screenshot default; with neither flag Frames stays
        // null. So "--screenshot a.png" gives 120, and adding "--frames 10" gives 10.
        return new ParseResult(new RunOptions
        {
            Scene = scene, Headless = headless, Seconds = seconds, Seed = seed, Autoplay = autoplay, ReportPath = report,
            Frames = frames ?? (screenshot != null ? DefaultScreenshotFrames : null), ScreenshotPath = screenshot,
            DataDir = dataDir, RoomServer = roomServer, BackendUrl = backend, Prefs = prefs, Help = help,
            Script = script, ScriptPath = scriptPath, ListUi = listUi,
        }, null);
    }

    /// <summary>Null when the text is a usable "host:port" (name, IPv4 or [IPv6], port 1 to 65535), else why not.</summary>
    public static string? CheckHostPort(string text)
    {
        // The last colon separates the port, because an IPv6 host has colons of its own:
        // "[::1]:7777" splits into "[::1]" and "7777". A colon at the start leaves no host, and
        // one at the end leaves no port.
        int colon = text.LastIndexOf(':');
        string why = $"--room-server needs HOST:PORT with a port from 1 to 65535, not \"{text}\"";
        if (colon <= 0 || colon == text.Length - 1) return why;
        string host = text[..colon], port = text[(colon + 1)..];
        // Digits only, so signs and spaces are refused here, and the range test removes 0 and
        // 65536.
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p < 1 || p > 65535) return why;
        if (host.StartsWith('[') && host.EndsWith(']'))
            return IPAddress.TryParse(host[1..^1], out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? null : why;
        // An IPv6 address without brackets is refused, because in "::1:7777" the last group can't
        // be told from a port.
        if (host.Contains(':')) return why;
        // Judges the spelling only and looks nothing up, so a well-formed name that doesn't exist
        // passes here and fails when it is used.
        return Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4 ? null : why;
    }

    /// <summary>
    /// Fail and Missing leave Options null, so a refused command line can't be run by mistake with
    /// partial settings.
    /// </summary>
    private static ParseResult Fail(string message) => new(null, message);
    private static ParseResult Missing(string flag, string what) => new(null, $"{flag} needs a value ({what})");

    /// <summary>An http:// or https:// address with a host: what a backend server is reached at.</summary>
    public static bool IsBackendUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>Scene names as a player reads them: the stages by number first, then the others by name (mm2 before mm10).</summary>
    private static IEnumerable<string> SceneOrder(IEnumerable<string> names) =>
        names.OrderBy(n => int.TryParse(n, out _) ? 0 : 1)
             .ThenBy(n => new string(n.TakeWhile(c => !char.IsDigit(c)).ToArray()), StringComparer.Ordinal)
             .ThenBy(n => int.TryParse(new string(n.SkipWhile(c => !char.IsDigit(c)).ToArray()), out var k) ? k : -1)
             .ThenBy(n => n, StringComparer.Ordinal);
}
