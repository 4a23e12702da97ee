/*
 * Runs the start-up sign-in with the embedded backend that the game itself picks, once on a data
 * folder and once without. The shared helper boots a scene, signs in and pumps frames until the
 * account is loaded and no request or write is open. The folder test does this twice on the same
 * folder, disposing the first host before the second starts, to show that progress outlives a run.
 */
using Pulvana.Platform;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Host;
using Pulvana.Profile;

namespace Pulvana.Tests.Profile;

/// <summary>The start-up sign-in with the default embedded backend, as the game runs it.</summary>
public sealed class StartUpTests
{
    private static (HeadlessHost host, SingleController profile) Start(string? dataDir)
    {
        var host = new HeadlessHost(new GameOptions { DataDir = dataDir }, g => g.Scenes.Register("mm1", game => SingleController.Ensure(game)));
        host.Boot("mm1");
        var profile = ProfileBoot.SignInAtStart(host.Game);
        var backend = (EmbeddedBackend)GameBackend.Of(host.Game);
        // Ends when the data is loaded, no request is in flight and no profile write is waiting.
        // The limit of 100 rounds turns a hang into the failed assertion below, which prints the
        // recent log.
        for (int i = 0; i < 100 && !(profile.userDataLoaded && backend.inFlight == 0 && !profile.profileWritesPending); i++)
        {
            // The worker answers outside the frame loop, so the test waits for it and then runs a
            // frame in which the game can take up the result.
            backend.WaitForWorker(TimeSpan.FromSeconds(10));
            host.RunFrame();
        }
        Assert.True(profile.userDataLoaded, string.Join("\n", host.Game.Log.Recent));
        return (host, profile);
    }

    [Fact]
    public void Runs_with_the_same_data_folder_credit_the_same_account()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, p1) = Start(dir);
            // The using block closes the first run's host before the same folder is opened again.
            using (first)
            {
                p1.addKoin(45);
                p1.addExp(60);
                var backend = (EmbeddedBackend)GameBackend.Of(first.Game);
                // Both changes must be written before the host is disposed, or the second run
                // could find the old values.
                for (int i = 0; i < 100 && (backend.inFlight > 0 || p1.profileWritesPending); i++) { backend.WaitForWorker(TimeSpan.FromSeconds(10)); first.RunFrame(); }
            }
            Assert.True(File.Exists(Path.Combine(dir, "backend.db")));

            var (second, p2) = Start(dir);
            using (second)
            {
                Assert.Equal((45, 60), (p2.koin, p2.userExp));
                Assert.Equal("Android", second.Game.Prefs.GetString("DeviceID"));
            }
            var output = new StringWriter();
            Assert.Equal(0, ProfileCommand.Run(dir, output));
            Assert.Contains("\"koin\": 45", output.ToString());
        }
        finally
        {
            // A file that is still held open must not turn a passed test into a failed one, so the
            // leftover folder is tolerated.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_data_folder_the_backend_lives_in_memory()
    {
        var (host, profile) = Start(null);
        using (host)
        {
            Assert.Equal(SingleController.DefaultCharString, profile.userCharString);
            Assert.True(GameBackend.Of(host.Game).IsSignedIn);
        }
    }
}
