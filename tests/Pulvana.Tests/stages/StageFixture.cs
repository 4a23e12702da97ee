using System.Globalization;
using System.Numerics;
using Pulvana.Content;
using Pulvana.Content.StageKit;
using Pulvana.Platform;
using Pulvana.Platform.Host;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Profile;
using Pulvana.Stages;

namespace Pulvana.Tests.Stages;

/// <summary>
/// A stage run on a test yard: a long floor under the start, the real run controller, screen and racer, the real
/// profile on the embedded backend. The yard is registered under a stage number, so the run is that stage (its
/// clock and hint); a layout adds pads, signs, hazards or a finish line. The profile is loaded first and may be set
/// up before the stage scene starts, as the menu would leave it.
/// </summary>
public sealed class StageFixture : IDisposable
{
    public const string BootScene = "Boot";

    public StageFixture(int stage = 1, Action<StageFixture>? layout = null, Action<SingleController>? profile = null,
        int seed = 7, bool autoplay = false, GameOptions? options = null, Action<Game>? services = null)
    {
        Stage = stage;
        var name = stage.ToString(CultureInfo.InvariantCulture);
        Host = new HeadlessHost((options ?? new GameOptions()) with { Seed = seed, Autoplay = autoplay }, g =>
        {
            GameContent.Register(g);
            services?.Invoke(g);
            g.Scenes.Register(BootScene, game => ProfileBoot.SignInAtStart(game, showLoadingScreen: false));
            g.Scenes.Register(name, game => BuildYard(game, layout));
        });
        Host.Boot(BootScene);
        Assert.True(Host.RunUntil(() => Profile.userDataLoaded, 600), "the profile loaded");
        profile?.Invoke(Profile);
        Game.Scenes.LoadScene(name);
        Assert.True(Host.RunUntil(() => Game.Scenes.activeScene == name && Run?.racer != null, 120), "the stage racer was spawned");
    }

    public int Stage { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public SingleController Profile => SingleController.Find(Game)!;
    public GamesoloController Run => Game.Find(GamesoloController.ObjectName)?.GetComponent<GamesoloController>()!;
    public CapsulesoloController Racer => Run.racer!;
    public TimersoloController Clock => Game.Find("timeText")!.GetComponent<TimersoloController>()!;

    private void BuildYard(Game game, Action<StageFixture>? layout)
    {
        new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        StageContent.Furnish(game);
        var spawn = new GameObject(game, "spawn1");
        spawn.transform.position = new Vector3(0, 0.61f, 0);
        Solid("Floor", new Vector3(0, -0.5f, 150), new Vector3(60, 1, 320));
        layout?.Invoke(this);
    }

    /// <summary>A solid box; <paramref name="tag"/> is what the racer reacts to.</summary>
    public GameObject Solid(string name, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var o = new GameObject(Game, name) { tag = tag };
        o.transform.position = center;
        o.AddComponent<BoxCollider>().size = size;
        Visual.Add(o, Shape.Box, Vector3.Zero, size, Color.White);
        return o;
    }

    /// <summary>A trigger sphere with a tag (coins, hourglasses) or a component of its own.</summary>
    public GameObject Trigger(string name, Vector3 at, float radius, string tag = "Untagged")
    {
        var o = new GameObject(Game, name) { tag = tag };
        o.transform.position = at;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = true;
        return o;
    }

    /// <summary>The finish line "Finish" across the floor at <paramref name="z"/>.</summary>
    public GameObject Finish(float z, bool dodging = false)
    {
        var f = new GameObject(Game, "Finish");
        f.transform.position = new Vector3(0, 2, z);
        var c = f.AddComponent<BoxCollider>();
        c.size = new Vector3(60, 6, 1);
        c.isTrigger = true;
        f.AddComponent<FinishsoloController>();
        if (dodging) f.AddComponent<FinishDodgeController>();
        return f;
    }

    /// <summary>Runs until the racer may move (3.5 s after its first frame).</summary>
    public void RunUntilRunning() => Assert.True(Host.RunUntil(() => Racer.gameRun, 400), "the racer started to run");

    /// <summary>Runs to the racer's next landing frame; false if none came.</summary>
    public bool RunToLanding(int maxFrames = 240)
    {
        bool was = Racer.body.isGrounded;
        for (int i = 0; i < maxFrames; i++)
        {
            Host.RunFrame();
            if (Racer.body.isGrounded && !was) return true;
            was = Racer.body.isGrounded;
        }
        return false;
    }

    /// <summary>Runs through the next take-off, leaving the racer just off the ground.</summary>
    public bool Hop()
    {
        if (Racer.body.isGrounded) Host.RunFrame();
        if (!RunToLanding()) return false;
        Host.RunFrame();
        return true;
    }

    public void Dispose() => Host.Dispose();
}
