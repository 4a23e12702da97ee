using System.Numerics;
using Pulvana.Content.Racers;
using Pulvana.Content.Shop;
using Pulvana.Frontend;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Backend;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Ui;
using Pulvana.Profile;
using Pulvana.Racer;
using static Pulvana.Content.Ui.UiKit;
using Camera = Pulvana.Platform.Looks.Camera;

namespace Pulvana.Content.Menu;

/// <summary>
/// "Menu": the character on a stage in the village square with the road behind it, and every menu panel over
/// it. The game starts here and every mode comes back here.
/// </summary>
public static class MenuScene
{
    public const string Name = SceneNames.Menu;
    /// <summary>The stage the character on show stands on.</summary>
    public static readonly Vector3 StageAt = new(0, 0, 0);

    public static void Register(Game game)
    {
        game.Scenes.Register(Name, Build);
        game.Templates.Register(MenuNames.BusTemplate, Bus);
        game.Templates.Register(MenuPanels.RowTemplate, MenuPanels.LeaderboardRow);
        // A start in the shop is the menu opened on its shop panel.
        game.Scenes.Register(ShopScene.Name, g =>
        {
            MenuEntry.OpenOnNextLoad(g, LevelController.Shop);
            g.Scenes.LoadScene(Name);
        });
    }

    private static void Build(Game game)
    {
        // The menu carries its own profile object. On a return to the menu the profile already lives, so this one
        // destroys itself, but first marks the boards and the news as not fetched: the menu's new leaderboard holds
        // no cached boards, and without the mark it would draw an empty board for the rest of the app's run.
        if (SingleController.Find(game) != null) new GameObject(game, SingleController.ObjectName).AddComponent<SingleController>();
        var profile = SingleController.Ensure(game);
        var (camera, models) = World(game);

        var menuObject = new GameObject(game, MenuNames.MenuController);
        var levelObject = new GameObject(game, MenuNames.LevelController);
        var languageObject = new GameObject(game, LanguageController.ObjectName);
        var audioObject = new GameObject(game, AudioController.ObjectName);
        var boardObject = new GameObject(game, LeaderboardController.ObjectName);
        // Navigation first: on the first frame it shows the main menu before the main menu signs in and may open a panel.
        var level = levelObject.AddComponent<LevelController>();
        var language = languageObject.AddComponent<LanguageController>();
        var audio = audioObject.AddComponent<AudioController>();
        var board = boardObject.AddComponent<LeaderboardController>();
        var menu = menuObject.AddComponent<MenuController>();
        language.levelController = level;
        level.leaderboardController = board;
        menu.levelController = level;
        menu.audioController = audio;
        menu.cameraSkybox = camera;
        menu.player = models;
        var song = menuObject.AddComponent<AudioSource>();
        song.clip = "music_menu";
        song.loop = true;
        menu.menuSong = song;

        var settings = SettingsFile.Of(game);
        level.ratingURL = settings.GetString("RATING_URL", "");
        level.FBPageURL = settings.GetString("SOCIAL_PAGE_URL", "");
        menu.tipsURL = level.FBPageURL;

        var kit = new MenuKit(game, language);
        var canvas = Canvas(game, "Menu Canvas");
        level.menuCanvas = canvas;
        // Esc closes the shop's dialogs first, as in the shop on its own.
        var back = game.Ui.ControlBindings[Pulvana.Platform.Input.InputActions.Back];
        // Each goes in front, so the last here is pressed first: the platform's screens and the saved games (drawn
        // above the menu's dialogs) before the cloud-save dialog that can lie under them.
        foreach (var closer in new[] { CloudSaveDialog.EndButtonName, SkinShopPanel.CancelButton, "Test Store Cancel Button", "Saved Games Close Button", Pulvana.Platform.GameServices.PlatformScreens.CloseName, "LoginCancel" })
            if (!back.Contains(closer)) back.Insert(0, closer);
        MainPanel.Build(kit, canvas, menu, level, language, profile);
        var shops = ShopScene.AddControllers(menuObject);
        level.shopController = shops.shop;
        MenuPanels.Build(kit, canvas, menu, level, language, audio, board, shops);
        CloudSaveDialog.Build(dialogsCanvasFor(game), profile);
        MenuPanels.SwitchDialog(kit, dialogsCanvasFor(game), menu);
        // The new-version notice is the profile's; its text follows the language too.
        if (profile.UpdateUI?.SelfAndDescendants().FirstOrDefault(o => o.name == "Update Text")?.GetComponent<Text>() is { } updateText)
            language.update = updateText;

        new GameObject(game, "Focus Navigator").AddComponent<FocusNavigator>();
        MenuEntry.Apply(game, level);
    }

    /// <summary>Above the profile's loading screen: the switch dialog is asked while that screen is up.</summary>
    private const int ProfileScreensAbove = 1100;

    private static GameObject dialogsCanvasFor(Game game) =>
        game.World.Find("Menu Dialog Canvas") ?? Canvas(game, "Menu Dialog Canvas", ProfileScreensAbove);

