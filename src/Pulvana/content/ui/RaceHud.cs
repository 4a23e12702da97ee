/*
 * Builds the race screen in code and hands its pieces to the GameController. Build makes the
 * sounds first, then the main canvas and its controls, then fills the controller's fields, and
 * last adds the item display, score board and pause panels. Creation order matters: later siblings
 * are drawn over earlier ones, and the wiring needs objects that already exist. Some parts are
 * passed on by reference, while others can be reached only by their object name or tag, so those
 * strings are part of the contract. Panels that must wait for an event are built fully and then
 * switched off.
 */
using System.Numerics;
using Pulvana.Content.Items;
using Pulvana.Controls;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;
using static Pulvana.Content.Ui.UiKit;

namespace Pulvana.Content.Ui;

/// <summary>
/// The race screen every online scene shares: stick, Gear and skill buttons, labels, standings panel, map strip,
/// alerts, chat, the score board, and the named sound objects the racers play.
/// </summary>
public static class RaceHud
{
    /// <summary>The empty power-up slot drawn under the power-up button; placed with it by the stick's side.</summary>
    public const string FireSlotName = "FireSlot";

    /// <summary>
    /// The same strings are used as clip names in BuildSounds, which adds one audio source per line
    /// in this order. The source at index 2 therefore plays the line at index 2, and a new line
    /// needs a clip of the same name.
    /// </summary>
    public static readonly string[] ChatLines = { "Halo", "Ayo!", "Wkwkwk", "Maaf", "Mantap", "GG" };

    private static readonly Color Panel = new(0.08f, 0.1f, 0.18f, 0.72f);
    private static readonly Color Gold = new(1f, 0.8f, 0.15f, 1f);

    /// <summary>A text of the race screen in the language of the "Lang" preference (0 Indonesian, 1 English).</summary>
    private static string T(Game game, string id, string en) => new Pulvana.Frontend.TwoLanguageText(id, en).For(game);

