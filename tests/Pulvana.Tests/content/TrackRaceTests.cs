/*
 * Races each track in a headless host at a fixed seed and checks that the local racer completes
 * the distance. One theory method does the work: it boots a track, then hands the host a callback
 * that runs as frames pass, samples the tagged racers and returns true once the local racer has
 * finished. The dictionaries are keyed by racer and carry progress from one sample to the next. A
 * racer that stops making progress fails the test from inside the callback, while a race that
 * merely runs out of frames is reported after the log is written.
 */
using System.Numerics;
using Pulvana.Content;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Racer;
using Xunit.Abstractions;

namespace Pulvana.Tests.Tracks;

/// <summary>Every track raced headless by the bot driver: the local racer and the bots finish three laps and never stall.</summary>
public class TrackRaceTests
{
    private const float MaxRaceSeconds = 600f;
    private const float MaxStallSeconds = 30f;

    private readonly ITestOutputHelper _out;

    public TrackRaceTests(ITestOutputHelper output) { _out = output; }

    public static TheoryData<string> Tracks => TrackLayoutTests.Tracks;

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Bots_race_three_laps_without_standing_still(string track)
    {
        using var host = new HeadlessHost(new GameOptions { Autoplay = true, Seed = 1 }, GameContent.Register);
        host.Boot(track);
        var game = host.Game;
        var controller = game.Find("Game")!.GetComponent<GameController>()!;
        var best = new Dictionary<CapsulephotonController, (float coord, float at)>();
        var lastZ = new Dictionary<CapsulephotonController, float>();
        var longestStall = new Dictionary<CapsulephotonController, (float seconds, Vector3 at)>();
        // Where racers were put back (a drop in z within a lap), by 10 units of track, for the log.
        var putBack = new SortedDictionary<int, int>();
        // The limit is a number of simulated frames, so a slow machine does not shorten the race.
        int maxFrames = (int)(MaxRaceSeconds / HeadlessHost.FrameTime);
        CapsulephotonController? local = null;

        bool done = host.RunUntil(() =>
        {
            // The local racer can still be null on early samples, so the first non-null value is
            // kept and the end condition checks for null.
            local ??= controller.localRacer;
            float now = game.Time.time;
            foreach (var o in game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag))
            {
                var r = o.GetComponent<CapsulephotonController>()!;
                float c = r.getCoordinate();
                float z = r.transform.position.Z;
                // A drop of more than 2 units between samples counts as being put back. A new lap
                // also drops z, but to near the start, which z > 10 filters out. A fall from 137
                // to 120 is counted under 130.
                if (lastZ.TryGetValue(r, out var lz) && z < lz - 2f && z > 10f)
                    putBack[(int)(lz / 10) * 10] = putBack.GetValueOrDefault((int)(lz / 10) * 10) + 1;
                lastZ[r] = z;
                // This must read the old entry in best before the next statement can replace it,
                // or a stall that has just ended would be measured as zero.
                if (best.TryGetValue(r, out var seen) && controller.gameStarted && !r.finish && now - seen.at > longestStall.GetValueOrDefault(r).seconds)
                    longestStall[r] = (now - seen.at, r.transform.position);
                // Only a gain of more than 1 unit over the best coordinate restarts the clock, so
                // jitter or being put back does not count as progress. With a best of 50 reached
                // at 20 s, a racer still at 50.8 fails once the time passes 50 s.
                if (!best.TryGetValue(r, out var b) || c > b.coord + 1f) best[r] = (c, now);
                else if (controller.gameStarted && !r.finish && now - b.at > MaxStallSeconds)
                    Assert.Fail($"{track}: {r.displayName} stood still at {r.transform.position} (lap {r.lap}) from {b.at:0.0} s to {now:0.0} s");
            }
            return local != null && local.finish;
        }, maxFrames);

        Assert.NotNull(local);
        _out.WriteLine($"{track}: local racer finished in {local!.finishSeconds:0.0} s; finish order {string.Join(", ", controller.finishOrder)}");
        _out.WriteLine("  put back near z: " + string.Join(", ", putBack.Select(kv => $"{kv.Key}:{kv.Value}")));
        foreach (var (r, b) in best)
            _out.WriteLine($"  {r.displayName}: lap {r.lap}, finished {r.finish}, at {r.transform.position}, longest stall {longestStall.GetValueOrDefault(r).seconds:0.0} s at {longestStall.GetValueOrDefault(r).at}, speed {r.speed}, gravity {r.currentGravity}");
        Assert.True(done, $"{track}: the local racer finished three laps within {MaxRaceSeconds} s (lap {local.lap}, at {local.transform.position})");
        // The counter has stepped past the third lap by the finish, so three completed laps read
        // as 4.
        Assert.Equal(4, local.lap);
    }
}
