/*
 * Builds the trial screen in code and ties it to the GametrialController. Build makes the sounds,
 * the canvas, the controls and readouts, then the two panels, which start hidden. On the way it
 * stores the texts, panels and music source in the controller's fields and points the buttons at
 * its methods. Nothing about a run is kept here: once Build returns, the controller and the
 * components attached to the widgets have what they need to drive the screen. Each call creates a
 * complete new set of objects.
 */
using System.Numerics;
using Pulvana.Controls;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;
using Pulvana.Trial;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Trial;

/// <summary>
/// The trial screen: the stick and pause button, the score at the top, the best and the koin collected, the
/// loss panel (final score, share, replay, menu), the pause panel, and the named sounds the racer plays.
/// </summary>
public static class TrialHud
{
    /// <summary>
    /// Shared backing of the loss and pause panels, slightly see-through so the stage still shows
    /// behind them.
    /// </summary>
    private static readonly Color Panel = new(0.08f, 0.1f, 0.18f, 0.9f);
    private static readonly Color Gold = new(1f, 0.8f, 0.15f, 1f);
    private static readonly Color Green = new(0.3f, 0.75f, 0.35f, 1f);
    private static readonly Color Red = new(0.95f, 0.35f, 0.3f, 1f);
    private static readonly Color Blue = new(0.3f, 0.55f, 0.95f, 1f);

    /// <summary>Texts of the trial screen: [Indonesian, English] by the "Lang" preference.</summary>
    private static readonly Dictionary<string, string[]> Texts = new()
    {
        ["lose"] = new[] { "Kamu Kalah!", "You Lost!" },
        ["score"] = new[] { "Skor", "Score" },
        ["replay"] = new[] { "Ulangi", "Replay" },
        ["menu"] = new[] { "Menu", "Menu" },
        ["share"] = new[] { "Bagikan", "Share" },
        ["paused"] = new[] { "Jeda", "Paused" },
        ["resume"] = new[] { "Lanjut", "Resume" },
    };

    /// <summary>
    /// Only a stored "Lang" of 1 picks English; any other value, or none, gives Indonesian. Labels
    /// take their text while being built, so a later change of language needs a rebuild. A key
    /// missing from Texts throws.
    /// </summary>
    private static string T(Game game, string key) => Texts[key][game.Prefs.GetInt("Lang", 0) == 1 ? 1 : 0];

    public static void Build(Game game, GametrialController gc)
    {
        BuildSounds(game, gc);
        var canvas = Canvas(game);

        var stick = Image(canvas, "Background Joystick", BottomLeft, new Vector2(50, 50), new Vector2(210, 210), new Color(1, 1, 1, 0.22f), shape: ImageShape.Circle);
        stick.outline = new Color(1, 1, 1, 0.5f);
        var knob = Image(stick.gameObject, "Knob", Center, Vector2.Zero, new Vector2(92, 92), new Color(1, 1, 1, 0.85f), shape: ImageShape.Circle);
        // The knob lies over the stick's background, so it must not take touches meant for the
        // object that carries the JoystickController.
        knob.raycastTarget = false;
        var joy = stick.gameObject.AddComponent<JoystickController>();

        // Not named like the race's pause button: the back key is the trial controller's own, and must toggle once.
        var pause = Button(canvas, "Pause Button", BottomRight, new Vector2(-50, 50), new Vector2(72, 72), "II", new Color(1, 1, 1, 0.35f), 28);
        pause.GetComponent<Image>()!.shape = ImageShape.Circle;
        // The same method serves the Resume button on the pause panel, so it has to work as a
        // toggle.
        pause.AddListener(gc.pauseGame);
        // Build the pause button before this line, since the joystick holds a reference to its
        // object.
        joy.pauseButton = pause.gameObject;

        var score = Label(canvas, "scoreText", TopCenter, new Vector2(0, -14), new Vector2(420, 70), "0", 60, Color.White, bold: true, pivot: TopCenter);
        score.raycastTarget = false;
        // This component sits on the label's own object and handles the running score; the final
        // score on the loss panel is a separate text, held in gc.scoreText.
        gc.scoreController = score.gameObject.AddComponent<ScoretrialController>();
        // Starts empty; the text shows nothing until something writes to it through this field.
        gc.topScoreText = Label(canvas, "topScoreText", TopCenter, new Vector2(0, -82), new Vector2(420, 36), "", 26, Gold, bold: true, pivot: TopCenter);

        var koinIcon = Image(canvas, "KoinIcon", TopLeft, new Vector2(30, -24), new Vector2(40, 40), Gold, TopLeft, ImageShape.Circle, "koin");
        koinIcon.raycastTarget = false;
        gc.tempKoinText = Label(canvas, "tempKoinText", TopLeft, new Vector2(80, -22), new Vector2(260, 44), "0", 32, Gold, TextAnchor.MiddleLeft, bold: true, pivot: TopLeft);

        // No field keeps this label: the ReadyTextController on the same object is its only link,
        // and it starts with no text.
        Label(canvas, "readyText", Center, new Vector2(0, 40), new Vector2(700, 120), "", 72, Gold, bold: true).gameObject.AddComponent<ReadyTextController>();

        BuildLosePanel(game, canvas, gc);
        BuildPausePanel(game, canvas, gc);
    }

