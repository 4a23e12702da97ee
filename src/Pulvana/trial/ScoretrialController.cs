using System.Globalization;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>
/// The trial's score on its score text: the racer's distance along the track in tens of units, never below 0,
/// shown as a whole number with the player's digit grouping, every frame.
/// </summary>
public sealed class ScoretrialController : Component
{
    /// <summary>Distance score of the current run.</summary>
    public float score;

    private GameObject? _player;
    private Text? _text;

    protected internal override void Awake() => _text = GetComponent<Text>();

    protected internal override void Update() => Refresh();

    /// <summary>Reads the racer's position now (the loss reads it again, after the racer's last move).</summary>
    public void Refresh()
    {
        if (_player == null || _player.destroyed) _player = game.World.FindWithTag(CapsulephotonController.PlayerTag);
        if (_player == null) return;
        score = Score(_player.transform.position.Z);
        if (_text != null) _text.text = getScore();
    }

    /// <summary>The score of a racer at depth <paramref name="z"/>.</summary>
    public static float Score(float z) => MathF.Max(z, 0) / 10f;

    /// <summary>The score as shown: rounded to a whole number, with the player's digit grouping.</summary>
    public string getScore() => score.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The shown score as a plain integer (the same rounding, without grouping): what the profile keeps.</summary>
    public int getIntScore() => IntScore(score);

    public static int IntScore(float score)
    {
        // Format then read back, so the stored number is exactly the one on the screen.
        var plain = score.ToString("N0", CultureInfo.InvariantCulture).Replace(",", "", StringComparison.Ordinal);
        return int.TryParse(plain, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : int.MaxValue;
    }
}
