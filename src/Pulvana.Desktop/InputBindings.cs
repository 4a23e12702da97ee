using System.Numerics;
using System.Text;
using Pulvana.Platform;
using Pulvana.Platform.Input;
using Raylib_cs;

namespace Pulvana.Desktop;

/// <summary>
/// Fills the game's input record from the mouse (as the one finger), the keyboard and the first gamepad,
/// through one table of bindings.
/// </summary>
internal static class InputBindings
{
    /// <summary>Action → keys and gamepad buttons that hold it.</summary>
    public static readonly (string action, KeyboardKey[] keys, GamepadButton[] buttons)[] Actions =
    {
        (InputActions.Gear, new[] { KeyboardKey.Space }, new[] { GamepadButton.RightFaceDown }),
        (InputActions.Skill1, new[] { KeyboardKey.Q }, new[] { GamepadButton.RightFaceLeft }),
        (InputActions.Skill2, new[] { KeyboardKey.E }, new[] { GamepadButton.RightFaceUp }),
        (InputActions.PowerUp, new[] { KeyboardKey.F }, new[] { GamepadButton.RightFaceRight, GamepadButton.RightTrigger1 }),
        (InputActions.Back, new[] { KeyboardKey.Escape }, new[] { GamepadButton.MiddleLeft }),
        (InputActions.Confirm, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }, new[] { GamepadButton.MiddleRight }),
    };

    private static readonly KeyboardKey[] Left = { KeyboardKey.A, KeyboardKey.Left };
    private static readonly KeyboardKey[] Right = { KeyboardKey.D, KeyboardKey.Right };
    private static readonly KeyboardKey[] Forward = { KeyboardKey.W, KeyboardKey.Up };
    private static readonly KeyboardKey[] Backward = { KeyboardKey.S, KeyboardKey.Down };

    private const float DeadZone = 0.2f;

    /// <summary>Whether Alt is held, so Alt+Enter toggles full screen instead of confirming.</summary>
    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public static void Read(Game game, int screenHeight, InputSampler.Edges edges)
    {
        var input = game.Input;
        var mouse = Raylib.GetMousePosition();
        // The window counts pixels down from the top; the game counts them up from the bottom.
        input.SetPointer(new Vector2(mouse.X, screenHeight - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left), edges.mousePressed, edges.mouseReleased);

        float x = Axis(Right, edges) - Axis(Left, edges), y = Axis(Forward, edges) - Axis(Backward, edges);
        if (Raylib.IsGamepadAvailable(0))
        {
            float gx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), gy = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (MathF.Abs(gx) > DeadZone) x += gx;
            if (MathF.Abs(gy) > DeadZone) y += gy;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) x -= 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) x += 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) y += 1;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) y -= 1;
        }
        var stick = new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
        if (stick.Length() > 1) stick = Vector2.Normalize(stick);
        input.stickAxis = stick;

        bool alt = AltHeld;
        foreach (var (action, keys, buttons) in Actions)
        {
            bool held = false;
            // A key tapped and let go between two frames holds its action for this one frame.
            foreach (var k in keys)
                if ((Raylib.IsKeyDown(k) || edges.Pressed(k)) && !(alt && k is KeyboardKey.Enter or KeyboardKey.KpEnter)) held = true;
            if (Raylib.IsGamepadAvailable(0))
                foreach (var b in buttons) if (Raylib.IsGamepadButtonDown(0, b)) held = true;
            input.SetAction(action, held);
        }

        // Tab walks the focus through the controls; with Shift it walks back.
        bool tab = Raylib.IsKeyDown(KeyboardKey.Tab) || edges.Pressed(KeyboardKey.Tab);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        input.SetAction(InputActions.FocusNext, tab && !shift);
        input.SetAction(InputActions.FocusPrevious, tab && shift);

        input.typedText = edges.typed;
        input.backspacePressed = edges.Pressed(KeyboardKey.Backspace) || edges.backspaceRepeat;
        input.scrollDelta = Raylib.GetMouseWheelMove();
    }

    /// <summary>The stick keys, whose taps between frames are kept too.</summary>
    public static readonly KeyboardKey[] StickKeys = Left.Concat(Right).Concat(Forward).Concat(Backward).ToArray();

    /// <summary>1 while a key is down, or for the one frame after a tap that fell between two frames.</summary>
    private static float Axis(KeyboardKey[] keys, InputSampler.Edges edges)
    {
        foreach (var k in keys) if (Raylib.IsKeyDown(k) || edges.Pressed(k)) return 1f;
        return 0f;
    }
}