    /// <summary>Builds the screen and wires it to the race controller.</summary>
    public static void Build(Game game, GameController gc)
    {
        // Fills the controller's audio fields and does not depend on the canvas, so it can run
        // before any control exists.
        BuildSounds(game, gc);
        // Canvas, Image, Label, Button and Rect called as functions come from the static import of
        // UiKit. Image and Button are also component types, as in GetComponent<Image>.
        var canvas = Canvas(game);

        // Camera drag area first, so every other control sits above it.
        var cc = Image(canvas, "CameraControl", BottomLeft, new Vector2(0, 225), new Vector2(640, 360), new Color(1, 1, 1, 0), shape: ImageShape.Rectangle);
        // The image is fully transparent and serves only as the area that receives drags. Its
        // raycastTarget is left alone, unlike that of the decorative images, because without it
        // the area would get no input.
        cc.gameObject.AddComponent<CameracontrolController>();

        var stick = Image(canvas, "Background Joystick", BottomLeft, new Vector2(50, 50), new Vector2(210, 210), new Color(1, 1, 1, 0.22f), shape: ImageShape.Circle);
        stick.outline = new Color(1, 1, 1, 0.5f);
        var knob = Image(stick.gameObject, "Knob", Center, Vector2.Zero, new Vector2(92, 92), new Color(1, 1, 1, 0.85f), shape: ImageShape.Circle);
        // The knob lies on top of the ring, so it must let touches through to the ring, which
        // carries the JoystickController.
        knob.raycastTarget = false;
        var joy = stick.gameObject.AddComponent<JoystickController>();
        joy.multiplayer = 1;

        var boost = Button(canvas, "BoostButton", BottomRight, new Vector2(-40, 40), new Vector2(130, 130), "", new Color(1f, 0.55f, 0.1f, 0.95f));
        // The tag comes from the controller's own constant, so the button and the code that looks
        // for it cannot drift apart.
        boost.gameObject.tag = ManualboostController.Tag;
        boost.GetComponent<Image>()!.shape = ImageShape.Circle;
        boost.gameObject.AddComponent<ManualboostController>();
        Label(boost.gameObject, "GearLabel", TopCenter, new Vector2(0, -22), new Vector2(120, 30), "GEAR", 20, bold: true, pivot: TopCenter).raycastTarget = false;
        Label(boost.gameObject, "BoostCount", Center, new Vector2(0, -10), new Vector2(120, 60), "0", 40, bold: true);

        // Both skill buttons come from one helper, so their children have identical names and must
        // be looked up under their own button.
        SkillButton(canvas, "Skill1Button", new Vector2(-140, 125));
        SkillButton(canvas, "Skill2Button", new Vector2(-40, 155));

        var pause = Button(canvas, "PauseButton", BottomRight, new Vector2(-180, 40), new Vector2(64, 64), "II", new Color(1, 1, 1, 0.35f), 26);
        pause.GetComponent<Image>()!.shape = ImageShape.Circle;
        // The joystick is given the pause button here. The click itself is wired at the end of
        // Build, in BuildPause.
        joy.pauseButton = pause.gameObject;

        // The power-up slot: an empty ring with its key, beside the stick and off the racer's path; the button's own
        // picture (the power-up's icon) is drawn over it while a power-up is held.
        var slot = Image(canvas, FireSlotName, BottomLeft, new Vector2(290, 50), new Vector2(110, 110), new Color(0.05f, 0.07f, 0.15f, 0.45f), shape: ImageShape.Circle);
        // Outline and key letter are all the slot has. It takes no input, so presses here are left
        // to the fire button.
        slot.outline = new Color(1, 1, 1, 0.7f);
        slot.raycastTarget = false;
        Label(slot.gameObject, "Key", TopLeft, new Vector2(4, -2), new Vector2(30, 30), "F", 20, new Color(1, 1, 1, 0.85f), bold: true, pivot: TopLeft);
        var fire = Button(canvas, "FireButton", BottomLeft, new Vector2(290, 50), new Vector2(110, 110), "", new Color(1, 1, 1, 0));
        // The button has the slot's anchor, offset and size and is created after it, so it covers
        // the ring exactly. Its colour starts at zero alpha, which leaves the ring visible
        // underneath. Moving one means moving the other.
        fire.gameObject.tag = "fireButton";
        // This has to come after the fire button is created, since the slot needs that object as
        // its target.
        slot.gameObject.AddComponent<ShownWith>().target = fire.gameObject;
        fire.GetComponent<Image>()!.shape = ImageShape.Circle;
        // Shown before any icon is set (a power-up held while its icon has not rolled, as under --autoplay), it shows
        // the crate it came from rather than a blank white disc.
        fire.GetComponent<Image>()!.sprite = "crate";
        // Starts as an empty string, so no number stands in the corner until one is written.
        Label(fire.gameObject, "FireCount", BottomRight, new Vector2(-6, 6), new Vector2(40, 30), "", 22, bold: true, pivot: BottomRight);

        // Starts with no text and zero alpha, so both must be set before anything appears.
        var boostText = Label(canvas, "BoostText", Center, new Vector2(0, 120), new Vector2(500, 70), "", 52, new Color(1, 1, 1, 0), bold: true);
        boostText.raycastTarget = false;

        Label(canvas, "readyText", Center, new Vector2(0, 40), new Vector2(700, 120), "", 72, Gold, bold: true).gameObject.AddComponent<ReadyTextController>();
        // The lap text here is only the starting value; the label's object also carries the
        // LapController.
        var lap = Label(canvas, "lapText", TopRight, new Vector2(-30, -10), new Vector2(220, 50), "Lap 1/3", 34, bold: true, align: TextAnchor.MiddleRight);
        lap.gameObject.AddComponent<LapController>();
        var time = Label(canvas, "timeText", TopLeft, new Vector2(35, -10), new Vector2(200, 50), "00:00", 34, bold: true, align: TextAnchor.MiddleLeft);
        var timer = time.gameObject.AddComponent<TimerController>();
        // The timer gets the race controller directly, so it need not search for it.
        timer.gameController = gc;
        Label(canvas, "positionText", TopCenter, new Vector2(0, 10), new Vector2(200, 40), "", 28).gameObject.AddComponent<PositionController>();
        // An empty label of 10 by 10 that shows nothing as built. It exists so that the
        // controller's sliderText field has an object.
        var sliderText = Label(canvas, "sliderText", TopLeft, new Vector2(35, -20), new Vector2(10, 10), "", 16);

        var map = Image(canvas, "sliderMap", TopCenter, new Vector2(0, -28), new Vector2(470, 14), new Color(1, 1, 1, 0.55f), pivot: TopCenter);
        // The labels sit beside the ends of the bar, where no racer's icon goes.
        Label(map.gameObject, "Start", new Vector2(0, 0.5f), new Vector2(-8, 0), new Vector2(60, 20), "START", 13, pivot: new Vector2(1, 0.5f), align: TextAnchor.MiddleRight);
        // The pivot is the label's left edge and the anchor the bar's right end, so the text grows
        // outward from the bar. The Start label mirrors this with its pivot on the right.
        Label(map.gameObject, "Goal", new Vector2(1, 0.5f), new Vector2(8, 0), new Vector2(60, 20), "END", 13, pivot: new Vector2(0, 0.5f), align: TextAnchor.MiddleLeft);

        // Six rows at a step of 38. Each row is 34 high, which leaves a gap of 4.
        var pp = Rect(canvas, "PPBoxPanel", new Vector2(0, 0.5f), new Vector2(12, 60), new Vector2(230, 6 * 38), new Vector2(0, 0.5f));
        // The two arrays run in parallel: index i in both belongs to row i, which shows place i +
        // 1.
        var images = new Image[6];
        var names = new Text[6];
        for (int i = 0; i < 6; i++)
        {
            var row = Image(pp, "PPBox" + (i + 1), TopLeft, new Vector2(0, -i * 38), new Vector2(230, 34), new Color(0, 0, 0, 0.45f));
            row.raycastTarget = false;
            // The invariant culture keeps the digit the same whatever the player's system
            // language.
            Label(row.gameObject, "Place", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(28, 30), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 20, Gold, bold: true, pivot: new Vector2(0, 0.5f));
            // The portrait named here fills the row until another sprite is set.
            images[i] = Image(row.gameObject, "PPImage", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(30, 30), Color.White, new Vector2(0, 0.5f), ImageShape.Circle, "portrait_bro");
            images[i].raycastTarget = false;
            names[i] = Label(row.gameObject, "PPName", new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(156, 30), "", 19, align: TextAnchor.MiddleLeft, pivot: new Vector2(0, 0.5f));
        }
        // Level with the first row: the panel is centred at 60 and is 228 high, so its top is at
        // 174, and half a row down gives 60 + 114 - 17 = 157. At x 248 it starts 6 right of the
        // panel's edge at 242. Zero alpha hides it at first.
        var skull = Image(canvas, "SkullImage", new Vector2(0, 0.5f), new Vector2(248, 60 + 3 * 38 - 17), new Vector2(34, 34), new Color(0, 0, 0, 0), new Vector2(0, 0.5f), ImageShape.Circle, "skull");
        skull.raycastTarget = false;

        // The box has the same place and size as AlertText and is made before it, so it forms the
        // background of the text. It stays invisible until it gets a colour with some alpha.
        var alertBox = Image(canvas, "AlertBox", TopCenter, new Vector2(0, -60), new Vector2(760, 90), new Color(0, 0, 0, 0), pivot: TopCenter);
        alertBox.raycastTarget = false;
        // No reference is kept, so code that shows an alert has to find this label by its name.
        Label(canvas, "AlertText", TopCenter, new Vector2(0, -60), new Vector2(760, 90), "", 24, bold: true, pivot: TopCenter);

        // Below the lap label; the racer slides it down out of reach while a line is being sent.
        var chat = Rect(canvas, "ChatPanel", new Vector2(1, 0.9f), new Vector2(0, -1), new Vector2(170, 230), TopRight);
        // Like the chat panel, this is a bare rectangle with no picture or text of its own; the
        // controller receives both below.
        var chatBox = Rect(canvas, "ChatBox", TopRight, new Vector2(-190, -70), new Vector2(320, 60), TopRight);

        var room = Rect(canvas, "RoomName", BottomCenter, new Vector2(0, 6), new Vector2(300, 24), BottomCenter);
        var roomText = Label(room, "Text", Center, Vector2.Zero, new Vector2(300, 24), "", 16, new Color(1, 1, 1, 0.7f));

        // Wanted for its existence only: the result is dropped, so users must find the canvas by
        // name. Its order of 5 puts it under the pause canvas at 20.
        var oil = Canvas(game, "OilCanvas", 5);
        _ = oil;

        // From here the finished parts are handed to the controller. Arrays and objects must be
        // complete by now, since the fields are simply assigned.
        gc.PPImage = images;
        gc.PPName = names;
        // The portrait's parent is the row, so this reads the row's background colour back.
        // Changing the colour in the loop above is then enough to change the controller's default
        // too.
        gc.defPPColor = images[0].transform.parent!.gameObject.GetComponent<Image>()!.color;
        gc.sliderMap = map.gameObject;
        gc.timeText = time.gameObject;
        gc.lapText = lap.gameObject;
        // The label was not kept in a variable, so it is found by name. Renaming it above without
        // changing this string would make the lookup fail here.
        gc.positionText = canvas.transform.Find("positionText")!.gameObject;
        gc.sliderText = sliderText.gameObject;
        gc.chatPanel = chat;
        gc.chatBox = chatBox;
        gc.roomName = room;
        gc.roomNameText = roomText;
        // Runs after the controller's fields are set and the controls exist. The score board
        // follows it on the same canvas and so lies over the race controls.
        ItemHud.Build(game, canvas, gc);
        BuildScoreBoard(canvas, gc);
        BuildPause(game, pause);
    }

