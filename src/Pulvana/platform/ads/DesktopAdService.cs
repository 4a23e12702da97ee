using System.Globalization;
using System.Numerics;
using Pulvana.Platform.Input;
using Pulvana.Platform.Ui;

namespace Pulvana.Platform.Ads;

/// <summary>
/// The desktop stand-in for rewarded videos: a full-window card counting down 5 s, with a skip button at once and
/// a close button once the count is over. Closing after the count is a finished ad; skipping is a skipped one.
/// The count runs on the unscaled clock, so it also runs while the game is frozen (a lost stage).
/// </summary>
public sealed class DesktopAdService : IAdService
{
    public const float Length = 5f;
    public const string CardName = "Rewarded Ad";
    public const string SkipName = "SkipAdButton";

    private readonly Game _game;
    private ShowResultCard? _showing;

    public DesktopAdService(Game game, AdMode mode)
    {
        _game = game;
        this.mode = mode;
    }

    public AdMode mode { get; }
    public bool isSupported => true;
    public bool isInitialized { get; private set; }
    /// <summary>Whether a card is on screen now.</summary>
    public bool isShowing => _showing is { closed: false } s && !s.root.destroyed;

    public void Initialize(string gameId, bool testMode)
    {
        isInitialized = true;
        _game.Log.Info($"ads ready (desktop stand-in, game id {gameId}, test mode {testMode}, mode {mode})");
    }

    public bool IsReady(string placement) => mode != AdMode.None && placement == RewardedAds.RewardedVideo && !isShowing;

    public void Show(string placement, Action<ShowResult> resultCallback)
    {
        if (!IsReady(placement) || mode == AdMode.Fail)
        {
            // Reported on the next frame, as a real service answers later.
            _game.MainThread.Post(() => resultCallback(ShowResult.Failed));
            return;
        }
        _showing = ShowResultCard.Open(_game, resultCallback);
    }

    /// <summary>The card on screen and its countdown.</summary>
    private sealed class ShowResultCard : Component
    {
        private Action<ShowResult>? _callback;
        private float _endsAt;
        private Text? _count;
        private Button? _close;

        public bool closed { get; private set; }
        public GameObject root => gameObject;

        public static ShowResultCard Open(Game game, Action<ShowResult> callback)
        {
            var d = StandInDialog.Open(game, CardName, new Vector2(900, 560), new Color(0.12f, 0.14f, 0.28f, 1), fullWindow: true);
            d.Label("AdTitle", new Vector2(0, 150), new Vector2(900, 80), "Pulvana 3D", 64, bold: true);
            d.Label("AdLine", new Vector2(0, 60), new Vector2(900, 50), "Iklan / Advertisement", 30);
            var card = d.root.AddComponent<ShowResultCard>();
            card._callback = callback;
            card._endsAt = game.Time.unscaledTime + Length;
            card._count = d.Label("AdCountdown", new Vector2(0, -40), new Vector2(300, 90), "5", 72, bold: true);
            d.Button(SkipName, new Vector2(-160, -180), new Vector2(240, 64), "Skip", new Color(0.55f, 0.55f, 0.6f, 1), () => card.End(ShowResult.Skipped));
            card._close = d.Button("CloseAdButton", new Vector2(160, -180), new Vector2(240, 64), "Close", new Color(0.2f, 0.7f, 0.35f, 1), () => card.End(ShowResult.Finished));
            card._close.interactable = false;
            // While the card is up, the back key (Escape) skips it rather than pausing the game underneath.
            if (game.Ui.ControlBindings.TryGetValue(InputActions.Back, out var back)) back.Insert(0, SkipName);
            return card;
        }

        protected internal override void OnDestroy()
        {
            if (game.Ui.ControlBindings.TryGetValue(InputActions.Back, out var back)) back.Remove(SkipName);
        }

        protected internal override void Update()
        {
            if (closed) return;
            float left = MathF.Max(0, _endsAt - game.Time.unscaledTime);
            if (_count != null) _count.text = left > 0 ? MathF.Ceiling(left).ToString("0", CultureInfo.InvariantCulture) : "";
            if (_close != null) _close.interactable = left <= 0;
        }

        private void End(ShowResult result)
        {
            if (closed) return;
            // The close button only works once the count is over.
            if (result == ShowResult.Finished && game.Time.unscaledTime < _endsAt) return;
            closed = true;
            var cb = _callback;
            _callback = null;
            game.Destroy(gameObject);
            cb?.Invoke(result);
        }
    }
}
