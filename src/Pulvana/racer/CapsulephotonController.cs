/*
 * Runs one racer of the online race from its creation to its removal. Awake registers the racer,
 * binds its components and looks up scene objects by name; Start then sets the run's opening state
 * and branches for the lobby, a bot or the local player. Update has two halves: fades, scale and
 * the countdown run on each copy, while everything after the isMine check belongs to the owner and
 * ends in Move. Move builds the frame's velocity with HopMotor's steps, calling Land when the body
 * is grounded. Hop state such as lastState and nextTurbo is shared with the motor, so the order of
 * these steps matters.
 */
using System.Globalization;
using System.Numerics;
using Pulvana.Controls;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Rooms;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Racer;

/// <summary>
/// The online racer: a character in a sack that hops without pause, steered by the stick (or the bot driver).
/// Every peer holds a copy; only the owner reads input, moves, hops and counts Gear. This file holds the data,
/// set-up and frame loop; the other parts of the class live beside it (Gear, collisions, laps, bot, camera).
/// </summary>
public sealed partial class CapsulephotonController : HopRacer
{
    public CapsulephotonController() : base(HopSettings.Online) { }

    public const string PlayerTag = "Player";

    // Hop modifiers
    public bool nextTurbo { get => _motor.nextTurbo; set => _motor.nextTurbo = value; }
    public bool superJump;
    public float superJumpSpeed = 1.3f;
    /// <summary>
    /// While set, Move replaces the sideways velocity with tenggorDirection × tenggorSpeed × speed,
    /// until game time reaches tenggorTime.
    /// </summary>
    public bool tenggor;
    public float tenggorSpeed, tenggorTime;
    public int tenggorDirection;
    public bool canTenggor = true;

    // Race progress
    public int lap = 1, realTimeLap = 1;
    /// <summary>
    /// Once lose is true the owner's Update returns before steering and Move, so the racer is no
    /// longer driven; Start clears it.
    /// </summary>
    public bool endPoint, finish, lose;
    /// <summary>
    /// startTheGame is set when the game controller's delay is over, and gameRun2 when the
    /// countdown after it has run out. gameRun is set on each owner frame that gets past the lose
    /// check, countdown or not.
    /// </summary>
    public bool startTheGame, gameRun, gameRun2;
    /// <summary>
    /// Game time at which the countdown ends, three seconds after startTheGame is set.
    /// </summary>
    public float gameRunTime;

    // Skills and statuses (the character table fills these)
    public int charIndex;
    /// <summary>
    /// Indexed by charIndex, so these arrays need five elements and charIndex must stay within 0 to
    /// 4.
    /// </summary>
    public float[] addJumpPower = new float[5], addSpeed = new float[5], addDefense = new float[5];
    public float[] skill1ManaCost = new float[5], skill1Cooldown = new float[5], skill2ManaCost = new float[5], skill2Cooldown = new float[5];
    public float skill1Timer, skill2Timer;
    public int skillFromCrate, bombCount;
    public int jumpCount = 10, recentJumpCount;
    public bool isShield, isFreeze, penaltied;
    public int targetedByRocket = -100;
    public string tornadoSkin = "Tornado", oilSkin = "Oil Panel", bombSkin = "Bomb Photon", poisonSkin = "Poison Reverse",
        turboSkin = "Turbo", rocketSkin = "Rocket", shieldSkin = "Force Shield", freezeSkin = "Freeze";
    public GameObject? glowing;

    // Camera
    public Vector3 offset = new(0, 4, -9);
    public Vector3 cameraTempPosition;
    public bool bypassCamera;

    public string serverTime = "";

    // Objects found at creation.
    public SingleController? singleController;
    public JoystickController? joystick;
    public GameController? gameController;
    public LapController? lapController;
    public ReadyTextController? readyTextController;
    public TimerController? timerController;
    public PositionController? positionController;
    public ManualboostController? manualboostController;
    public GameObject? boostButton, skill1Button, skill2Button;
    public CameracontrolController? cameracontrolController;
    public Text? boostText;
    public GameObject? chatPanel;
    public AudioSource? turboSound, getCoinSound, glassBreakSound, splashSound;
    public List<AudioSource> reverseSound = new(), crateBreakSound = new(), boostSound = new();