    /// <summary>The pause panel and the leave confirmation, on a canvas above the race screen.</summary>
    private static void BuildPause(Game game, Button pauseButton)
    {
        // The two components go on the canvas object rather than on a panel, so they stay active
        // while their panels are switched off.
        var top = Canvas(game, "PauseCanvas", 20);
        var racePause = top.AddComponent<RacePause>();
        pauseButton.AddListener(racePause.pauseGame);

        var panel = Image(top, RacePause.PausePanelName, Center, Vector2.Zero, new Vector2(420, 330), new Color(0.1f, 0.12f, 0.22f, 0.95f));
        panel.outline = Gold;
        Label(panel.gameObject, "Title", TopCenter, new Vector2(0, -20), new Vector2(380, 60), T(game, "Jeda", "Paused"), 44, Gold, bold: true, pivot: TopCenter);
        // The three buttons are 56 high and placed 70 apart, which leaves 14 between them. The
        // last ends 291 below the top of a panel 330 high.
        var resume = Button(panel.gameObject, RacePause.ResumeName, TopCenter, new Vector2(0, -95), new Vector2(260, 56), T(game, "Lanjutkan", "Resume"), new Color(0.25f, 0.75f, 0.35f, 1), pivot: TopCenter);
        var restart = Button(panel.gameObject, RacePause.RestartName, TopCenter, new Vector2(0, -165), new Vector2(260, 56), T(game, "Ulangi", "Restart"), new Color(0.3f, 0.6f, 0.95f, 1), pivot: TopCenter);
        var leave = Button(panel.gameObject, RacePause.LeaveName, TopCenter, new Vector2(0, -235), new Vector2(260, 56), T(game, "Keluar", "Leave"), new Color(0.95f, 0.35f, 0.3f, 1), pivot: TopCenter);
        resume.AddListener(racePause.resume);
        restart.AddListener(racePause.restart);
        leave.AddListener(racePause.leave);
        // Hidden only after its children and listeners are in place. RacePause reaches it through
        // pausePanel, set further down.
        panel.gameObject.SetActive(false);

        var confirm = Image(top, RacePause.ConfirmPanelName, Center, Vector2.Zero, new Vector2(480, 250), new Color(0.1f, 0.12f, 0.22f, 0.95f));
        confirm.outline = Gold;
        Label(confirm.gameObject, "Title", TopCenter, new Vector2(0, -20), new Vector2(440, 60), T(game, "Keluar dari balapan?", "Leave the race?"), 38, Gold, bold: true, pivot: TopCenter);
        Label(confirm.gameObject, "Text", TopCenter, new Vector2(0, -80), new Vector2(440, 60), T(game, "Yang lain tetap balapan; pembalapmu diteruskan oleh bot.", "The others race on; your racer runs on as a bot."), 20, pivot: TopCenter);
        // Two buttons 190 wide, centred 110 either side of the middle, leave a gap of 30 between
        // them.
        var yes = Button(confirm.gameObject, RacePause.ConfirmLeaveName, BottomCenter, new Vector2(-110, 25), new Vector2(190, 56), T(game, "Keluar", "Leave"), new Color(0.95f, 0.35f, 0.3f, 1), pivot: BottomCenter);
        var no = Button(confirm.gameObject, RacePause.StayName, BottomCenter, new Vector2(110, 25), new Vector2(190, 56), T(game, "Tetap", "Stay"), new Color(0.25f, 0.75f, 0.35f, 1), pivot: BottomCenter);
        // The same handler as the Leave button of the pause panel, so a change to racePause.leave
        // affects both buttons.
        yes.AddListener(racePause.leave);
        no.AddListener(racePause.stay);
        confirm.gameObject.SetActive(false);

        racePause.pausePanel = panel.gameObject;
        racePause.leavePanel = confirm.gameObject;

        // A separate panel for trouble with the room server. It is built last on this canvas, so
        // it is drawn over the pause and leave panels if they are open.
        var problem = top.AddComponent<RoomServerProblem>();
        var box = Image(top, RoomServerProblem.PanelName, Center, Vector2.Zero, new Vector2(560, 240), new Color(0.1f, 0.12f, 0.22f, 0.97f));
        box.outline = Gold;
        // Empty until a message is written; the component keeps the label so it can set the text
        // itself.
        problem.message = Label(box.gameObject, RoomServerProblem.TextName, TopCenter, new Vector2(0, -30), new Vector2(520, 100), "", 26, pivot: TopCenter);
        var retry = Button(box.gameObject, RoomServerProblem.RetryName, BottomCenter, new Vector2(-110, 25), new Vector2(190, 56), T(game, "Coba Lagi", "Retry"), new Color(0.25f, 0.75f, 0.35f, 1), pivot: BottomCenter);
        var back = Button(box.gameObject, RoomServerProblem.BackName, BottomCenter, new Vector2(110, 25), new Vector2(190, 56), T(game, "Kembali", "Back"), new Color(0.95f, 0.35f, 0.3f, 1), pivot: BottomCenter);
        retry.AddListener(problem.retry);
        back.AddListener(problem.back);
        box.gameObject.SetActive(false);
        problem.panel = box.gameObject;
    }

