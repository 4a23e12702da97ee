/*
 * Writes race text into the Text component beside each controller, looked up afresh on every call,
 * so without one the call does nothing.
 */
using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Online;

/// <summary>The lap label on "lapText".</summary>
public sealed class LapController : Component
{
    private Text? Label => GetComponent<Text>();

    public void setLap(int lap, int laps)
    {
        // Numbers are shown as passed, with no clamping: setLap(2, 3) gives "Lap 2/3".
        if (Label != null) Label.text = "Lap " + lap.ToString(CultureInfo.InvariantCulture) + "/" + laps.ToString(CultureInfo.InvariantCulture);
    }

    public void hideText() { if (Label != null) Label.text = ""; }
}

/// <summary>The countdown label on "readyText".</summary>
public sealed class ReadyTextController : Component
{
    public void setText(string text) { if (GetComponent<Text>() is { } t) t.text = text; }
}
