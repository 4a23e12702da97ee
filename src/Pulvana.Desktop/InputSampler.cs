using System.Text;
using Raylib_cs;

namespace Pulvana.Desktop;

/// <summary>
/// Reads the window's input events while a frame waits out its time, and keeps every press and release seen, so
/// a click or key tap that begins and ends between two frames (a quick click, a touchpad tap) still counts.
/// The window library only compares the state at one frame with the state at the next; polling it in between
/// hands its edges to us instead, so the frame reads the edges from here, not from the library.
/// </summary>
internal static class InputSampler
{
    private static readonly KeyboardKey[] EdgeKeys = BuildEdgeKeys();

    private static bool _mousePressed, _mouseReleased, _sampled;
    private static readonly HashSet<KeyboardKey> _keysPressed = new();
    private static bool _backspaceRepeat;
    private static readonly StringBuilder _typed = new();

    private static KeyboardKey[] BuildEdgeKeys()
    {
        var keys = new HashSet<KeyboardKey> { KeyboardKey.F11, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Backspace, KeyboardKey.Tab };
        foreach (var (_, k, _) in InputBindings.Actions) keys.UnionWith(k);
        keys.UnionWith(InputBindings.StickKeys);
        return keys.ToArray();
    }

    /// <summary>Takes in what arrived since the last look (the frame's own poll, or an earlier sample).</summary>
    private static void Collect()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _mousePressed = true;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _mouseReleased = true;
        // What the X server itself reported, for a press and release that reached the window library in one poll.
        var (presses, releases) = RawClicks.Take();
        if ((presses > 0 || releases > 0) && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
        {
            if (presses > 0) _mousePressed = true;
            if (releases > 0) _mouseReleased = true;
        }
        foreach (var k in EdgeKeys) if (Raylib.IsKeyPressed(k)) _keysPressed.Add(k);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _backspaceRepeat = true;
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
    }

    /// <summary>While waiting for the next frame: look at the events that arrived, without losing the frame's own.</summary>
    public static void Sample()
    {
        Collect();
        Raylib.PollInputEvents();
        _sampled = true;
    }

    /// <summary>At the start of a frame: everything since the last frame, then a fresh start.</summary>
    public static Edges Take()
    {
        Collect();
        var e = new Edges(_mousePressed, _mouseReleased, new HashSet<KeyboardKey>(_keysPressed), _backspaceRepeat, _typed.ToString(), _sampled);
        _mousePressed = _mouseReleased = _backspaceRepeat = _sampled = false;
        _keysPressed.Clear();
        _typed.Clear();
        return e;
    }

    /// <summary>What happened since the last frame.</summary>
    public readonly record struct Edges(bool mousePressed, bool mouseReleased, HashSet<KeyboardKey> keysPressed, bool backspaceRepeat, string typed, bool sampled)
    {
        public bool Pressed(KeyboardKey k) => keysPressed.Contains(k);
    }
}
