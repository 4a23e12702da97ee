using Pulvana.Platform;

namespace Pulvana.Profile;

/// <summary>Local preference keys the profile owns, and the defaults a new profile object stores.</summary>
public static class ProfilePrefs
{
    public const string JoyPos = "JoyPos";
    public const string Volume = "Volume";
    public const string SFX = "SFX";
    public const string LastRoom = "Last Room";
    public const string LeaderboardRefresh = "Leaderboard Refresh";
    public const string ShowNews = "Show News";
    public const string LastCharacterSelected = "Last Character Selected";
    public const string AcceptPP = "Accept PP";
    public const string FinishTutorial = "Finish Tutorial";
    public const string WinStreak = "Win Streak";
    public const string PlayerName = "Player Name";
    public const string SaveString = "SaveString";
    public const string TotalPlayTime = "TotalPlayTime";
    /// <summary>Present once a device sign-in succeeded: "Android" or "IOS".</summary>
    public const string DeviceID = "DeviceID";

    /// <summary>A default stored only when its key is missing.</summary>
    public abstract record Default(string key)
    {
        public abstract void Store(PreferenceStore prefs);
    }

    public sealed record IntDefault(string key, int value) : Default(key)
    {
        public override void Store(PreferenceStore prefs) => prefs.SetInt(key, value);
    }

    public sealed record FloatDefault(string key, float value) : Default(key)
    {
        public override void Store(PreferenceStore prefs) => prefs.SetFloat(key, value);
    }

    public sealed record StringDefault(string key, string value) : Default(key)
    {
        public override void Store(PreferenceStore prefs) => prefs.SetString(key, value);
    }

    /// <summary>The ten keys every profile object fills in when they are missing.</summary>
    public static readonly IReadOnlyList<Default> Defaults = new Default[]
    {
        new IntDefault(JoyPos, 1),
        new FloatDefault(Volume, 1f),
        new FloatDefault(SFX, 1f),
        new StringDefault(LastRoom, ""),
        new IntDefault(LeaderboardRefresh, 0),
        new IntDefault(ShowNews, 0),
        new IntDefault(LastCharacterSelected, 0),
        new IntDefault(AcceptPP, 0),
        new IntDefault(FinishTutorial, 0),
        new IntDefault(WinStreak, 0),
    };

    /// <summary>Keys set back to 0 by every profile object created, at each launch and by each later copy.</summary>
    public static readonly IReadOnlyList<string> ResetOnCreate = new[] { LeaderboardRefresh, ShowNews };

    /// <summary>Stores the missing defaults, then the per-creation resets.</summary>
    public static void Apply(PreferenceStore prefs)
    {
        foreach (var d in Defaults)
            if (!prefs.HasKey(d.key)) d.Store(prefs);
        foreach (var key in ResetOnCreate) prefs.SetInt(key, 0);
    }
}
