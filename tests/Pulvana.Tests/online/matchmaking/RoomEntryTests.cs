/*
 * Tests the ways into a room: quick play, tutorial, join by number and reconnect. The fixture's
 * players share one server, so a room made by the first player is what later ones find or fail to
 * find. Success is read from the client's currentRoom after InRoom; failure is read from the exit
 * code, the error text and the prefs after the visit has quit. Players are added in a deliberate
 * order, since a quick play creates a room only when it finds none to join.
 */
using Pulvana.Online;
using Pulvana.Profile;
using Pulvana.Racer;
using Pulvana.Tests.Multipeer;

namespace Pulvana.Tests.Online.Matchmaking;

public class RoomEntryTests
{
    [Fact]
    public void Quick_play_with_no_room_creates_a_listed_room_of_six_with_a_four_digit_name_that_the_next_quick_play_joins()
    {
        using var f = new MatchFixture();
        var ana = f.Add("ana");
        f.InRoom(ana);
        var room = ana.Client.currentRoom!;
        Assert.Matches("^[0-9]{4}$", room.name);
        // InRange includes both ends while RoomNumberMax itself is outside the range, hence the
        // minus one.
        Assert.InRange(int.Parse(room.name), PhotonMatchmaker.RoomNumberMin, PhotonMatchmaker.RoomNumberMax - 1);
        Assert.Equal(6, room.maxPlayers);
        Assert.True(room.isOpen && room.isVisible);
        Assert.False(room.cleanupOnLeave);
        Assert.Equal(0, room.customProperties["L"]);
        Assert.Equal(false, room.customProperties["D"]);
        // The sequences are compared in order, so swapping the two keys would fail as well.
        Assert.Equal(new[] { "L", "D" }, room.lobbyProperties);
        Assert.True(ana.Client.isMasterClient);
        Assert.Equal("Room : " + room.name, ana.Race!.roomNameText!.text);

        var budi = f.Add("budi");
        f.InRoom(budi);
        Assert.Equal(room.name, budi.Client.currentRoom!.name);
        // The order is checked too: the room's creator comes before the one who joined.
        Assert.Equal(new[] { "ana", "budi" }, budi.Client.playerList.Select(p => p.nickName));
        // Counting to exactly one also catches a racer spawned twice, which a mere search by name
        // would let through.
        f.Until(() => ana.Racers().Count(r => r.displayName == "budi") == 1 && budi.Racers().Count(r => r.displayName == "ana") == 1,
            "each sees the other's racer");
    }

    [Fact]
    public void A_tutorial_room_is_private_admits_nobody_and_is_never_matched()
    {
        using var f = new MatchFixture();
        var tia = f.Add("tia", scene: SceneNames.Tutorial, joinType: JoinTypes.Tutorial);
        f.InRoom(tia);
        var room = tia.Client.currentRoom!;
        // The tutorial draws its number from limits of its own, again with the upper one excluded.
        Assert.InRange(int.Parse(room.name), PhotonMatchmaker.TutorialNumberMin, PhotonMatchmaker.TutorialNumberMax - 1);
        Assert.Equal(1, room.maxPlayers);
        Assert.False(room.isOpen);
        Assert.False(room.isVisible);
        // The join type is used up on entry and reads as empty from then on.
        Assert.Equal("", tia.Game.Prefs.GetString(PrefKeys.JoinType));
        Assert.False(tia.Matchmaker.startRaceButton!.activeSelf);
        Assert.False(tia.Matchmaker.backToMenuButton!.activeSelf);
        Assert.False(tia.Matchmaker.playerList!.activeSelf);

        // Quick play does not find it: it makes a room of its own.
        var quick = f.Add("quick");
        f.InRoom(quick);
        Assert.NotEqual(room.name, quick.Client.currentRoom!.name);

        // Asking for it by number is the same as asking for a room that does not exist.
        var guest = f.Add("guest", joinType: JoinTypes.Join, roomName: room.name);
        f.Until(() => guest.Quit, "the failed join ends the guest's visit");
        Assert.Equal(PhotonMatchmaker.LostRoomExitCode, guest.Game.Platform.exitCode);
        Assert.Equal(WaitingRoomNames.RoomGone, SingleController.Find(guest.Game)!.ErrorText!.text);
        // The guest got no seat beside tia.
        Assert.Single(tia.Client.playerList);
        // The two rooms are those of tia and quick; the guest's failed join must not have created
        // a third.
        Assert.Equal(2, f.Server.RoomCount);
    }

    /// <summary>
    /// The rows differ in where the room comes from: Join reads roomName and Reconnect reads the
    /// LastRoom pref, so the unused one is empty. The third row fails because of the name's length,
    /// and must end in the same way as a missing room.
    /// </summary>
    [Theory]
    [InlineData(JoinTypes.Join, "4242", "")]
    [InlineData(JoinTypes.Reconnect, "", "4242")]
    [InlineData(JoinTypes.Join, "a name far too long for any room of the service to carry, so it cannot be sent at all", "")]
    public void A_join_by_a_missing_number_or_a_rejoin_without_a_seat_ends_with_Room_does_not_exist_or_ended(string joinType, string roomName, string lastRoom)
    {
        using var f = new MatchFixture();
        var host = f.Add("host");
        // A room is open while the late player tries, so a failed join that fell back to quick
        // play would have somewhere to land; the last assertion rules that out.
        f.InRoom(host);
        var p = f.Add("late", joinType: joinType, roomName: roomName, prefs: (PrefKeys.LastRoom, lastRoom));
        f.Until(() => p.Quit, "the failed join ends the visit");
        Assert.Equal(PhotonMatchmaker.LostRoomExitCode, p.Game.Platform.exitCode);
        Assert.Equal(WaitingRoomNames.RoomGone, SingleController.Find(p.Game)!.ErrorText!.text);
        Assert.True(SingleController.Find(p.Game)!.ErrorMessage!.activeSelf);
        Assert.True(p.Game.Log.Contains("online room: " + WaitingRoomNames.RoomGone));
        // The prefs that steered this entry must be blank afterwards, or the failed request would
        // still be stored for the next visit.
        Assert.Equal("", p.Game.Prefs.GetString(PrefKeys.LastRoom));
        Assert.Equal("", p.Game.Prefs.GetString(PrefKeys.JoinType));
        Assert.Equal("", p.Game.Prefs.GetString(PrefKeys.RoomName));
        Assert.False(p.Client.isConnected);
        Assert.Single(host.Client.playerList);
    }
}
