/*
 * Checks that a finish's koin and next stage reach the profile exactly once, even if the backend
 * vanishes or the game stops in between. Server database and player data live in one temporary
 * directory per test, so closing a fixture or server and opening another on the same paths acts as
 * a restart. What is still owed travels from the first run to the second as a StageReward note in
 * the saved prefs. StoredPaymentIsNotPaidAgain holds the sequence shared by the tests with no
 * server, with a local one and with one on Postgres.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Ui;
using Pulvana.Server.Backend;
using Pulvana.Tests.Server;
using Pulvana.Stages;

namespace Pulvana.Tests.Stages;

/// <summary>The run's koin against a real backend server on 127.0.0.1 that goes away before the finish.</summary>
public sealed class StageRewardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's database or
    /// prefs.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-stage-reward").FullName;

    /// <summary>
    /// Deletes everything below the directory, so servers and fixtures using it have to be closed
    /// first; the tests do that with using and finally.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers must read server.Port. A second call
    /// opens the same server.db and finds what the first server stored.
    /// </summary>
    private BackendServer Serve() =>
        BackendServer.StartAsync(BackendStore.Open(Path.Combine(_dir, "server.db"), new BackendStoreOptions()), "127.0.0.1", 0, _ => { }, null)
            .GetAwaiter().GetResult();

    /// <summary>
    /// Every stage opened here shares the "player" directory, so a later one reads the prefs an
    /// earlier one left, even if the server's port has changed.
    /// </summary>
    private StageFixture Stage(BackendServer server) =>
        new(layout: y => y.Finish(12), options: new GameOptions { DataDir = Path.Combine(_dir, "player"), BackendUrl = $"http://127.0.0.1:{server.Port}" });

    [Fact]
    public void Profile_set_writes_to_a_backend_server_too()
    {
        var server = Serve();
        try
        {
            string url = $"http://127.0.0.1:{server.Port}", data = Path.Combine(_dir, "tester");
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.True(Pulvana.Desktop.Program.Run(new[] { "profile", "--data-dir", data, "--backend", url, "set", "userTime", "40" }, output, errors) == 0, errors.ToString());
            // A fresh writer, so that only the second command's JSON is parsed. The value set as
            // userTime comes back there under the name bonusTime.
            output = new StringWriter();
            Assert.Equal(0, Pulvana.Desktop.Program.Run(new[] { "profile", "--data-dir", data, "--backend", url }, output, errors));
            Assert.Equal(40, (int)System.Text.Json.Nodes.JsonNode.Parse(output.ToString())!["bonusTime"]!);
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void Koin_the_backend_could_not_take_is_shown_kept_and_paid_by_the_next_run_once()
    {
        var server = Serve();
        int before;
        using (var f = Stage(server))
        {
            before = f.Profile.koin;
            f.RunUntilRunning();
            f.Run.setGetKoin(30);
            // The moment matters: the profile has been loaded from the server by now, but the
            // finish has not been reached, so it is the reward's write that fails.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            f.Game.Input.stickAxis = new Vector2(0, 1);
            Assert.True(f.Host.RunUntil(() => f.Run.finish, 300));
            Assert.True(f.Host.RunUntil(() => f.Profile.ErrorMessage is { activeSelf: true }, 600), "the failed write is shown");
            Assert.NotEqual("", f.Profile.ErrorText!.text);
            // Both halves of the reward stay owed, the koin and the opening of stage 2.
            Assert.Equal(30, StageReward.Unpaid(f.Game));
            Assert.Equal(1, StageReward.UnopenedStages(f.Game));
        }

        server = Serve();
        try
        {
            using var g = Stage(server);
            // No finish is needed here: starting a stage is enough to settle the old debt.
            Assert.True(g.Host.RunUntil(() => StageReward.Unpaid(g.Game) == 0, 600), "the next run pays what was left");
            g.Host.RunFrames(5);
            Assert.Equal(before + 30, g.Profile.koin);
            Assert.Equal(2, g.Profile.userStage);
            // Reloading the stage starts another run, which would pay again if the note were still
            // there.
            g.Run.replayStage();
            g.Host.RunFrames(20);
            Assert.Equal(before + 30, g.Profile.koin);
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    /// <summary>
    /// The game stops after the backend stored the finish's payment and before the note of it was struck off (what a
    /// SIGKILL at that moment leaves): the next run finds the payment stored and pays nothing twice.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_payment_the_backend_stored_before_the_game_stopped_is_not_paid_again(bool served)
    {
        // Without a server BackendUrl stays null, and the same sequence runs on the profile kept
        // without a backend.
        var server = served ? Serve() : null;
        try { StoredPaymentIsNotPaidAgain(server); }
        finally { server?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [PostgresFact]
    public void A_payment_stored_in_postgres_before_the_game_stopped_is_not_paid_again()
    {
        // Disposed at the end of the method, after the finally block has stopped the server that
        // uses the database.
        using var dbs = new TestDatabases();
        var cs = dbs.NewPostgres();
        var server = BackendServer.StartAsync(PostgresBackendStore.Open(cs, new BackendStoreOptions()), "127.0.0.1", 0, _ => { }, null).GetAwaiter().GetResult();
        try { StoredPaymentIsNotPaidAgain(server); }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    private void StoredPaymentIsNotPaidAgain(BackendServer? server)
    {
        var options = new GameOptions { DataDir = Path.Combine(_dir, "player"), BackendUrl = server == null ? null : $"http://127.0.0.1:{server.Port}" };
        int before;
        string note;
        using (var f = new StageFixture(layout: y => y.Finish(12), options: options))
        {
            before = f.Profile.koin;
            f.RunUntilRunning();
            f.Run.setGetKoin(30);
            f.Game.Input.stickAxis = new Vector2(0, 1);
            Assert.True(f.Host.RunUntil(() => f.Run.finish, 300));
            // Must be read right at the finish, while the payment is still owed; once it has been
            // taken, the note is struck off. The check below catches a read that came too late.
            note = f.Game.Prefs.GetString(StageReward.NotesKey);
            Assert.NotEqual("", note);
            Assert.True(f.Host.RunUntil(() => StageReward.Unpaid(f.Game) == 0, 600), "the backend took the payment");
            Assert.Equal(2, f.Profile.userStage);
            // Put the note back as the stopped game left it on disk.
            f.Game.Prefs.SetString(StageReward.NotesKey, note);
            f.Game.Prefs.Save();
        }
        using var g = new StageFixture(layout: y => y.Finish(12), options: options);
        // Checked before any frame runs: the stored payment is already in the wallet while the
        // note still claims it is owed.
        Assert.Equal(before + 30, g.Profile.koin);
        Assert.True(g.Host.RunUntil(() => StageReward.Unpaid(g.Game) == 0, 600), "the stored payment is struck off");
        // Leaves time for a late second payment to show up before the wallet is compared again.
        g.Host.RunFrames(5);
        Assert.Equal(before + 30, g.Profile.koin);
        Assert.Equal(2, g.Profile.userStage);
        Assert.Equal(0, StageReward.UnopenedStages(g.Game));
    }
}
