using System.Numerics;
using Pulvana.Platform.Input;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform.Automation;

/// <summary>
/// Runs a UI script against a running game, a step at a time, through the same input the player gives: a click
/// is a finger's press and release on the button's centre (so a panel over it takes the click, as it would take
/// the player's), a key presses its bound action for one frame. The host calls <see cref="BeforeStep"/> after it
/// has read the real input and before <see cref="Game.Step"/>, and <see cref="AfterFrame"/> after the frame.
/// <para>
/// <c>click</c>, <c>expect</c> and <c>expect-scene</c> wait up to <see cref="Patience"/> seconds for what they look
/// for to appear. A step that fails ends the game with exit code <see cref="FailedExitCode"/> and a line naming
/// the step and what was on screen; a script that runs to its end ends the game with exit code 0.
/// </para>
/// </summary>
public sealed class UiScriptRunner
{
    public const int FailedExitCode = 3;
    /// <summary>Seconds (unscaled game time) a step waits for its button, text or scene.</summary>
    public const float Patience = 10f;

    private readonly Game _game;
    private readonly IReadOnlyList<UiStep> _steps;
    private readonly Action<string> _report;
    private int _index;
    private float _stepStart = float.NaN;
    private string? _pendingAction;
    private bool _releaseAction;
    private Vector2? _pendingTap;
    private Button? _clicked;
    private int _clicksBefore;
    private string? _typed;
    private bool? _shotResult;
    private bool _shotAsked;

    /// <param name="report">Where the failure line (and the end of the script) is written.</param>
    public UiScriptRunner(Game game, IReadOnlyList<UiStep> steps, Action<string> report)
    {
        _game = game;
        _steps = steps;
        _report = report;
        // The game can tell a player is there to answer its questions (a headless run otherwise ends on them).
        game.Services.Set(this);
    }

    /// <summary>Whether the game quits (exit code 0) once the last step is done; tests that go on keep it running.</summary>
    public bool quitWhenDone { get; init; } = true;

    public bool done { get; private set; }
    /// <summary>The failure line, once a step has failed.</summary>
    public string? failure { get; private set; }
    /// <summary>The step now running, or null at the end.</summary>
    public UiStep? current => _index < _steps.Count ? _steps[_index] : null;

    private float Now => _game.Time.unscaledTime;

    /// <summary>
    /// Runs a script's text against a headless game until it is done or failed (or <paramref name="maxFrames"/>
    /// pass), leaving the game running; for tests: <c>Assert.Null(UiScriptRunner.Run(host, "click Start").failure)</c>.
    /// </summary>
    public static UiScriptRunner Run(Host.HeadlessHost host, string script, int maxFrames = 60 * 600, Action<string>? report = null)
    {
        var (steps, error) = UiScript.Parse(script);
        if (steps == null) throw new ArgumentException(error, nameof(script));
        var runner = new UiScriptRunner(host.Game, steps, report ?? (_ => { })) { quitWhenDone = false };
        for (int i = 0; i < maxFrames && !runner.done; i++)
        {
            runner.BeforeStep();
            host.RunFrame();
            runner.AfterFrame();
        }
        return runner;
    }

    /// <summary>Puts this frame's scripted input on top of the real input.</summary>
    public void BeforeStep()
    {
        var input = _game.Input;
        if (_releaseAction && _pendingAction != null) { input.SetAction(_pendingAction, false); _pendingAction = null; _releaseAction = false; }
        if (_pendingAction != null) { input.SetAction(_pendingAction, true); _releaseAction = true; }
        if (_pendingTap is { } at) { input.SetPointer(at, false, true, true); _pendingTap = null; }
        if (_typed != null) { input.typedText = _typed; _typed = null; }
    }

    /// <summary>Looks at the frame just run and moves the script on.</summary>
    public void AfterFrame()
    {
        while (!done && current is { } step)
        {
            if (float.IsNaN(_stepStart)) { _stepStart = Now; _stepStartWall = _wall.Elapsed.TotalSeconds; }
            bool finished;
            try { finished = Run(step); }
            catch (Exception e) { Fail(step, e.Message); return; }
            if (done) return;
            if (!finished) return;
            _index++;
            _stepStart = float.NaN;
            _clicked = null;
            _shotAsked = false;
            _shotResult = null;
        }
        if (!done && current == null)
        {
            done = true;
            _report($"script: all {_steps.Count} steps done");
            if (quitWhenDone) _game.Platform.Quit(0);
        }
    }

    /// <summary>
    /// A step has waited long enough once its patience has passed on the game's clock, and, when the game talks to a
    /// room server on the network (which lives in wall time), on the wall clock too.
    /// </summary>
    private bool Waited => Now - _stepStart >= Patience
        && (Rooms.RoomClient.Find(_game)?.serverAddress == null || _wall.Elapsed.TotalSeconds - _stepStartWall >= Patience);

    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private double _stepStartWall;

