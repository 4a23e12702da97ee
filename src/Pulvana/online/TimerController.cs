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
        // Set every frame, but the text changes once a second: keep the last one.
        int total = WholeSeconds(t);
        if (_shown == null || total != _shownTotal) { _shown = Format(total); _shownTotal = total; }
        setTime(_shown);
    }

    private string? _shown;
    private int _shownTotal;

    /// <summary>
    /// "mm:ss". The seconds are rounded before minutes and seconds are split, so 59.6 s reads 01:00 rather than
    /// the impossible 00:60.
    /// </summary>
    public static string Format(float seconds) => Format(WholeSeconds(seconds));

    private static int WholeSeconds(float seconds) => (int)MathF.Round(MathF.Max(0, seconds), MidpointRounding.AwayFromZero);

    private static string Format(int total) =>
        (total / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", CultureInfo.InvariantCulture);

    public void setTime(string text)
    {
        timeText = text;
        if (GetComponent<Text>() is { } t) t.text = text;
    }

    public string getTime() => timeText;
}
