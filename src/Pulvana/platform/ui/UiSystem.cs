using System.Numerics;
using Pulvana.Platform.Input;

namespace Pulvana.Platform.Ui;

/// <summary>
/// Turns the pointer and the bound keys into UI events: press, drag and release go to the top-most raycast
/// target's nearest handler; a release over the pressed control is a click. A bound action presses the first
/// active control named in <see cref="ControlBindings"/> as a finger on its centre would.
/// </summary>
public sealed class UiSystem
{
    private readonly Game _game;
    private GameObject? _downTarget, _dragTarget, _clickTarget;
    private PointerEventData? _pointer;
    private readonly Dictionary<string, (GameObject? down, GameObject? click, PointerEventData data)> _actionPresses = new();

    internal UiSystem(Game game) { _game = game; }

    /// <summary>Action name → names of the on-screen controls it presses, first active one wins. Scenes may add rows.</summary>
    public Dictionary<string, List<string>> ControlBindings { get; } = new(StringComparer.Ordinal)
    {
        [InputActions.Gear] = new() { "BoostButton" },
        [InputActions.Skill1] = new() { "Skill1Button" },
        [InputActions.Skill2] = new() { "Skill2Button" },
        [InputActions.PowerUp] = new() { "FireButton" },
        // An open pause panel or leave question answers Escape first: it closes what the same key opened.
        [InputActions.Back] = new() { "ResumeButton", "StayButton", "Back Button", "PauseButton" },
        [InputActions.Confirm] = new() { },
    };

    /// <summary>Active graphics in drawing order: canvases by sorting order, then hierarchy order.</summary>
    public List<Graphic> DrawOrder()
    {
        var list = new List<Graphic>();
        var canvases = _game.World.FindObjectsOfType<Canvas>()
            .Where(c => c.transform.parent == null || c.transform.parent.gameObject.GetComponent<RectTransform>() == null)
            .OrderBy(c => c.sortingOrder).ThenBy(c => c.gameObject.id);
        foreach (var c in canvases) Collect(c.gameObject, list);
        return list;
    }

    private static void Collect(GameObject o, List<Graphic> list)
    {
        if (!o.activeSelf || o.destroyed) return;
        foreach (var comp in o.components) if (comp is Graphic g && g.enabled) list.Add(g);
        foreach (var child in o.transform.Children) Collect(child.gameObject, list);
    }

    /// <summary>The top-most raycast target under a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var g = order[i];
            // Like touch screens' UI kits, a transparent target still takes hits.
            if (!g.raycastTarget) continue;
            if (g.rectTransform.ContainsScreenPoint(screen)) return g.gameObject;
        }
        return null;
    }

    /// <summary>The object itself or its nearest ancestor with a component of type T.</summary>
    public static GameObject? HandlerOf<T>(GameObject? o) where T : class
    {
        for (var t = o?.transform; t != null; t = t.parent)
            if (t.gameObject.components.Any(c => c is T && c.enabled)) return t.gameObject;
        return null;
    }

    private void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target == null || target.destroyed) return;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || !c.enabled) continue;
            try { call(h); }
            catch (Exception e) { _game.Log.Info($"{target.name}: {typeof(T).Name} failed: {e}"); }
        }
    }

    internal void Process(InputState input)
    {
        ProcessPointer(input);
        foreach (var action in input.ActionsDown.ToArray()) PressAction(action);
        foreach (var action in input.ActionsUp.ToArray()) ReleaseAction(action);
    }

    private void ProcessPointer(InputState input)
    {
        var pos = input.pointerPosition;
        if (input.pointerPressed)
        {
            var hit = Raycast(pos);
            _pointer = new PointerEventData { pointerId = 0, position = pos, pressPosition = pos };
            _downTarget = HandlerOf<IPointerDownHandler>(hit);
            _clickTarget = HandlerOf<IPointerClickHandler>(hit);
            _dragTarget = HandlerOf<IDragHandler>(hit);
            _pointer.pointerPress = _downTarget ?? _clickTarget;
            Send<IPointerDownHandler>(_downTarget, h => h.OnPointerDown(_pointer));
        }
        else if (input.pointerHeld && _pointer != null)
        {
            var delta = pos - _pointer.position;
            if (delta != Vector2.Zero)
            {
                _pointer.delta = delta;
                _pointer.position = pos;
                Send<IDragHandler>(_dragTarget, h => h.OnDrag(_pointer));
            }
        }
        if (input.pointerReleased && _pointer != null)
        {
            _pointer.delta = pos - _pointer.position;
            _pointer.position = pos;
            var data = _pointer;
            Send<IPointerUpHandler>(_downTarget, h => h.OnPointerUp(data));
            if (_clickTarget != null && HandlerOf<IPointerClickHandler>(Raycast(pos)) == _clickTarget)
                Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(data));
            _pointer = null; _downTarget = _dragTarget = _clickTarget = null;
        }
    }

    private void PressAction(string action)
    {
        if (!ControlBindings.TryGetValue(action, out var names)) return;
        foreach (var n in names)
        {
            var o = _game.World.Find(n);
            if (o == null || o.GetComponent<RectTransform>() is not { } rt) continue;
            var centre = rt.ScreenRect().center;
            var data = new PointerEventData { pointerId = 1 + Array.IndexOf(InputActions.All, action), position = centre, pressPosition = centre };
            var down = HandlerOf<IPointerDownHandler>(o);
            var click = HandlerOf<IPointerClickHandler>(o);
            data.pointerPress = down ?? click;
            _actionPresses[action] = (down, click, data);
            Send<IPointerDownHandler>(down, h => h.OnPointerDown(data));
            return;
        }
    }

    private void ReleaseAction(string action)
    {
        if (!_actionPresses.Remove(action, out var p)) return;
        Send<IPointerUpHandler>(p.down, h => h.OnPointerUp(p.data));
        Send<IPointerClickHandler>(p.click, h => h.OnPointerClick(p.data));
    }
}
