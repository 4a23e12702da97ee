namespace Pulvana.Online;

/// <summary>What the race controller and the racers ask of the matchmaker on the scene object "Networking".</summary>
public interface IMatchmaker
{
    /// <summary>Sky look chosen by the master for this race (0 to 4).</summary>
    int skyIndex { get; set; }
    void refreshPlayerList();
    string getRoomName();
    /// <summary>The master re-creates the recorded bots on the track.</summary>
    void requestBot();
    int getBotCount();
    /// <summary>Leaves the room and returns to the menu.</summary>
    void deletegateBackToMenu();
    void PDisconnect();
    void beginTheGame();
    void execBegintTheGame();
}
