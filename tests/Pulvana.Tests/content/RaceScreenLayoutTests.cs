/*
 * Boots real scenes without a window and measures the interface they build: anchors, screen
 * rectangles, visibility and captions. Most tests go through Race, which sets the stick side and
 * bot count as preferences, boots a scene and runs some frames before anything is measured; the
 * language tests build their own host because they need another preference. Objects are looked up
 * by name, often including inactive ones, so renaming an object in a scene breaks these tests.
 * Rectangles are compared in screen space, so elements under different parents can be checked
 * against each other.
 */
using System.Numerics;
using Pulvana.Content;
using Pulvana.Content.Ui;
using Pulvana.Controls;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Automation;
using Pulvana.Platform.Host;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Tests.ContentTests;

/// <summary>The real race screen, laid out for either stick side: where each control lands and what overlaps what.</summary>
public class RaceScreenLayoutTests
{
    /// <summary>
    /// Preferences are passed before boot because the scene lays itself out from them. The fixed
    /// seed keeps runs comparable, and the caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Race(int joyPos, int bots = 5, string scene = "mm1", int frames = 5)
    {
        var host = new HeadlessHost(new GameOptions
        {
            Seed = 4,
            Prefs = new[] { KeyValuePair.Create("JoyPos", joyPos.ToString()), KeyValuePair.Create("Practice Bots", bots.ToString()) },
        }, GameContent.Register);
        host.Boot(scene);
        host.RunFrames(frames);
        return host;
    }

    /// <summary>
    /// Finds inactive objects too; a missing name or component fails the test with a null
    /// reference.
    /// </summary>
    private static RectTransform Rt(Game g, string name) => g.World.FindIncludingInactive(name)!.GetComponent<RectTransform>()!;

