namespace Pulvana.Online;

/// <summary>What the menu writes in "Join Type" to tell the matchmaker how to enter; empty means quick play.</summary>
public static class JoinTypes
{
    public const string Create = "Create";
    public const string Join = "Join";
    public const string Reconnect = "Reconnect";
    public const string Tutorial = "Tutorial";
}

/// <summary>Scene objects, templates, tags and texts the waiting rooms ("Lobby", "Tutorial") and the matchmaker share.</summary>
public static class WaitingRoomNames
{
    public const string Networking = "Networking";
    public const string PlayerList = "PlayerList";
    public const string PlayerListItem = "Player List Item";
    public const string StartRaceButton = "StartRaceButton";
    public const string BackToMenuButton = "BackToMenuButton";
    /// <summary>Children of a player list row.</summary>
    public const string RowName = "Player Name", RowKick = "Kick Button", RowMaster = "RM Mark";
    /// <summary>Tag of every row's kick button; the start sequence hides them all.</summary>
    public const string KickButtonTag = "Kick Button";

    public const string EnteringArena = "Entering Arena";
    public const string RoomGone = "Room does not exist or ended";
}