    /// <summary>True when the step is over; false to look again after the next frame.</summary>
    private bool Run(UiStep step)
    {
        switch (step.verb)
        {
            case "wait":
                return Now - _stepStart >= float.Parse(step.args[0], System.Globalization.CultureInfo.InvariantCulture) - 0.5f * _game.Time.unscaledDeltaTime;
            case "click": return Click(step);
            case "key":
                if (_pendingAction != null) return false; // the press is still being let go
                if (_releaseAction) return false;
                var action = ActionOf(step.args[0]);
                if (action == null) { Fail(step, $"no key \"{step.args[0]}\" (keys: Escape, Enter, Space, Q, E, F or an action: {string.Join(", ", InputActions.All)})"); return false; }
                _pendingAction = action;
                return true;
            case "type":
                _typed = step.args[0];
                return true;
            case "expect":
            {
                var nodes = UiTree.Active(_game).Where(n => n.name == step.args[0]).ToList();
                if (nodes.Any(n => n.text == step.args[1])) return true;
                if (!Waited) return false;
                Fail(step, nodes.Count == 0 ? $"no active object \"{step.args[0]}\""
                    : $"\"{step.args[0]}\" shows \"{nodes[^1].text}\", not \"{step.args[1]}\"");
                return false;
            }
            case "expect-scene":
                if (SceneMatches(_game.Scenes.activeScene, step.args[0]) && !_game.Scenes.HasRequest) return true;
                if (!Waited) return false;
                Fail(step, $"the scene is \"{_game.Scenes.activeScene}\", not \"{step.args[0]}\"");
                return false;
            case "shot": return Shot(step);
        }
        Fail(step, "unknown step");
        return false;
    }

    /// <summary>A scene name, or a prefix ending in * ("mm*": any race track, for the one a room drew).</summary>
    public static bool SceneMatches(string scene, string pattern) =>
        pattern.EndsWith('*') ? scene.StartsWith(pattern[..^1], StringComparison.Ordinal) : scene == pattern;

    private bool Click(UiStep step)
    {
        if (_clicked != null)
        {
            // The tap went in on the frame just run: it counts only if the button itself took it.
            if (_clicked.clickCount > _clicksBefore) return true;
            var hit = _game.Ui.Raycast(Centre(_clicked));
            Fail(step, $"the press did not reach \"{_clicked.name}\"" + (hit != null ? $": \"{hit.name}\" is over it" : ""));
            return false;
        }
        string name = step.args[0];
        var target = UiTree.Active(_game).LastOrDefault(n => n.isButton && n.interactable && (n.name == name || n.text == name));
        string? why = null;
        if (target == null)
        {
            var shown = UiTree.Active(_game).LastOrDefault(n => n.isButton && (n.name == name || n.text == name));
            why = shown != null ? $"\"{name}\" is shown but cannot be pressed now" : $"no active button named or showing \"{name}\"";
        }
        else
        {
            var button = target.obj.GetComponent<Button>()!;
            var at = Centre(button);
            var hit = UiSystem.HandlerOf<IPointerClickHandler>(_game.Ui.Raycast(at));
            if (hit == button.gameObject)
            {
                _clicked = button;
                _clicksBefore = button.clickCount;
                _pendingTap = at;
                return false;
            }
            why = $"\"{name}\" is covered by \"{_game.Ui.Raycast(at)?.name ?? "nothing"}\"";
        }
        if (!Waited) return false;
        Fail(step, why);
        return false;
    }

    private static Vector2 Centre(Button b) => b.gameObject.GetComponent<RectTransform>()!.ScreenRect().center;

    private bool Shot(UiStep step)
    {
        string path = step.args[0];
        if (_game.Options.Headless)
        {
            // No picture without a window: the screen's contents as text instead, beside where the picture would go.
            var text = path + ".txt";
            var dir = Path.GetDirectoryName(Path.GetFullPath(text));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(text, $"scene {_game.Scenes.activeScene}\n" + UiTree.Print(_game));
            _report($"script: no window to picture; the UI tree is in {text}");
            return true;
        }
        if (!_shotAsked)
        {
            _shotAsked = true;
            _game.Platform.CaptureScreenshot(path, ok => _shotResult = ok);
            return false;
        }
        if (_shotResult == null) return false;
        if (_shotResult == true) return true;
        Fail(step, $"the picture could not be saved to {path}");
        return false;
    }

    /// <summary>The action a key name (or an action name) presses.</summary>
    public static string? ActionOf(string key) => key.ToLowerInvariant() switch
    {
        "escape" or "esc" or "back" => InputActions.Back,
        "enter" or "return" or "confirm" => InputActions.Confirm,
        "space" or "gear" => InputActions.Gear,
        "q" or "skill1" => InputActions.Skill1,
        "e" or "skill2" => InputActions.Skill2,
        "f" or "powerup" => InputActions.PowerUp,
        "tab" or "focusnext" => InputActions.FocusNext,
        "shift+tab" or "focusprevious" => InputActions.FocusPrevious,
        _ => null,
    };

    private void Fail(UiStep step, string why)
    {
        if (done) return;
        done = true;
        failure = $"script failed at {step}: {why}";
        _report(failure + $"\non screen (scene \"{_game.Scenes.activeScene}\"):\n" + UiTree.Print(_game, onlyLabelled: true).TrimEnd());
        _game.Platform.Quit(FailedExitCode);
    }
}
