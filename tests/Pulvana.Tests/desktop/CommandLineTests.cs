/*
 * Checks how command-line arguments become options or a refusal. Some tests go through the whole
 * program entry point with captured output, to see exit codes and which stream is written; others
 * call the parser directly to inspect the resulting options. A refusal exits with 2 and writes
 * only to stderr, while help exits with 0 and writes only to stdout.
 */
using Pulvana.Desktop;

namespace Pulvana.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Scene names handed to the parser directly; one contains a space, so a name must survive as a
    /// single argument.
    /// </summary>
    private static readonly string[] Scenes = { "Demo", "mm3", "Trial Reverse" };

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Each row gives the expected message, then the arguments. A following option such as
    /// --headless is not taken as a value, but -3 is, and then fails the range check. NaN needs its
    /// own row because it parses as a float yet is not positive. Port 70000 exceeds 65535, and an
    /// IPv6 address without brackets cannot be told apart from its port.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--bogus\"", "--bogus")]
    [InlineData("unexpected argument \"stray\"", "stray")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a whole number", "--seed", "abc")]
    [InlineData("--seed needs a whole number", "--seed", "1.5")]
    [InlineData("--seconds needs a positive number", "--seconds", "-3")]
    [InlineData("--seconds needs a positive number", "--seconds", "NaN")]
    [InlineData("--seconds needs a value", "--seconds", "--headless")]
    [InlineData("--frames needs a positive whole number", "--frames", "0")]
    [InlineData("unknown scene \"Nowhere\"", "--scene", "Nowhere")]
    [InlineData("--room-server needs HOST:PORT", "--room-server", "localhost")]
    [InlineData("--room-server needs HOST:PORT", "--room-server", "127.0.0.1:70000")]
    [InlineData("--room-server needs HOST:PORT", "--room-server", "bad host:5055")]
    [InlineData("--room-server needs HOST:PORT", "--room-server", "::1:5055")]
    [InlineData("--backend needs an http:// or https:// address", "--backend", "ftp://example.org")]
    [InlineData("--pref needs KEY=VALUE", "--pref", "=1")]
    [InlineData("--report needs a value", "--report")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("pulvana profile: unknown option \"--what\"", "profile", "--what")]
    public void Refuses_bad_command_lines_with_a_message_and_the_usage(string message, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.True(code == 2, $"{string.Join(' ', args)}: exit {code}");
        // The reason has to be on the first line, ahead of the usage text, so that it is not lost
        // below it.
        var first = stderr.Split('\n')[0];
        Assert.Contains(message, first);
        Assert.Contains("Usage: pulvana", stderr);
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// The values are picked to strain the parser: a negative seed looks like an option, an IPv6
    /// host holds colons, and a preference value holds an equals sign.
    /// </summary>
    [Fact]
    public void Parses_every_flag()
    {
        var r = CommandLine.Parse(new[]
        {
            "--scene", "Trial Reverse", "--headless", "--seconds", "12.5", "--seed", "-42", "--autoplay", "--report", "out/r.json",
            "--frames", "300", "--data-dir", "/tmp/d", "--room-server", "[::1]:5055", "--backend", "https://127.0.0.1:8443/api",
            "--pref", "Lang=1", "--pref", "Room Name=a=b",
        }, Scenes);
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal("Trial Reverse", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(12.5f, o.Seconds);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Autoplay);
        Assert.Equal("out/r.json", o.ReportPath);
        Assert.Equal(300, o.Frames);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("[::1]:5055", o.RoomServer);
        Assert.Equal("https://127.0.0.1:8443/api", o.BackendUrl);
        // Preferences split at the first equals sign, so "Room Name=a=b" gives the key "Room Name"
        // and the value "a=b". A repeated --pref adds an entry, and the order is kept.
        Assert.Equal(new[] { new KeyValuePair<string, string>("Lang", "1"), new("Room Name", "a=b") }, o.Prefs);
    }

    /// <summary>
    /// The 120-frame default applies only when a screenshot is asked for. An explicit --frames
    /// wins, and with neither flag the count stays null, meaning no frame limit was given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "a.png" }, 120)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "7" }, 7)]
    [InlineData(new string[0], null)]
    public void A_screenshot_run_stops_after_a_default_number_of_frames(string[] args, int? frames)
    {
        var r = CommandLine.Parse(args, Scenes);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(frames, r.Options!.Frames);
        Assert.Equal(1, r.Options.Seed);
        Assert.Null(r.Options.Scene);
    }

    /// <summary>
    /// The checker returns null for an acceptable address. The last row combines a bracketed IPv6
    /// host with the highest valid port.
    /// </summary>
    [Theory]
    [InlineData("example.org:80")]
    [InlineData("127.0.0.1:5055")]
    [InlineData("[2001:db8::1]:65535")]
    public void Accepts_room_server_addresses(string address) => Assert.Null(CommandLine.CheckHostPort(address));

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var (code, stdout, stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--room-server HOST:PORT", stdout);
        Assert.Equal("", stderr);
    }
}
