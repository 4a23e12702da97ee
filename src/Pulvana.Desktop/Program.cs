/*
 * Turns the command line into one kind of run and an exit code. The words for the profile command
 * and the picture check are looked for first and get the remaining arguments unparsed; everything
 * else goes through CommandLine.Parse, becomes a GameOptions and starts either a headless run or
 * DesktopHost. A headless run ends in WriteResults, and Finish leads a windowed run's report to
 * the same place, so both settle their exit code by the same rules. A command line that cannot be
 * read gives 2.
 */
using Pulvana.Content;
using Pulvana.Platform;
using Pulvana.Platform.Host;

namespace Pulvana.Desktop;

/// <summary>The <c>pulvana</c> executable: the window, a headless run, or <c>pulvana profile</c>.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the command line with the given output streams; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        StartTrace.Mark("main");
        // Both words count only as the first argument, and args[1..] hands on the rest without
        // them.
        if (args.Length > 0 && args[0] == "profile") return RunProfile(args[1..], stdout, stderr);
        if (args.Length > 0 && args[0] == "--check-png") return PngCheck.Run(args[1..], stdout, stderr);

        // The parser is given the scene names, so KnownScenes builds and shuts down a throwaway
        // game on each start that gets this far, even when only the help text is wanted.
        var parsed = CommandLine.Parse(args, KnownScenes());
        if (!parsed.Ok)
        {
            stderr.WriteLine("pulvana: " + parsed.Error);
            stderr.WriteLine();
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        var options = parsed.Options!;
        StartTrace.Mark("command line read");
        if (options.Help) { stdout.WriteLine(CommandLine.Usage); return 0; }

        var gameOptions = new GameOptions
        {
            Seed = options.Seed,
            DataDir = options.DataDir ?? DataFolder.DefaultPath(),
            Autoplay = options.Autoplay,
            Headless = options.Headless,
            Prefs = options.Prefs,
            RoomServer = options.RoomServer,
            BackendUrl = options.BackendUrl,
        };
        var scene = options.Scene ?? GameContent.FirstScene;
        return options.Headless ? RunHeadless(options, gameOptions, scene, stdout, stderr) : DesktopHost.Run(options, gameOptions, scene, stdout, stderr);
    }

    /// <summary>Names of every scene the game registers.</summary>
    public static IReadOnlyCollection<string> KnownScenes()
    {
        // Scene names exist only after GameContent.Register has filled a game, so a headless probe
        // is filled and asked. The names are copied into a set before Shutdown, which keeps the
        // result independent of the probe; the ordinal comparer makes lookups case-sensitive.
        var probe = new Game(new GameOptions { Headless = true });
        GameContent.Register(probe);
        var names = probe.Scenes.Names.ToHashSet(StringComparer.Ordinal);
        probe.Shutdown();
        return names;
    }

    /// <summary>
    /// Failures to use the data folder become one line on stderr and exit code 1, without a report;
    /// other exceptions pass to the caller. The UI listing is handed over as a callback, or as null
    /// when it was not asked for.
    /// </summary>
    private static int RunHeadless(RunOptions options, GameOptions gameOptions, string scene, TextWriter stdout, TextWriter stderr)
    {
        RunReport report; List<double> frameMs; int exit;
        try
        {
            (report, frameMs, exit) = HeadlessRun.Run(gameOptions, GameContent.Register, scene, options.Seconds, options.Frames, line => stderr.WriteLine(line),
                options.Script, options.ListUi ? g => ListUi(g, stdout) : null);
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine("pulvana: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pulvana: cannot use the data folder: {e.Message}");
            return 1;
        }
        StartTrace.Mark("game shut down");
        StepProfile.Print(stderr, report.frames);
        int code = WriteResults(report, frameMs, options, stdout, stderr, exit);
        StartTrace.Mark("results written");
        return code;
    }

    /// <summary><c>--list-ui</c>: the active UI tree, after a heading naming the scene.</summary>
    internal static void ListUi(Game game, TextWriter stdout)
    {
        stdout.WriteLine($"ui of scene \"{game.Scenes.activeScene}\":");
        stdout.Write(Pulvana.Platform.Automation.UiTree.Print(game));
    }

    /// <summary>Builds the report of a windowed run and writes the results.</summary>
    internal static int Finish(Game game, RunMonitor monitor, double wallSeconds, List<double> frameMs, RunOptions options,
        TextWriter stdout, TextWriter stderr, int exit) =>
        WriteResults(monitor.BuildReport(wallSeconds), frameMs, options, stdout, stderr, exit);

    /// <summary>Exit code of a run whose player progress could not be written (read-only folder, full disk ...).</summary>
    public const int ProgressNotStoredExit = 4;

    /// <summary>
    /// The first failure keeps its code, because later problems only replace a 0. A run with exit 0
    /// whose progress was not stored becomes 4, and stays 4 if the report cannot be written either;
    /// a failed report alone gives 1.
    /// </summary>
    private static int WriteResults(RunReport report, List<double> frameMs, RunOptions options, TextWriter stdout, TextWriter stderr, int exit)
    {
        if (report.progressNotStored != null)
        {
            stderr.WriteLine("pulvana: " + report.progressNotStored);
            if (exit == 0) exit = ProgressNotStoredExit;
        }
        if (options.Frames != null) stdout.WriteLine(FrameStats.Line(frameMs));
        if (options.ReportPath != null)
        {
            try { report.WriteTo(options.ReportPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"pulvana: report not written to {options.ReportPath}: {e.Message}");
                return exit == 0 ? 1 : exit;
            }
        }
        return exit;
    }

    /// <summary>
    /// Reads the profile command's own small option set in any order. A repeated --data-dir or
    /// --backend replaces the earlier value, while a second "set" is rejected as an unknown option.
    /// </summary>
    private static int RunProfile(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dataDir = null, backend = null;
        string[]? set = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A following word that starts with "--" is not taken as the folder, so "--data-dir
            // --backend URL" is reported as a missing value instead of using a folder named
            // "--backend".
            if (args[i] == "--data-dir" && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) dataDir = args[++i];
            else if (args[i] == "--backend" && i + 1 < args.Length && CommandLine.IsBackendUrl(args[i + 1])) backend = args[++i];
            else if (args[i] == "set" && set == null)
            {
                // Needs two more words after "set": with "set KEY VALUE" alone, i is 0 and the
                // length 3, so 2 >= 3 is false and it passes. Both words are taken as they stand,
                // even if they look like options.
                if (i + 2 >= args.Length)
                {
                    stderr.WriteLine("pulvana profile set: needs KEY VALUE (keys: " + string.Join(", ", Pulvana.Profile.ProfileEdit.Keys.Keys) + ")");
                    return 2;
                }
                set = new[] { args[i + 1], args[i + 2] };
                i += 2;
            }
            else
            {
                // The two known options arrive here only when their value was missing or refused
                // above, which is why they get their own messages.
                stderr.WriteLine(args[i] switch
                {
                    "--data-dir" => "pulvana profile: --data-dir needs a value (DIR)",
                    "--backend" => "pulvana profile: --backend needs an http:// or https:// address",
                    _ => $"pulvana profile: unknown option \"{args[i]}\"",
                });
                stderr.WriteLine();
                stderr.WriteLine(CommandLine.Usage);
                return 2;
            }
        }
        var dir = dataDir ?? DataFolder.DefaultPath();
        // Runs only after the whole line has been read, so a bad option at the end stops the
        // command before any edit is started.
        if (set != null) return Pulvana.Profile.ProfileEdit.Run(dir, set[0], set[1], stdout, stderr, backend);
        return Pulvana.Profile.ProfileCommand.Run(dir, stdout, backend);
    }
}
