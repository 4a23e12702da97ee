using Pulvana.Platform;
using Pulvana.Platform.Host;

namespace Pulvana.Tests.Platform;

/// <summary>Components that cannot start yet (switched off, disabled) start on the first frame after they can, however long they waited.</summary>
public class StartTests
{
    private sealed class Starter : Component
    {
        public int startedFrame = -1;
        public GameObject? wakes;
        protected internal override void Start()
        {
            startedFrame = game.Time.frameCount;
            wakes?.SetActive(true);
        }
    }

    [Fact]
    public void Waiting_components_start_once_they_may()
    {
        using var host = new HeadlessHost();
        var g = host.Game;
        // Made first, so it comes before its waker in the start pass: it can only start on the frame after.
        var hidden = new GameObject(g, "hidden");
        var woken = hidden.AddComponent<Starter>();
        hidden.SetActive(false);
        var disabled = new GameObject(g, "disabled").AddComponent<Starter>();
        disabled.enabled = false;
        var off = new GameObject(g, "off");
        var later = off.AddComponent<Starter>();
        off.SetActive(false);
        var waker = new GameObject(g, "waker").AddComponent<Starter>();
        host.RunFrames(30);
        Assert.True(waker.startedFrame >= 0);
        Assert.Equal(-1, woken.startedFrame);
        Assert.Equal(-1, disabled.startedFrame);

        // The waker's object goes off and on again: its Start (already run) wakes nothing; the hidden one is woken by hand.
        waker.wakes = hidden;
        waker.gameObject.SetActive(false);
        waker.gameObject.SetActive(true);
        host.RunFrames(5);
        Assert.Equal(-1, woken.startedFrame);

        int at = g.Time.frameCount;
        var second = new GameObject(g, "second waker").AddComponent<Starter>();
        second.wakes = hidden;
        host.RunFrames(3);
        Assert.True(second.startedFrame > at);
        Assert.Equal(second.startedFrame + 1, woken.startedFrame);

        host.RunFrames(20);
        at = g.Time.frameCount;
        disabled.enabled = true;
        host.RunFrame();
        Assert.True(disabled.startedFrame > at, $"enabled after {at}, started {disabled.startedFrame}");

        host.RunFrames(20);
        at = g.Time.frameCount;
        off.SetActive(true);
        host.RunFrame();
        Assert.True(later.startedFrame > at);
    }
}
