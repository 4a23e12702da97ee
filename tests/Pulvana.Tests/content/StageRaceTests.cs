/*
 * Boots the numbered stages without a window and checks that they can be raced to the end and hold
 * the pieces they need. The racing tests switch on `Autoplay`, find the `GamesoloController` on
 * "Game", and run frames until it reports `finish` or `lose` or the frame limit is reached; the
 * flags then decide the result. What a test changes, such as bought time, shields or removed
 * hourglasses, is set after `Boot` and before the first frame. The layout tests run no frames of
 * their own and only search the booted world by name, tag or component.
 */
using System.Numerics;
using System.Text;
using Pulvana.Content;
using Pulvana.Content.Stages;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Profile;
using Pulvana.Stages;
using Xunit.Abstractions;

namespace Pulvana.Tests.Tracks;

/// <summary>Every adventure stage raced headless by the stage racer's autopilot: it finishes within the stage's clock.</summary>
public class StageRaceTests
{
    private readonly ITestOutputHelper _out;

    public StageRaceTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// The cases follow `StageScenes.Count`, so a stage added there is raced without a change here.
    /// The number, as text, is also the scene's name.
    /// </summary>
    public static TheoryData<int> Stages()
    {
        var d = new TheoryData<int>();
        for (int n = 1; n <= StageScenes.Count; n++) d.Add(n);
        return d;
    }

    /// <summary>Bought seconds a stage needs before it can be raced at all (its own limit is not above zero).</summary>
    private static float BoughtTime(int stage) => stage == 27 ? 40f : 0f;

    [Theory]
    [MemberData(nameof(Stages))]
    public void Autopilot_finishes_within_the_clock(int stage)
    {
        using var host = new HeadlessHost(new GameOptions { Autoplay = true, Seed = 1 }, GameContent.Register);
        host.Boot(stage.ToString());
        var game = host.Game;
        float bought = BoughtTime(stage);
        // The controller belongs to the booted game, so this must come after `Boot`. Stages that
        // need no bought time keep the `userTime` they booted with.
        if (bought > 0) SingleController.Find(game)!.userTime = bought;
        var run = game.Find("Game")!.GetComponent<GamesoloController>()!;
        var trail = new StringBuilder();
        int frame = 0;
        bool ended = host.RunUntil(() =>
        {
            // The condition also records the trail for the failure message. It counts its own
            // calls and notes the position at every 120th, labelled 2s, 4s and so on; nothing is
            // noted while there is no player.
            if (++frame % 120 == 0 && run.player is { } p)
            {
                var at = p.transform.position;
                trail.Append($" {frame / 60}s({at.X:0},{at.Y:0},{at.Z:0})");
            }
            // Stopping on a loss too saves running a lost race up to the limit, which is 700
            // seconds of game time turned into frames.
            return run.finish || run.lose;
        }, (int)(700 / HeadlessHost.FrameTime));

        var clock = game.Find("timeText")!.GetComponent<TimersoloController>()!;
        // Written before the checks, so the times are in the output of a failed run as well.
        _out.WriteLine($"stage {stage}: run {clock.runTime:0.0} s of {clock.totalTime:0.#} s, koin {run.koin}");
        // `ended` alone is not enough, because a lost run ends the wait too; if it is false, the
        // limit was reached.
        Assert.True(ended && run.finish, $"stage {stage} not finished (lost {run.lose}, run {clock.runTime:0.0} s of {clock.totalTime:0.#}); trail:{trail}");
        Assert.True(clock.runTime <= clock.totalTime, $"stage {stage}: {clock.runTime:0.0} s over {clock.totalTime:0.#} s");
    }

