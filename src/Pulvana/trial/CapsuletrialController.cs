/*
 * Connects the shared hop motor to a trial scene. Start looks up the scene's objects and places
 * the racer; Update then runs a start countdown and, once it is over, calls Move each frame to
 * pass the stick to the motor, check for a fall and move the body. Pads, signs, coins and bombs
 * reach the racer through the collision callbacks and hitByRocket. Falls and bomb hits both go
 * through Lose, which hands the purse to GametrialController. The lose flag stops movement and
 * makes later contacts do nothing.
 */
using System.Numerics;
using Pulvana.Controls;
using Pulvana.Online;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Profile;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>
/// The trial racer: the stage racer's hop on the shared motor, with one life, no shields, and coins that fill a
/// purse capped at 100 koin. The first fall or bomb hit ends the run; afterwards it stays still.
/// </summary>
public sealed class CapsuletrialController : HopRacer
{
    public CapsuletrialController() : base(HopSettings.Trial) { }

    public const int CoinValue = 5;

    // Run state.
    public int lap = 1, realTimeLap = 1;
    public bool endPoint = true, finish, lose;
    /// <summary>
    /// Two stages: startTheGame marks the countdown as begun, gameRun marks it as over.
    /// TrialStickDriver keeps the stick centred until gameRun is set.
    /// </summary>
    public bool startTheGame, gameRun;
    public float gameRunTime;
    public int life = 1;
    public int shield;
    /// <summary>
    /// Grows by CoinValue per coin up to GametrialController.MaxTempKoin; Lose hands it over for
    /// payment.
    /// </summary>
    public int tempKoin;
    public Vector3 offset = new(0, 2, -3);
    public Vector3 finishCamera;
    public bool afterRotate;

    // Objects found at the start.
    public SingleController? singleController;
    public JoystickController? joystick;
    /// <summary>
    /// The run cannot begin without this one, because Update sets startTheGame only when it is
    /// present. The other lookups may come back null and cost only their own sound, text or input.
    /// </summary>
    public GametrialController? gameController;
    public LapController? lapController;
    public ReadyTextController? readyTextController;
    public AudioSource? turboSound, getCoinSound;
    public List<AudioSource> reverseSound = new();
    public FireController? fireButton;

    /// <summary>What ended the run: "fall" or "bomb" (the controller is told "LIFE" either way).</summary>
    public string lossCause { get; private set; } = "";

    private CharacterBody _body = null!;
    private Animator? _animator;
    private AudioSource? _jumpSound;
    private ParticleEffect? _turboFlame;
    private Camera? _camera;

    public CharacterBody body => _body;

    protected internal override void Awake()
    {
        // Adds a body when the object has none, so movement code can use _body without a null
        // check. The animator, sound and flame stay optional.
        _body = GetComponent<CharacterBody>() ?? gameObject.AddComponent<CharacterBody>();
        _animator = gameObject.GetComponentInChildren<Animator>();
        _jumpSound = GetComponent<AudioSource>();
        _turboFlame = gameObject.GetComponentInChildren<ParticleEffect>();
    }

    protected internal override void Start()
    {
        life = 1;
        shield = 0;
        var w = game.World;
        singleController = w.Find(SingleController.ObjectName)?.GetComponent<SingleController>();
        joystick = w.Find("Background Joystick")?.GetComponent<JoystickController>();
        gameController = w.Find(GametrialController.ObjectName)?.GetComponent<GametrialController>();
        lapController = w.Find("lapText")?.GetComponent<LapController>();
        turboSound = w.Find("TurboSound")?.GetComponent<AudioSource>();
        reverseSound = w.Find("ReverseSound")?.GetComponents<AudioSource>() ?? new();
        getCoinSound = w.Find("GetCoinSound")?.GetComponent<AudioSource>();
        readyTextController = w.Find("readyText")?.GetComponent<ReadyTextController>();
        fireButton = w.FindWithTag(FireController.Tag)?.GetComponent<FireController>();

        // The speed upgrade bought in the shop is for adventure stages only.
        _motor.BeginRun(transform.position);
        turboSpeed = 4;
        forceSpeed = 1.5f;
        // A reverse trial begins with the steering already inverted, so the first reverse sign met
        // there turns it back to normal.
        reverse = gameController?.getSceneName() == SceneNames.TrialReverse;
        lap = realTimeLap = 1;
        endPoint = true;
        finish = lose = false;
        lapController?.setLap(1, gameController?.gameLap ?? 1);
        // PlayerConnected raises the controller's count as it is read, so call it once per racer.
        // Without a controller the racer stays where it was placed.
        var start = gameController?.getStartPosition(gameController.PlayerConnected()) ?? transform.position;
        transform.position = start;
        startingPosition = lastPosition = start;
        fireButton?.hide();
        noSavePosition = false;
    }

