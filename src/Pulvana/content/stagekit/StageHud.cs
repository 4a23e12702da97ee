/*
 * Builds the whole screen of an adventure stage in one pass and hands its changing parts to the
 * run controller. Build picks the caption language, creates the sounds and the canvas, then the
 * status displays and controls, and finally the lose, score and pause panels. Data flows out
 * through fields of the GamesoloController, and presses come back through listeners bound to its
 * methods, so the controller must exist before Build is called. The three panels are created
 * complete but inactive, and nothing in this class shows them later.
 */
using System.Numerics;
using Pulvana.Controls;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;
using Pulvana.Stages;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.StageKit;

/// <summary>
/// The screen of an adventure stage: lives and shields as icons, the clock, the koin counter, the big centre text
/// ("Level N" and the hint), the stick and the pause button; and the panels: lose, score board and pause. Every
/// button is wired to the run controller's operation of the same meaning.
/// </summary>
public static class StageHud
{
    /// <summary>
    /// Pill is translucent (alpha 0.6) so the stage stays visible behind the status displays, while
    /// Card at 0.95 is almost solid to keep panel text readable.
    /// </summary>
    private static readonly Color Pill = new(0.06f, 0.08f, 0.16f, 0.6f);
    private static readonly Color Card = new(0.1f, 0.12f, 0.24f, 0.95f);
    private static readonly Color Gold = new(1f, 0.8f, 0.15f, 1f);
    /// <summary>
    /// Button colours follow the action across the panels: green goes on, blue replays or shares,
    /// grey leaves for the menu and purple offers an ad.
    /// </summary>
    private static readonly Color Green = new(0.2f, 0.72f, 0.35f, 1f);
    private static readonly Color Red = new(0.92f, 0.32f, 0.28f, 1f);
    private static readonly Color Blue = new(0.25f, 0.5f, 0.95f, 1f);
    private static readonly Color Grey = new(0.5f, 0.52f, 0.6f, 1f);
    private static readonly Color Purple = new(0.6f, 0.35f, 0.9f, 1f);

    public static void Build(Game game, GamesoloController gc)
    {
        // Only a stored 1 selects English; a missing key counts as 0, so T("Ulangi", "Replay")
        // then gives "Ulangi". The setting is read once, and captions already built do not follow
        // a later change.
        bool en = game.Prefs.GetInt(GamesoloController.LangKey, 0) == 1;
        string T(string id, string english) => en ? english : id;
        BuildSounds(game, gc);
        var canvas = Canvas(game);

        // Lives and shields, top left.
        var status = Image(canvas, "StatusPanel", TopLeft, new Vector2(16, -14), new Vector2(250, 96), Pill, TopLeft);
        // The panel is display only, so it must not take presses that land on it.
        status.raycastTarget = false;
        var lives = Rect(status.gameObject, "lifePanel", TopLeft, new Vector2(12, -8), new Vector2(230, 40), TopLeft);
        // IconRow places the children again on each LateUpdate, so whoever adds or removes an icon
        // need not position it. With the default spacing of 44 the third icon sits at x = 88.
        lives.AddComponent<IconRow>();
        var shields = Rect(status.gameObject, "shieldPanel", TopLeft, new Vector2(12, -50), new Vector2(230, 40), TopLeft);
        shields.AddComponent<IconRow>();
        gc.lifePanel = lives;
        gc.shieldPanel = shields;

        // The clock, top centre.
        var clock = Image(canvas, "ClockPanel", TopCenter, new Vector2(0, -14), new Vector2(190, 64), Pill, TopCenter);
        clock.raycastTarget = false;
        Image(clock.gameObject, "ClockIcon", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40), Color.White, new Vector2(0, 0.5f), sprite: "time").raycastTarget = false;
        var time = Label(clock.gameObject, "timeText", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(120, 60), "0", 44, bold: true, align: TextAnchor.MiddleCenter, pivot: new Vector2(0, 0.5f));
        // The timer component lives on the label's own object, and the next line gives it the run
        // controller directly.
        var timer = time.gameObject.AddComponent<TimersoloController>();
        timer.gameController = gc;

