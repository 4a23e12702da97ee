using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;

namespace Pulvana.Online;

/// <summary>
/// The waiting room's Start Race button says why it cannot be pressed yet: a line above it, shown while the
/// button is disabled (the button itself is drawn faded).
/// </summary>
public sealed class StartRaceState : Component
{
    public const string ReasonName = "StartRaceReason";
    /// <summary>The line in the language of "Lang" (1 English, anything else Indonesian).</summary>
    public static string Reason(int roomSize, int lang) => lang == 1 ? $"waiting for {roomSize} racers" : $"menunggu {roomSize} pembalap";

    public int roomSize = BotRoster.maxPlayer;
    private Button? _button;
    private Text? _label;

    protected internal override void Awake()
    {
        _button = GetComponent<Button>();
        var o = new GameObject(game, ReasonName, transform);
        var rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0.5f, 1));
        rt.pivot = new Vector2(0.5f, 0);
        rt.anchoredPosition = new Vector2(0, 6);
        rt.sizeDelta = new Vector2(260, 28);
        _label = o.AddComponent<Text>();
        _label.fontSize = 20;
        _label.text = Reason(roomSize, game.Prefs.GetInt("Lang", 0));
        o.SetActive(false);
    }

    protected internal override void LateUpdate()
    {
        if (_button == null || _label == null) return;
        bool waiting = !_button.interactable;
        if (_label.gameObject.activeSelf != waiting) _label.gameObject.SetActive(waiting);
    }
}
