using System.Numerics;
using Pulvana.Platform.Input;

namespace Pulvana.Platform.Ui;

/// <summary>
/// Keyboard and gamepad focus over the UI: arrows, WASD, the d-pad or the stick move the focus to the nearest
/// control in that direction, Tab (and Shift+Tab) walk the controls in drawing order, and Enter, Space or the
/// gamepad's A press the focused one. Only controls drawn above the top-most full-screen layer take focus, so
/// a dialog or a panel keeps the focus to itself. The focused control wears a ring drawn above everything.
/// A focused slider moves with left and right; a focused text field keeps the keys for typing until Tab, Enter
/// or a direction of the gamepad's stick takes the focus on. The mouse hides the ring until a key is used.
/// </summary>
public sealed class FocusNavigator : Component
{
    public const string RingName = "Focus Ring";
    public const int RingSortingOrder = 5000;
    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;
    public static readonly Color RingColor = new(1f, 0.92f, 0.2f, 1f);

    private Image? _ring;
    private Vector2 _lastDir;
    private float _nextRepeat;
    private bool _keyboard;

    /// <summary>The control that has the focus, or null.</summary>
    public GameObject? focused { get; private set; }

    protected internal override void Awake()
    {
        var canvasObject = new GameObject(game, "Focus Canvas", transform);
        canvasObject.AddComponent<Canvas>().sortingOrder = RingSortingOrder;
        var ringObject = new GameObject(game, RingName, canvasObject.transform);
        _ring = ringObject.AddComponent<Image>();
        // Nearly clear: the renderer draws the outline of an image that is not fully transparent.
        _ring.color = new Color(1f, 1f, 1f, 0.01f);
        _ring.outline = RingColor;
        _ring.raycastTarget = false;
        _ring.shape = ImageShape.Rounded;
        var rt = _ring.rectTransform;
        rt.SetAnchors(Vector2.Zero);
        rt.pivot = Vector2.Zero;
        ringObject.SetActive(false);
    }

    protected internal override void Update()
    {
        var input = game.Input;
        if (input.pointerPressed) _keyboard = false;
        if (input.scrollDelta != 0) Wheel(input.pointerPosition, input.scrollDelta);
        var field = focused?.GetComponent<InputField>();
        // Letters are the stick too (WASD): a text field keeps them while it has the keyboard. A digits-only field has
        // no use for letters or arrows, so they still move the focus away from it.
        bool typing = field is { isFocused: true, digitsOnly: false };
        var dir = Direction(input.stickAxis);
        bool next = input.GetActionDown(InputActions.FocusNext), previous = input.GetActionDown(InputActions.FocusPrevious);
        bool press = input.GetActionDown(InputActions.Confirm) || (!typing && input.GetActionDown(InputActions.Gear));
        bool moved = !typing && dir != Vector2.Zero && Edge(dir);
        if (dir == Vector2.Zero) _lastDir = Vector2.Zero;

        if (next || previous || moved || press) _keyboard = true;
        // Played with the mouse alone there is nothing to look for.
        if (!_keyboard && focused == null) { UpdateRing(); return; }
        var candidates = Candidates();
        if (focused != null && !candidates.Contains(focused)) focused = null;
        if (_keyboard && focused == null && candidates.Count > 0 && (next || previous || moved || press))
        {
            // The first key after the mouse (or after a panel change) only shows where the focus is.
            Focus(candidates[0]);
            UpdateRing();
            return;
        }
        if (focused != null)
        {
            if (next || previous)
            {
                int i = candidates.IndexOf(focused);
                int n = candidates.Count;
                Focus(candidates[((i + (next ? 1 : -1)) % n + n) % n]);
            }
            else if (moved)
            {
                if (focused.GetComponent<Slider>() is { interactable: true } slider && dir.Y == 0)
                    slider.value += dir.X * 0.1f * (slider.maxValue - slider.minValue);
                else if (Nearest(candidates, dir) is { } target) Focus(target);
            }
            else if (press) Press(focused, typing);
        }
        else if (_keyboard && candidates.Count > 0 && (focusOnPanelChange)) Focus(candidates[0]);
        UpdateRing();
    }

    /// <summary>When a panel change takes the focus away, whether it moves to the new panel's first control at once.</summary>
    public bool focusOnPanelChange = true;

    private bool Edge(Vector2 dir)
    {
        float now = game.Time.unscaledTime;
        if (dir != _lastDir)
        {
            _lastDir = dir;
            _nextRepeat = now + RepeatDelay;
            return true;
        }
        if (now >= _nextRepeat) { _nextRepeat = now + RepeatEvery; return true; }
        return false;
    }