    /// <summary>
    /// A shield swallows one reverse sign, which changes how the signs pair up: the stages built round reverse signs
    /// must not trap a racer who owns one (a member always starts with one).
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(32, 1)]
    [InlineData(33, 1)]
    [InlineData(41, 1)]
    [InlineData(43, 1)]
    [InlineData(45, 1)]
    [InlineData(45, 3)]
    public void Reverse_stages_are_finished_with_shields_too(int stage, int shields)
    {
        using var host = new HeadlessHost(new GameOptions { Autoplay = true, Seed = 1 }, GameContent.Register);
        host.Boot(stage.ToString());
        SingleController.Find(host.Game)!.userShield = shields;
        var run = host.Game.Find("Game")!.GetComponent<GamesoloController>()!;
        // The returned value can be dropped: `finish` is still false after a loss and after
        // running out of frames, and the check below catches both.
        host.RunUntil(() => run.finish || run.lose, (int)(700 / HeadlessHost.FrameTime));
        Assert.True(run.finish, $"stage {stage} with {shields} shield(s) not finished (lost {run.lose})");
    }

    [Fact]
    public void Every_stage_has_the_objects_the_run_looks_up_and_coins_of_both_kinds()
    {
        // One host boots all the stages in turn, so the game is read again after each boot and
        // `layouts` is kept outside the loop to compare across stages.
        using var host = new HeadlessHost(new GameOptions { Seed = 1 }, GameContent.Register);
        var layouts = new HashSet<string>();
        for (int n = 1; n <= StageScenes.Count; n++)
        {
            host.Boot(n.ToString());
            var game = host.Game;
            foreach (var name in new[] { "Game", "timeText", "Finish", "spawn1", "AIPath" })
                Assert.True(game.Find(name) != null, $"stage {n} lacks \"{name}\"");
            Assert.True(game.World.FindGameObjectsWithTag("Coin Gold").Count > 0, $"stage {n} has no gold coin");
            Assert.True(game.World.FindGameObjectsWithTag("Coin Silver").Count > 0, $"stage {n} has no silver coin");
            // The path's points, rounded, tell one layout from another.
            var path = game.Find("AIPath")!.transform;
            // The key is the path's own position followed by its direct children in order. `Add`
            // returns false for a key already in the set, which is how a repeated layout is
            // noticed.
            var key = new StringBuilder();
            key.Append(Round(path.position));
            foreach (var c in path.Children) key.Append(Round(c.position));
            Assert.True(layouts.Add(key.ToString()), $"stage {n} repeats the path of an earlier stage");
        }
    }

    /// <summary>What each stage's hint announces, as the scene objects that carry it: a tag or a component.</summary>
    public static TheoryData<int, string> HintedPieces() => new()
    {
        { 3, "name:Tree Trunk" }, { 4, "type:BombController" }, { 5, "tag:turbo" }, { 7, "tag:reverse" }, { 8, "tag:Item Time" },
        { 10, "tag:Item Time" }, { 11, "tag:forceRight" }, { 11, "tag:forceLeft" }, { 21, "tag:gravityDown" }, { 22, "type:BombController" },
        { 24, "tag:Cactus Left" }, { 24, "tag:Cactus Right" }, { 25, "type:BombmoveController" }, { 31, "tag:Glass Cube" },
        { 32, "tag:reverse" }, { 33, "tag:reverse" }, { 33, "tag:turbo" }, { 34, "tag:Glass Cube" }, { 35, "type:BombChaseController" },
        { 37, "tag:Lava" }, { 38, "tag:Lava" }, { 40, "tag:Lava" }, { 44, "type:SpawnbombController" }, { 45, "type:FinishDodgeController" },
    };

    [Theory]
    [MemberData(nameof(HintedPieces))]
    public void A_stage_has_the_pieces_its_hint_announces(int stage, string piece)
    {
        using var host = new HeadlessHost(new GameOptions { Seed = 1 }, GameContent.Register);
        host.Boot(stage.ToString());
        var world = host.Game.World;
        // The piece is split at its first colon: "tag:Item Time" gives "tag" and "Item Time". An
        // entry without a colon would throw here.
        var (kind, name) = (piece[..piece.IndexOf(':')], piece[(piece.IndexOf(':') + 1)..]);
        // Any kind other than "tag" or "name" is searched as a component. The class name must
        // match exactly, without its namespace, and a derived class does not count.
        bool found = kind switch
        {
            "tag" => world.FindGameObjectsWithTag(name).Count > 0,
            "name" => world.Find(name) != null,
            _ => world.Objects.Any(o => o.components.Any(c => c.GetType().Name == name)),
        };
        Assert.True(found, $"stage {stage} has no {piece}");
    }

    [Fact]
    public void Stage_8_cannot_be_finished_without_its_hourglasses()
    {
        using var host = new HeadlessHost(new GameOptions { Autoplay = true, Seed = 1 }, GameContent.Register);
        host.Boot("8");
        var game = host.Game;
        // Removed before the first frame runs, so the racer cannot pick one up.
        foreach (var h in game.World.FindGameObjectsWithTag("Item Time")) game.Destroy(h);
        var run = game.Find("Game")!.GetComponent<GamesoloController>()!;
        host.RunUntil(() => run.finish || run.lose, (int)(120 / HeadlessHost.FrameTime));
        // The run must be lost, not merely unfinished: one still going at the frame limit fails as
        // well.
        Assert.True(run.lose && !run.finish, "stage 8 was finished in 20 s without an hourglass");
    }

    /// <summary>
    /// Whole units hide small shifts between paths, and halves go to the even number: (1.4, 0, 2.5)
    /// becomes (1,0,2).
    /// </summary>
    private static string Round(Vector3 v) => $"({MathF.Round(v.X)},{MathF.Round(v.Y)},{MathF.Round(v.Z)})";
}
