namespace Pulvana.Platform.Ui;

/// <summary>A clickable control: a click is a press and a release on the same control.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<Action> _listeners = new();

    public bool interactable { get; set; } = true;
    /// <summary>Whether a pointer is down on it now (the renderer darkens it).</summary>
    public bool pressed { get; private set; }
    public int listenerCount => _listeners.Count;
    /// <summary>Clicks taken since the button was made (UI scripts check that a press reached it).</summary>
    public int clickCount { get; private set; }

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Raises the click as a press would (tests, keyboard bindings).</summary>
    public void Click()
    {
        if (!interactable || !gameObject.activeInHierarchy) return;
        clickCount++;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { game.Log.Info($"{name}: click listener failed: {e}"); }
        }
    }

    public void OnPointerClick(PointerEventData e) => Click();
    public void OnPointerDown(PointerEventData e) { if (interactable) pressed = true; }
    public void OnPointerUp(PointerEventData e) => pressed = false;
}
