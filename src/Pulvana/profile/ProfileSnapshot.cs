using System.Globalization;
using System.Text;

namespace Pulvana.Profile;

/// <summary>
/// The one-line text copy of the profile kept locally and in the cloud save:
/// "seconds|koin|time|life|speed|stage|lastStage|shield|normal|reverse|end%1|1|" then the flags of
/// characters 2 to 49 each followed by "|", then "%". It is a secondary copy; the backend stays the authority.
/// </summary>
public sealed record ProfileSnapshot(
    float savedAt, int koin, float userTime, int userLife, int userSpeed, int userStage, int userLastStage,
    int userShield, int userNormalTrialScore, int userReverseTrialScore, int[] playerUnlock)
{
    public const int CharacterSlots = 50;
    private const string EndMarker = "|end%";

    /// <summary>The snapshot text. Characters 0 and 1 are always written as owned: everyone starts with them.</summary>
    public string Format()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(200);
        sb.Append(savedAt.ToString(ci));
        foreach (var v in new[]
                 {
                     koin.ToString(ci), userTime.ToString(ci), userLife.ToString(ci), userSpeed.ToString(ci),
                     userStage.ToString(ci), userLastStage.ToString(ci), userShield.ToString(ci),
                     userNormalTrialScore.ToString(ci), userReverseTrialScore.ToString(ci),
                 })
            sb.Append('|').Append(v);
        sb.Append(EndMarker);
        sb.Append("1|1|");
        for (int i = 2; i < CharacterSlots; i++)
            sb.Append((i < playerUnlock.Length ? playerUnlock[i] : 0).ToString(ci)).Append('|');
        sb.Append('%');
        return sb.ToString();
    }

    /// <summary>Reads a snapshot text; null when it is not one (wrong shape, a bad number, missing flags).</summary>
    public static ProfileSnapshot? TryParse(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.EndsWith('%')) return null;
        int end = text.IndexOf(EndMarker, StringComparison.Ordinal);
        if (end < 0) return null;
        var head = text[..end].Split('|');
        if (head.Length != 10) return null;
        var flagsText = text[(end + EndMarker.Length)..^1];
        if (!flagsText.EndsWith('|')) return null;
        var flags = flagsText[..^1].Split('|');
        if (flags.Length != CharacterSlots) return null;

        var ci = CultureInfo.InvariantCulture;
        bool ok = true;
        float F(string s)
        {
            if (float.TryParse(s, NumberStyles.Float, ci, out var f) && float.IsFinite(f)) return f;
            ok = false;
            return 0;
        }
        int I(string s)
        {
            if (int.TryParse(s, NumberStyles.Integer, ci, out var i)) return i;
            ok = false;
            return 0;
        }

        var unlock = new int[CharacterSlots];
        for (int i = 0; i < CharacterSlots; i++) unlock[i] = I(flags[i]);
        var snap = new ProfileSnapshot(F(head[0]), I(head[1]), F(head[2]), I(head[3]), I(head[4]), I(head[5]), I(head[6]),
            I(head[7]), I(head[8]), I(head[9]), unlock);
        return ok ? snap : null;
    }
}