    private static (Camera camera, GameObject?[] models) World(Game game)
    {
        var camObject = new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag };
        var camera = camObject.AddComponent<Camera>();
        camera.skyIndex = 0;
        camera.farClip = 300;
        camObject.transform.position = new Vector3(0f, 2.0f, -5.6f);
        camObject.transform.rotation = MathUtil.Euler(9, 0, 0);
        var sun = new GameObject(game, "Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = MathUtil.Euler(50, -30, 0);

        Prop(game, "Ground", Shape.Box, new Vector3(0, -0.55f, 20), new Vector3(240, 1, 60), new Color(0.45f, 0.68f, 0.32f));
        Prop(game, "Road", Shape.Box, new Vector3(0, -0.04f, 4.72f), new Vector3(240, 0.1f, 4.2f), new Color(0.3f, 0.3f, 0.33f));
        for (int i = -12; i <= 12; i++)
            Prop(game, "Road Line", Shape.Box, new Vector3(i * 8, 0.02f, 4.72f), new Vector3(3, 0.02f, 0.25f), Color.White);
        Prop(game, "Stage", Shape.Cylinder, StageAt + new Vector3(0, 0.2f, 0), new Vector3(2.6f, 0.4f, 2.6f), new Color(0.85f, 0.55f, 0.2f));
        Prop(game, "Stage Rim", Shape.Torus, StageAt + new Vector3(0, 0.4f, 0), new Vector3(2.7f, 0.25f, 2.7f), new Color(0.95f, 0.85f, 0.3f));
        foreach (var x in new[] { -22f, -14f, 14f, 22f, 30f, -30f })
        {
            Prop(game, "Trunk", Shape.Cylinder, new Vector3(x, 1.2f, 12), new Vector3(0.5f, 2.4f, 0.5f), new Color(0.45f, 0.3f, 0.18f));
            Prop(game, "Crown", Shape.Sphere, new Vector3(x, 3.4f, 12), new Vector3(3.2f, 2.8f, 3.2f), new Color(0.2f, 0.55f, 0.22f));
        }
        foreach (var (x, c) in new[] { (-9f, new Color(0.9f, 0.8f, 0.6f)), (9f, new Color(0.8f, 0.6f, 0.5f)) })
        {
            Prop(game, "House", Shape.Box, new Vector3(x, 1.6f, 14), new Vector3(6, 3.2f, 5), c);
            Prop(game, "Roof", Shape.Cone, new Vector3(x, 4.1f, 14), new Vector3(7, 1.8f, 6), new Color(0.7f, 0.25f, 0.2f));
        }

        var models = new GameObject?[RacerTemplates.Names.Length];
        for (int i = 0; i < models.Length; i++)
        {
            // The character alone, without a racer: nothing here hops, steers or moves the camera.
            var m = RacerTemplates.BuildSack(game, i, "Menu Character " + i, networked: false, out _);
            m.tag = "Untagged";
            m.transform.position = StageAt + new Vector3(0, 1.0f, 0);
            m.transform.rotation = MathUtil.Euler(0, 180, 0);
            m.AddComponent<MenuTurntable>();
            m.SetActive(false);
            models[i] = m;
        }
        return (camera, models);
    }

    private static GameObject Prop(Game game, string name, Shape shape, Vector3 at, Vector3 size, Color color)
    {
        var o = new GameObject(game, name);
        o.transform.position = at;
        Visual.Add(o, shape, Vector3.Zero, size, color);
        return o;
    }

    /// <summary>The bus that crosses the menu now and then.</summary>
    private static GameObject Bus(Game game)
    {
        var bus = new GameObject(game, MenuNames.BusTemplate);
        Visual.Add(bus, Shape.Box, new Vector3(0, 1.2f, 0), new Vector3(2.4f, 2.2f, 7f), new Color(0.95f, 0.75f, 0.1f));
        Visual.Add(bus, Shape.Box, new Vector3(0, 1.7f, 0), new Vector3(2.45f, 0.7f, 6.4f), new Color(0.55f, 0.8f, 0.95f));
        foreach (var z in new[] { -2.3f, 2.3f })
            foreach (var x in new[] { -1.2f, 1.2f })
                Visual.Add(bus, Shape.Cylinder, new Vector3(x, 0.45f, z), new Vector3(0.9f, 0.3f, 0.9f), new Color(0.1f, 0.1f, 0.1f),
                    MathUtil.Euler(0, 0, 90));
        bus.AddComponent<BusMenuController>();
        return bus;
    }
}

/// <summary>Turns the character on show slowly, so the player sees it from every side.</summary>
public sealed class MenuTurntable : Component
{
    public float degreesPerSecond = 25f;

    protected internal override bool onlyMovesLooks => true;

    protected internal override void Update() => transform.Rotate(0, degreesPerSecond * game.Time.deltaTime, 0);
}