    /// <summary>
    /// Fills gc.scoreText, gc.fbShareButton and gc.LoseUI. Offsets from the top are negative and
    /// those from the bottom positive, so a change to the panel's height moves the two groups apart
    /// or together.
    /// </summary>
    private static void BuildLosePanel(Game game, GameObject canvas, GametrialController gc)
    {
        var panel = Image(canvas, "LoseUI", Center, Vector2.Zero, new Vector2(560, 400), Panel);
        panel.outline = Gold;
        var o = panel.gameObject;
        Label(o, "LoseTitle", TopCenter, new Vector2(0, -24), new Vector2(500, 70), T(game, "lose"), 52, Gold, bold: true, pivot: TopCenter);
        Label(o, "ScoreCaption", TopCenter, new Vector2(0, -104), new Vector2(500, 36), T(game, "score"), 28, pivot: TopCenter);
        gc.scoreText = Label(o, "Final Score", TopCenter, new Vector2(0, -140), new Vector2(500, 90), "0", 72, Color.White, bold: true, pivot: TopCenter);
        var share = Button(o, "fbShareButton", BottomCenter, new Vector2(0, 100), new Vector2(220, 56), T(game, "share"), Blue, pivot: BottomCenter);
        share.AddListener(gc.fbShare);
        gc.fbShareButton = share.gameObject;
        // Replay and Menu are 220 wide and centred 125 to either side, which leaves a gap of 30.
        // Their tops reach 24 + 60 = 84, clear of the share button that starts at 100.
        Button(o, "Replay Button", BottomCenter, new Vector2(-125, 24), new Vector2(220, 60), T(game, "replay"), Green, pivot: BottomCenter).AddListener(gc.replayStage);
        Button(o, "Menu Button", BottomCenter, new Vector2(125, 24), new Vector2(220, 60), T(game, "menu"), Red, pivot: BottomCenter).AddListener(gc.backToMenu);
        // The controller gets the panel before it is switched off, so it can show it later without
        // having to search for a hidden object.
        gc.LoseUI = o;
        o.SetActive(false);
    }

    private static void BuildPausePanel(Game game, GameObject canvas, GametrialController gc)
    {
        var panel = Image(canvas, "pausePanel", Center, Vector2.Zero, new Vector2(480, 340), Panel);
        panel.outline = Gold;
        var o = panel.gameObject;
        Label(o, "PauseTitle", TopCenter, new Vector2(0, -24), new Vector2(440, 70), T(game, "paused"), 52, Gold, bold: true, pivot: TopCenter);
        // Rows are 68 apart and 56 high, leaving gaps of 12. The last one ends at 256 + 56 = 312
        // of the panel's 340, so a fourth row would need a taller panel.
        Button(o, "Resume Button", TopCenter, new Vector2(0, -120), new Vector2(300, 56), T(game, "resume"), Green, pivot: TopCenter).AddListener(gc.pauseGame);
        Button(o, "Pause Replay Button", TopCenter, new Vector2(0, -188), new Vector2(300, 56), T(game, "replay"), Blue, pivot: TopCenter).AddListener(gc.replayStage);
        Button(o, "Pause Menu Button", TopCenter, new Vector2(0, -256), new Vector2(300, 56), T(game, "menu"), Red, pivot: TopCenter).AddListener(gc.backToMenu);
        gc.pausePanel = o;
        // Hidden last, once its buttons are wired; gc.pausePanel is the handle for showing it.
        o.SetActive(false);
    }

    private static void BuildSounds(Game game, GametrialController gc)
    {
        Sound(game, "TurboSound", "turbo");
        Sound(game, "GetCoinSound", "coin");
        // Two clips give this object two sources, in argument order: reverse first, superjump
        // second. Code that picks a source by position depends on that order.
        Sound(game, "ReverseSound", "reverse", "superjump");
        // One clip is passed, so the list has exactly one source. Only the music loops and is
        // handed to the controller; the effects are left to be found by their object names.
        var music = Sound(game, "Music", "music")[0];
        music.loop = true;
        gc.bgAudio = music;
    }

    /// <summary>
    /// Creates one object with a source per clip, so clips under the same name don't share a
    /// source. The list follows the order of the arguments and is empty when no clip is given, in
    /// which case indexing it would throw.
    /// </summary>
    private static List<AudioSource> Sound(Game game, string name, params string[] clips)
    {
        var o = new GameObject(game, name);
        var list = new List<AudioSource>();
        foreach (var c in clips)
        {
            var s = o.AddComponent<AudioSource>();
            s.clip = c;
            list.Add(s);
        }
        return list;
    }
}
