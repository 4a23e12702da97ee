namespace Pulvana.Racer;

/// <summary>Names of the race messages on a racer's network view; each is the name of its handler.</summary>
public static class Messages
{
    public const string SetShiningEffect = nameof(SetShiningEffect);
    public const string execChatSound = nameof(execChatSound);
    public const string execTenggor = nameof(execTenggor);
    public const string addRealTimeLap = nameof(addRealTimeLap);
    public const string addRealLap = nameof(addRealLap);
    public const string setWinner = nameof(setWinner);
    public const string setFinish = nameof(setFinish);
    public const string execShield = nameof(execShield);
    public const string execShortShield = nameof(execShortShield);
    public const string execFreeze = nameof(execFreeze);
    public const string execVanishCrate = nameof(execVanishCrate);
    public const string execHitBySandal = nameof(execHitBySandal);
    public const string playSlapSound = nameof(playSlapSound);
    public const string sendBeginTheGame = nameof(sendBeginTheGame);
    public const string beginTheGame = nameof(beginTheGame);
    public const string setSky = nameof(setSky);
}

/// <summary>Names of the race messages on item network views (crates, rockets, tornadoes, bombs, flasks).</summary>
public static class ItemMessages
{
    public const string ExecShowCrate = nameof(ExecShowCrate);
    /// <summary>A peer whose crate is new asks the crate's owner to show its current draw again.</summary>
    public const string requestCrate = nameof(requestCrate);
    public const string setTargetNotif = nameof(setTargetNotif);
    public const string RpcHitByRocket = nameof(RpcHitByRocket);
    public const string hitItem = nameof(hitItem);
    public const string ownerDestroy = nameof(ownerDestroy);
}

/// <summary>Scene names the game loads and tests.</summary>
public static class SceneNames
{
    public const string Menu = "Menu";
    public const string Lobby = "Lobby";
    public const string Tutorial = "Tutorial";
    public const string Trial = "Trial";
    public const string TrialReverse = "Trial Reverse";

    /// <summary>The ten online race tracks, "mm1" to "mm10".</summary>
    public static string Track(int n) => "mm" + n;
}

/// <summary>Preference keys the racing code reads and writes.</summary>
public static class PrefKeys
{
    public const string WinStreak = "Win Streak";
    public const string LastRoom = "Last Room";
    public const string PlayerName = "Player Name";
    public const string JoinType = "Join Type";
    public const string RoomName = "Room Name";
    public const string ErrorMessage = "Error Message";

    /// <summary>Name the local racer carries: the display name, or "Guest" until the player has chosen one.</summary>
    public static string LocalPlayerName(Pulvana.Platform.Game game)
    {
        // Shown to every player of a room: the room server takes plain names of a sensible length only.
        var name = Pulvana.Platform.Rooms.RoomRules.SafeName(game.Prefs.GetString(PlayerName));
        return string.IsNullOrWhiteSpace(name) ? "Guest" : name;
    }
}
