using Pulvana.Platform;
using Pulvana.Platform.Rooms;

namespace Pulvana.Online;

/// <summary>
/// A track opened directly, without the waiting room, races in a closed, unlisted room of its own on the room
/// service, so every spawn and message takes the same path as in an online race.
/// </summary>
public static class PracticeRoom
{
    public const string Region = "asia";
    public const string GameVersion = "0.1";

    /// <summary>True once this peer is in a room; otherwise moves the connection one step along.</summary>
    public static bool Ready(Game game)
    {
        var client = RoomClient.Of(game);
        switch (client.state)
        {
            case RoomClientState.Disconnected:
                // A server that did not answer is not asked again frame after frame: the player is asked instead.
                if (client.lastConnectionFailed && RoomServerProblem.ShowIfUnreachable(game)) break;
                client.Connect(Region, GameVersion);
                break;
            case RoomClientState.Connected or RoomClientState.InLobby:
                client.CreateRoom("Practice " + game.Random.Range(10000, 100000), new RoomOptions { maxPlayers = 6, isOpen = false, isVisible = false });
                break;
        }
        return client.inRoom;
    }
}
