using Pulvana.Racer;

namespace Pulvana.Tests.Multipeer;

public class UdpRaceTests
{
    [Fact]
    public void Two_clients_over_udp_race_the_same_six_racers_to_the_finish_on_one_track_and_agree_on_the_winner()
    {
        using var f = new MatchFixture(udp: true);
        var ana = f.Add("ana", autoplay: true);
        f.InRoom(ana);
        var budi = f.Add("budi", autoplay: true);
        f.InRoom(budi);
        Assert.Equal(ana.Client.currentRoom!.name, budi.Client.currentRoom!.name);

        // The autoplayed master presses Start Race as soon as the bots have filled the room.
        f.Until(() => ana.Scene.StartsWith("mm", StringComparison.Ordinal) && budi.Scene == ana.Scene, "both peers are on the track", maxSeconds: 120);
        f.Until(() => ana.Racers().Count == 6 && budi.Racers().Count == 6, "six racers on both peers", maxSeconds: 5);
        // Over real sockets a bot's move onto the track may reach one peer a little after the other (more so on a
        // busy machine): the two copies must come to hold the same six racers, not in the same frame.
        f.Until(() => ana.Roster().SequenceEqual(budi.Roster()), "the same six racers on both peers", maxSeconds: 5);
        Assert.Equal(ana.Roster(), budi.Roster());
        Assert.Equal(4, ana.Roster().Count(e => e.EndsWith("|1", StringComparison.Ordinal)));

        f.Until(() => ana.Racers().All(r => r.finish) && budi.Racers().All(r => r.finish), "every racer has finished on both peers", maxSeconds: 600);
        var anaOrder = ana.Race!.finishOrder;
        var budiOrder = budi.Race!.finishOrder;
        // On a failure, what the server and each peer saw: refusals, drops, the connection, the last log lines.
        string Diagnose() => $"server refused {f.Server.Stats.refused}, peers dropped {f.Server.Stats.peersDropped}, throttled {f.Server.Stats.dropped}; " +
            string.Join("; ", new[] { ana, budi }.Select(p => $"{p.Name}: {p.Scene}, in room {p.Client.inRoom}, racers {p.Racers().Count}, refused {p.Client.refusedMessages}, " +
                $"withheld {p.Client.withheldMessages}, finish order [{string.Join(",", p.Race?.finishOrder ?? new List<string>())}], " +
                $"finish s [{string.Join(",", p.Racers().OrderBy(r => r.finishSeconds).Select(r => $"{r.displayName} {r.finishSeconds:F2}"))}], log: {string.Join(" | ", p.Game.Log.Recent.TakeLast(6))}"));
        Assert.True(anaOrder.Count == 6 && budiOrder.Count == 6, Diagnose());
        Assert.True(anaOrder[0] == budiOrder[0], Diagnose());
        Assert.Equal(anaOrder.OrderBy(n => n), budiOrder.OrderBy(n => n));
        Assert.Contains("ana", anaOrder);
        Assert.Contains("budi", anaOrder);
        Assert.All(new[] { ana, budi }, p => Assert.True(p.Race!.localRacer!.lap >= 4 && p.Race.lastExpChange != null));
        Assert.Equal(0, f.Server.Stats.peersDropped);
    }
}
