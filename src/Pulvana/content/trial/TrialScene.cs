using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Profile;
using Pulvana.Racer;
using Pulvana.Stages;
using Pulvana.Trial;

namespace Pulvana.Content.Trial;

/// <summary>
/// "Trial" and "Trial Reverse": the same scene, told apart by name. A start pad and a wide meadow lead to where
/// the generator lays its first block; the bomb launcher rides ahead of the racer; a lake lies far below the
/// floating path and hills ring the horizon, both moving with the camera so the run never reaches their edge.
/// </summary>
public static class TrialScene
{
    /// <summary>The trial's own sky: a clear turquoise morning.</summary>
    public const int SkyIndex = 5;
    /// <summary>Where the start meadow ends: the first generated block begins here.</summary>
    public const float MeadowEndZ = 70f - CubespawnerController.BlockLength / 2;

    private static readonly Color Lake = new(0.25f, 0.62f, 0.78f, 0.9f);
    private static readonly Color HillNear = new(0.36f, 0.62f, 0.34f);
    private static readonly Color HillFar = new(0.45f, 0.6f, 0.62f);
    private static readonly Color Stone = new(0.72f, 0.7f, 0.66f);
    private static readonly Color Flag = new(0.95f, 0.35f, 0.25f);

    public static void Register(Game game)
    {
        TrialTemplates.Register(game);
        game.Scenes.Register(SceneNames.Trial, Build);
        game.Scenes.Register(SceneNames.TrialReverse, Build);
    }

    /// <summary>Builds the trial scene; its kind comes from the name it was loaded under.</summary>
    public static void Build(Game game)
    {
        ProfileBoot.SignInAtStart(game);
        var cam = new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.skyIndex = SkyIndex;
        camera.fogColor = new Color(0.78f, 0.92f, 0.95f);
        camera.fogDensity = 0.006f;
        camera.farClip = 320;
        cam.transform.position = new Vector3(0, 3.2f, -7);
        cam.transform.rotation = MathUtil.Euler(20, 0, 0);
        var sun = new GameObject(game, "Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.97f, 0.9f);
        light.ambient = 0.5f;
        sun.transform.rotation = MathUtil.Euler(50, -30, 0);

        // The music plays at the player's music volume, the effects at theirs.
        new GameObject(game, Frontend.AudioController.ObjectName).AddComponent<Frontend.AudioController>();
        var spawn = new GameObject(game, "Spawn Point 1");
        spawn.transform.position = new Vector3(0, 1.15f, -4);
        var gameObject = new GameObject(game, GametrialController.ObjectName);
        var gc = gameObject.AddComponent<GametrialController>();
        gc.player_temp = (string[])TrialTemplates.Racers.Clone();
        gc.spawn1 = spawn;
        TrialHud.Build(game, gc);

        StartGround(game);
        Surroundings(game, cam.transform);

        var spawner = new GameObject(game, "Cube Spawner").AddComponent<CubespawnerController>();
        spawner.cube = TrialTemplates.Cube;
        spawner.pohon1 = TrialTemplates.Tree1;
        spawner.pohon2 = TrialTemplates.Tree2;
        spawner.koin = TrialTemplates.Coin;
        spawner.gameController = gc;
        new GameObject(game, "Bomb Spawner").AddComponent<SpawnbombController>().bomb = TrialTemplates.Bomb;
    }

    /// <summary>
    /// The start pad, then a meadow wide enough to meet the first generated block wherever it lands (up to 10
    /// units to either side), with an arch over the start and flags along the meadow.
    /// </summary>
    private static void StartGround(Game game)
    {
        var root = new GameObject(game, TrialStickDriver.StartGroundName);
        Slab(root, "Start Pad", -5, 5, -14, 17.5f);
        Slab(root, "Meadow", -14, 14, 17.5f, MeadowEndZ);
        var arch = new GameObject(game, "Start Arch", root.transform);
        arch.transform.position = new Vector3(0, 0.5f, 1);
        Visual.Add(arch, Shape.Cylinder, new Vector3(-4.6f, 2.6f, 0), new Vector3(0.4f, 5.2f, 0.4f), Flag);
        Visual.Add(arch, Shape.Cylinder, new Vector3(4.6f, 2.6f, 0), new Vector3(0.4f, 5.2f, 0.4f), Flag);
        Visual.Add(arch, Shape.Box, new Vector3(0, 5.1f, 0), new Vector3(10, 0.9f, 0.3f), Flag);
        for (int i = 0; i < 6; i++)
            Visual.Add(arch, Shape.Box, new Vector3(-3.75f + i * 1.5f, 5.1f, -0.17f), new Vector3(0.7f, 0.7f, 0.02f), i % 2 == 0 ? Color.White : Color.Black);
        for (int i = 0; i < 5; i++)
        {
            float z = 22 + i * 7;
            foreach (var side in new[] { -1f, 1f })
            {
                var pole = new GameObject(game, "Flag", root.transform);
                pole.transform.position = new Vector3(side * 13, 0.5f, z);
                Visual.Add(pole, Shape.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.1f, 3f, 0.1f), new Color(0.85f, 0.85f, 0.85f));
                Visual.Add(pole, Shape.Cone, new Vector3(-side * 0.4f, 2.6f, 0), new Vector3(0.8f, 0.6f, 0.05f),
                    i % 2 == 0 ? Flag : new Color(1f, 0.85f, 0.2f), MathUtil.Euler(0, 0, side * 90));
            }
        }
        foreach (var (x, z, s) in new[] { (-9f, 26f, 1.1f), (8f, 31f, 0.8f), (-7f, 44f, 0.9f), (10f, 47f, 1.2f) })
            Visual.Add(root, Shape.Sphere, new Vector3(x, 0.5f, z), new Vector3(1.6f * s, 0.9f * s, 1.3f * s), Stone);
    }

