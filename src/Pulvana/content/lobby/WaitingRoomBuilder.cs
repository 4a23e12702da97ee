/*
 * Builds the common ground of a waiting room in one constructor call: scenery first, then spawn
 * points and bot path, then the race controller and its screen, and last the matchmaker, which
 * receives references to what came before. A scene calls the static template registration when it
 * registers itself, constructs the builder when it is built, and then adds its own decoration
 * through the box and prop methods. Those two methods hang everything under one shared scenery
 * object, so that object has to exist before the floor and walls are made.
 */
using System.Numerics;
using Pulvana.Content.Tracks;
using Pulvana.Content.Ui;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Lobby;

/// <summary>
/// What the two waiting rooms ("Lobby" and "Tutorial") share: a walled plaza with four spawn points and a path
/// for wandering bots, the race controller with the race screen, the player list with its buttons, and the
/// matchmaker on "Networking" wired to all of it.
/// </summary>
public sealed class WaitingRoomBuilder
{
    /// <summary>Half the side of the walled plaza.</summary>
    public const float HalfSize = 12f;

    private static readonly Color Panel = new(0.08f, 0.1f, 0.18f, 0.78f);

    private readonly Game _game;

    public WaitingRoomBuilder(Game game, Color floor, Color wall)
    {
        // The game and the scenery root are set before anything else because Box, called further
        // down for the floor and walls, reads both.
        _game = game;
        ProfileBoot.SignInAtStart(game);
        Scenery = new GameObject(game, "Scenery");

        var cam = new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.skyIndex = 0;
        // Far enough for distant scenery: the lobby's hills, for example, are centred 80 units
        // from the middle of the square.
        camera.farClip = 200;
        cam.transform.position = new Vector3(0, 4, -11);
        cam.transform.rotation = MathUtil.Euler(17, 0, 0);
        var sun = new GameObject(game, "Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = MathUtil.Euler(50, -35, 0);

        // Centred half its thickness below zero, so the walking surface lies exactly at y = 0.
        Box(new Vector3(0, -0.5f, 0), new Vector3(HalfSize * 2, 1, HalfSize * 2), floor, "Floor");
        // Each wall is 0.6 thick and centred 0.3 outside HalfSize, so its inner face sits exactly
        // on the plaza's edge at 12. The front and back walls are 1.2 longer than the plaza, which
        // closes the four corners.
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, 1.3f, HalfSize + 0.3f), new Vector3(HalfSize * 2 + 1.2f, 2.6f, 0.6f)),
            (new Vector3(0, 1.3f, -HalfSize - 0.3f), new Vector3(HalfSize * 2 + 1.2f, 2.6f, 0.6f)),
            (new Vector3(HalfSize + 0.3f, 1.3f, 0), new Vector3(0.6f, 2.6f, HalfSize * 2)),
            (new Vector3(-HalfSize - 0.3f, 1.3f, 0), new Vector3(0.6f, 2.6f, HalfSize * 2)),
        })
            Box(c, s, wall, "Wall");
        // A wide trigger slab from y = -13 to -11, far below the floor. Being a trigger, it
        // reports whatever falls into it instead of holding it up.
        var plane = new GameObject(game, "RespawnPlane") { tag = "RespawnPlane" };
        plane.transform.position = new Vector3(0, -12, 0);
        var pc = plane.AddComponent<BoxCollider>();
        pc.size = new Vector3(200, 2, 200);
        pc.isTrigger = true;

        var spawns = new List<GameObject>();
        foreach (var p in new[] { new Vector3(-6, 0.61f, 3), new Vector3(6, 0.61f, 3), new Vector3(-6, 0.61f, -6), new Vector3(6, 0.61f, -6) })
        {
            // The count is read before the add, so names run from 1 while array indexes run from
            // 0: "Spawn Point 1" is element 0.
            var s = new GameObject(game, "Spawn Point " + (spawns.Count + 1));
            s.transform.position = p;
            spawns.Add(s);
        }

        // Wandering bots pick these points at random.
        var path = new GameObject(game, "AIPath");
        path.transform.position = new Vector3(0, 1, 0);
        foreach (var (x, z) in new[] { (-8f, 8f), (0f, 9f), (8f, 8f), (9f, 0f), (8f, -8f), (0f, -9f), (-8f, -8f), (-9f, 0f), (-4f, 3f), (4f, -3f) })
        {
            var p = new GameObject(game, "Point", path.transform);
            p.transform.position = new Vector3(x, 1, z);
        }

        var gameObject = new GameObject(game, "Game") { tag = GameController.Tag };
        Controller = gameObject.AddComponent<GameController>();
        // Has to run before the lookups by name below. The canvas is used without a null check,
        // whereas the smaller screen parts are skipped if they are not found.
        RaceHud.Build(game, Controller);
        Controller.spawn = spawns.ToArray();
        var canvas = game.Find("Canvas")!;
        // No race here to time, count laps of or map.
        foreach (var n in new[] { "timeText", "lapText", "sliderMap" }) game.Find(n)?.SetActive(false);
        // The player list takes the side the stick leaves free (the list follows "JoyPos"); the chat goes to the other.
        if (game.Prefs.GetInt(ProfilePrefs.JoyPos, 1) == 1)
        {
            // Anchor and pivot move together, so that the offset is measured from the screen's
            // corner to the panel's own corner. An unset preference counts as 1; with any other
            // value the chat stays where the race screen put it.
            if (game.Find("ChatPanel")?.GetComponent<RectTransform>() is { } chat) { chat.SetAnchors(TopLeft); chat.pivot = TopLeft; }
            if (game.Find("ChatBox")?.GetComponent<RectTransform>() is { } bubbles) { bubbles.SetAnchors(TopLeft); bubbles.pivot = TopLeft; bubbles.anchoredPosition = new Vector2(190, -70); }
        }

        // Tall enough for six rows at a pitch of 44 plus 10 to spare, 274 in all; a row is 40
        // high, which leaves a gap of 4. Adjust this together with the row template.
        var list = Image(canvas, WaitingRoomNames.PlayerList, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(290, 6 * 44 + 10), Panel, new Vector2(1, 0.5f));
        list.raycastTarget = false;
        list.gameObject.SetActive(false);
        // With a width of 180 and centres at +100 and -100, the two buttons leave a gap of 20
        // around the middle of the screen. Both start hidden, like the list.
        var start = Button(canvas, WaitingRoomNames.StartRaceButton, BottomCenter, new Vector2(100, 35), new Vector2(180, 56), new Pulvana.Frontend.TwoLanguageText("Mulai Balapan", "Start Race").For(game),
            new Color(0.25f, 0.75f, 0.35f, 1), pivot: BottomCenter);
        start.gameObject.SetActive(false);
        var back = Button(canvas, WaitingRoomNames.BackToMenuButton, BottomCenter, new Vector2(-100, 35), new Vector2(180, 56), "Menu",
            new Color(0.95f, 0.35f, 0.3f, 1), pivot: BottomCenter);
        back.gameObject.SetActive(false);

        var networking = new GameObject(game, WaitingRoomNames.Networking);
        Matchmaker = networking.AddComponent<PhotonMatchmaker>();
        // The same spawn objects in the same order as the controller's, but in a separate array,
        // so replacing an element in one does not change the other.
        Matchmaker.spawnPoint = spawns.ToArray();
        Matchmaker.playerList = list.gameObject;
        Matchmaker.startRaceButton = start.gameObject;
        Matchmaker.backToMenuButton = back.gameObject;
        start.AddListener(Matchmaker.requestStartGame);
        back.AddListener(Matchmaker.deletegateBackToMenu);
    }

    public GameController Controller { get; }
    public PhotonMatchmaker Matchmaker { get; }
    /// <summary>
    /// Parent of everything made by Box and Prop; the camera, sun, spawn points and bot path stay
    /// outside it.
    /// </summary>
    public GameObject Scenery { get; }

    /// <summary>A solid box with its look.</summary>
    public GameObject Box(Vector3 center, Vector3 size, Color color, string name = "Box")
    {
        var o = new GameObject(_game, name, Scenery.transform);
        o.transform.position = center;
        // The size goes to the collider and the visual, not to the object's scale, so parts added
        // to the object later keep their offsets and sizes in plain world units.
        o.AddComponent<BoxCollider>().size = size;
        TrackBuilder.Visual(o, Shape.Box, Vector3.Zero, size, color);
        return o;
    }

    /// <summary>A look with no collider (scenery the racers pass through or never reach).</summary>
    public GameObject Prop(Vector3 at, Shape shape, Vector3 size, Color color, string name = "Prop")
    {
        var o = new GameObject(_game, name, Scenery.transform);
        o.transform.position = at;
        TrackBuilder.Visual(o, shape, Vector3.Zero, size, color);
        return o;
    }

    /// <summary>The row of the player list: the racer's name, the master's kick button and the room master's mark.</summary>
    public static void RegisterTemplates(Game game)
    {
        // Both waiting rooms need this template, so a repeated call returns early and leaves the
        // first registration in place.
        if (game.Templates.Has(WaitingRoomNames.PlayerListItem)) return;
        game.Templates.Register(WaitingRoomNames.PlayerListItem, g =>
        {
            var holder = new GameObject(g, "template");
            var row = Image(holder, WaitingRoomNames.PlayerListItem, TopCenter, Vector2.Zero, new Vector2(280, 40), new Color(1, 1, 1, 0.12f), TopCenter);
            row.raycastTarget = false;
            // The name spans 12 to 202 of the row's 280, and the kick button begins at 210, so
            // they do not overlap.
            Label(row.gameObject, WaitingRoomNames.RowName, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(190, 34), "", 20,
                align: TextAnchor.MiddleLeft, pivot: new Vector2(0, 0.5f));
            var kick = Button(row.gameObject, WaitingRoomNames.RowKick, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(64, 32), "Kick",
                new Color(0.9f, 0.3f, 0.25f, 1), 16, new Vector2(1, 0.5f));
            kick.gameObject.tag = WaitingRoomNames.KickButtonTag;
            // Shares the right-hand spot with the kick button, so a row should show only one of
            // them at a time; the mark starts hidden.
            var mark = Image(row.gameObject, WaitingRoomNames.RowMaster, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(44, 28),
                new Color(1f, 0.8f, 0.15f, 1), new Vector2(1, 0.5f));
            mark.raycastTarget = false;
            Label(mark.gameObject, "Text", Center, Vector2.Zero, new Vector2(44, 28), "RM", 16, new Color(0.1f, 0.1f, 0.2f), bold: true);
            mark.gameObject.SetActive(false);
            // The holder only serves as a parent while the row is built. The row must be detached
            // before the holder is destroyed, or it would be destroyed with it; passing false
            // keeps its local placement.
            row.transform.SetParent(null, false);
            g.Destroy(holder);
            return row.gameObject;
        });
    }
}
