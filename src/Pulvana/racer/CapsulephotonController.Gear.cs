using System.Globalization;
using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Racer;

/// <summary>Gear: presses of the Gear button graded against the landing, the count label and the size it gives.</summary>
public sealed partial class CapsulephotonController
{
    public float boostCount;
    public float maxBoost = 100f;
    public float boostIncrementSpeed = 0.01f;
    /// <summary>"idle", "Wait" (pressed, landing awaited) or "grounded" (landed, press awaited).</summary>
    public string boostStatus = "idle";
    public float boostTime, boostGroundedTime;
    public float boostGood = 0.16f, boostGreat = 0.06f, boostPerfect = 0.025f;
    public Vector3 defaultScale, currentScale;

    /// <summary>Grade row: label text (null for Miss, whose text the caller sets), colour and sound index.</summary>
    private static readonly (string? text, Color color, int sound)[] Grades =
    {
        (null, new Color(0.9858f, 0.0785f, 0.051f), 3),
        ("Good !", new Color(0.596f, 0.2255f, 0.2f), 0),
        ("Great !!", new Color(0.4167f, 0.8976f, 0.0039f), 1),
        ("Perfect", new Color(0.8075f, 0.8994f, 0.702f), 2),
    };

    private int TutorialStep => gameController?.getTutorialStep() ?? -1;

    private void GearExpiry(float now)
    {
        if (boostStatus == "Wait" && now - boostTime >= boostGood) resetBoost("Miss", 0);
        if (now - boostGroundedTime >= boostGood && boostStatus == "grounded") boostStatus = "idle";
    }

    /// <summary>A press of the Gear button by the local player.</summary>
    public void boost()
    {
        if (botTest) return;
        if (manualboostController != null) manualboostController.boost = false;
        boostTime = game.Time.time;
        if (boostStatus == "grounded") boostSucceed();
        else boostStatus = "Wait";
    }

    /// <summary>Grades the press against the landing.</summary>
    public void boostSucceed()
    {
        if (TutorialStep == 2) gameController!.setTutorialTaskComplete();
        float d = MathF.Abs(boostGroundedTime - boostTime);
        if (d >= boostGood) resetBoost("Miss", 0);
        else if (d >= boostGreat)
        {
            if (TutorialStep == 3) gameController!.setTutorialTaskComplete();
            setBoostText(1); addBoost(1);
        }
        else if (d >= boostPerfect)
        {
            if (TutorialStep == 4) gameController!.setTutorialTaskComplete();
            setBoostText(2); addBoost(2);
        }
        else
        {
            if (TutorialStep == 5) { gameController!.setTutorialTaskComplete(); resetBoost("", boostCount); }
            setBoostText(3); addBoost(3);
        }
        boostStatus = "idle";
        setScale();
        refreshActiveSkill();
    }

    public void addBoost(float points)
    {
        float g = boostCount + points;
        if (g >= maxBoost)
        {
            if (TutorialStep == 6) gameController!.setTutorialTaskComplete();
            g = maxBoost;
        }
        boostCount = g;
        setBoostNumber();
    }

    /// <summary>Shows a cause in the Miss look and takes Gear away; only the owner of a human racer loses Gear this way.</summary>
    public void resetBoost(string cause, float decrement)
    {
        if (!isMine || !IsHuman) return;
        boostCount = boostCount - decrement > 0 ? boostCount - decrement : 0;
        boostStatus = "idle";
        if (boostText != null) boostText.text = cause;
        setBoostText(0);
        setBoostNumber();
        setScale();
        refreshActiveSkill();
    }

    public void setBoostText(int grade)
    {
        if (!isMine || !IsHuman) return;
        var (text, color, sound) = Grades[grade];
        if (boostText != null)
        {
            if (text != null) boostText.text = text;
            boostText.color = color with { A = 1 };
        }
        PlayListed(boostSound, sound);
    }

    public void setBoostNumber()
    {
        if (!isMine || !IsHuman) return;
        var label = game.World.Find("BoostCount")?.GetComponent<Platform.Ui.Text>();
        if (boostCount >= maxBoost)
        {
            boostCount = maxBoost;
            if (label != null) label.text = "MAX";
        }
        else if (label != null) label.text = ((int)MathF.Floor(boostCount)).ToString(CultureInfo.InvariantCulture);
    }

    public void setScale()
    {
        float g = boostCount * 0.0026f;
        currentScale = defaultScale + new Vector3(g, g, g);
    }
}
