/*
 * Checks what a player meets when the device id file or the backend database is damaged between
 * two runs. Each run is a fresh headless host on the same data folder, started and signed in by
 * one helper, and it is disposed before the test touches the files. The tests then read the game
 * log, the profile, the renamed files and the account count.
 */
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Profile;

namespace Pulvana.Tests.Profile;

/// <summary>The player's files damaged between runs: each is set aside and said, nothing starts over silently.</summary>
public sealed class DamagedFilesTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each case, so each one gets its own empty
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pulvana-damaged-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private HeadlessHost Start(out SingleController profile)
    {
        var host = new HeadlessHost(new GameOptions { DataDir = _dir }, g => g.Scenes.Register("mm1", game => SingleController.Ensure(game)));
        host.Boot("mm1");
        profile = ProfileBoot.SignInAtStart(host.Game);
        var backend = (EmbeddedBackend)GameBackend.Of(host.Game);
        // Stops once the data is loaded with no calls or writes left, or once damage is logged,
        // because a damaged database never finishes loading. Each round waits for the backend's
        // worker before running a frame; after 100 rounds it returns anyway and leaves the verdict
        // to the caller's checks.
        for (int i = 0; i < 100 && !(profile.userDataLoaded && backend.inFlight == 0 && !profile.profileWritesPending) && !host.Game.Log.Recent.Any(l => l.Contains("damaged (", StringComparison.Ordinal)); i++)
        {
            backend.WaitForWorker(TimeSpan.FromSeconds(10));
            host.RunFrame();
        }
        return host;
    }

    private long Accounts()
    {
        using var db = SqliteDb.Open(Path.Combine(_dir, BackendStore.DefaultFileName));
        return db.Sql("SELECT COUNT(*) FROM players;").ScalarInt64() ?? 0;
    }

    /// <summary>
    /// The last value has the usual 32 characters, but its final one is not a hexadecimal digit.
    /// </summary>
    [Theory]
    [InlineData("not an id at all")]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdeZ")]
    public void A_damaged_device_id_is_set_aside_and_the_player_told_their_progress_is_not_found(string garbage)
    {
        using (Start(out var p)) { p.addKoin(45); }
        Assert.Equal(1, Accounts());
        File.WriteAllText(Path.Combine(_dir, DeviceIdentity.FileName), garbage);

        using (var second = Start(out var p2))
        {
            Assert.Contains(second.Game.Log.Recent, l => l.StartsWith("Your progress was not found", StringComparison.Ordinal));
            // The first run added 45, so zero shows that this is another account.
            Assert.Equal(0, p2.koin);
        }
        var aside = Directory.GetFiles(_dir, DeviceIdentity.FileName + ".damaged-*").Single();
        Assert.Equal(garbage, File.ReadAllText(aside));
        // The new id is kept: the next run signs in to the same (new) account, without another word.
        using (var third = Start(out _)) Assert.DoesNotContain(third.Game.Log.Recent, l => l.StartsWith("Your progress was not found", StringComparison.Ordinal));
        // The old account stays in the database beside the new one; the third run adds none.
        Assert.Equal(2, Accounts());
    }

    [Fact]
    public void An_empty_backend_database_is_set_aside_and_said_never_started_over()
    {
        using (Start(out var p)) { p.addKoin(45); }
        var db = Path.Combine(_dir, BackendStore.DefaultFileName);
        // SQLite keeps side files named after the database with a dash; they go too, so only the
        // empty file is left to open.
        foreach (var f in Directory.GetFiles(_dir, BackendStore.DefaultFileName + "-*")) File.Delete(f);
        File.WriteAllBytes(db, Array.Empty<byte>());

        using (var second = Start(out var p2))
        {
            Assert.False(p2.userDataLoaded, "no fresh start on an empty file");
            Assert.Contains(second.Game.Log.Recent, l => l.Contains("is damaged (the file is empty)", StringComparison.Ordinal));
        }
        Assert.Single(Directory.GetFiles(_dir, BackendStore.DefaultFileName + ".damaged-*"));
    }
}
