using Pulvana.Controls;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>
/// --autoplay in the tutorial room: does what each lesson asks, through the same buttons a player touches. The
/// racer stays the player's own (a bot never presses the Gear button, and the lessons are about that button), and
/// the presses are timed against its landings: the frame after a landing is a Perfect, two frames a Great, six a Good.
/// </summary>
public sealed class TutorialDriver : Component
{
    public const string ObjectName = "Tutorial Driver";

    /// <summary>Frames from a landing to the press that earns each grade (at the fixed 60 frames per second).</summary>
    public const int PerfectFrames = 1, GreatFrames = 2, GoodFrames = 6;

    private static readonly PointerEventData Touch = new();

    private GameController? _gc;
    private CapsulephotonController? _racer;
    private ManualboostController? _gear;
    private float _landedAt = float.NaN;
    private int _sinceLanding;
    private bool _held;

    /// <summary>Presses made so far (for a report or a test that wants to see the lessons were earned, not given).</summary>
    public int gearPresses, skillClicks;

    /// <summary>Frames to wait after a landing for the grade a step asks for; 0 when the step wants no Gear press.</summary>
    public static int FramesFor(int step) => step switch
    {
        2 or 5 or 6 => PerfectFrames,
        3 => GoodFrames,
        4 => GreatFrames,
        _ => 0,
    };

    // After every Update: the racer has moved (and maybe landed) this frame, and reads a press on its next one.
    protected internal override void LateUpdate()
    {
        if (_held)
        {
            _gear?.OnPointerUp(Touch);
            _held = false;
        }
        _gc ??= game.Find("Game")?.GetComponent<GameController>();
        if (_gc == null || !_gc.isTutorial()) return;
        if (_racer == null || _racer.gameObject.destroyed)
            _racer = RacerRegistry.Of(game).Active.FirstOrDefault(r => r.isMine && !r.botTest);
        _gear ??= game.World.FindWithTag(ManualboostController.Tag)?.GetComponent<ManualboostController>();
        if (_racer == null || _gear == null) return;

        int step = _gc.getTutorialStep();
        if (step == 7 && !_gc.tutorialTask)
        {
            UseSkill();
            return;
        }
        if (_racer.boostGroundedTime != _landedAt)
        {
            _landedAt = _racer.boostGroundedTime;
            _sinceLanding = 0;
        }
        else _sinceLanding++;
        int wait = FramesFor(step);
        // One press per landing; a step already done waits for the next lesson.
        if (wait == 0 || _gc.tutorialTask || _sinceLanding != wait - 1 || _racer.boostStatus != "grounded") return;
        _gear.OnPointerDown(Touch);
        _held = true;
        gearPresses++;
    }

    private void UseSkill()
    {
        foreach (var b in new[] { _racer!.skill1Button, _racer.skill2Button })
        {
            var button = b?.GetComponent<Button>();
            if (button == null || !button.interactable || !b!.activeInHierarchy) continue;
            button.Click();
            skillClicks++;
            return;
        }
    }
}