    /// <summary>
    /// JoyPos 0 puts the stick at the right edge and 1 at the left. The second row of a pair
    /// mirrors the first: pivot and anchor x swap between 0 and 1 and the x offset changes sign, as
    /// with PauseButton at 180 and -180. The fire controls stay on the stick's side, the other
    /// buttons go opposite.
    /// </summary>
    [Theory]
    // control, JoyPos, pivot and anchors, anchored position
    [InlineData("Background Joystick", 0, 1f, 0f, -50f, 50f)]
    [InlineData("Background Joystick", 1, 0f, 0f, 50f, 50f)]
    [InlineData("PauseButton", 0, 0f, 0f, 180f, 40f)]
    [InlineData("PauseButton", 1, 1f, 0f, -180f, 40f)]
    [InlineData("BoostButton", 0, 0f, 0f, 40f, 40f)]
    [InlineData("BoostButton", 1, 1f, 0f, -40f, 40f)]
    [InlineData("Skill1Button", 0, 0f, 0f, 140f, 125f)]
    [InlineData("Skill1Button", 1, 1f, 0f, -140f, 125f)]
    [InlineData("Skill2Button", 0, 0f, 0f, 40f, 155f)]
    [InlineData("Skill2Button", 1, 1f, 0f, -40f, 155f)]
    [InlineData("CameraControl", 0, 0f, 0f, 0f, 225f)]
    [InlineData("CameraControl", 1, 1f, 0f, 0f, 225f)]
    // The power-up slot beside the stick, towards the middle: off the racer's path in the middle of the screen.
    [InlineData("FireButton", 0, 1f, 0f, -290f, 50f)]
    [InlineData("FireButton", 1, 0f, 0f, 290f, 50f)]
    [InlineData(RaceHud.FireSlotName, 0, 1f, 0f, -290f, 50f)]
    [InlineData(RaceHud.FireSlotName, 1, 0f, 0f, 290f, 50f)]
    public void The_controls_are_laid_out_for_the_side_of_the_stick(string control, int joyPos, float px, float py, float x, float y)
    {
        using var host = Race(joyPos);
        var rt = Rt(host.Game, control);
        // Pivot and both anchors share one corner, so the anchored position is simply the distance
        // from that corner of the parent.
        Assert.Equal(new Vector2(px, py), rt.pivot);
        Assert.Equal(new Vector2(px, py), rt.anchorMin);
        Assert.Equal(new Vector2(px, py), rt.anchorMax);
        Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
        if (control == "CameraControl") Assert.Equal(new Vector2(640, 360), rt.sizeDelta);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x =
    /// 100 and one starting there give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData(0, "mm1")]
    [InlineData(1, "mm1")]
    [InlineData(1, "Lobby")]
    [InlineData(0, "Tutorial")]
    [InlineData(1, "8")]
    [InlineData(0, "Trial")]
    [InlineData(1, "Shop")]
    [InlineData(0, "Menu")]
    public void The_privacy_banner_hides_no_control_and_no_text(int joyPos, string scene)
    {
        if (!Registered(scene)) return; // a scene another part of the game has not brought yet
        using var host = Race(joyPos, scene: scene, frames: 30);
        var g = host.Game;
        var banner = SingleController.Find(g)!.PPUI!;
        // Switched on by hand so the check does not depend on whether the scene would show the
        // banner by itself.
        banner.SetActive(true);
        var bannerRect = banner.GetComponent<RectTransform>()!.ScreenRect();
        foreach (var n in UiTree.Active(g))
        {
            // The banner's own buttons and text lie inside it by design and must not count as
            // covered.
            if (Within(n.obj, banner)) continue;
            // && binds tighter than ||, so the text conditions apply to text alone: it must be
            // enabled, hold more than blanks and be more than 5% opaque. Buttons, the stick and
            // the fire slot count whatever they say.
            bool shown = n.isButton || n.obj.name is "Background Joystick" or RaceHud.FireSlotName
                || n.obj.GetComponent<Text>() is { enabled: true } t && t.text.Trim().Length > 0 && t.color.A > 0.05f;
            if (!shown) continue;
            var r = n.obj.GetComponent<RectTransform>()!.ScreenRect();
            Assert.False(Overlap(bannerRect, r), $"the banner covers {n.name} (\"{n.text}\") at {r.min}..{r.max}");
        }
    }

    private static bool Within(GameObject o, GameObject root)
    {
        // The walk starts at the object itself, so the root counts as within itself.
        for (var t = o.transform; t != null; t = t.parent) if (t.gameObject == root) return true;
        return false;
    }

    private static bool Registered(string scene)
    {
        // A throwaway host is enough, because registering the content fills the scene list without
        // booting anything.
        using var probe = new HeadlessHost(register: GameContent.Register);
        return probe.Game.Scenes.Has(scene);
    }

    [Theory]
    [InlineData(0, "mm1")]
    [InlineData(1, "mm1")]
    [InlineData(1, "Lobby")]
    public void Quick_chat_buttons_are_whole_on_screen_on_either_side(int joyPos, string scene)
    {
        using var host = Race(joyPos, scene: scene, frames: 30);
        var g = host.Game;
        // Inactive buttons are left out, also those hidden only through a parent.
        var chats = g.World.FindObjectsOfType<Button>().Where(b => b.name == "Chat Button" && b.gameObject.activeInHierarchy).ToList();
        Assert.Equal(6, chats.Count);
        foreach (var b in chats)
        {
            var r = b.gameObject.GetComponent<RectTransform>()!.ScreenRect();
            // The sides need a margin of 2, while top and bottom may touch the edge exactly.
            Assert.True(r.min.X >= 2 && r.max.X <= g.Screen.width - 2 && r.min.Y >= 0 && r.max.Y <= g.Screen.height, $"chat button at {r.min}..{r.max} is cut by the screen edge");
        }
    }

    [Fact]
    public void The_tutorial_a_room_of_one_shows_no_chat_under_its_lesson_text()
    {
        using var host = Race(0, scene: "Tutorial", frames: 30);
        // Uses the same object name and activity test as the quick chat check above, so a renamed
        // button would fail there instead of passing unnoticed here.
        Assert.DoesNotContain(host.Game.World.FindObjectsOfType<Button>(), b => b.name == "Chat Button" && b.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_race_alone_shows_only_its_own_standings_row_and_no_lead_skull_in_the_waiting_room()
    {
        // The braces dispose the first race before the second one boots. With no bots only the
        // player's row may be on; five bots and the player fill the six rows.
        using (var alone = Race(1, bots: 0, frames: 60 * 8))
        {
            var rows = Enumerable.Range(1, 6).Select(i => alone.Game.World.FindIncludingInactive("PPBox" + i)!).ToList();
            Assert.Equal(new[] { true, false, false, false, false, false }, rows.Select(r => r.activeSelf));
        }
        using (var full = Race(1, bots: 5, frames: 60 * 8))
        {
            var rows = Enumerable.Range(1, 6).Select(i => full.Game.World.FindIncludingInactive("PPBox" + i)!).ToList();
            Assert.All(rows, r => Assert.True(r.activeSelf));
            Assert.True(full.Game.World.FindIncludingInactive("SkullImage")!.activeSelf);
        }
        foreach (var scene in new[] { "Lobby", "Tutorial" })
        {
            using var room = Race(1, scene: scene, frames: 60 * 3);
            // The skull must exist in the scene and be inactive; a missing object would fail the
            // test rather than pass it.
            Assert.False(room.Game.World.FindIncludingInactive("SkullImage")!.activeSelf, scene);
        }
    }

    [Fact]
    public void Map_icons_of_racers_side_by_side_stack_instead_of_covering_each_other()
    {
        using var host = Race(1, bots: 5, frames: 60 * 7); // past the start signal, the pack still together
        var map = host.Game.Find("sliderMap")!.transform;
        // Only direct children whose names start with "icon" are taken, so other parts of the map
        // are not measured.
        var icons = map.Children.Select(c => c.gameObject).Where(o => o.name.StartsWith("icon", StringComparison.Ordinal)).Select(o => o.GetComponent<RectTransform>()!.ScreenRect()).ToList();
        Assert.Equal(6, icons.Count);
        // Each pair is compared once. Two icons clash only if they are nearer than the spacing
        // across and less than 1 apart in height, so moving clear in either direction is enough.
        // The spacing is given for a screen 720 high and scaled: at 1080 it counts 1.5 times. The
        // 0.01 absorbs rounding.
        for (int i = 0; i < icons.Count; i++)
            for (int j = i + 1; j < icons.Count; j++)
                Assert.False(MathF.Abs(icons[i].center.X - icons[j].center.X) < GameController.MapIconSpacing * host.Game.Screen.height / 720f - 0.01f
                    && MathF.Abs(icons[i].center.Y - icons[j].center.Y) < 1f, $"icons {i} and {j} lie on each other");
        // START and END stand beside the strip, where no icon goes.
        var strip = map.gameObject.GetComponent<RectTransform>()!.ScreenRect();
        Assert.True(Rt(host.Game, "Start").ScreenRect().max.X <= strip.min.X);
        Assert.True(Rt(host.Game, "Goal").ScreenRect().min.X >= strip.max.X);
        // The left edge allows rounding only, while on the right an icon may stick out by up to 8.
        Assert.All(icons, r => Assert.True(r.min.X >= strip.min.X - 0.01f && r.max.X <= strip.max.X + 8, $"an icon at {r.min.X}..{r.max.X} leaves the strip"));
    }

    [Theory]
    [InlineData(0, "Jeda", "Lanjutkan", "Ulangi", "Keluar", "Tetap", "Bagikan")]
    [InlineData(1, "Paused", "Resume", "Restart", "Leave", "Stay", "Share")]
    public void The_race_pause_and_leave_question_speak_the_chosen_language(int lang, string title, string resume, string restart, string leave, string stay, string share)
    {
        // Built by hand because Race has no way to set the language. No bots are asked for, as
        // only captions are read.
        using var host = new HeadlessHost(new GameOptions
        {
            Seed = 4,
            Prefs = new[] { KeyValuePair.Create("Lang", lang.ToString()), KeyValuePair.Create("Practice Bots", "0") },
        }, GameContent.Register);
        host.Boot("mm1");
        host.RunFrames(3);
        var g = host.Game;
        // A button's caption lives in a child called "Text", not on the button itself.
        string Caption(string button) => g.World.FindIncludingInactive(button)!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;
        var panel = g.World.FindIncludingInactive(RacePause.PausePanelName)!;
        Assert.Equal(title, panel.transform.Find("Title")!.gameObject.GetComponent<Text>()!.text);
        // The leave caption is expected twice: on the pause panel's button and on the one that
        // confirms leaving. The order of both arrays must match.
        Assert.Equal(new[] { resume, restart, leave, leave, stay, share },
            new[] { RacePause.ResumeName, RacePause.RestartName, RacePause.LeaveName, RacePause.ConfirmLeaveName, RacePause.StayName, "shareInstagramButton" }.Select(Caption));
    }

    [Fact]
    public void The_score_board_koin_amount_starts_right_of_its_coin()
    {
        using var host = Race(1, bots: 0, frames: 3);
        var icon = Rt(host.Game, "KoinIcon").ScreenRect();
        var amount = host.Game.World.FindIncludingInactive("DapatKoin")!;
        Assert.Equal(TextAnchor.MiddleLeft, amount.GetComponent<Text>()!.alignment);
        // Left alignment alone is not enough: the text starts at its rectangle's left edge, so
        // that edge must lie at or past the coin's right edge.
        Assert.True(amount.GetComponent<RectTransform>()!.ScreenRect().min.X >= icon.max.X, "the amount is drawn clear of the coin");
        // The two buttons sit below the finishers' boxes, not on them.
        foreach (var b in new[] { "backtomenu", "shareInstagramButton" })
            foreach (var box in Enumerable.Range(1, 6).Select(i => "WinnerBox" + i))
                Assert.False(Overlap(Rt(host.Game, b).ScreenRect(), Rt(host.Game, box).ScreenRect()), $"{b} covers {box}");
    }

    [Theory]
    [InlineData("Tutorial")]
    [InlineData("Lobby")]
    public void Where_a_race_cannot_restart_its_pause_panel_has_no_gap_for_the_missing_button(string scene)
    {
        using var host = Race(0, scene: scene, frames: 10);
        var g = host.Game;
        RectTransform Button(string n) => g.World.FindIncludingInactive(n)!.GetComponent<RectTransform>()!;
        Assert.False(g.World.FindIncludingInactive(RacePause.RestartName)!.activeSelf);
        // A practice race, where restarting is possible, serves as the yardstick, so the test
        // holds no fixed positions or sizes.
        using var practice = Race(0, scene: "mm1", frames: 3);
        var restartSpot = practice.Game.World.FindIncludingInactive(RacePause.RestartName)!.GetComponent<RectTransform>()!.anchoredPosition;
        // With Restart hidden, Leave must move up into exactly the place Restart has in a practice
        // race.
        Assert.Equal(restartSpot, Button(RacePause.LeaveName).anchoredPosition);
        // The panel is one button shorter, so no empty band is left under the leave button.
        var full = practice.Game.World.FindIncludingInactive(RacePause.PausePanelName)!.GetComponent<RectTransform>()!.sizeDelta.Y;
        // The distance from one button to the next. If Restart stood at y = -20 and Leave at -80,
        // the step would be 60 and the shorter panel must lose 60 in height.
        var step = restartSpot.Y - practice.Game.World.FindIncludingInactive(RacePause.LeaveName)!.GetComponent<RectTransform>()!.anchoredPosition.Y;
        // Compared to two decimals, as the heights are floats that went through a subtraction.
        Assert.Equal(full - step, g.World.FindIncludingInactive(RacePause.PausePanelName)!.GetComponent<RectTransform>()!.sizeDelta.Y, 2);
    }

    [Theory]
    [InlineData(0, "Mulai Balapan", "menunggu 6 pembalap")]
    [InlineData(1, "Start Race", "waiting for 6 racers")]
    public void The_waiting_room_start_button_and_its_reason_speak_the_chosen_language(int lang, string caption, string reason)
    {
        using var host = new HeadlessHost(new GameOptions
        {
            Seed = 4,
            Prefs = new[] { KeyValuePair.Create("Lang", lang.ToString()) },
        }, GameContent.Register);
        host.Boot("Lobby");
        // Three frames are enough to build the room but leave it short of racers, so the button's
        // reason for waiting is still on show.
        host.RunFrames(3);
        var start = host.Game.World.FindIncludingInactive(WaitingRoomNames.StartRaceButton)!;
        Assert.Equal(caption, start.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(reason, host.Game.World.FindIncludingInactive(StartRaceState.ReasonName)!.GetComponent<Text>()!.text);
    }
}
