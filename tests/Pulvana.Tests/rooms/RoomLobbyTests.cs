/*
 * Checks how players find, enter, leave and re-enter rooms, and what they are told when the server
 * says no. The tests use full game peers on the in-process fixture. Client calls such as JoinRoom
 * only send a request, so a test waits for client state or a callback log line before it asserts
 * the outcome. Actor numbers follow the order of joining, which is why players are checked as 1, 2
 * and 3. A failure line holds the error code and then the message, and is matched by prefix or in
 * full.
 */
using System.Numerics;
using Pulvana.Platform.Rooms;

namespace Pulvana.Tests.Rooms;

public class RoomLobbyTests
{
    [Fact]
    public void Create_join_by_name_and_random_join_by_properties()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "1234");
        // A room that does not list the game's properties for the lobby, and a hidden one: random joins skip both.
        f.Creating("x", "unlisted", new RoomOptions { customProperties = RoomFixture.GameProps });
        f.Creating("y", "hidden", RoomFixture.SixPlayers with { isVisible = false });
        var b = f.Joining("budi", "1234");
        var c = f.InLobby("citra");
        // These are the values all three rooms were made with, so only listing and visibility
        // decide, and 1234 is the one room left to match.
        c.Client.JoinRandomRoom(new Dictionary<string, object> { ["L"] = 0, ["D"] = false });
        f.Until(() => c.Client.inRoom, "citra joins at random");

        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal("1234", p.Client.currentRoom!.name);
            Assert.Equal(new[] { 1, 2, 3 }, p.Client.playerList.Select(x => x.actorNumber));
            Assert.Equal(1, p.Client.masterActorNr);
        }
        // A player can be in the list before its name is known, so the name gets a wait of its
        // own.
        f.Until(() => a.Client.GetPlayer(3)?.nickName == "citra", "the master sees citra's name");
        Assert.Equal(new[] { "ana", "budi", "citra" }, a.Client.playerList.Select(x => x.nickName));
        Assert.Equal(0, c.Client.currentRoom!.customProperties["L"]);
        Assert.True(a.Log.Has("player in 2") && a.Log.Has("player in 3"));
        // Checks order as well as presence: a client reports the connection, then the lobby, then
        // the room.
        Assert.Equal(new[] { "connected", "lobby", "joined" }, c.Log.lines.Take(3));

        var d = f.InLobby("dewi");
        d.Client.JoinRandomRoom(new Dictionary<string, object> { ["L"] = 1, ["D"] = false });
        f.Until(() => d.Log.Has("random failed"), "no room has L = 1");
        d.Client.JoinRoom("9999");
        f.Until(() => d.Log.Has("join failed"), "there is no room 9999");
        // The space after the code keeps a longer number that starts with the same digits from
        // matching.
        Assert.Contains($"random failed {RoomErrorCode.NoMatchFound} ", d.Log.lines.First(l => l.StartsWith("random")));
        Assert.Contains($"join failed {RoomErrorCode.RoomNotFound} Room does not exist", d.Log.lines);
        Assert.False(d.Client.inRoom);
        // A type mismatch is no match either: "L" = 0.0 is not "L" = 0.
        d.Client.JoinRandomRoom(new Dictionary<string, object> { ["L"] = 0f });
        // The first failure is still in the log, so waiting for any "random failed" line would end
        // at once; the count must reach two.
        f.Until(() => d.Log.Count("random failed") == 2, "a float does not match an int");
    }

    /// <summary>
    /// Ana fills a room of one by creating it. The closed room is therefore full as well, and
    /// expecting RoomClosed there pins down that closed is reported ahead of full.
    /// </summary>
    public static TheoryData<string, RoomOptions, bool, string> Refusals => new()
    {
        { "full room", new RoomOptions { maxPlayers = 1, isOpen = true }, false, $"join failed {RoomErrorCode.RoomFull} Room is full" },
        { "closed room", new RoomOptions { maxPlayers = 1, isOpen = false, isVisible = false }, false, $"join failed {RoomErrorCode.RoomClosed} Room is closed" },
        { "closed by the master later", new RoomOptions { maxPlayers = 6 }, true, $"join failed {RoomErrorCode.RoomClosed} Room is closed" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Capacity_and_closed_rooms_refuse_joins(string row, RoomOptions options, bool closeAfterCreate, string expected)
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "11001", options);
        if (closeAfterCreate)
        {
            a.Client.SetRoomOpen(false);
            // Gives the close time to reach the server before budi asks to join.
            f.Frames(2);
        }
        var b = f.InLobby("budi");
        b.Client.JoinRoom("11001");
        f.Until(() => b.Log.Has("join failed"), row + ": the join is answered");
        // Null sets no property filter, so only the room's own state can turn the random join
        // down.
        b.Client.JoinRandomRoom(null);
        f.Until(() => b.Log.Has("random failed"), row + ": the random join is answered");
        // Compares the whole line, code and text, and prints the log on a mismatch to show which
        // refusal came instead.
        Assert.True(b.Log.lines.Contains(expected), $"{row}: got {string.Join(" | ", b.Log.lines)}");
        Assert.False(b.Client.inRoom, row);
        Assert.Single(a.Client.playerList);
    }

    [Fact]
    public void Master_hands_over_to_the_oldest_player_when_it_leaves()
    {
        using var f = new RoomFixture();
        var a = f.Creating("ana", "5000");
        var b = f.Joining("budi", "5000");
        var c = f.Joining("citra", "5000");
        Assert.True(a.Client.isMasterClient);
        Assert.False(b.Client.isMasterClient);

        a.Client.LeaveRoom();
        // Waits on both remaining clients, since each learns of the change by its own message.
        // Budi, actor 2, is the oldest once actor 1 is gone.
        f.Until(() => b.Client.isMasterClient && c.Client.masterActorNr == 2, "budi becomes the master");
        Assert.True(b.Log.Has("master 2") && c.Log.Has("master 2"));
        Assert.True(c.Log.Has("player out 1"));
        Assert.True(c.Client.GetPlayer(2)!.isMasterClient);
        f.Until(() => a.Log.Has("left") && a.Client.inLobby, "ana is back in the lobby");

        // The new master alone may close the room; the server refuses the others.
        c.Client.SetRoomOpen(false);
        f.Frames(3);
        // Read from budi's copy of the room, which citra's own call does not touch; it would
        // change only if the server had let the request through.
        Assert.True(b.Client.currentRoom!.isOpen);
        b.Client.SetRoomOpen(false);
        f.Until(() => !c.Client.currentRoom!.isOpen, "the master closes the room for all");
    }

    [Fact]
    public void Master_kicks_a_player_whose_connection_closes_and_rejoin_needs_the_seat_ticket()
    {
        using var f = new RoomFixture();
        // With cleanup off, budi's leaving does not remove his racer by itself, so its removal
        // below comes from the master's explicit destroy.
        var a = f.Creating("ana", "7000", RoomFixture.SixPlayers with { cleanupOnLeave = false });
        var b = f.Joining("budi", "7000");
        var c = f.Joining("citra", "7000");

        // A player who left may take its seat back with the same actor number.
        c.Client.LeaveRoom();
        // Waits for both sides: citra must be out, and the room must have dropped her, before the
        // rejoin means anything.
        f.Until(() => c.Client.inLobby && a.Client.playerList.Count == 2, "citra left");
        c.Client.RejoinRoom("7000");
        f.Until(() => c.Client.inRoom, "citra rejoins");
        Assert.Equal(3, c.Client.localActorNr);

        // Another client claiming to be citra has no ticket and gets nothing.
        var impostor = f.InLobby("citra");
        // The nick and user id equal citra's, as the fixture sets both from the name, so only the
        // ticket tells the two clients apart.
        impostor.Client.RejoinRoom("7000");
        f.Until(() => impostor.Log.Has("join failed"), "the impostor's rejoin fails");

        b.Client.Instantiate("Racer", Vector3.Zero, Quaternion.Identity, new object[] { 1, "budi", 0 });
        // View ids are the actor number times 1000 plus a counter, so 2001 is the first object of
        // actor 2.
        f.Until(() => c.Client.GetView(2001) != null, "citra has budi's racer");
        // The waiting room's kick: close the connection, then at once remove all the player's objects.
        Assert.True(a.Client.CloseConnection(a.Client.GetPlayer(2)!));
        // Sent in the same frame as the kick, so the server must still accept it for a player
        // whose connection is closing.
        a.Client.DestroyPlayerObjects(2);
        f.Until(() => c.Client.GetView(2001) == null, "budi's racer goes with the kick");
        f.Until(() => b.Log.Has("disconnected"), "budi's connection closes");
        Assert.Contains("disconnected kicked by the room's master", b.Log.lines);
        Assert.False(b.Client.isConnected);
        f.Until(() => c.Log.Has("player out 2"), "citra sees budi go");
        // A kicked player has no seat to rejoin.
        b.Client.Connect("asia", "0.1");
        // The kick closed the connection itself, so budi must connect again before a rejoin can be
        // tried.
        f.Until(() => b.Client.inLobby, "budi reconnects");
        b.Client.RejoinRoom("7000");
        f.Until(() => b.Log.Has("join failed"), "budi's rejoin is refused");
        Assert.False(b.Client.inRoom);
    }

    /// <summary>
    /// Each row changes one value and keeps the other at what the server accepts, 0.1 and asia, so
    /// the refusal has a single cause.
    /// </summary>
    [Theory]
    [InlineData("0.2", "asia", "version")]
    [InlineData("0.1", "eu", "region")]
    public void Other_versions_and_regions_are_refused_with_a_reason(string version, string region, string word)
    {
        using var f = new RoomFixture();
        var p = f.Add("ana", version: version, region: region);
        f.Until(() => p.Log.Has("disconnected"), "the refusal arrives");
        // Single also fails the test if the refusal was reported twice.
        var failed = p.Log.lines.Single(l => l.StartsWith("connection failed"));
        Assert.Contains(word, failed);
        // Picks the value that was wrong: with version 0.1 the region is at fault and the text
        // must name "eu", otherwise it must name "0.2".
        Assert.Contains("0.1".Equals(version) ? region : version, failed);
        Assert.Equal(RoomClientState.Disconnected, p.Client.state);
    }
}
