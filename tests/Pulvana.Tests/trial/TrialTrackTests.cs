/*
 * Checks track generation by moving a disabled racer to chosen depths, then plays whole runs
 * without a display. The spawner reacts to the racer's depth when a frame runs, so the tests set a
 * position, run a frame and read the spawner's list of blocks. Carrying the racer forward lays
 * blocks and puts distant ones to sleep; carrying it back wakes them. The bomb test and the
 * autoplay run instead let time pass and check what comes of it.
 */
using System.Numerics;
using Pulvana.Content;
using Pulvana.Content.Trial;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Trial;

namespace Pulvana.Tests.Trial;

/// <summary>The generated track: where blocks, trees and coins go, what is switched off behind, and autoplay over it.</summary>
public sealed class TrialTrackTests
{
    /// <summary>Holds the racer still and carries it to depth <paramref name="z"/>, one frame per call.</summary>
    private static void CarryTo(TrialFixture f, float z)
    {
        // Disabling the racer keeps its own movement from changing the depth set here, so the
        // frame sees exactly the requested position. It stays disabled afterwards.
        var r = f.Racer;
        r.enabled = false;
        r.transform.position = new Vector3(0, 1.15f, z);
        f.Host.RunFrame();
    }

    [Theory]
    [InlineData("Trial", 2)]
    [InlineData("Trial Reverse", 1)]
    public void Each_mark_passed_lays_one_block_two_lengths_ahead_with_two_trees_and_its_coins(string scene, int coinsPerBlock)
    {
        using var f = new TrialFixture(scene);
        f.UntilRunning();
        var spawner = f.Spawner;
        // The starting cube lies one length out, at 35, and is not counted in the blocks list, so
        // the first block laid is at 70.
        Assert.Equal(35f, spawner.lastCube.Z);
        Assert.InRange(spawner.lastCube.X, -5f, 5f);
        float previousX = spawner.lastCube.X;
        CarryTo(f, -0.5f);
        Assert.Empty(spawner.blocks);

        for (int k = 1; k <= 12; k++)
        {
            // Just short of the mark 35 × (k − 1) nothing new; just past it, block k.
            CarryTo(f, 35 * (k - 1) - 0.05f);
            Assert.Equal(k - 1, spawner.blocks.Count);
            CarryTo(f, 35 * (k - 1) + 0.05f);
            Assert.Equal(k, spawner.blocks.Count);
            var block = spawner.blocks[^1];
            // Block k appears as its mark at 35 × (k − 1) is passed and lies 70 further on: for k
            // = 3 the mark is 70 and the block is at 140.
            Assert.Equal(35f * (k + 1), block.position.Z);
            Assert.Equal(0f, block.position.Y);
            // The sideways limit is relative to the block before, not to the track's centre, so
            // the path can wander further than 5 over several blocks.
            Assert.InRange(block.position.X - previousX, -5f, 5f);
            previousX = block.position.X;

            var pieces = block.pieces;
            // One cube, two trees and the coins, in that order: 5 pieces in the normal scene and 4
            // in reverse. The checks below rely on this order.
            Assert.Equal(1 + 2 + coinsPerBlock, pieces.Count);
            Assert.Equal(TrialTemplates.Cube, pieces[0].name);
            Assert.Equal(new[] { TrialTemplates.Tree1, TrialTemplates.Tree2 }, pieces.Skip(1).Take(2).Select(p => p.name));
            // With the cube skipped, indexes 0 and 1 are the trees at height 0.5, and later ones
            // are coins at 2.5.
            foreach (var (piece, y) in pieces.Skip(1).Select((p, i) => (p, i < 2 ? 0.5f : 2.5f)))
            {
                var at = piece.transform.position;
                Assert.Equal(y, at.Y);
                Assert.InRange(at.X - block.position.X, -4f, 4f);
                Assert.InRange(at.Z - block.position.Z, -15f, 15f);
            }
            Assert.All(pieces.Skip(3), c => Assert.Equal("Coin Gold", c.tag));
        }
        // After twelve marks, the last at 385, the cap stands at 420, which is the next mark.
        Assert.Equal(12 * 35f, spawner.cap);
    }

