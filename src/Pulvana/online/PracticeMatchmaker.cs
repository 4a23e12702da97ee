using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>
/// The matchmaker of a track opened directly (no waiting room): a private room of its own, topped up with
/// bots whose roster it draws as the waiting room would have, so the track is raced by six.
/// The preference "Practice Bots" (default 5) sets how many.
/// </summary>
public sealed class PracticeMatchmaker : Component, IMatchmaker
{
    public const string PracticeBotsKey = "Practice Bots";

    private BotRoster _roster = null!;

    public int skyIndex { get; set; }

    protected internal override void Awake() => _roster = new BotRoster(game);

    public void refreshPlayerList() => _roster.Refresh();
    /// <summary>A practice room cannot be rejoined, so it leaves nothing to reconnect to (and no abandoned race).</summary>
    public string getRoomName() => "";
    public int getBotCount() => _roster.getBotCount();

    /// <summary>Draws the bots the waiting room would have added, then has the master re-create them here.</summary>
    public void requestBot()
    {
        var client = RoomClient.Of(game);
        if (!client.isMasterClient) return;
        int humans = client.playerList.Count;
        int wanted = Math.Clamp(game.Prefs.GetInt(PracticeBotsKey, BotRoster.maxPlayer - 1), 0, BotRoster.maxPlayer - humans);
        _roster.botList.Clear();
        for (int i = 0; i < wanted; i++)
            _roster.botList[-(i + 1)] = game.Random.Range(0, 5) + "|" + BotRoster.MakeName(game.Random) + "|1";
        _roster.addBotInGame();
        _roster.Refresh();
    }

    public void deletegateBackToMenu() => PDisconnect();

    public void PDisconnect()
    {
        RoomClient.Of(game).LeaveRoom(false);
        MenuExit.Go(game);
    }

    public void beginTheGame() { }
    public void execBegintTheGame() { }
}
