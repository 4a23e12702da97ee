using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Online;

/// <summary>The race clock on "timeText": minutes and seconds since the start signal, stopped at the local finish.</summary>
public sealed class TimerController : Component
{
    public GameController? gameController;
    public string timeText = "00:00";

    protected internal override void Start() => setTime("00:00");

    protected internal override void Update()
    {
        gameController ??= game.World.FindWithTag(GameController.Tag)?.GetComponent<GameController>();
        if (gameController != null && gameController.isStarted() && !gameController.finish) CmdSetTimer();
    }

    public void CmdSetTimer()
    {
        if (gameController == null) return;
        float t = gameController.getPlayerTime() - gameController.readyTime;
        setTime(Format(t));
    }

    /// <summary>
    /// "mm:ss". The seconds are rounded before minutes and seconds are split, so 59.6 s reads 01:00 rather than
    /// the impossible 00:60.
    /// </summary>
    public static string Format(float seconds)
    {
        int total = (int)MathF.Round(MathF.Max(0, seconds), MidpointRounding.AwayFromZero);
        return (total / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void setTime(string text)
    {
        timeText = text;
        if (GetComponent<Text>() is { } t) t.text = text;
    }

    public string getTime() => timeText;
}