    private CharacterBody _body = null!;
    private Animator? _animator;
    private AudioSource? _jumpSound;
    private ParticleEffect? _turboFlame;
    /// <summary>
    /// Assigned in Awake; isMine, viewID and displayName dereference it, so they cannot be used
    /// earlier.
    /// </summary>
    private NetworkView _view = null!;

    /// <summary>This copy's network view: identity, ownership and creation data.</summary>
    public NetworkView photonView => _view;
    public bool isMine => _view.isMine;
    public int viewID => _view.viewId;
    /// <summary>The racer's display name, creation data element 1.</summary>
    public string displayName => _view.instantiationData.Length > 1 ? Convert.ToString(_view.instantiationData[1], CultureInfo.InvariantCulture) ?? "" : "";
    public CharacterBody body => _body;

    /// <summary>A human's racer on this copy: not bot-driven, or the local player's racer that --autoplay drives.</summary>
    private bool IsHuman => !botTest || autoplay;
    private string Scene => game.Scenes.activeScene;
    private bool InLobby => Scene == SceneNames.Lobby;

    protected internal override void Awake()
    {
        RacerRegistry.Of(game).Add(this);
        _view = GetComponent<NetworkView>() ?? gameObject.AddComponent<NetworkView>();
        _body = GetComponent<CharacterBody>() ?? gameObject.AddComponent<CharacterBody>();
        _animator = gameObject.GetComponentInChildren<Animator>();
        _jumpSound = GetComponent<AudioSource>();
        _turboFlame = gameObject.GetComponentInChildren<ParticleEffect>();
        RegisterMessages();

        // An object missing from the scene leaves its field null, and a missing sound group
        // becomes an empty list, which PlayListed passes over in silence. Users of these fields
        // must therefore allow for null.
        var w = game.World;
        singleController = w.Find(SingleController.ObjectName)?.GetComponent<SingleController>();
        joystick = w.Find("Background Joystick")?.GetComponent<JoystickController>();
        gameController = w.FindWithTag(GameController.Tag)?.GetComponent<GameController>();
        lapController = w.Find("lapText")?.GetComponent<LapController>();
        readyTextController = w.Find("readyText")?.GetComponent<ReadyTextController>();
        timerController = w.Find("timeText")?.GetComponent<TimerController>();
        positionController = w.Find("positionText")?.GetComponent<PositionController>();
        manualboostController = w.FindWithTag(ManualboostController.Tag)?.GetComponent<ManualboostController>();
        boostButton = w.Find("BoostButton");
        skill1Button = w.Find("Skill1Button");
        skill2Button = w.Find("Skill2Button");
        cameracontrolController = w.Find("CameraControl")?.GetComponent<CameracontrolController>();
        boostText = w.Find("BoostText")?.GetComponent<Text>();
        chatPanel = w.Find("ChatPanel");
        turboSound = w.Find("TurboSound")?.GetComponent<AudioSource>();
        getCoinSound = w.Find("GetCoinSound")?.GetComponent<AudioSource>();
        glassBreakSound = w.Find("GlassBreakSound")?.GetComponent<AudioSource>();
        splashSound = w.Find("SplashSound")?.GetComponent<AudioSource>();
        reverseSound = w.Find("ReverseSound")?.GetComponents<AudioSource>() ?? new();
        crateBreakSound = w.Find("CrateBreakSound")?.GetComponents<AudioSource>() ?? new();
        boostSound = w.Find("BoostSound")?.GetComponents<AudioSource>() ?? new();

        // Needs _view, which is bound at the top of this method.
        charIndex = ParseCharIndex(_view.instantiationData);
        OnCreatedForItems();

        if (singleController != null)
        {
            // Cloned so that this racer owns its numbers: writing to a shared array would change
            // the costs and cooldowns held by singleController. Without a singleController the
            // arrays stay at zero.
            skill1ManaCost = (float[])singleController.skill1ManaCost.Clone();
            skill1Cooldown = (float[])singleController.skill1Cooldown.Clone();
            skill2ManaCost = (float[])singleController.skill2ManaCost.Clone();
            skill2Cooldown = (float[])singleController.skill2Cooldown.Clone();
        }
        boostGood = 0.16f; boostGreat = 0.06f; boostPerfect = 0.025f;
        // At the cap, boost adds 100 × 0.01 = 1 to the speed that Move hands to Steer.
        boostIncrementSpeed = 0.01f; maxBoost = 100; boostCount = 0; bombCount = 0;
        jumpCount = 10; recentJumpCount = 0; penaltied = false;
        // Target and actual scale start equal, so EaseScale has nothing to do until currentScale
        // changes.
        defaultScale = currentScale = transform.localScale;

        if (InLobby) Matchmaker?.refreshPlayerList();
        else if (Scene != SceneNames.Tutorial && Matchmaker != null)
            game.Prefs.SetString(PrefKeys.LastRoom, Matchmaker.getRoomName());
    }

