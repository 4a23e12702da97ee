/*
 * Drives a HeadlessHost frame by frame to pin down the order and timing rules of the object world:
 * component steps, delayed removal, coroutines, scene loads, lookups and parented transforms.
 * Probe and Waiter record what happened and when, and the tests compare those records after
 * running a number of frames or seconds. Time moves only when the host runs frames, so the results
 * do not depend on the machine's speed.
 */
using System.Collections;
using Pulvana.Platform;
using Pulvana.Platform.Host;

namespace Pulvana.Tests.Platform;

public class SceneGraphTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("awake");
        /// <summary>
        /// The frame number is part of each entry, so the list shows both the order and the frame
        /// of a call.
        /// </summary>
        protected internal override void Start() => Calls.Add("start@" + game.Time.frameCount);
        protected internal override void Update() => Calls.Add("update@" + game.Time.frameCount);
        protected internal override void LateUpdate() => Calls.Add("late@" + game.Time.frameCount);
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Game time at each resume: first after the one-second wait, then after the bare yield.
        /// </summary>
        public readonly List<float> Woke = new();
        public IEnumerator WaitTwice()
        {
            yield return new WaitForSeconds(1f);
            Woke.Add(game.Time.time);
            yield return null;
            Woke.Add(game.Time.time);
        }
    }

    /// <summary>
    /// Boots into scene A. Each scene makes one named object, so Find can tell which scene is
    /// loaded. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(register: g =>
        {
            g.Scenes.Register("A", game => new GameObject(game, "in A"));
            g.Scenes.Register("B", game => new GameObject(game, "in B"));
        });
        host.Boot("A");
        return host;
    }

    [Fact]
    public void Steps_run_in_order_and_start_precedes_the_first_update()
    {
        using var host = Host();
        var probe = new GameObject(host.Game, "p").AddComponent<Probe>();
        // Awake has already run inside AddComponent, before any frame.
        Assert.Equal(new[] { "awake" }, probe.Calls);
        host.RunFrames(2);
        // Start appears once, in frame 1 just before that frame's Update; frame 2 has only the two
        // update steps.
        Assert.Equal(new[] { "awake", "start@1", "update@1", "late@1", "update@2", "late@2" }, probe.Calls);
    }

    [Fact]
    public void Removal_waits_for_the_end_of_the_frame_or_the_delay()
    {
        using var host = Host();
        var g = host.Game;
        var o = new GameObject(g, "gone");
        var probe = o.AddComponent<Probe>();
        host.RunFrame();
        g.Destroy(o, 0.5f);
        // At 0.4 s of the 0.5 s delay the object is still found; the next 0.2 s brings the total
        // to 0.6 s and it is gone.
        host.RunSeconds(0.4f);
        Assert.False(o.destroyed);
        Assert.NotNull(g.Find("gone"));
        host.RunSeconds(0.2f);
        Assert.True(o.destroyed);
        Assert.Null(g.Find("gone"));
        // OnDestroy comes last, with no update after it.
        Assert.Equal("destroy", probe.Calls[^1]);
    }

    [Fact]
    public void Routines_wait_game_time_and_stand_still_at_time_scale_zero()
    {
        using var host = Host();
        var g = host.Game;
        var w = new GameObject(g, "w").AddComponent<Waiter>();
        w.StartCoroutine(w.WaitTwice());
        host.RunSeconds(0.5f);
        g.Time.timeScale = 0;
        // Three seconds of frames would finish the remaining half second many times over if the
        // wait ignored timeScale.
        host.RunSeconds(3f);
        Assert.Empty(w.Woke);
        g.Time.timeScale = 1;
        Assert.True(host.RunUntil(() => w.Woke.Count > 0, 60));
        Assert.Single(w.Woke);
        // Game time stood still during the pause, so the wake is stamped near 1 s, not near 4 s.
        // The two extra frames allow for waking only on frame boundaries.
        Assert.InRange(w.Woke[0], 1f, 1f + 2 * HeadlessHost.FrameTime);
        host.RunFrame();
        Assert.Equal(2, w.Woke.Count);
        Assert.True(w.Woke[1] > w.Woke[0], "yield null resumes on a later frame");
    }

    [Fact]
    public void Routines_stop_with_their_object()
    {
        using var host = Host();
        var g = host.Game;
        var w = new GameObject(g, "w").AddComponent<Waiter>();
        w.StartCoroutine(w.WaitTwice());
        g.Destroy(w.gameObject);
        host.RunSeconds(2f);
        Assert.Empty(w.Woke);
        // The routine must be dropped from the list, not merely left idle.
        Assert.Equal(0, g.Routines.Count);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_load_and_others_do_not()
    {
        using var host = Host();
        var g = host.Game;
        var keep = new GameObject(g, "keeper");
        g.World.DontDestroyOnLoad(keep);
        // This only requests the load; scene A stays in place until the next frame runs.
        g.Scenes.LoadScene("B");
        Assert.NotNull(g.Find("in A")); // loads happen between frames
        host.RunFrame();
        Assert.Equal("B", g.Scenes.activeScene);
        Assert.Null(g.Find("in A"));
        Assert.NotNull(g.Find("in B"));
        Assert.Same(keep, g.Find("keeper"));
    }

    [Fact]
    public void Lookups_follow_creation_order_and_skip_inactive_objects()
    {
        using var host = Host();
        var g = host.Game;
        var first = new GameObject(g, "twin") { tag = "Player" };
        var second = new GameObject(g, "twin") { tag = "Player" };
        Assert.Same(first, g.Find("twin"));
        first.SetActive(false);
        // Switching off the first twin uncovers the second, and the tag search below likewise
        // counts one object instead of two.
        Assert.Same(second, g.Find("twin"));
        Assert.Single(g.World.FindGameObjectsWithTag("Player"));
        var child = new GameObject(g, "child", second.transform);
        second.SetActive(false);
        // The child itself was never switched off; its parent's state makes it inactive.
        Assert.False(child.activeInHierarchy);
        // Both twins are inactive by now, so creation order alone decides.
        Assert.Same(first, g.World.FindIncludingInactive("twin"));
    }

    [Fact]
    public void World_transforms_compose_through_parents()
    {
        using var host = Host();
        var g = host.Game;
        var parent = new GameObject(g, "parent");
        parent.transform.position = new System.Numerics.Vector3(10, 0, 0);
        parent.transform.rotation = MathUtil.Euler(0, 90, 0);
        var child = new GameObject(g, "child", parent.transform);
        child.transform.localPosition = new System.Numerics.Vector3(0, 0, 2);
        var p = child.transform.position;
        // A quarter turn about Y carries +Z to +X, so the local offset (0, 0, 2) becomes (2, 0,
        // 0), and 10 + 2 = 12.
        Assert.Equal(12f, p.X, 3);
        Assert.Equal(0f, p.Z, 3);
        // Setting a world position works back to a local one. The offset from the parent is (0, 1,
        // 0), along the turning axis, so local Y is 1.
        child.transform.position = new System.Numerics.Vector3(10, 1, 0);
        Assert.Equal(1f, child.transform.localPosition.Y, 3);
        Assert.Equal(90f, parent.transform.eulerAngles.Y, 2);
    }
}