    /// <summary>
    /// Builds one round skill button with an icon and a cost line. The icon and the cog ignore
    /// input, so that a press on them still counts for the button.
    /// </summary>
    private static void SkillButton(GameObject canvas, string name, Vector2 pos)
    {
        var b = Button(canvas, name, BottomRight, pos, new Vector2(88, 88), "", new Color(0.2f, 0.45f, 0.95f, 0.9f));
        b.GetComponent<Image>()!.shape = ImageShape.Circle;
        var icon = Image(b.gameObject, "Image", Center, Vector2.Zero, new Vector2(60, 60), Color.White, shape: ImageShape.Circle);
        icon.raycastTarget = false;
        // The number sits 8 right of the middle to make room for the cog, which is centred 22 to
        // the left.
        Label(b.gameObject, "mana", BottomCenter, new Vector2(8, -4), new Vector2(48, 26), "", 18, Gold, bold: true, pivot: BottomCenter);
        // The cost is paid in Gear: its cog beside the number.
        var cog = Image(b.gameObject, "ManaGear", BottomCenter, new Vector2(-22, -1), new Vector2(18, 18), Gold, BottomCenter, ImageShape.Circle, "cog");
        cog.raycastTarget = false;
    }

    /// <summary>
    /// Builds the finish screen, stores its changeable parts in the controller and leaves it
    /// hidden. Controller fields set here are the way to fill it in later.
    /// </summary>
    private static void BuildScoreBoard(GameObject canvas, GameController gc)
    {
        var board = Image(canvas, "ScoreBoard", Center, Vector2.Zero, new Vector2(720, 500), new Color(0.1f, 0.12f, 0.22f, 0.92f));
        board.outline = Gold;
        var o = board.gameObject;
        gc.selamat = Label(o, "Selamat", TopCenter, new Vector2(0, -20), new Vector2(600, 70), "", 56, Gold, bold: true, pivot: TopCenter);
        gc.descText = Label(o, "DescText", TopCenter, new Vector2(0, -90), new Vector2(600, 40), "", 28, pivot: TopCenter);
        var koin = Image(o, "KoinIcon", TopCenter, new Vector2(-60, -140), new Vector2(34, 34), Gold, TopCenter, ImageShape.Circle, "koin");
        koin.raycastTarget = false;
        // The amount starts right of the coin, not under it.
        var k = Label(o, "DapatKoin", TopCenter, new Vector2(40, -138), new Vector2(160, 40), "0", 30, Gold, bold: true, pivot: TopCenter, align: TextAnchor.MiddleLeft);
        gc.dapatKoin = k.gameObject;
        // The rewarded-video bonus beside the koin: the button, then in its place the bonus or why there is none.
        var ad = Button(o, "adButton", TopCenter, new Vector2(230, -136), new Vector2(210, 44), "Bonus +100 Koin", new Color(0.25f, 0.75f, 0.35f, 1), 18, pivot: TopCenter);
        // The button calls the controller directly, so the video and its reward are handled there
        // and not on this screen.
        ad.AddListener(gc.ShowAd);
        gc.adButton = ad.gameObject;
        // The ad button, this panel and the info text below share one rectangle, so only one of
        // them should be active at a time. The button starts active and the other two are switched
        // off.
        var bonus = Rect(o, "bonusPanel", TopCenter, new Vector2(230, -136), new Vector2(210, 44), TopCenter);
        var bonusKoin = Label(bonus, "bonusKoin", Center, Vector2.Zero, new Vector2(210, 44), "", 28, Gold, bold: true);
        gc.bonusKoin = bonusKoin.gameObject;
        gc.bonusPanel = bonus;
        bonus.SetActive(false);
        var info = Label(o, "bonusInfo", TopCenter, new Vector2(230, -136), new Vector2(210, 44), "", 22, pivot: TopCenter);
        gc.bonusInfo = info.gameObject;
        info.gameObject.SetActive(false);
        var boxes = new GameObject[6];
        for (int i = 0; i < 6; i++)
        {
            // Three boxes to a row, by finishing place. For i = 4, the fifth place, col is 1 and
            // row is 1, giving x 0 and y -320. The lower row ends at 425 of the board's 500.
            int col = i % 3, row = i / 3;
            var box = Image(o, "WinnerBox" + (i + 1), TopCenter, new Vector2(-220 + col * 220, -200 - row * 120), new Vector2(200, 105), new Color(1, 1, 1, 0.1f), TopCenter);
            var portrait = Image(box.gameObject, "Portrait", TopCenter, new Vector2(0, -8), new Vector2(54, 54), Color.White, TopCenter, ImageShape.Circle);
            portrait.sprite = "";
            Label(box.gameObject, "Name", BottomCenter, new Vector2(0, 6), new Vector2(190, 30), "", 18, pivot: BottomCenter);
            Label(box.gameObject, "Place", TopLeft, new Vector2(8, -6), new Vector2(30, 30), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22, Gold, bold: true, pivot: TopLeft);
            // The index is the finishing place less one, matching the number written in the box.
            boxes[i] = box.gameObject;
            // Shown as racers finish, so a race of fewer than six shows no empty boxes.
            box.gameObject.SetActive(false);
        }
        gc.WinnerBox = boxes;
        // Just below the second row of finishers, not on its edge.
        gc.backToMenuButton = Button(o, "backtomenu", BottomCenter, new Vector2(-120, 14), new Vector2(200, 56), "Menu", new Color(0.95f, 0.35f, 0.3f, 1), pivot: BottomCenter);
        // Both buttons reach from 14 to 70 above the board's bottom edge, and the lower row of
        // boxes ends at 75, so anything taller would touch the boxes.
        gc.shareButton = Button(o, "shareInstagramButton", BottomCenter, new Vector2(120, 14), new Vector2(200, 56), T(o.game, "Bagikan", "Share"), new Color(0.3f, 0.6f, 0.95f, 1), pivot: BottomCenter);
        gc.scoreBoard = o;
        // Finisher boxes and bonus parts were switched off one by one above, so showing the board
        // does not show them; they need switching on separately.
        o.SetActive(false);
    }

