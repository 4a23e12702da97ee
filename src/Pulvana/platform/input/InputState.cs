using System.Numerics;

namespace Pulvana.Platform.Input;

/// <summary>Names of the actions the keyboard and gamepad bind to; each presses an on-screen control.</summary>
public static class InputActions
{
    public const string Gear = "Gear";
    public const string Skill1 = "Skill1";
    public const string Skill2 = "Skill2";
    public const string PowerUp = "PowerUp";
    public const string Back = "Back";
    public const string Confirm = "Confirm";
    /// <summary>Moves the keyboard focus to the next control (Tab), or the previous one with <see cref="FocusPrevious"/>.</summary>
    public const string FocusNext = "FocusNext";
    public const string FocusPrevious = "FocusPrevious";

    public static readonly string[] All = { Gear, Skill1, Skill2, PowerUp, Back, Confirm, FocusNext, FocusPrevious };
}

/// <summary>
/// This frame's input as the host saw it: one pointer (mouse or touch) in screen pixels with y up from the
/// bottom-left corner, the stick axes from keys or gamepad, and action buttons. Hosts write, the game reads.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _down = new(StringComparer.Ordinal);
    private readonly HashSet<string> _up = new(StringComparer.Ordinal);

    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerPressed { get; private set; }
    public bool pointerReleased { get; private set; }

    /// <summary>Stick from keys or gamepad, each axis in [−1, 1]; y is forward.</summary>
    public Vector2 stickAxis { get; set; }

    /// <summary>Text typed this frame (for input fields).</summary>
    public string typedText { get; set; } = "";
    public bool backspacePressed { get; set; }
    /// <summary>Mouse wheel turned this frame: positive away from the player (scroll up), in notches.</summary>
    public float scrollDelta { get; set; }

    public bool GetAction(string action) => _held.Contains(action);
    public bool GetActionDown(string action) => _down.Contains(action);
    public bool GetActionUp(string action) => _up.Contains(action);
    public IEnumerable<string> ActionsDown => _down;
    public IEnumerable<string> ActionsUp => _up;

    /// <summary>Host: the pointer's state for the coming frame.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        pointerPressed = held && !pointerHeld;
        pointerReleased = !held && pointerHeld;
        pointerHeld = held;
        pointerPosition = position;
    }

    /// <summary>
    /// Host: the pointer's state for the coming frame, with the presses and releases the device saw since the last
    /// frame. A press and release that both fell between two frames (a quick click, a touchpad tap) still arrive
    /// as a press followed by a release, so the click counts.
    /// </summary>
    public void SetPointer(Vector2 position, bool held, bool pressedSinceLastFrame, bool releasedSinceLastFrame)
    {
        bool wasHeld = pointerHeld;
        SetPointer(position, held);
        if (!wasHeld && !held && pressedSinceLastFrame && releasedSinceLastFrame) { pointerPressed = true; pointerReleased = true; }
    }

    /// <summary>Host: an action's state for the coming frame.</summary>
    public void SetAction(string action, bool held)
    {
        bool was = _held.Contains(action);
        if (held && !was) { _held.Add(action); _down.Add(action); }
        else if (!held && was) { _held.Remove(action); _up.Add(action); }
    }

    /// <summary>Called by the game after a frame: edge flags last one frame.</summary>
    internal void EndFrame()
    {
        _down.Clear(); _up.Clear();
        pointerPressed = false; pointerReleased = false;
        typedText = ""; backspacePressed = false; scrollDelta = 0;
    }
}
