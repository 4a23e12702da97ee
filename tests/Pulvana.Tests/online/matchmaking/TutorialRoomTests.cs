/*
 * Plays the whole tutorial as one scripted visit, from the first text to the exit. Steps 0 and 1
 * pass by time, steps 2 to 5 by Gear presses timed against landings, step 6 by filling the Gear,
 * and step 7 by a direct report. Each stage starts from the step the previous one reached, so the
 * order is fixed. The alert text is compared with tutorialText to show that screen and step move
 * together.
 */
using Pulvana.Online;
using Pulvana.Platform.Ui;
using Pulvana.Racer;
using Pulvana.Tests.Multipeer;

namespace Pulvana.Tests.Online.Matchmaking;

public class TutorialRoomTests
{
    [Fact]
    public void The_tutorial_teaches_gear_timing_step_by_step_and_ends_the_visit_after_its_last_step()
    {
        using var f = new MatchFixture();
        // The privacy-policy notice would cover the screen until accepted.
        var p = f.Add("tia", scene: SceneNames.Tutorial, joinType: JoinTypes.Tutorial, prefs: (Pulvana.Profile.ProfilePrefs.AcceptPP, "1"));
        f.InRoom(p);
        f.Until(() => p.Racers().Count == 1, "the racer hops in the yard", maxSeconds: 1);
        var gc = p.Race!;
        var racer = p.Racers()[0];
        var alert = p.Game.Find("AlertText")!.GetComponent<Text>()!;
        // Presses go through the pointer at this screen point, so they take the same route as a
        // player's touch.
        var boost = p.Game.Find("BoostButton")!.GetComponent<RectTransform>()!.ScreenRect().center;
        Assert.False(gc.roomName!.activeSelf);
        Assert.Equal(GameController.tutorialText[0], alert.text);

        // Step 0 stays 15 s and step 1 10 s, though their tasks are done at once.
        float due = gc.tutorialTime;
        f.Until(() => gc.tutorialStep == 1, "step 1", maxSeconds: 16);
        Assert.InRange(p.Game.Time.time - due, 0f, 0.05f);
        due = gc.tutorialTime;
        // Up to 0.1 s of the 10 s may have gone by when the poll notices the change.
        Assert.InRange(due - p.Game.Time.time, 9.9f, 10f);
        f.Until(() => gc.tutorialStep == 2, "step 2", maxSeconds: 11);
        Assert.InRange(p.Game.Time.time - due, 0f, 0.05f);
        Assert.Equal(GameController.tutorialText[2], alert.text);

        // Press the Gear button this many frames after a landing: 1 is Perfect, 2 Great, 5 Good.
        void PressAfterLanding(int frames)
        {
            // A new boostGroundedTime marks a landing. With frames = 1 the loop below does nothing
            // and the press is handled in the very next frame; with 5, four frames pass first.
            float landed = racer.boostGroundedTime;
            f.Until(() => racer.boostGroundedTime != landed, "a landing", maxSeconds: 3);
            for (int i = 1; i < frames; i++) f.Frame();
            p.Host.PointerDown(boost);
            f.Frame();
            p.Host.PointerUp();
            f.Frame();
        }
        // Each step accepts its own timing, so the pairs cannot be reordered: step 3 wants the
        // later press at 5 frames, step 4 the one at 2.
        foreach (var (step, frames) in new[] { (2, 1), (3, 5), (4, 2), (5, 1) })
        {
            Assert.Equal(step, gc.tutorialStep);
            PressAfterLanding(frames);
            Assert.True(gc.tutorialStep == step + 1, $"step {step} is done by a press {frames} frame(s) after landing; now at {gc.tutorialStep}");
            Assert.Equal(GameController.tutorialText[step + 1], alert.text);
        }
        f.Until(() =>
        {
            // Runs a frame between press and release, so a poll can advance the game by itself.
            // The check for step 6 stops the pressing once the step is done.
            if (gc.tutorialStep == 6 && racer.boostStatus == "grounded") { p.Host.PointerDown(boost); f.Frame(); p.Host.PointerUp(); }
            return gc.tutorialStep == 7;
        }, "Gear reaches its maximum", maxSeconds: 120);
        Assert.Equal(racer.maxBoost, racer.boostCount);

        // The skills report their use as the Gear presses do.
        gc.setTutorialTaskComplete();
        f.Frame();
        Assert.Equal(8, gc.tutorialStep);
        Assert.Equal(GameController.tutorialText[8], alert.text);
        // This exit is a normal one with code 0, and the room goes with its only player.
        f.Until(() => p.Quit, "the tutorial leaves by itself", maxSeconds: 6);
        Assert.Equal(0, p.Game.Platform.exitCode);
        Assert.Equal(0, f.Server.RoomCount);
    }
}
