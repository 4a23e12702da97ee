/*
 * Drives the on-screen joystick through a headless host and checks the steering values, the corner
 * it sits in and its keyboard input. Each test gets a fresh stick from a shared helper, feeds it
 * pointer or axis input, and runs a frame so that the component sees the input before anything is
 * asserted. The caller owns the returned host and disposes of it.
 */
using System.Numerics;
using Pulvana.Content.Ui;
using Pulvana.Controls;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Ui;

namespace Pulvana.Tests.Controls;

public class JoystickControllerTests
{
    /// <summary>
    /// Builds a 200 by 200 background with a knob on it. The preference is stored before the
    /// component is added, and one frame runs before returning, so the stick is already laid out
    /// for the requested side. The knob ignores raycasts, which leaves presses to the background.
    /// </summary>
    private static (HeadlessHost host, JoystickController joy, RectTransform bg) Stick(int joyPos)
    {
        var host = new HeadlessHost(register: g => g.Scenes.Register("S", _ => { }));
        host.Boot("S");
        host.Game.Prefs.SetInt(JoystickController.JoyPosKey, joyPos);
        var canvas = UiKit.Canvas(host.Game);
        var bg = UiKit.Image(canvas, "Background Joystick", UiKit.BottomLeft, Vector2.Zero, new Vector2(200, 200), Color.White);
        UiKit.Image(bg.gameObject, "Knob", UiKit.Center, Vector2.Zero, new Vector2(80, 80), Color.White).raycastTarget = false;
        var joy = bg.gameObject.AddComponent<JoystickController>();
        host.RunFrame();
        return (host, joy, bg.rectTransform);
    }

    /// <summary>
    /// The expected numbers follow from a direction limited to length 1, then scaled by 1.75 across
    /// and 2 up. The top right corner gives 0.7071 on each axis, hence 1.2374 and 1.4142, and the
    /// centre gives zero.
    /// </summary>
    public static IEnumerable<object[]> Touches() => new[]
    {
        // fraction of the background (from its lower-left corner), expected Horizontal, Vertical
        new object[] { 0, new Vector2(1, 1), 1.2374f, 1.4142f },
        new object[] { 1, new Vector2(1, 1), 1.2374f, 1.4142f },
        new object[] { 0, new Vector2(0.5f, 0.5f), 0f, 0f },
        new object[] { 1, new Vector2(0.5f, 0f), 0f, -2f },
        new object[] { 0, new Vector2(1f, 0.5f), 1.75f, 0f },
        new object[] { 1, new Vector2(3f, 0.5f), 1.75f, 0f }, // outside the background still steers at full deflection
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_touch_becomes_a_steering_vector_on_either_side(int joyPos, Vector2 fraction, float h, float v)
    {
        var (host, joy, bg) = Stick(joyPos);
        using var _ = host;
        var r = bg.ScreenRect();
        // Press on the stick, then slide to the point (which may lie outside the background).
        host.PointerDown(r.center + new Vector2(1, 1));
        host.RunFrame();
        // The fraction is measured from the lower-left corner, so 0.5 is the middle and 3 lies two
        // widths beyond the right edge.
        host.PointerMove(r.min + r.size * fraction);
        host.RunFrame();
        Assert.Equal(h, joy.Horizontal(), 3);
        Assert.Equal(v, joy.Vertical(), 3);
        host.PointerUp();
        host.RunFrame();
        Assert.Equal(Vector3.Zero, joy.inputVector);
        Assert.Equal(0f, joy.getRotation().Y);
    }

    [Fact]
    public void Switching_sides_lays_the_stick_out_in_the_other_corner_and_logs_it()
    {
        var (host, joy, bg) = Stick(0);
        using var _ = host;
        Assert.Equal(new Vector2(1, 0), bg.pivot);
        Assert.Equal(new Vector2(-50, 50), bg.anchoredPosition);
        // No frame runs between this call and the checks, so the preference, layout and log line
        // must all change within the call itself.
        joy.changeJoyPos();
        Assert.Equal(1, host.Game.Prefs.GetInt(JoystickController.JoyPosKey));
        Assert.Equal(new Vector2(0, 0), bg.anchorMin);
        Assert.Equal(new Vector2(50, 50), bg.anchoredPosition);
        Assert.Contains("JOY POS = 1", host.Game.Log.Recent);
    }

    [Fact]
    public void Keys_steer_like_a_thumb_and_letting_go_centres_the_stick()
    {
        var (host, joy, _) = Stick(1);
        using var __ = host;
        // A diagonal axis of (1, 1) must give the same 1.2374 as a thumb in the corner, so keys
        // are held to the same length limit as touches.
        host.Game.Input.stickAxis = new Vector2(1, 1);
        host.RunFrame();
        Assert.Equal(1.2374f, joy.Horizontal(), 3);
        host.Game.Input.stickAxis = Vector2.Zero;
        host.RunFrame();
        Assert.Equal(0f, joy.Vertical());
    }
}
