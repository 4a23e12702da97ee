/*
 * Tests where a player ends up after leaving the online part of the game, with and without a menu
 * scene. WithMenu is handed to the fixture at creation, because the scene must be registered
 * before the player tries to go there. Each test then drives one way out (a failed join, the score
 * board, the waiting room's button) and checks the scene together with the prefs that carry
 * messages and the last room onward.
 */
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Racer;
using Pulvana.Tests.Multipeer;

namespace Pulvana.Tests.Online.Matchmaking;

public class MenuReturnTests
{
    /// <summary>
    /// The object has no component added, so nothing in this menu uses up the saved message or
    /// removes the matchmaker, and the tests can still inspect both.
    /// </summary>
    private static void WithMenu(Game g) => g.Scenes.Register(SceneNames.Menu, game => new GameObject(game, "Menu Controller"));

    [Fact]
    public void With_a_menu_a_failed_join_goes_back_to_it_and_leaves_the_message_for_it_to_show()
    {
        using var f = new MatchFixture();
        var p = f.Add("late", joinType: JoinTypes.Join, roomName: "1234", register: WithMenu);
        f.Until(() => p.Scene == SceneNames.Menu, "the menu is loaded");
        Assert.False(p.Quit);
        Assert.Equal(WaitingRoomNames.RoomGone, p.Game.Prefs.GetString(PrefKeys.ErrorMessage));
        Assert.Equal(1f, p.Game.Time.timeScale);
        // The matchmaker survives into the menu, which removes it.
        Assert.NotNull(p.Game.Find(WaitingRoomNames.Networking));
    }

    [Fact]
    public void Leaving_the_race_from_the_score_board_goes_back_to_the_menu()
    {
        using var f = new MatchFixture();
        var p = f.Add("solo", autoplay: true, register: WithMenu);
        f.InRoom(p);
        // The property pattern also covers a null Race, which the lines below then dereference
        // without a check.
        f.Until(() => p.Scene.StartsWith("mm", StringComparison.Ordinal) && p.Race is { finish: true }, "the solo player has finished", maxSeconds: 400);
        f.Until(() => p.Race!.scoreBoard!.activeSelf, "the score board shows", maxSeconds: 7);
        p.Race!.backToMenuButton!.Click();
        f.Until(() => p.Scene == SceneNames.Menu, "the menu is loaded", maxSeconds: 2);
        // Unlike the failed join, a normal exit leaves no message and no last room to rejoin.
        Assert.Equal("", p.Game.Prefs.GetString(PrefKeys.ErrorMessage));
        Assert.Equal("", p.Game.Prefs.GetString(PrefKeys.LastRoom));
        Assert.Equal(0, f.Server.RoomCount);
    }

    [Fact]
    public void Without_a_menu_the_waiting_room_s_Menu_button_starts_the_practice_race_instead_of_quitting()
    {
        using var f = new MatchFixture();
        var p = f.Add("solo");
        f.InRoom(p);
        var back = p.Matchmaker.backToMenuButton!.GetComponent<Pulvana.Platform.Ui.Button>()!;
        Assert.True(back.gameObject.activeInHierarchy);
        back.Click();
        bool standIn = MenuExit.Target(p.Game) == MenuExit.StandIn;
        f.Until(() => p.Scene == MenuExit.Target(p.Game) && (!standIn || p.Race is { lobby: false }), "back in the menu (or the race standing in for it)", maxSeconds: 5);
        Assert.False(p.Quit);
        Assert.Equal(1f, p.Game.Time.timeScale);
        // The waiting room's session is over: no matchmaker follows the player into the stand-in.
        Assert.Null(p.Game.World.FindObjectOfType<PhotonMatchmaker>());
        Assert.Equal("", p.Game.Prefs.GetString(PrefKeys.ErrorMessage));
    }
}
