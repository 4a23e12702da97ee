/*
 * Start loads lives, shields and speed from the profile, finds the scene's objects and puts the
 * racer on its start position. Update then walks through the run's phases: wait for the game
 * controller's delay, count down 3.5 s, run. Only a running, unfinished and unlost run reaches
 * Move, which feeds the stick or autopilot to the hop motor, handles falls and moves the body. The
 * flags finish, lose and gameRun are shared with the touch, camera and autopilot code.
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

namespace Pulvana.Stages;

/// <summary>
/// The racer of an adventure stage: the shared hop in a sack, steered by the stick (or the test autopilot), with a
/// stock of lives and shields, and the stage's lava, glass cubes, coins, hourglasses and bombs. No Gear, skills,
/// crates or network. This file holds the data, the start of the run and the frame's movement; touches, falls and
/// hits, the autopilot and the camera sit beside it.
/// </summary>
public sealed partial class CapsulesoloController : HopRacer
{
    public CapsulesoloController() : base(HopSettings.Stage) { }

    public const string PlayerTag = "Player";

    // Laps and run state.
    public int lap = 1, realTimeLap = 1;
    /// <summary>
    /// A finish crossing counts only while this is true; enteredFinish clears it, so one crossing
    /// is not counted twice.
    /// </summary>
    public bool endPoint = true;
    public bool finish, lose;
    public bool startTheGame, gameRun;
    /// <summary>
    /// The game time at which the countdown ends and movement begins; the message timing in Update
    /// is measured from it too.
    /// </summary>
    public float gameRunTime;
    public int life = 3;
    public int shield;

    // Camera.
    public Vector3 offset = new(0, 2, -3);
    public Vector3 finishCamera;
    public bool afterRotate;

    // Objects found at the start.
    public SingleController? singleController;
    public JoystickController? joystick;
    public GamesoloController? gameController;
    public LapController? lapController;
    public ReadyTextController? readyTextController;
    public FireController? fireController;
    public AudioSource? turboSound, reverseSound, getCoinSound;
    public Animator? anim;
    public AudioSource? jumpSound;
    public ParticleEffect? turboFire;

    private CharacterBody _body = null!;
    private Camera? _camera;

    public CharacterBody body => _body;

    protected internal override void Awake()
    {
        _body = GetComponent<CharacterBody>() ?? gameObject.AddComponent<CharacterBody>();
        anim = gameObject.GetComponentInChildren<Animator>();
        jumpSound = GetComponent<AudioSource>();
        turboFire = gameObject.GetComponentInChildren<ParticleEffect>();
    }

    protected internal override void Start()
    {
        var w = game.World;
        singleController = SingleController.Find(game);
        var p = singleController;
        // Without a profile the run has 3 lives and no shield. A userLife of 2 gives 5, and
        // membership makes it 6.
        life = 3 + (p?.userLife ?? 0);
        shield = p?.userShield ?? 0;
        if (p?.isMember == 1)
        {
            life += 1;
            shield = 1;
        }
        // The stock now belongs to this run, so the profile's is set to zero. This must stay after
        // the reads above, or the run would start without it.
        p?.setLife(0);
        p?.setShield(0);
        defaultSpeed += 0.1f * (p?.userSpeed ?? 0);

        joystick = w.Find("Background Joystick")?.GetComponent<JoystickController>();
        gameController = w.Find(GamesoloController.ObjectName)?.GetComponent<GamesoloController>();
        lapController = w.Find("lapText")?.GetComponent<LapController>();
        turboSound = w.Find("TurboSound")?.GetComponent<AudioSource>();
        reverseSound = w.Find("ReverseSound")?.GetComponent<AudioSource>();
        getCoinSound = w.Find("GetCoinSound")?.GetComponent<AudioSource>();
        readyTextController = w.Find("readyText")?.GetComponent<ReadyTextController>();
        fireController = w.FindWithTag(FireController.Tag)?.GetComponent<FireController>();

        finish = lose = false;
        lap = realTimeLap = 1;
        endPoint = true;
        lapController?.setLap(1, gameController?.gameLap ?? 1);
        // Without a game controller the racer starts where the scene placed it.
        var start = gameController?.getStartPosition(gameController.PlayerConnected()) ?? transform.position;
        transform.position = start;
        // Speed, gravity, turbo and push speeds back to their bases; no boost, push or inversion; the start is safe.
        _motor.BeginRun(start);
        gameController?.setLife(life);
        gameController?.setShield(shield);
        fireController?.hide();
        // Runs last because it reads the clock and path for a racer already on its start position;
        // without botTest it does nothing.
        SetUpAutopilot();
    }

    protected internal override void Update()
    {
        float now = game.Time.time;
        var gc = gameController;
        // startTheGame makes this a one-time step, so StartGame is called once and the countdown
        // is not pushed back on later frames.
        if (!startTheGame && gc != null && gc.afterDelay)
        {
            startTheGame = true;
            gameRunTime = now + 3.5f;
            gc.StartGame();
            readyTextController?.setText("Level " + gc.getStage());
        }
        if (startTheGame && now > gameRunTime && !gameRun)
        {
            gameRun = true;
            readyTextController?.setText(gc?.getMessage() ?? "");
        }
        // The start message is cleared 4 s into the run. The one-second window stops the text from
        // being overwritten for the rest of the stage.
        if (gameRun && now > gameRunTime + 4 && now < gameRunTime + 5) readyTextController?.setText("");
        // Takes over a loss decided by the game controller, such as running out of time. ress
        // clears the controller's flag before the racer's; otherwise this line would set the loss
        // again.
        if (gc != null && gc.lose) lose = true;
        if (finish || lose || !gameRun) return;
        Move(now);
    }

    private void Move(float now)
    {
        float dt = game.Time.deltaTime;
        if (botTest) AutopilotStep(now, dt);
        float sx, sz;
        // The autopilot's input has length 1 at most, so it reaches 1.5 sideways and 2 forward.
        if (botTest) { sx = inputVector.X * 1.5f; sz = inputVector.Z * 2f; }
        else { sx = joystick?.Horizontal() ?? 0; sz = joystick?.Vertical() ?? 0; }

        // Gives a hop kind only on a frame where a hop starts, and null otherwise, so animation
        // and sound play once per hop.
        var kind = _motor.SoloFrame(sx, sz, dt, _body.isGrounded, transform.position);
        if (kind is { } k) TookOff(k);
        // Spins the racer after a bomb hit at 1500 degrees per second, 30 degrees in a 0.02 s
        // frame.
        if (lastState == HopMotor.Blasted) transform.Rotate(0, 1500f * dt, 0);

        if (_motor.HasFallen(transform.position.Y))
        {
            // The autopilot steps back one point before Respawn puts the racer at the last safe
            // spot, so it aims at a point it can reach from there.
            AutopilotFell();
            Respawn();
            // Respawn may have used the last life; the body must then not move any further.
            if (lose) return;
        }
        _body.Move(moveDirection * dt);

        // Turns only while the stick is pushed sideways, so the heading stays when it is released.
        // A blasted racer is left out because this would overwrite its spin.
        if (joystick != null && joystick.Horizontal() != 0 && lastState != HopMotor.Blasted)
            transform.rotation = MathUtil.Euler(joystick.getRotation());
    }

    /// <summary>The jump's animation, sound and flame.</summary>
    private void TookOff(HopKind kind)
    {
        anim?.Play("jumpStart");
        switch (kind)
        {
            case HopKind.Turbo:
                turboFire?.Play();
                turboSound?.Play();
                break;
            case HopKind.Force:
            case HopKind.Reversed:
                reverseSound?.Play();
                break;
            default:
                jumpSound?.Play();
                break;
        }
    }
}