    /// <summary>Creation data element 0 as the character index; the spawners always give one.</summary>
    internal static int ParseCharIndex(object[] data)
    {
        // Missing, null, unparsable or out-of-range data gives 0, which keeps the five-element
        // arrays in bounds: "4" gives 4, while "5", "-1" and "abc" give 0.
        if (data.Length == 0) return 0;
        var text = Convert.ToString(data[0], CultureInfo.InvariantCulture);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i is >= 0 and <= 4 ? i : 0;
    }

    private IMatchmaker? Matchmaker => game.World.Find("Networking")?.components.OfType<IMatchmaker>().FirstOrDefault();

    protected internal override void OnDestroy()
    {
        // Pairs with the Add in Awake, so the registry does not keep a destroyed racer.
        RacerRegistry.Of(game).Remove(this);
        if (InLobby) Matchmaker?.refreshPlayerList();
    }

    protected internal override void Start()
    {
        // Also makes the present position the first safe spot, before any landing has recorded
        // one. BeginRun leaves jumpSpeed, lastState and nextTurbo as they are.
        _motor.BeginRun(transform.position);
        if (_jumpSound != null) _jumpSound.volume = 0.3f;
        superJump = endPoint = finish = lose = false;
        superJumpSpeed = 1.3f;
        canTenggor = true;
        lap = realTimeLap = 1;
        lapController?.setLap(1, gameController?.gameLap ?? 3);
        // These three arrays repeat the offsets in CharacterTable.Rows, so a change must be made
        // in both places. Index 4, for example, hops with jumpSpeed + 1.0 and steers with speed +
        // 0.15.
        addJumpPower = new[] { 0f, 0f, -0.25f, -0.3f, 1.0f };
        addSpeed = new[] { 0f, 0f, -0.25f, 0.15f, 0.15f };
        addDefense = new[] { 0f, 0f, 1.55f, 0f, -1.5f };
        SetUpPath();
        if (InLobby)
        {
            foreach (var n in new[] { "BoostButton", "Skill1Button", "Skill2Button", "PPBoxPanel" }) MoveUi(n, new Vector2(5000, 0));
            SetUpLobbyWandering();
        }
        nextTarget = PathPoint(targetCounter);
        // Defaults for all racers; they must be set before setSkin below, which overwrites them
        // for the local player.
        tornadoSkin = "Tornado"; oilSkin = "Oil Panel"; bombSkin = "Bomb Photon"; poisonSkin = "Poison Reverse";
        turboSkin = "Turbo"; freezeSkin = "Freeze"; shieldSkin = "Force Shield"; rocketSkin = "Rocket";
        SetUpBotSpeed();
        if (botTest)
        {
            SetUpBotSkinsAndTalent();
            // The racer --autoplay drives keeps the player's screen, skill buttons included.
            if (autoplay && isMine) OnLocalPlayerFirstFrame();
        }
        else if (isMine)
        {
            setSkin();
            OnLocalPlayerFirstFrame();
            if (!InLobby && game.Prefs.GetInt(PrefKeys.WinStreak) > 0) _view.RPC(Messages.SetShiningEffect);
        }
        refreshActiveSkill();
    }

    /// <summary>Copies the player's eight power-up skins from the profile.</summary>
    public void setSkin()
    {
        if (singleController == null) return;
        // Through raceSkin: a slot naming a paid skin the account does not own gives the free look.
        tornadoSkin = singleController.raceSkin("tornadoSkin"); oilSkin = singleController.raceSkin("oilSkin"); bombSkin = singleController.raceSkin("bombSkin");
        poisonSkin = singleController.raceSkin("poisonSkin"); turboSkin = singleController.raceSkin("turboSkin"); rocketSkin = singleController.raceSkin("rocketSkin");
        shieldSkin = singleController.raceSkin("shieldSkin"); freezeSkin = singleController.raceSkin("freezeSkin");
    }

