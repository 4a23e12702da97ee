using System.Globalization;
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Racer;

/// <summary>Laps, the finish, the self-driving that follows it, the win-streak glow and chat.</summary>
public sealed partial class CapsulephotonController
{
    /// <summary>The racer entered the end box at the far end of the track.</summary>
    public void enteredEndPoint()
    {
        if (botTest) { targetCounter = 0; nextTarget = PathPoint(0); }
        if (!endPoint)
        {
            endPoint = true;
            _view.RPC(Messages.addRealTimeLap);
        }
    }

    /// <summary>The racer crossed the finish line; counts only after an end-box visit.</summary>
    public void enteredFinish()
    {
        if (!endPoint) return;
        endPoint = false;
        _view.RPC(Messages.addRealLap);
        int laps = gameController?.gameLap ?? 3;
        if (laps < lap && !finish && isMine)
        {
            finish = true;
            finishState();
            if (IsHuman) DriveMyself();
        }
        // Once finished the label stays hidden, though the racer runs on by itself ("Lap 4/3" would be nonsense).
        else if (isMine && IsHuman && !finish) lapController?.setLap(lap, laps);
    }

    public void addRealTimeLap() => realTimeLap = lap + 1;
    public void addRealLap() => lap = realTimeLap;

    public void finishState()
    {
        _view.RPC(Messages.setWinner);
        _view.RPC(Messages.setFinish);
        var p = transform.position;
        transform.position = new Vector3(p.X, startingPosition.Y, p.Z);
        if (IsHuman)
        {
            game.Prefs.SetString(PrefKeys.LastRoom, "");
            lapController?.hideText();
            gameController?.SetWinnerText();
            gameController?.finishGame();
        }
    }

    public void setWinner()
    {
        var data = _view.instantiationData;
        gameController?.noteFinisher(viewID);
        gameController?.setWinner(ParseCharIndex(data), displayName);
    }

    /// <summary>Race clock seconds at which this peer saw the racer finish; null while racing.</summary>
    public float? finishSeconds;

    public void setFinish()
    {
        finish = true;
        if (finishSeconds == null && gameController != null) finishSeconds = gameController.getPlayerTime() - gameController.readyTime;
    }

    /// <summary>A finished human hops on by itself, controls hidden, seen from the front.</summary>
    private void DriveMyself()
    {
        botTest = true;
        searchNextTarget();
        foreach (var n in new[] { "FireButton", "BoostButton", "Background Joystick" }) game.Find(n)?.SetActive(false);
        MoveUi("Skill1Button", new Vector2(5000, 0));
        MoveUi("Skill2Button", new Vector2(5000, 0));
        MoveUi("timeText", new Vector2(-30, 60));
        MoveUi("sliderMap", new Vector2(0, 65));
        MoveUi("PPBoxPanel", new Vector2(5000, 0));
        SetImageColor("SkullImage", new Color(1, 1, 1, 0));
        SetImageColor("AlertBox", new Color(0, 0, 0, 0));
        var alert = game.Find("AlertText")?.GetComponent<Text>();
        if (alert != null) alert.text = "";
        if (chatPanel?.GetComponent<RectTransform>() is { } chat) chat.anchoredPosition = new Vector2(0, -50);
        bypassCamera = true;
    }

    /// <summary>Attaches the win-streak glow on every peer.</summary>
    public void SetShiningEffect()
    {
        var template = gameController?.ShiningEffect;
        if (template == null) return;
        var glow = game.Instantiate(template, transform.position, Quaternion.Identity);
        if (glow == null) return;
        glow.transform.SetParent(transform, false);
        glow.transform.localScale = Vector3.One;
        glow.transform.localPosition = new Vector3(0, 2, 0);
        glowing = glow;
    }

    /// <summary>A chat line from a chat button; only the local human racer sends it, once per 7 s.</summary>
    public void displayChat(string text)
    {
        if (!isMine || botTest) return;
        StartCoroutine(ChatCooldown());
        _view.RPC(Messages.execChatSound, text, PrefKeys.LocalPlayerName(game), charIndex);
    }

    private System.Collections.IEnumerator ChatCooldown()
    {
        var rt = chatPanel?.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new Vector2(0, -50);
        yield return new WaitForSeconds(7f);
        if (rt != null) rt.anchoredPosition = new Vector2(0, -1);
    }

    public void execChatSound(string text, string senderName, int characterIndex) =>
        gameController?.playChatSound(text, senderName, characterIndex);

    /// <summary>Registers the racer's message handlers with its network view.</summary>
    private void RegisterMessages()
    {
        _view.RegisterRpc(Messages.SetShiningEffect, SetShiningEffect);
        _view.RegisterRpc<string, string, int>(Messages.execChatSound, execChatSound);
        _view.RegisterRpc<int, float, float, float>(Messages.execTenggor, execTenggor);
        _view.RegisterRpc(Messages.addRealTimeLap, addRealTimeLap);
        _view.RegisterRpc(Messages.addRealLap, addRealLap);
        _view.RegisterRpc(Messages.setWinner, setWinner);
        _view.RegisterRpc(Messages.setFinish, setFinish);
        _view.RegisterRpc(Messages.sendBeginTheGame, sendBeginTheGame);
        _view.RegisterRpc(Messages.beginTheGame, beginTheGame);
        _view.RegisterRpc<int>(Messages.setSky, setSky);
        RegisterItemMessages();
    }

    // The race start travels on the racers' views; the matchmaker acts on it.
    public void sendBeginTheGame() => Matchmaker?.beginTheGame();
    public void beginTheGame() => Matchmaker?.execBegintTheGame();
    public void setSky(int index) { if (Matchmaker is { } m) m.skyIndex = index; }

    internal static string FormatInt(int v) => v.ToString(CultureInfo.InvariantCulture);
}
