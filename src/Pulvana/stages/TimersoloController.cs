using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Profile;

namespace Pulvana.Stages;

/// <summary>
/// The stage's countdown clock (on the scene object "timeText"): the stage's limit plus bought time (and 10 s more
/// for a member), counted down from the start signal in scaled time, so it stands still while the game is frozen.
/// Reaching 0 loses the run by time.
/// </summary>
public sealed class TimersoloController : Component
{
    public const float MemberBonus = 10f;
    public const float LowTime = 10f;
    private static readonly Color LowColor = new(1f, 0.3f, 0.25f, 1f);
    private Color _normalColor = Color.White;

    public float totalTime;
    public float runTime;
    public string timeText = "";
    public GamesoloController? gameController;
    public SingleController? singleController;

    private Text? _label;
    private bool _ready;

    protected internal override void Start()
    {
        _label = GetComponent<Text>();
        if (_label != null) _normalColor = _label.color;
        gameController ??= game.Find(GamesoloController.ObjectName)?.GetComponent<GamesoloController>();
        singleController ??= SingleController.Find(game);
    }

    /// <summary>Reads the limit once the run controller knows its stage (after the profile has loaded).</summary>
    private void Ready()
    {
        _ready = true;
        totalTime = (gameController?.getTimeLimit() ?? 0) + (singleController?.userTime ?? 0);
        if (singleController?.isMember == 1) totalTime += MemberBonus;
        timeText = Whole(totalTime);
        Show();
    }

    protected internal override void Update()
    {
        var gc = gameController;
        if (gc == null) return;
        if (!_ready)
        {
            if (gc.racer == null) return;
            Ready();
        }
        if (!gc.isStarted() || gc.finish || gc.lose) return;
        runTime = gc.getPlayerTime() - gc.readyTime;
        float remaining = totalTime - runTime;
        if (remaining <= 0)
        {
            remaining = 0;
            gc.setLose(GamesoloController.CauseTime);
        }
        timeText = Whole(remaining);
        Show();
        // The last seconds in red, so a player sees the clock running out without reading it.
        if (_label != null) _label.color = remaining <= LowTime ? LowColor : _normalColor;
    }

    private void Show() { if (_label != null) _label.text = timeText; }

    public string getTime() => timeText;

    public void addTotalTime(float s) => totalTime += s;

    public string getRunTime() => Whole(runTime);

    /// <summary>Whole seconds, rounded half away from zero like the game's "0" format.</summary>
    internal static string Whole(float seconds)
    {
        double r = Math.Round((double)seconds, MidpointRounding.AwayFromZero);
        if (r == 0) r = 0; // no "-0" on the clock
        return r.ToString("0", CultureInfo.InvariantCulture);
    }
}