    protected internal override void Update()
    {
        float now = game.Time.time;
        GearExpiry(now);
        // The step is per frame, not per second: an alpha of 1 needs about 1000 frames to fade
        // out.
        if (boostText != null && boostText.color.A > 0) boostText.color = boostText.color.WithAlpha(Math.Max(0, boostText.color.A - 0.001f));
        EaseScale();
        if (timerController != null) serverTime = timerController.getTime();

        // Comes before the isMine check, so copies owned by other peers start here too; the flag
        // limits StartGame to one call per racer object.
        if (!startTheGame)
        {
            if (gameController != null && gameController.afterDelay)
            {
                startTheGame = true;
                gameRunTime = now + 3;
                gameController.StartGame();
            }
        }
        if (startTheGame)
        {
            // Rounded up, so 2.4 seconds left shows as "Ready 3 sec".
            if (!gameRun2) readyTextController?.setText("Ready " + ((int)MathF.Ceiling(gameRunTime - now)).ToString(CultureInfo.InvariantCulture) + " sec");
            if (now > gameRunTime && !gameRun2)
            {
                gameRun2 = true;
                readyTextController?.setText(gameController?.getMessage() ?? "GO");
                readyTextController?.setText("");
            }
        }

        if (!isMine) return;
        if (gameController != null && gameController.lose) lose = true;
        if (lose) return;
        gameRun = true;
        // For this one second the text is blanked on each frame, so anything else written there is
        // wiped.
        if (now > gameRunTime + 2 && now < gameRunTime + 3) readyTextController?.setText("");
        if (IsHuman && skillFromCrate != 0) ShowFireButton();
        if (manualboostController != null && manualboostController.boost) boost();

        var standing = positionController;
        // Recomputed every frame: the penalty needs first place and a distance above 60, and ends
        // as soon as either fails. A value set elsewhere lasts only until this point.
        if (standing != null && standing.calculatePosition(this) == 1 && standing.getDistance(this) > 60)
        {
            penaltied = true;
            if (IsHuman) SetImageColor("SkullImage", new Color(1, 1, 1, 1));
        }
        else
        {
            penaltied = false;
            if (IsHuman) SetImageColor("SkullImage", new Color(0, 0, 0, 0));
        }

        // The watch goes first, so a bot it puts back already has its new position and target when
        // BotSteer runs. A racer driven by autoplay takes this branch as well.
        if (botTest) { WatchBotProgress(now); BotSteer(now); }
        else { SkillDisplay(); Warnings(); }
        Move(now);
    }

    private void EaseScale()
    {
        var s = transform.localScale;
        if (s != currentScale)
        {
            // Only X is compared, while all three axes move by 0.01 a frame. The final snap copies
            // the whole target, which stops overshoot and corrects any difference left in Y and Z.
            if (MathF.Abs(s.X - currentScale.X) < 0.01f) s = currentScale;
            else if (s.X > currentScale.X) s -= new Vector3(0.01f);
            else s += new Vector3(0.01f);
            transform.localScale = s;
        }
        if (glowing != null && !glowing.destroyed) glowing.transform.localScale = transform.localScale * 3.4f;
    }

