using Pulvana.Platform;
using Pulvana.Platform.Rooms;
using Pulvana.Platform.Ui;

namespace Pulvana.Online;

/// <summary>
/// The race's pause button and Escape. A race with no other human in the room (the practice race, the tutorial)
/// stops: time scale 0 and the pause panel (resume, restart, leave). Where other humans race on, the race cannot
/// stop, so the button asks whether to leave instead.
/// </summary>
public sealed class RacePause : Component
{
    public const string PausePanelName = "PausePanel", ResumeName = "ResumeButton", RestartName = "RestartButton", LeaveName = "LeaveButton";
    public const string ConfirmPanelName = "LeaveConfirmPanel", ConfirmLeaveName = "ConfirmLeaveButton", StayName = "StayButton";

    /// <summary>Scene references: the two panels (hidden at start).</summary>
    public GameObject? pausePanel, leavePanel;

    public bool isPaused { get; private set; }
    public bool confirmingLeave => leavePanel?.activeSelf == true;

    private IMatchmaker? Matchmaker => game.Find("Networking")?.components.OfType<IMatchmaker>().FirstOrDefault();

    /// <summary>Whether anyone else in the room is a human (then the race must go on).</summary>
    public bool OthersInRoom => RoomClient.Find(game) is { inRoom: true } c && c.playerList.Count > 1;

    /// <summary>The waiting room fills and starts on the room's clock, so it is never frozen either.</summary>
    private bool MustGoOn => OthersInRoom || game.Scenes.activeScene == Racer.SceneNames.Lobby;

    protected internal override void Start()
    {
        // Restarting re-creates a room of the race's own; a room made by the matchmaker cannot be raced again.
        if (Matchmaker is PhotonMatchmaker) HideRestart();
    }

    /// <summary>Takes the restart button out and closes the gap it leaves: leave moves up into its place.</summary>
    private void HideRestart()
    {
        var restart = pausePanel?.transform.Find(RestartName)?.gameObject.GetComponent<Platform.Ui.RectTransform>();
        var leave = pausePanel?.transform.Find(LeaveName)?.gameObject.GetComponent<Platform.Ui.RectTransform>();
        if (restart == null) return;
        restart.gameObject.SetActive(false);
        var panel = pausePanel!.GetComponent<Platform.Ui.RectTransform>();
        if (leave == null || panel == null) return;
        float step = restart.anchoredPosition.Y - leave.anchoredPosition.Y;
        leave.anchoredPosition = restart.anchoredPosition;
        panel.sizeDelta = new System.Numerics.Vector2(panel.sizeDelta.X, panel.sizeDelta.Y - MathF.Abs(step));
    }

    /// <summary>The pause button and Escape: pause (or resume), or ask to leave when others race on.</summary>
    public void pauseGame()
    {
        if (confirmingLeave) { stay(); return; }
        if (isPaused) { resume(); return; }
        if (MustGoOn) { leavePanel?.SetActive(true); return; }
        isPaused = true;
        game.Time.timeScale = 0;
        pausePanel?.SetActive(true);
    }

    public void resume()
    {
        isPaused = false;
        game.Time.timeScale = 1;
        pausePanel?.SetActive(false);
    }

    /// <summary>The same race again from the start (a fresh room of its own for the practice race).</summary>
    public void restart()
    {
        resume();
        RoomClient.Find(game)?.LeaveRoom(false);
        game.Scenes.LoadScene(game.Scenes.activeScene);
    }

    /// <summary>Leaves the room and goes back to the menu.</summary>
    public void leave()
    {
        resume();
        leavePanel?.SetActive(false);
        if (Matchmaker is { } mm) mm.deletegateBackToMenu();
        else MenuExit.Go(game);
    }

    public void stay() => leavePanel?.SetActive(false);

    protected internal override void OnDestroy()
    {
        // Leaving the scene any way at all never leaves the game frozen.
        if (isPaused) game.Time.timeScale = 1;
    }
}