    private static Vector2 Direction(Vector2 stick)
    {
        if (stick.Length() < 0.5f) return Vector2.Zero;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    private void Press(GameObject target, bool typing)
    {
        if (target.GetComponent<InputField>() is { } field)
        {
            if (typing)
            {
                // Enter ends the typing and moves on to the control after the field (its button).
                field.isFocused = false;
                var list = Candidates();
                int i = list.IndexOf(target);
                if (i >= 0 && list.Count > 1) Focus(list[(i + 1) % list.Count]);
                return;
            }
            if (!field.interactable) return;
            foreach (var f in game.World.FindObjectsOfType<InputField>()) f.isFocused = false;
            field.isFocused = true;
            return;
        }
        target.GetComponent<Button>()?.Click();
    }

    private void Focus(GameObject target)
    {
        if (focused?.GetComponent<InputField>() is { } old && focused != target) old.isFocused = false;
        focused = target;
        ScrollIntoView(target);
    }

    /// <summary>
    /// Index in <paramref name="order"/> of the top-most layer that covers the screen and takes its touches (a
    /// panel's or a dialog's backdrop), or -1 when none does.
    /// </summary>
    public static int TopLayer(Game game, List<Graphic> order)
    {
        var screen = new Vector2(game.Screen.width, game.Screen.height);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var g = order[i];
            if (!g.raycastTarget || g.color.A <= 0.003f || g is Text) continue;
            if (g.gameObject.GetComponent<Button>() != null) continue;
            var r = g.rectTransform.ScreenRect();
            if (r.width >= screen.X * 0.95f && r.height >= screen.Y * 0.95f) return i;
        }
        return -1;
    }

    /// <summary>The top-most full-screen layer now, or null.</summary>
    public static GameObject? TopLayer(Game game)
    {
        var order = game.Ui.DrawOrder();
        int i = TopLayer(game, order);
        return i < 0 ? null : order[i].gameObject;
    }

    /// <summary>Controls that may take the focus now, in drawing order, above the top-most full-screen layer.</summary>
    public List<GameObject> Candidates()
    {
        var order = game.Ui.DrawOrder();
        int start = TopLayer(game, order) + 1;
        var list = new List<GameObject>();
        for (int i = start; i < order.Count; i++)
        {
            var o = order[i].gameObject;
            if (list.Contains(o) || !Focusable(o) || !Visible(o)) continue;
            list.Add(o);
        }
        return list;
    }

    private static bool Focusable(GameObject o) =>
        o.GetComponent<Button>() is { interactable: true, enabled: true }
        || o.GetComponent<InputField>() is { interactable: true, enabled: true }
        || o.GetComponent<Slider>() is { interactable: true, enabled: true };

    /// <summary>On screen, and inside every scroll view above it (a stage button scrolled away still counts: focus scrolls it back).</summary>
    private bool Visible(GameObject o)
    {
        var r = o.GetComponent<RectTransform>()!.ScreenRect();
        if (r.width <= 0 || r.height <= 0) return false;
        for (var t = o.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { enabled: true }) return true;
        return r.max.X > 0 && r.max.Y > 0 && r.min.X < game.Screen.width && r.min.Y < game.Screen.height;
    }

    private GameObject? Nearest(List<GameObject> candidates, Vector2 dir)
    {
        var from = focused!.GetComponent<RectTransform>()!.ScreenRect().center;
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == focused) continue;
            var d = c.GetComponent<RectTransform>()!.ScreenRect().center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>Canvas units one wheel notch scrolls a list.</summary>
    public const float WheelStep = 120f;

    /// <summary>The mouse wheel scrolls the scroll view under the pointer (the top-most one there).</summary>
    private void Wheel(Vector2 at, float notches)
    {
        for (var t = game.Ui.Raycast(at)?.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollRect>() is not { enabled: true, content: { } content } scroll || !scroll.vertical) continue;
            var view = t.gameObject.GetComponent<RectTransform>()!;
            var p = content.anchoredPosition;
            p.Y = Math.Clamp(p.Y - notches * WheelStep, 0, MathF.Max(0, content.size.Y - view.size.Y));
            content.anchoredPosition = p;
            return;
        }
    }

    /// <summary>Scrolls every scroll view above the control so that it is inside the view.</summary>
    private static void ScrollIntoView(GameObject o)
    {
        for (var t = o.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollRect>() is not { enabled: true, content: { } content } scroll) continue;
            var view = t.gameObject.GetComponent<RectTransform>()!;
            float k = view.canvas?.scaleFactor ?? 1f;
            var v = view.ScreenRect();
            var r = o.GetComponent<RectTransform>()!.ScreenRect();
            var p = content.anchoredPosition;
            if (scroll.vertical)
            {
                if (r.min.Y < v.min.Y) p.Y += (v.min.Y - r.min.Y) / k;
                else if (r.max.Y > v.max.Y) p.Y -= (r.max.Y - v.max.Y) / k;
                p.Y = Math.Clamp(p.Y, 0, MathF.Max(0, content.size.Y - view.size.Y));
            }
            content.anchoredPosition = p;
        }
    }

    private void UpdateRing()
    {
        if (_ring == null) return;
        bool show = _keyboard && focused != null;
        _ring.gameObject.SetActive(show);
        if (!show) return;
        var canvas = _ring.rectTransform.canvas;
        float k = canvas?.scaleFactor ?? 1f;
        var r = focused!.GetComponent<RectTransform>()!.ScreenRect();
        const float Pad = 5f;
        _ring.rectTransform.anchoredPosition = r.min / k - new Vector2(Pad);
        _ring.rectTransform.sizeDelta = r.size / k + new Vector2(2 * Pad);
    }
}