    /// <summary>
    /// Creates the named sound objects. Only the ready, go, finish and music sources are stored in
    /// the controller; the rest are reached by object name, so the names must not change. A volume
    /// controller is added only if the scene has none yet.
    /// </summary>
    private static void BuildSounds(Game game, GameController gc)
    {
        Sound(game, "TurboSound", "turbo");
        Sound(game, "GetCoinSound", "coin");
        Sound(game, "GlassBreakSound", "glass");
        Sound(game, "SplashSound", "splash");
        Sound(game, "ReverseSound", "reverse", "superjump");
        Sound(game, "CrateBreakSound", "crate", "crate2", "crate3");
        // Sources are added in the order of the clips, so a source picked by position depends on
        // this order.
        Sound(game, "BoostSound", "good", "great", "perfect", "miss");
        // Sound returns a list, and this object has a single clip, so its first entry is the one
        // wanted.
        gc.readyAudio = Sound(game, "ReadySound", "countdown")[0];
        Sound(game, "OuchSound", "ouch");
        Sound(game, "ChatSound", ChatLines);
        gc.goAudio = Sound(game, "GoSound", "go")[0];
        gc.finishAudio = Sound(game, "FinishSound", "win")[0];
        var music = Sound(game, "Music", "music")[0];
        // Set on the music alone, so that it repeats through the race while the other sounds keep
        // their default.
        music.loop = true;
        gc.bgAudio = new List<AudioSource> { music };
        // The music and effects volumes the player chose in the menu's settings.
        if (game.Find(Frontend.AudioController.ObjectName) == null)
            new GameObject(game, Frontend.AudioController.ObjectName).AddComponent<Frontend.AudioController>();
    }

    /// <summary>
    /// Makes one object with a separate source per clip, so clips of the same object can overlap.
    /// The list follows the order of the arguments. With no clips it would be empty, so callers
    /// that take entry 0 must pass at least one.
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
