namespace Pulvana.Platform;

/// <summary>The type a preference is stored as.</summary>
public enum PreferenceKind { Int, Float, String }

/// <summary>
/// The type the game reads each of its preference keys with, so a value given as text (the command line's
/// <c>--pref KEY=VALUE</c>) is stored the way the game will read it back: "Room Name=1234" is the text "1234",
/// not the number. Keys not listed take the type their text looks like.
/// </summary>
public static class PreferenceKinds
{
    private static readonly Dictionary<string, PreferenceKind> Known = new(StringComparer.Ordinal)
    {
        // Texts.
        ["Player Name"] = PreferenceKind.String,
        ["Join Type"] = PreferenceKind.String,
        ["Room Name"] = PreferenceKind.String,
        ["Last Room"] = PreferenceKind.String,
        ["Error Message"] = PreferenceKind.String,
        ["SaveString"] = PreferenceKind.String,
        ["DeviceID"] = PreferenceKind.String,
        ["LastLoginID"] = PreferenceKind.String,
        // Fractions.
        ["Volume"] = PreferenceKind.Float,
        ["SFX"] = PreferenceKind.Float,
        ["TotalPlayTime"] = PreferenceKind.Float,
        // Whole numbers.
        ["JoyPos"] = PreferenceKind.Int,
        ["Lang"] = PreferenceKind.Int,
        ["Win Streak"] = PreferenceKind.Int,
        ["Practice Bots"] = PreferenceKind.Int,
        ["Accept PP"] = PreferenceKind.Int,
        ["Show News"] = PreferenceKind.Int,
        ["Leaderboard Refresh"] = PreferenceKind.Int,
        ["Last Character Selected"] = PreferenceKind.Int,
        ["Finish Tutorial"] = PreferenceKind.Int,
        ["SaveCloud"] = PreferenceKind.Int,
    };

    /// <summary>The type the game reads the key with, or null for a key the game does not name.</summary>
    public static PreferenceKind? Of(string key) => Known.TryGetValue(key, out var k) ? k : null;

    /// <summary>Lets a part of the game declare the type of a key of its own.</summary>
    public static void Declare(string key, PreferenceKind kind) => Known[key] = kind;
}
