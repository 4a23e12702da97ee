/*
 * Checks that a start which cannot succeed ends with exit code 1 and a message naming the cause.
 * Display strings go straight to DisplayCheck.XProblem, and the data-folder cases call Program.Run
 * inside the test process with string writers as output. The case without a display goes through
 * RunPulvana, which starts the built pulvana.dll as a child process whose environment can be
 * changed alone. xUnit makes a new instance per test, so each test works in its own temporary
 * folder, which Dispose deletes.
 */
using System.Diagnostics;
using Pulvana.Desktop;

namespace Pulvana.Tests.Desktop;

/// <summary>What a player is told when the game cannot start: no display, a data folder it cannot use.</summary>
public sealed class StartUpFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-start-").FullName;

    /// <summary>
    /// An IOException here is swallowed so that a folder still in use cannot fail a test that has
    /// passed; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData("nonsense", "names no display")]
    [InlineData(":x", "names no display")]
    [InlineData(":4242", "no X server answers on /tmp/.X11-unix/X4242")]
    [InlineData(":4242.0", "no X server answers on /tmp/.X11-unix/X4242")]
    [InlineData("otherhost:0", null)] // a remote display is left for the window library to try
    public void A_display_is_checked_before_the_window_library_is_asked(string? display, string? problem)
    {
        // Null means no objection. For ":4242.0" the screen suffix is dropped, so the message
        // names the same socket, X4242, as for ":4242".
        var got = DisplayCheck.XProblem(display);
        if (problem == null) Assert.Null(got);
        else Assert.Contains(problem, got);
    }

    [Fact]
    public void The_window_build_without_a_display_exits_1_with_a_message_not_a_crash()
    {
        var (code, _, stderr) = RunPulvana(new[] { "--frames", "5", "--data-dir", Path.Combine(_dir, "d") }, display: null);
        Assert.Equal(1, code);
        Assert.Contains("could not open a window (is there a display?)", stderr);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_named_as_such()
    {
        var file = Path.Combine(_dir, "data.txt");
        File.WriteAllText(file, "x");
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--seconds", "1", "--data-dir", file }, new StringWriter(), stderr);
        Assert.Equal(1, code);
        Assert.Contains($"the data folder {file} is a file, not a folder", stderr.ToString());
        // The start has to leave the user's file as it was, not replace it with a folder.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_says_so_with_the_folder()
    {
        // Under a file nothing can be made, whoever runs the tests (root ignores permission bits).
        var file = Path.Combine(_dir, "blocker");
        File.WriteAllText(file, "x");
        var folder = Path.Combine(file, "pulvana");
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--seconds", "1", "--data-dir", folder }, new StringWriter(), stderr);
        Assert.Equal(1, code);
        Assert.Contains($"cannot write to the data folder {folder}", stderr.ToString());
        // The folder is the cause, so the message must not send the player looking at the login.
        Assert.DoesNotContain("login", stderr.ToString());
    }

    /// <summary>Runs the built game in its own process, with DISPLAY as given (null: unset).</summary>
    internal static (int code, string stdout, string stderr) RunPulvana(string[] args, string? display, int timeoutMs = 30000)
    {
        // UseShellExecute has to be false, or neither the redirected streams nor the changed
        // environment would be allowed.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pulvana.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits a copy of this process's environment, so both display variables are
        // removed first; otherwise a developer's desktop session would supply a display.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. Waiting first could hang, because a child
        // blocks once it has filled a pipe that nobody empties.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kill(true) takes the child's own children along, so a hung game does not outlive the
        // test.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("pulvana did not end in time"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