    protected internal override void Update()
    {
        float now = game.Time.time;
        if (!startTheGame && gameController != null && gameController.afterDelay)
        {
            startTheGame = true;
            // Movement waits 3.5 s of game time: a countdown begun at 10 s lets the racer go just
            // after 13.5 s, and the ready text is cleared between 15.5 s and 16.5 s.
            gameRunTime = now + 3.5f;
            gameController.StartGame();
        }
        if (startTheGame && !gameRun && now > gameRunTime) gameRun = true;
        // Also picks up a loss declared on the controller itself, before the check below decides
        // whether to move.
        if (gameController != null && gameController.lose) lose = true;
        if (finish || lose || !gameRun) return;
        if (now > gameRunTime + 2 && now < gameRunTime + 3) readyTextController?.setText("");
        Move();
    }

    private void Move()
    {
        float dt = game.Time.deltaTime;
        float h = joystick?.Horizontal() ?? 0, v = joystick?.Vertical() ?? 0;
        // Gives a hop kind only on a frame where the racer takes off, otherwise null, so the
        // take-off effects play once per hop.
        var kind = _motor.SoloFrame(h, v, dt, _body.isGrounded, transform.position);
        if (kind is { } k) TookOff(k);
        // Checks the height reached by earlier moves. A fall that ends the run does not return
        // here, so this frame's move is still made.
        if (_motor.HasFallen(transform.position.Y)) Respawn();
        _body.Move(moveDirection * dt);
        // Unlike the stage racer, a blasted trial racer still faces where the stick points.
        if (h != 0 && joystick != null) transform.rotation = MathUtil.Euler(joystick.getRotation());
    }

    private void TookOff(HopKind kind)
    {
        _animator?.Play("jumpStart");
        switch (kind)
        {
            case HopKind.Turbo: _turboFlame?.Play(); turboSound?.Play(); break;
            case HopKind.Force: PlayFirst(reverseSound); break;
            case HopKind.Reversed: PlayFirst(reverseSound); break;
            default: _jumpSound?.Play(); break;
        }
    }

    private static void PlayFirst(List<AudioSource> sources) { if (sources.Count > 0) sources[0].Play(); }

    protected internal override void OnBodyHit(BodyHit hit)
    {
        if (lose) return;
        var other = hit.gameObject;
        // A tag the motor accepts as a pad is fully dealt with there and needs no further check.
        if (_motor.TouchPad(other.tag)) return;
        if (other.tag == "reverse")
        {
            // No shield ever stands between a trial racer and a reverse sign.
            game.Destroy(other);
            // The sign is destroyed on contact so that it flips the steering once; a second sign
            // flips it back.
            noSavePosition = true;
            reverse = !reverse;
        }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (lose) return;
        switch (other.gameObject.tag)
        {
            case "Coin Gold" or "Coin Silver":
                getCoinSound?.Play();
                // Twenty coins fill the purse: 20 x 5 = 100. Later coins still sound and vanish
                // but add nothing.
                tempKoin = Math.Min(tempKoin + CoinValue, GametrialController.MaxTempKoin);
                gameController?.setTempKoin(tempKoin);
                game.Destroy(other.gameObject);
                break;
            // A trial has no clock to extend, so this pickup only plays the coin sound and
            // disappears.
            case "Item Time":
                getCoinSound?.Play();
                game.Destroy(other.gameObject);
                break;
        }
    }

    /// <summary>A fall below the course: with one life it ends the run.</summary>
    public void Respawn()
    {
        // Keeps a fall after the loss from taking another life or replacing the recorded cause.
        if (lose) return;
        life -= 1;
        if (life <= 0) Lose("fall");
    }

    /// <summary>A trial bomb reached the racer: the run ends, and the racer is thrown up.</summary>
    public void hitByRocket()
    {
        if (lose) return;
        life -= 1;
        if (life <= 0) Lose("bomb");
        moveDirection = new Vector3(0, 3 * jumpSpeed, 0);
        lastState = HopMotor.Blasted;
    }

    private void Lose(string cause)
    {
        // Set before the controller is told, so the racer already counts as lost while setLose
        // freezes time, takes the final score and pays the koin. The run report reads lossCause
        // later.
        lose = true;
        lossCause = cause;
        gameController?.setLose("LIFE", tempKoin);
    }

    /// <summary>
    /// Places the camera after Update has moved the racer, and keeps doing so after a loss. The
    /// offset is set anew each frame, so a value written to it elsewhere does not last. A racer at
    /// (1, 1, 50) puts the camera at (1, 3, 47).
    /// </summary>
    protected internal override void LateUpdate()
    {
        _camera ??= Camera.Main(game);
        if (_camera == null) return;
        offset = new Vector3(0, 2, -3);
        _camera.transform.position = transform.position + offset;
    }
}