    private void Move(float now)
    {
        float dt = game.Time.deltaTime;
        // Starts from last frame's vertical speed, so gravity adds up over the hop.
        float x, z, y = moveDirection.Y;
        if (!botTest)
        {
            x = joystick?.Horizontal() ?? 0;
            z = joystick?.Vertical() ?? 0;
        }
        else
        {
            x = inputVector.X * 1.75f * botSpeedMultiplier;
            z = inputVector.Z * 2f * botSpeedMultiplier;
        }
        (x, z) = _motor.Steer(x, z, speed + addSpeed[charIndex] + boostCount * boostIncrementSpeed);
        // Applied after Steer, so a turbo hop's forward speed is multiplied too.
        if (superJump) { x *= superJumpSpeed; z *= superJumpSpeed; }
        if (tenggor)
        {
            x = tenggorDirection * tenggorSpeed * speed;
            if (now >= tenggorTime) tenggor = false;
        }
        // Comes after the tenggor step, so an active push overrides that sideways velocity.
        x = _motor.Push(x);

        // Landing discards the accumulated fall speed. TakeOff also resets lastState here, before
        // the "blasted" test below, so a blasted racer can move again on the frame it lands.
        if (_body.isGrounded) y = Land(now);
        else _animator?.SetBool("jump", false);

        y = _motor.Fall(y, dt);
        if (lastState == "blasted") { x = 0; z = 0; }
        if (lastState is "blasted" or "scorched") transform.Rotate(0, 1500f * dt, 0);

        if (transform.position.Y < -40) Respawn2();
        // The height is read afresh, so a position changed by Respawn2 is what this test sees.
        if (_motor.HasFallen(transform.position.Y)) Respawn();

        // Last of the velocity steps, so it overrides them all. The zero y is stored in
        // moveDirection, so no fall speed builds up during a freeze.
        if (isFreeze) { x = 0; y = 0; z = 0; }
        var motion = new Vector3(x, y, z);
        moveDirection = motion;
        _body.Move(motion * dt);

        // Turns only when both stick axes are non-zero; otherwise the last heading stays.
        if (!botTest && joystick != null && joystick.Vertical() != 0 && joystick.Horizontal() != 0 && !isFreeze && lastState is not ("blasted" or "scorched"))
            transform.rotation = MathUtil.Euler(joystick.getRotation());
    }

    /// <summary>Landing and take-off in one frame; returns the new vertical speed.</summary>
    private float Land(float now)
    {
        boostGroundedTime = now;
        if (boostStatus == "Wait") boostSucceed();
        else boostStatus = "grounded";
        if (botTest && !InLobby) BotLandingExtras();
        if (!InLobby && boostCount < maxBoost) { addBoost(1); setScale(); }
        if (charIndex == 4 && !InLobby)
        {
            // With jumpCount at 10, nine landings only count; the tenth resets the counter and
            // gives the shield.
            recentJumpCount++;
            if (recentJumpCount >= jumpCount) { recentJumpCount = 0; skillShortShield(); }
        }
        // Read before the super jump decay below, so this hop still gets the undiminished speed.
        float y = jumpSpeed + addJumpPower[charIndex];
        _animator?.SetBool("jump", true);
        // Must run for bots as well: besides naming the sound, it ends the previous hop state,
        // starts an armed turbo and records the safe spot.
        var kind = _motor.TakeOff(transform.position);
        if (IsHuman)
        {
            // Case order sets priority: turbo and push sounds win over super jump, which wins over
            // a reversed hop.
            switch (kind)
            {
                case HopKind.Turbo: _turboFlame?.Play(); turboSound?.Play(); break;
                case HopKind.Force: PlayListed(reverseSound, 0); break;
                case var _ when superJump: PlayListed(reverseSound, 1); break;
                case HopKind.Reversed: PlayListed(reverseSound, 0); break;
                default: _jumpSound?.Play(); break;
            }
        }

        if (superJump)
        {
            // From PowerUps' 24, successive hops use 24, 20, 16 and 12; after the fourth,
            // jumpSpeed reaches 8 and the super jump ends.
            jumpSpeed -= 4;
            if (jumpSpeed <= 8) { jumpSpeed = 8; superJump = false; }
        }
        return y;
    }

    internal static void PlayListed(List<AudioSource> list, int index)
    {
        if (index < list.Count) list[index].Play();
    }

    private void SetImageColor(string objectName, Color c)
    {
        var img = game.World.Find(objectName)?.GetComponent<Image>();
        if (img != null) img.color = c;
    }

    private void MoveUi(string objectName, Vector2 anchored)
    {
        // Inactive objects are searched too, so a panel that is hidden now is already moved when
        // it is shown later.
        var rt = game.World.FindIncludingInactive(objectName)?.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = anchored;
    }

    /// <summary>Progress value: the lap product formed in integers, then the racer's z added in single precision.</summary>
    public float getCoordinate() => (float)(realTimeLap * 30000) + transform.position.Z;

    public bool isBot() => botTest;
}
