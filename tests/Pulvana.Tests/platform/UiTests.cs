/*
 * Tests the UI layer on a headless host: where anchored rectangles land on screen, how the canvas
 * scales with the window, and how pointer and key input reach buttons. Canvas boots an empty scene
 * and adds a canvas; Box then puts an Image with a given placement under it. Layout tests read
 * rectangles directly, while input tests queue an event and run a frame so that the UI handles it.
 * Canvas units are based on a 1280 × 720 layout.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Input;
using Pulvana.Platform.Ui;

namespace Pulvana.Tests.Platform;

public class UiTests
{
    /// <summary>
    /// The host is handed to the caller, which must dispose it; the tests do so with a using on the
    /// tuple's first item.
    /// </summary>
    private static (HeadlessHost host, GameObject canvas) Canvas(int w = 1280, int h = 720)
    {
        var host = new HeadlessHost(width: w, height: h, register: g => g.Scenes.Register("S", _ => { }));
        host.Boot("S");
        var canvas = new GameObject(host.Game, "Canvas");
        canvas.AddComponent<Canvas>();
        return (host, canvas);
    }

    /// <summary>
    /// The position runs from the anchor point on the parent to the box's own pivot, in canvas
    /// units, not pixels.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = new GameObject(parent.game, name, parent.transform);
        var img = o.AddComponent<Image>();
        var rt = img.rectTransform;
        rt.SetAnchors(anchor); rt.pivot = pivot; rt.anchoredPosition = pos; rt.sizeDelta = size;
        return o;
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 1920 × 1440 that is min(1.5,
    /// 2) = 1.5: the right edge lies 50 × 1.5 = 75 px in from 1920 and the box is 300 px wide, so
    /// its left side is at 1920 − 375 = 1545.
    /// </summary>
    public static IEnumerable<object[]> Layouts() => new[]
    {
        // anchor, pivot, position, size, screen size, expected screen rect min, pixels per canvas unit
        new object[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 50), new Vector2(200, 200), 1280, 720, new Vector2(50, 50), 1f },
        new object[] { new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, 50), new Vector2(200, 200), 1280, 720, new Vector2(1030, 50), 1f },
        new object[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40), 1280, 720, new Vector2(590, 340), 1f },
        // A 16:9 window twice as tall scales canvas units by 2, anchored to the right edge.
        new object[] { new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, 50), new Vector2(200, 200), 2560, 1440, new Vector2(2560 - 500, 100), 2f },
        // A wider window still scales by height; a narrower one (4:3) by width, so the 1280 units still fit across it.
        new object[] { new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, 50), new Vector2(200, 200), 2560, 720, new Vector2(2560 - 250, 50), 1f },
        new object[] { new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, 50), new Vector2(200, 200), 1920, 1440, new Vector2(1920 - 375, 75), 1.5f },
        new object[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(1080, 50), new Vector2(200, 200), 1024, 768, new Vector2(864, 40), 0.8f },
        // Off-screen placement used to hide controls.
        new object[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(5000, 0), new Vector2(100, 100), 1280, 720, new Vector2(5590, 310), 1f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_position_place_the_rectangle(Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, int w, int h, Vector2 expectedMin, float scale)
    {
        var (host, canvas) = Canvas(w, h);
        using var _ = host;
        var r = Box(canvas, "b", anchor, pivot, pos, size).GetComponent<RectTransform>()!.ScreenRect();
        Assert.Equal(expectedMin.X, r.min.X, 2);
        Assert.Equal(expectedMin.Y, r.min.Y, 2);
        Assert.Equal(size.X * scale, r.width, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(1440, 900)]
    [InlineData(2560, 1080)]
    public void The_canvas_holds_the_whole_reference_layout_on_any_window(int w, int h)
    {
        var (host, canvas) = Canvas(w, h);
        using var _ = host;
        // Canvas size is the window divided by its scale: 1024 × 768 at 0.8 gives 1280 × 960, and
        // 2560 × 1080 at 1.5 gives about 1707 × 720.
        var size = canvas.GetComponent<Pulvana.Platform.Ui.Canvas>()!.canvasSize;
        Assert.True(size.X >= 1280 - 0.01f && size.Y >= 720 - 0.01f, $"{w}x{h}: canvas {size}");
        // At least one side must match the reference exactly, or the layout would be smaller than
        // it needs to be.
        Assert.True(MathF.Abs(size.X - 1280) < 0.01f || MathF.Abs(size.Y - 720) < 0.01f, "it grows in one direction only");
    }

    [Fact]
    public void Hits_go_to_the_top_most_target_and_clicks_need_press_and_release_on_it()
    {
        var (host, canvas) = Canvas();
        using var _ = host;
        var under = Box(canvas, "under", new Vector2(0, 0), Vector2.Zero, new Vector2(0, 0), new Vector2(400, 400));
        // Made after "under", so it lies on top where they overlap, from 100 to 200 on both axes.
        var over = Box(canvas, "over", new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
        int underClicks = 0, overClicks = 0;
        under.AddComponent<Button>().AddListener(() => underClicks++);
        over.AddComponent<Button>().AddListener(() => overClicks++);

        // The three points lie in both boxes, in the lower one only, and outside both.
        Assert.Same(over, host.Game.Ui.Raycast(new Vector2(150, 150)));
        Assert.Same(under, host.Game.Ui.Raycast(new Vector2(50, 50)));
        Assert.Null(host.Game.Ui.Raycast(new Vector2(500, 500)));

        host.Tap(new Vector2(150, 150));
        Assert.Equal((0, 1), (underClicks, overClicks));

        // Pressed on one control, released on another: no click.
        host.PointerDown(new Vector2(150, 150)); host.RunFrame();
        // (300, 300) is still inside "under", yet that button gets no click either, because the
        // press did not begin on it.
        host.PointerMove(new Vector2(300, 300)); host.RunFrame();
        host.PointerUp(); host.RunFrame();
        Assert.Equal((0, 1), (underClicks, overClicks));

        // A scaled parent scales its children about its pivot.
        over.transform.localScale = new Vector3(2, 2, 1);
        // The pivot is the corner at (100, 100), so doubling stretches the box to 300. The point
        // at 210 was past its old edge at 200 and used to hit "under".
        Assert.Same(over, host.Game.Ui.Raycast(new Vector2(210, 210)));
    }

    [Fact]
    public void A_bound_key_presses_the_named_control()
    {
        var (host, canvas) = Canvas();
        using var _ = host;
        int clicks = 0;
        // The key finds its control by object name, so renaming "BoostButton" would break the
        // binding.
        Box(canvas, "BoostButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(120, 120))
            .AddComponent<Button>().AddListener(() => clicks++);
        host.ActionDown(InputActions.Gear); host.RunFrame();
        // Holding the key only shows the button as pressed; the click is counted once the key is
        // released.
        Assert.True(host.Game.Find("BoostButton")!.GetComponent<Button>()!.pressed);
        host.ActionUp(InputActions.Gear); host.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Local_points_are_measured_from_the_pivot()
    {
        var (host, canvas) = Canvas();
        using var _ = host;
        var rt = Box(canvas, "stick", new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 50), new Vector2(200, 200)).GetComponent<RectTransform>()!;
        // At scale 1 the pivot sits at (50, 50) on screen, so (250, 250) becomes (200, 200), the
        // far corner of the box.
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(250, 250), out var p));
        Assert.Equal(new Vector2(200, 200), p);
    }
}
