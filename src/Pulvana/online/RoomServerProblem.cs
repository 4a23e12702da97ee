using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Platform.Ui;

namespace Pulvana.Online;

/// <summary>
/// What the player sees when the room server on the network does not answer: "cannot reach the room server
/// HOST:PORT" with Retry (the scene again, which connects again) and Back (the menu). A headless run has nobody
/// to answer, so it ends with the message and exit code 1.
/// </summary>
public sealed class RoomServerProblem : Component
{
    public const string PanelName = "RoomServerPanel", TextName = "RoomServerText", RetryName = "RetryButton", BackName = "RoomBackButton";
    public const int HeadlessExitCode = 1;

    /// <summary>Scene references: the panel (hidden at start) and its message label.</summary>
    public GameObject? panel;
    public Text? message;

    public bool showing => panel?.activeSelf == true;

    /// <summary>The player's message for an address.</summary>
    public static string Message(string address) => $"cannot reach the room server {address}";

    /// <summary>Shows the panel, or ends a headless run; true when the problem was this one (a server that never answered).</summary>
    public static bool ShowIfUnreachable(Game game)
    {
        var client = RoomClient.Find(game);
        if (client is not { lastConnectionFailed: true, serverAddress: { } address }) return false;
        var text = Message(address);
        if (game.Options.Headless && game.Services.Get<Platform.Automation.UiScriptRunner>() == null)
        {
            if (!game.Platform.quitRequested) { game.Log.Info(text); game.Platform.Quit(HeadlessExitCode); }
            return true;
        }
        var problem = game.World.FindObjectOfType<RoomServerProblem>();
        if (problem == null) { game.Log.Info(text); return false; }
        if (problem.message != null) problem.message.text = text;
        if (!problem.showing) game.Log.Info(text);
        problem.panel?.SetActive(true);
        return true;
    }

    public void retry()
    {
        panel?.SetActive(false);
        DropMatchmaker();
        game.Time.timeScale = 1;
        game.Scenes.LoadScene(game.Scenes.activeScene);
    }

    public void back()
    {
        panel?.SetActive(false);
        DropMatchmaker();
        MenuExit.Go(game);
    }

    /// <summary>A waiting room's matchmaker survives scene loads; its failed session must not follow the player.</summary>
    private void DropMatchmaker()
    {
        foreach (var mm in game.World.FindObjectsOfType<PhotonMatchmaker>()) game.Destroy(mm.gameObject);
    }
}
