/*
 * Plays a room join from end to end with real processes. The test hosts a room server in its own
 * process, starts one game that creates a room, reads the room's number from the server, and
 * starts a second game that joins by that number. The second game runs a script of expectations,
 * so its exit code and stderr tell whether it saw both players.
 */
using System.Diagnostics;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Desktop;

/// <summary>The README's join by number, as two players run it: two game processes and a room server on loopback.</summary>
public sealed class JoinByNumberTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-join-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Launches the game's DLL from the test output folder through dotnet. Arguments are added one
    /// by one so that values with spaces stay whole, and DISPLAY is removed so that the child
    /// cannot open an X window. The caller disposes of the process.
    /// </summary>
    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pulvana.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi)!;
    }

    [Fact]
    public void A_second_player_joins_the_first_players_room_by_its_number()
    {
        // Port 0 lets the system choose a free port, which is then read back from the host.
        using var host = new UdpRoomHost(new RoomServer(), "127.0.0.1", 0).Start();
        string server = "127.0.0.1:" + host.Port;
        using var ana = Start("--headless", "--scene", "Lobby", "--room-server", server, "--seconds", "25", "--data-dir", Path.Combine(_dir, "ana"),
            "--pref", "Join Type=Create", "--pref", "Player Name=ana");
        // Reading starts at once, since a child blocks when its redirected stderr pipe fills up.
        var anaErr = ana.StandardError.ReadToEndAsync();
        try
        {
            // Polls for up to 20 seconds, and gives up early if the first game has already exited.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (host.Server.RoomCount == 0 && DateTime.UtcNow < deadline && !ana.HasExited) Thread.Sleep(20);
            Assert.True(host.Server.RoomCount == 1, "ana made no room");
            string number = host.Server.RoomNames[0];
            Assert.Matches("^[0-9]{4}$", number);

            // Exactly the README's flags: the number typed on the command line is read back as the room's name.
            var steps = Path.Combine(_dir, "budi.txt");
            // The four lines here are the "all 4 steps" looked for in stderr below, so the two
            // must change together.
            File.WriteAllText(steps, $"expect-scene Lobby\nexpect Text \"Room : {number}\"\nexpect \"Player Name\" ana\nexpect \"Player Name\" budi\n");
            using var budi = Start("--headless", "--scene", "Lobby", "--room-server", server, "--data-dir", Path.Combine(_dir, "budi"),
                "--pref", "Join Type=Join", "--pref", "Room Name=" + number, "--pref", "Player Name=budi", "--script", steps);
            var budiErr = budi.StandardError.ReadToEndAsync();
            Assert.True(budi.WaitForExit(30000), "budi's run did not end");
            budi.WaitForExit();
            Assert.True(budi.ExitCode == 0, budiErr.Result);
            Assert.Contains("all 4 steps done", budiErr.Result);
            // The list still holds just the first room, so the second player joined it and did not
            // create another.
            Assert.Equal(new[] { number }, host.Server.RoomNames);
        }
        finally
        {
            // The first game may still be running, also when a check has failed. It is ended
            // before Dispose deletes the directory it uses.
            if (!ana.HasExited) ana.Kill(true);
            ana.WaitForExit();
        }
    }
}