        // Koin collected, top right.
        var purse = Image(canvas, "KoinPanel", TopRight, new Vector2(-16, -14), new Vector2(190, 64), Pill, TopRight);
        purse.raycastTarget = false;
        Image(purse.gameObject, "KoinIcon", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40), Gold, new Vector2(0, 0.5f), ImageShape.Circle, "koin").raycastTarget = false;
        gc.tempKoin = Label(purse.gameObject, "tempKoin", new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(116, 60), "0", 40, Gold, TextAnchor.MiddleLeft, bold: true, pivot: new Vector2(0, 0.5f));
        // One lap a stage: the lap label exists for the racer but shows nothing a player needs.
        var lap = Label(canvas, "lapText", TopRight, new Vector2(-20, -84), new Vector2(160, 30), "", 20, new Color(1, 1, 1, 0), TextAnchor.MiddleRight);
        lap.gameObject.AddComponent<LapController>();

        Label(canvas, "readyText", Center, new Vector2(0, 150), new Vector2(1100, 110), "", 48, Gold, bold: true).gameObject.AddComponent<ReadyTextController>();

        // The stick and the pause button.
        var stick = Image(canvas, "Background Joystick", BottomLeft, new Vector2(50, 50), new Vector2(210, 210), new Color(1, 1, 1, 0.22f), shape: ImageShape.Circle);
        stick.outline = new Color(1, 1, 1, 0.5f);
        // The knob ignores presses so that they reach the disc beneath it, whose object carries
        // the JoystickController.
        Image(stick.gameObject, "Knob", Center, Vector2.Zero, new Vector2(92, 92), new Color(1, 1, 1, 0.85f), shape: ImageShape.Circle).raycastTarget = false;
        var joy = stick.gameObject.AddComponent<JoystickController>();
        var pause = Button(canvas, "PauseButton", BottomRight, new Vector2(-50, 50), new Vector2(72, 72), "", new Color(1, 1, 1, 0.35f));
        var pauseImage = pause.GetComponent<Image>()!;
        pauseImage.shape = ImageShape.Circle;
        Image(pause.gameObject, "PauseIcon", Center, Vector2.Zero, new Vector2(40, 40), Color.White, sprite: "pause").raycastTarget = false;
        pause.AddListener(gc.pauseGame);
        // The stick is created before the pause button, so this link can only be made once both
        // exist.
        joy.pauseButton = pause.gameObject;

        // The power-up button of the other modes: a stage has no power-ups, and the racer keeps it hidden.
        var fire = Image(canvas, "FireButton", BottomCenter, new Vector2(0, 40), new Vector2(110, 110), new Color(1, 1, 1, 0), BottomCenter, ImageShape.Circle);
        // The button is identified by this tag and gets no listener or controller field here. With
        // alpha 0 and raycasts off, it can be neither seen nor pressed as built.
        fire.gameObject.tag = FireController.Tag;
        fire.raycastTarget = false;
        fire.gameObject.AddComponent<FireController>();

        // The panels receive T itself, so their captions use the language chosen above without
        // reading the preference again.
        BuildLosePanel(canvas, gc, T);
        BuildScoreBoard(canvas, gc, T);
        BuildPausePanel(canvas, gc, T);
    }

    /// <summary>
    /// Creates a button and attaches its operation in one step. The button is returned so that a
    /// caller can store its object on the controller or add an icon to it.
    /// </summary>
    private static Button Action(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, System.Action onClick)
    {
        var b = Button(parent, name, anchor, position, size, caption, color, 24);
        b.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The controller holds the full-screen cover rather than the card, so switching that one
    /// object shows or hides the dim and everything on it.
    /// </summary>
    private static void BuildLosePanel(GameObject canvas, GamesoloController gc, Func<string, string, string> T)
    {
        var cover = Fill(Image(canvas, "LoseUI", Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.45f)));
        cover.shape = ImageShape.Rectangle;
        gc.LoseUI = cover.gameObject;
        var panel = Image(cover.gameObject, "LoseCard", Center, Vector2.Zero, new Vector2(640, 400), Card);
        panel.outline = Red;
        var o = panel.gameObject;
        // Both texts start blank and are handed to the controller, while the button captions below
        // are fixed at build time.
        gc.loseText = Label(o, "loseText", TopCenter, new Vector2(0, -30), new Vector2(600, 80), "", 58, Red, bold: true, pivot: TopCenter);
        gc.respawnText = Label(o, "respawnText", TopCenter, new Vector2(0, -118), new Vector2(600, 60), "", 26, pivot: TopCenter);
        // This button and ressButton share the same position and size, so only one of them may be
        // active at a time or they would lie on top of each other.
        var ad = Action(o, "respawnAd", Center, new Vector2(0, -20), new Vector2(420, 64), T("Nyawa +1 (tonton iklan)", "Extra life (watch an ad)"), Purple, gc.RespawnAd);
        Image(ad.gameObject, "AdIcon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40), Color.White, new Vector2(0, 0.5f), sprite: "life").raycastTarget = false;
        gc.respawnAd = ad.gameObject;
        // The button has its own inactive flag, so showing the cover alone reveals just Replay and
        // Menu until the controller switches on one of the two respawn choices.
        ad.gameObject.SetActive(false);
        // StageContent adds the name "ressButton" to the confirm key's bindings, so renaming it
        // here would stop Enter from continuing.
        var ress = Action(o, "ressButton", Center, new Vector2(0, -20), new Vector2(420, 64), T("Lanjutkan", "Continue"), Green, gc.ress);
        gc.ressButton = ress.gameObject;
        ress.gameObject.SetActive(false);
        Action(o, "LoseReplay", BottomCenter, new Vector2(-130, 30), new Vector2(220, 64), T("Ulangi", "Replay"), Blue, gc.replayStage);
        Action(o, "LoseMenu", BottomCenter, new Vector2(130, 30), new Vector2(220, 64), "Menu", Grey, gc.backToMenu);
        cover.gameObject.SetActive(false);
    }

    /// <summary>
    /// Here the card itself is the root held by the controller; there is no dim cover around it as
    /// in the other two panels.
    /// </summary>
    private static void BuildScoreBoard(GameObject canvas, GamesoloController gc, Func<string, string, string> T)
    {
        var board = Image(canvas, "ScoreBoard", Center, Vector2.Zero, new Vector2(760, 560), Card);
        board.outline = Gold;
        var o = board.gameObject;
        gc.scoreBoard = o;
        gc.selamat = Label(o, "selamat", TopCenter, new Vector2(0, -24), new Vector2(700, 76), "", 60, Gold, bold: true, pivot: TopCenter);
        gc.sisaWaktu = Label(o, "sisaWaktu", TopCenter, new Vector2(0, -104), new Vector2(700, 44), "", 30, pivot: TopCenter);
        Image(o, "KoinIcon", TopCenter, new Vector2(-70, -160), new Vector2(44, 44), Gold, TopCenter, ImageShape.Circle, "koin").raycastTarget = false;
        // The pivot is on the left while the anchor is the centre, so the number grows to the
        // right from x = -36. The icon, 44 wide around x = -70, ends at -48 and is not overlapped
        // by a longer amount.
        gc.dapatKoin = Label(o, "dapatKoin", TopCenter, new Vector2(-36, -158), new Vector2(200, 48), "0", 40, Gold, TextAnchor.MiddleLeft, bold: true, pivot: TopLeft);

        // The bonus row: watch an ad or share for more koin.
        var ad = Action(o, "adButton", Center, new Vector2(-175, -20), new Vector2(320, 64), "", Purple, gc.ShowAd);
        gc.adButton = ad.gameObject;
        // Button puts its caption in a child called "Text". The ad caption is left empty above, so
        // the controller needs this reference to set it; if the child had another name, the lookup
        // would fail here.
        gc.adText = ad.transform.Find("Text")!.gameObject.GetComponent<Text>();
        ad.gameObject.SetActive(false);
        // The bonus panel covers exactly the ad button's rectangle, so the earned amount can take
        // the button's place once one is hidden and the other shown.
        var bonus = Image(o, "bonusPanel", Center, new Vector2(-175, -20), new Vector2(320, 64), new Color(1, 1, 1, 0.12f));
        gc.bonusPanel = bonus.gameObject;
        gc.bonusKoin = Label(bonus.gameObject, "bonusKoin", Center, Vector2.Zero, new Vector2(300, 60), "", 34, Gold, bold: true);
        bonus.gameObject.SetActive(false);
        var info = Label(o, "bonusInfo", Center, new Vector2(-175, -70), new Vector2(320, 36), "", 22);
        gc.bonusInfo = info;
        info.gameObject.SetActive(false);
        // Unlike the ad button this one is left active, so it appears together with the board
        // unless the controller hides it.
        var share = Action(o, "fbShareButton", Center, new Vector2(175, -20), new Vector2(320, 64), "", Blue, gc.fbShare);
        gc.fbShareButton = share.gameObject;
        gc.fbShareText = share.transform.Find("Text")!.gameObject.GetComponent<Text>();
        // This repeats the swap on the right side: the same rectangle as the share button, hidden
        // until there is a share bonus to show.
        var bonus2 = Image(o, "bonusPanel2", Center, new Vector2(175, -20), new Vector2(320, 64), new Color(1, 1, 1, 0.12f));
        gc.bonusPanel2 = bonus2.gameObject;
        gc.bonusKoin2 = Label(bonus2.gameObject, "bonusKoin2", Center, Vector2.Zero, new Vector2(300, 60), "", 34, Gold, bold: true);
        bonus2.gameObject.SetActive(false);

        Action(o, "MenuButton", BottomCenter, new Vector2(-240, 34), new Vector2(210, 68), "Menu", Grey, gc.backToMenu);
        Action(o, "ReplayButton", BottomCenter, new Vector2(0, 34), new Vector2(210, 68), T("Ulangi", "Replay"), Blue, gc.replayStage);
        // StageContent binds the confirm key to the name "lanjutButton", so the name has to stay
        // the same for Enter to open the next stage.
        var next = Action(o, "lanjutButton", BottomCenter, new Vector2(240, 34), new Vector2(210, 68), T("Lanjut", "Next"), Green, gc.nextStage);
        gc.lanjutButton = next.gameObject;
        // The board is hidden only after its children are built; their own active flags decide
        // what is visible when it is switched on.
        o.SetActive(false);
    }

    private static void BuildPausePanel(GameObject canvas, GamesoloController gc, Func<string, string, string> T)
    {
        // A dim cover over the whole screen: while paused nothing underneath takes a press.
        var cover = Fill(Image(canvas, "pausePanel", Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f)));
        cover.shape = ImageShape.Rectangle;
        gc.pausePanel = cover.gameObject;
        var panel = Image(cover.gameObject, "PauseCard", Center, Vector2.Zero, new Vector2(520, 420), Card);
        panel.outline = new Color(1, 1, 1, 0.6f);
        var o = panel.gameObject;
        Label(o, "PauseTitle", TopCenter, new Vector2(0, -28), new Vector2(480, 70), T("Jeda", "Paused"), 54, bold: true, pivot: TopCenter);
        // Resume calls the same pauseGame as the on-screen pause button, so that method has to
        // work in both directions.
        Action(o, "ResumeButton", Center, new Vector2(0, 20), new Vector2(320, 64), T("Lanjutkan", "Resume"), Green, gc.pauseGame);
        Action(o, "PauseReplay", Center, new Vector2(0, -60), new Vector2(320, 64), T("Ulangi", "Replay"), Blue, gc.replayStage);
        Action(o, "PauseMenu", Center, new Vector2(0, -140), new Vector2(320, 64), "Menu", Grey, gc.backToMenu);
        cover.gameObject.SetActive(false);
    }

    /// <summary>
    /// The turbo, coin and reverse sources are not stored on the controller, so code that wants
    /// them has to find them by object name. The go and finish sounds and the music are handed over
    /// as references.
    /// </summary>
    private static void BuildSounds(Game game, GamesoloController gc)
    {
        Sound(game, "TurboSound", "turbo");
        Sound(game, "GetCoinSound", "coin");
        Sound(game, "ReverseSound", "reverse");
        gc.goAudio = Sound(game, "GoSound", "go");
        gc.finishAudio = Sound(game, "FinishSound", "win");
        // Three slots share two clips: slots 0 and 2 both play "music". For i = 1 the object is
        // "Music 2" with the clip "music_menu".
        var music = new[] { "music", "music_menu", "music" };
        for (int i = 0; i < music.Length; i++)
        {
            var m = Sound(game, "Music " + (i + 1), music[i]);
            m.loop = true;
            // Slots are assigned by index, not appended, so bgAudio must already have room for
            // indexes 0 to 2.
            gc.bgAudio[i] = m;
        }
    }

    /// <summary>
    /// Each sound gets an object of its own outside the canvas, so hiding a panel does not affect
    /// it. Only the clip is set here; looping and playback are left to the caller and the
    /// controller.
    /// </summary>
    private static AudioSource Sound(Game game, string name, string clip)
    {
        var s = new GameObject(game, name).AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }
}
