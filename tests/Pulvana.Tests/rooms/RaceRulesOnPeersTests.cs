using System.Net;
using System.Numerics;
using LiteNetLib;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;
using Pulvana.Tests.Online.Items;

namespace Pulvana.Tests.Rooms;

public class RaceRulesOnPeersTests
{
    [Fact]
    public void A_peer_runs_a_relayed_race_message_only_from_a_sender_that_may_send_it()
    {
        // This server relays whatever it is given: the receiving peer's own judgement is all that stands in the way.
        using var p = new TwoPeers();
        var (ana, anaOnB) = p.Racer(p.A, CharacterTable.Bro, new Vector3(-3, 0.61f, 10));
        var (budi, budiOnA) = p.Racer(p.B, CharacterTable.Sis, new Vector3(3, 0.61f, 10));
        RoomClient.Of(p.B.Game).judgeOwnMessages = false; // budi's client is a hostile one: it sends what it may not

        anaOnB.photonView.RPC(Messages.setFinish);     // budi's peer says ana finished
        budi.photonView.RPC(Messages.execFreeze, ana.viewID, "Freeze"); // budi casts, naming ana as the caster
        p.Frames(5);
        Assert.False(ana.finish);
        Assert.Equal(2, RoomClient.Of(p.A.Game).refusedMessages);

        budi.photonView.RPC(Messages.setFinish);       // budi about his own racer
        p.Until(() => budiOnA.finish, "budi's own finish arrives");
        Assert.Equal(2, RoomClient.Of(p.A.Game).refusedMessages);
    }

    [Fact]
    public void Fragments_a_sender_may_have_in_flight_are_bounded_and_freed_when_it_goes()
    {
        var guard = new FragmentGuard();
        var from = new IPEndPoint(IPAddress.Parse("127.0.0.9"), 4000);
        int Feed(ushort id, ushort part, ushort total)
        {
            var d = new byte[64];
            d[0] = 0x81; // a channeled packet, fragmented
            BitConverter.TryWriteBytes(d.AsSpan(4), id);
            BitConverter.TryWriteBytes(d.AsSpan(6), part);
            BitConverter.TryWriteBytes(d.AsSpan(8), total);
            int length = d.Length;
            guard.ProcessInboundPacket(ref from, ref d, ref length);
            return length;
        }
        Assert.Equal(0, Feed(1, 0, 65535));                 // announced in more fragments than any request needs
        for (ushort id = 0; id < FragmentGuard.MaxInFlightPerSender; id++) Assert.Equal(64, Feed(id, 0, 2));
        Assert.Equal(0, Feed(500, 0, 2));                   // one more half-sent message is one too many
        Assert.Equal(64, Feed(3, 1, 2));                    // the rest of a message in flight still gets through ...
        Assert.Equal(64, Feed(500, 0, 2));                  // ... and frees its slot
        Assert.Equal(FragmentGuard.MaxInFlightPerSender, guard.InFlightCount);
        guard.Forget(from.Address, from.Port);
        Assert.Equal(0, guard.InFlightCount);
    }

    [Fact]
    public void The_transport_log_is_counted_and_only_a_few_lines_a_period_are_passed_on()
    {
        var lines = new List<string>();
        LiteNetLogger.Install(l => { lock (lines) lines.Add(l); });
        long before = LiteNetLogger.Total;
        for (int i = 0; i < 2000; i++) NetDebug.Logger!.WriteNet(NetLogLevel.Error, "Invalid FragmentsTotal: {0}\n   at LiteNetLib.NetPeer.Whatever()", i);
        Assert.Equal(2000, LiteNetLogger.Total - before);
        lock (lines)
        {
            Assert.True(lines.Count <= LiteNetLogger.LinesPerPeriod + 1, $"{lines.Count} lines passed on");
            Assert.All(lines, l => Assert.DoesNotContain("\n", l));
        }
    }
}