    [Fact]
    public void Pieces_far_behind_go_dormant_but_are_kept_and_wake_when_the_racer_comes_back()
    {
        using var f = new TrialFixture();
        f.UntilRunning();
        // Steps of 20 are shorter than a block, so no frame jumps over two marks. The last stop is
        // 1040, past the mark at 1015, which makes thirty blocks with the last at 1085.
        for (float z = 0; z <= 35 * 30; z += 20) CarryTo(f, z);
        var spawner = f.Spawner;
        var first = spawner.blocks[0].pieces;
        var last = spawner.blocks[^1].pieces;
        Assert.All(first, p => Assert.True(p.dormant && !p.activeSelf && !p.destroyed));
        // A dormant piece leaves the world's object list, yet the block still holds it, which is
        // what lets it wake later.
        Assert.DoesNotContain(first[0], f.Game.World.Objects);
        Assert.All(last, p => Assert.True(p.activeSelf));
        // Only what lies within three block lengths behind stays on: a long run draws and queries a short stretch.
        int on = spawner.blocks.Count(b => b.pieces[0].activeSelf);
        // From 1040, three lengths back is 935, so blocks at 945 to 1085 remain, five in all; the
        // range leaves some room around that.
        Assert.InRange(on, 4, 8);
        Assert.Null(Physics(f, spawner.blocks[0].position));

        for (float z = 35 * 30; z >= 0; z -= 20) CarryTo(f, z);
        Assert.All(first, p => Assert.True(p.activeSelf && !p.dormant));
        f.Host.RunFrame();
        Assert.NotNull(Physics(f, spawner.blocks[0].position));
    }

    /// <summary>What a ray down onto a block's middle hits, or null.</summary>
    private static GameObject? Physics(TrialFixture f, Vector3 block) =>
        f.Game.Physics.Raycast(block + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit) ? hit.gameObject : null;

    [Fact]
    public void The_scene_launches_trial_bombs_ahead_of_the_racer()
    {
        using var f = new TrialFixture(bombs: true);
        f.UntilRunning();
        var r = f.Racer;
        // The racer is held still during the wait, so the distances below are measured from a
        // fixed point.
        r.enabled = false;
        Assert.True(f.Until(() => TrialBombs.Of(f.Game).All.Count > 0, 120), "no bomb was launched");
        var bomb = TrialBombs.Of(f.Game).All[0];
        Assert.Equal(TrialTemplates.Bomb, bomb.gameObject.name);
        Assert.InRange(bomb.transform.position.Z - r.transform.position.Z, 20f, 50f);
        Assert.InRange(bomb.transform.position.X - r.transform.position.X, -4f, 4f);
    }

    [Theory]
    [InlineData("Trial", "normal")]
    [InlineData("Trial Reverse", "reverse")]
    public void A_headless_autoplay_trial_scores_and_reports_how_it_ended(string scene, string kind)
    {
        // A fresh folder for each case means no earlier best score is on disk, which the
        // comparison of score and best below depends on.
        var dir = Path.Combine(Path.GetTempPath(), "pulvana-trial-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new GameOptions { DataDir = dir, Seed = 2, Autoplay = true };
            var (report, _, exit) = HeadlessRun.Run(options, GameContent.Register, scene, 90, null);
            Assert.Equal(0, exit);
            var trial = report.extras["trial"]!;
            Assert.Equal(kind, (string)trial["kind"]!);
            // Autoplay gets well past the start meadow (z 52.5) in a minute and a half, however the run ends.
            Assert.True((int)trial["score"]! > 10, $"scored {(int)trial["score"]!}");
            // Either ending is accepted: a loss must name its cause and set the best score, and
            // otherwise the run must have used up its 90 seconds.
            if (report.outcome == RunOutcomes.Lost)
            {
                Assert.Contains((string)trial["cause"]!, new[] { "fall", "bomb" });
                Assert.Equal((int)trial["score"]!, (int)trial["best"]!);
            }
            else Assert.Equal(RunOutcomes.Timeout, report.outcome);
            Assert.True(report.racers.Single().local);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