    private static void Slab(GameObject parent, string name, float x0, float x1, float z0, float z1)
    {
        var o = new GameObject(parent.game, name, parent.transform);
        var size = new Vector3(x1 - x0, 1f, z1 - z0);
        o.transform.position = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
        o.AddComponent<BoxCollider>().size = size;
        Visual.Add(o, Shape.Box, new Vector3(0, -0.08f, 0), size - new Vector3(0, 0.16f, 0), TrialTemplates.Soil);
        Visual.Add(o, Shape.Box, new Vector3(0, 0.42f, 0), new Vector3(size.X, 0.16f, size.Z), TrialTemplates.Grass);
    }

    /// <summary>A lake far below and a ring of hills on the horizon, following the camera.</summary>
    private static void Surroundings(Game game, Transform camera)
    {
        var around = new GameObject(game, "Surroundings");
        var follow = around.AddComponent<FollowAlong>();
        follow.target = camera;
        var lake = Visual.Add(around, Shape.Plane, new Vector3(0, -24, 60), new Vector3(700, 1, 700), Lake);
        lake.look = LookNames.Water;
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14 + 0.2f;
            float r = 230 + (i % 3) * 25;
            float size = 70 + (i % 4) * 18;
            Visual.Add(around, Shape.Sphere, new Vector3(MathF.Sin(a) * r, -24, MathF.Cos(a) * r), new Vector3(size, size * 0.8f, size), i % 2 == 0 ? HillNear : HillFar);
        }
    }
}

/// <summary>Keeps scenery level with a moving target on the ground plane (x and z), so it never falls behind.</summary>
public sealed class FollowAlong : Component
{
    public Transform? target;

    protected internal override bool onlyMovesLooks => true;

    protected internal override void LateUpdate()
    {
        if (target == null) return;
        var p = target.position;
        transform.position = new Vector3(p.X, 0, p.Z);
    }
}
