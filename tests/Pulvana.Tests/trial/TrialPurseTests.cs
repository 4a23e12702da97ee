/*
 * Checks that koin and a best score earned while the backend is down are neither lost nor paid
 * twice. One test plays three games in turn on the same player folder: the first loses its server
 * before the run ends, the second meets a restarted server and pays what was left, and the third
 * signs in afresh to read what the backend holds. Serve and Trial can be called repeatedly because
 * both keep their state under _dir.
 */
using Pulvana.Content;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Profile;
using Pulvana.Server.Backend;
using Pulvana.Stages;
using Pulvana.Trial;

namespace Pulvana.Tests.Trial;

/// <summary>A trial's koin and best against a real backend server on 127.0.0.1 that goes away before the run ends.</summary>
public sealed class TrialPurseTests : IDisposable
{
    /// <summary>
    /// Holds the server's database and the player's data folder, so both outlast any single server
    /// or game in the test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-trial-purse").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Port 0 lets the system pick a free port, which Trial reads back from server.Port. Reopening
    /// the same server.db gives a restarted server the earlier accounts.
    /// </summary>
    private BackendServer Serve() =>
        BackendServer.StartAsync(BackendStore.Open(Path.Combine(_dir, "server.db"), new BackendStoreOptions()), "127.0.0.1", 0, _ => { }, null)
            .GetAwaiter().GetResult();

    private HeadlessHost Trial(BackendServer server)
    {
        var host = new HeadlessHost(new GameOptions { DataDir = Path.Combine(_dir, "player"), BackendUrl = $"http://127.0.0.1:{server.Port}" }, GameContent.Register);
        host.Boot("Trial");
        // Without the launcher no bomb can end the run before the test does.
        host.Game.World.Find("Bomb Spawner")?.SetActive(false);
        Assert.True(host.RunUntil(() => SingleController.Find(host.Game) is { userDataLoaded: true }, 600), "signed in");
        return host;
    }

    [Fact]
    public void A_trials_koin_and_best_the_backend_could_not_take_are_kept_and_paid_by_the_next_run_once()
    {
        var server = Serve();
        int before;
        using (var host = Trial(server))
        {
            var profile = SingleController.Find(host.Game)!;
            before = profile.koin;
            // The server stops after sign-in but before the loss, so the game has a session and a
            // starting balance yet its writes have nowhere to go.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            var run = host.Game.World.Find(GametrialController.ObjectName)!.GetComponent<GametrialController>()!;
            // A run that got 1,234 far: a new best.
            var racer = run.player!.transform;
            racer.position = racer.position with { Z = 12340f };
            run.setLose("fall", 40);
            // The score is there straight after setLose, with no answer from the backend: depth
            // 12340 / 10 = 1234.
            Assert.Equal(1234, run.finalScore);
            Assert.True(host.RunUntil(() => profile.ErrorMessage is { activeSelf: true }, 600), "the failed write is shown");
            Assert.Equal(40, StageReward.Unpaid(host.Game));
        }

        server = Serve();
        try
        {
            using (var again = Trial(server))
            {
                Assert.True(again.RunUntil(() => StageReward.Unpaid(again.Game) == 0, 600), "the next run pays what was left");
                // Extra frames after the debt reaches zero, so that a second payment would push
                // koin past before + 40.
                again.RunFrames(5);
                Assert.Equal(before + 40, SingleController.Find(again.Game)!.koin);
                Assert.Equal(1234, SingleController.Find(again.Game)!.userNormalTrialScore);
            }
            // Signed in again: what the backend holds, not what the last game remembered.
            using var third = Trial(server);
            third.RunFrames(5);
            Assert.Equal(before + 40, SingleController.Find(third.Game)!.koin);
            Assert.Equal(1234, SingleController.Find(third.Game)!.userNormalTrialScore);
            Assert.Equal(0, StageReward.Unpaid(third.Game));
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }
}
