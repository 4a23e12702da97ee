using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Racer;

namespace Pulvana.Tests.Online;

public class TutorialAutoplayTests
{
    /// <summary>
    /// A command-line tutorial with --autoplay takes every lesson by pressing the Gear button against the landings
    /// (any press, Good, Great, Perfect, Gear to MAX) and a skill button, and ends when the last lesson shows.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void Autoplay_takes_every_tutorial_lesson_and_the_run_ends_with_the_tutorial_done(int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-tutorial-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new GameOptions { DataDir = dir, Seed = seed, Autoplay = true, Headless = true };
            var (report, _, exit) = HeadlessRun.Run(options, GameContent.Register, SceneNames.Tutorial, 300, null);
            Assert.Equal(0, exit);
            Assert.Equal(RunOutcomes.Finished, report.outcome);
            Assert.Equal(GameController.tutorialText.Length - 1, (int)report.extras["tutorialStep"]!);
            Assert.True((bool)report.extras["tutorialDone"]!);
            // The first two lessons stand 15 s and 10 s; the pressed ones follow within a minute.
            Assert.InRange(report.simulatedSeconds, 25, 90);
            Assert.False(report.racers.Single().bot);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
