/*
 * Covers what a race leaves behind when it ends: the run report and the stored progress. The first
 * class races two autoplayed games of the same player name in one room and reads the report from
 * each peer. The second runs the command-line program twice on one data folder, the second time
 * with the store's log on a full disk, and compares exit code, report and stored koin.
 */
using System.Text.Json.Nodes;
using Pulvana.Platform.Host;

namespace Pulvana.Tests.Multipeer;

public class RaceReportTests
{
    [Fact]
    public void Two_players_of_the_same_name_each_have_their_own_place_in_the_report()
    {
        using var f = new MatchFixture();
        var first = f.Add("ana", autoplay: true);
        f.InRoom(first);
        var second = f.Add("ana", autoplay: true);
        f.InRoom(second);
        f.Until(() => first.Scene.StartsWith("mm", StringComparison.Ordinal) && second.Scene == first.Scene, "both are on the track", maxSeconds: 120);
        f.Until(() => first.Race!.RunOver && second.Race!.RunOver, "the race is over on both peers", maxSeconds: 600);
        foreach (var peer in new[] { first, second })
        {
            var report = new RunReport();
            peer.Race!.FillReport(report);
            // Sorted, the places must be exactly 1 to 6. Two racers matched by name alone could
            // share a place, as in 1, 2, 2, 4, 5, 6, and that fails here.
            Assert.Equal(Enumerable.Range(1, 6), report.racers.Select(r => r.place).OrderBy(p => p));
            Assert.Equal(2, report.racers.Count(r => r.name == "ana"));
        }
        // A whole race of the game's own traffic: not one message or spawn the rules refuse, on the server or on a peer.
        var refusals = first.Game.Log.Recent.Concat(second.Game.Log.Recent).Where(l => l.Contains("refused")).ToList();
        // The three counters decide the result. The log lines collected above only explain a
        // failure.
        Assert.True(f.Server.Stats.refused == 0 && first.Client.refusedMessages == 0 && second.Client.refusedMessages == 0, string.Join("\n", refusals.Take(10)));
    }
}

/// <summary>The command-line run as a player starts it, on a real data folder whose storage fails.</summary>
public class RaceRewardStorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-reward-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Both runs use the same seed, folder and report path, so a later run replaces the earlier
    /// report. The report is parsed whatever the exit code, so a failed run has to write one too.
    /// </summary>
    private (int code, JsonObject report, string err) Race()
    {
        var report = Path.Combine(_dir, "run.json");
        var err = new StringWriter();
        int code = Pulvana.Desktop.Program.Run(new[] { "--headless", "--scene", "mm1", "--autoplay", "--seed", "3", "--data-dir", _dir, "--report", report }, new StringWriter(), err);
        return (code, JsonNode.Parse(File.ReadAllText(report))!.AsObject(), err.ToString());
    }

    /// <summary>
    /// Reads the koin back through the profile command and not from a run's report, so it shows
    /// what the store holds.
    /// </summary>
    private int StoredKoin()
    {
        var output = new StringWriter();
        Assert.Equal(0, Pulvana.Profile.ProfileCommand.Run(_dir, output));
        return (int)JsonNode.Parse(output.ToString())!["koin"]!;
    }

    [Fact]
    public void A_run_whose_progress_cannot_be_written_says_so_and_exits_non_zero()
    {
        if (!File.Exists("/dev/full")) return; // the full disk below is Linux's
        var (code, first, _) = Race();
        Assert.Equal(0, code);
        Assert.True((bool)first["extras"]!["progressStored"]!);
        int koin = StoredKoin();
        Assert.Equal((int)first["extras"]!["koinGained"]!, koin);
        Assert.Equal(((int)first["extras"]!["expChange"]!, koin, true), ((int)first["expChange"]!, (int)first["koinGained"]!, (bool)first["progressStored"]!));

        // Every write to the store's log now meets a full disk.
        var wal = Path.Combine(_dir, Pulvana.Platform.Backend.BackendStore.DefaultFileName + "-wal");
        // The log has to go first, since a link cannot be created over an existing file. After
        // that, writes through the link fail with "no space left".
        File.Delete(wal);
        File.CreateSymbolicLink(wal, "/dev/full");
        var (failed, second, err) = Race();
        Assert.Equal(4, failed);
        Assert.False((bool)second["extras"]!["progressStored"]!);
        Assert.False((bool)second["progressStored"]!);
        Assert.Equal(0, (int)second["extras"]!["expChange"]!);
        Assert.Equal(0, (int)second["extras"]!["koinGained"]!);
        Assert.Contains("could not be stored", err);

        // Deleting the link leaves the device alone and lets the store open normally again. The
        // koin must equal the first run's amount, with nothing kept from the failed run.
        File.Delete(wal);
        Assert.Equal(koin, StoredKoin());
    }
}
