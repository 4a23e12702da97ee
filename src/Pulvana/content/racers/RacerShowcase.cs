using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Camera = Pulvana.Platform.Looks.Camera;

namespace Pulvana.Content.Racers;

/// <summary>
/// "Racers", a look at the five characters side by side: a row close up, each hopping in its sack out of step with
/// the next so that squash and stretch show, and the same row again at race distance behind them, seen from behind.
/// </summary>
public static class RacerShowcase
{
    public const string Name = "Racers";

    /// <summary>Distance of the far row: how far down the track a rival usually is.</summary>
    public const float FarRow = 26f;

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        var cam = new GameObject(game, "Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.skyIndex = 0;
        camera.fieldOfView = 40f;
        cam.transform.position = new Vector3(0, 2.1f, -6.2f);
        cam.transform.rotation = MathUtil.Euler(9, 0, 0);
        var sun = new GameObject(game, "Sun");
        var light = sun.AddComponent<Light>();
        light.ambient = 0.5f;
        sun.transform.rotation = MathUtil.Euler(40, 25, 0);

        var ground = new GameObject(game, "Ground");
        Visual.Add(ground, Shape.Box, new Vector3(0, -0.5f, 15), new Vector3(60, 1, 60), new Color(0.78f, 0.64f, 0.44f));
        for (int row = 0; row < 2; row++)
        {
            float z = row == 0 ? 0 : FarRow, spacing = row == 0 ? 1.45f : 2.2f;
            for (int i = 0; i < CharacterLooks.All.Length; i++)
            {
                var racer = new GameObject(game, CharacterLooks.All[i].name);
                racer.transform.position = new Vector3((i - 2) * spacing, 0, z);
                // The near row faces the camera, a little turned so the sack's depth shows; the far row hops away
                // from it, as rivals are seen in a race.
                racer.transform.rotation = MathUtil.Euler(0, row == 0 ? 180 + (i - 2) * 8 : 0, 0);
                racer.AddComponent<Animator>();
                var mesh = new GameObject(game, "kid_mesh", racer.transform);
                var parts = RacerModel.Build(game, mesh.transform, i);
                var look = racer.AddComponent<RacerLook>();
                look.sack = parts.sack;
                look.upper = parts.upper;
                look.sackHeight = parts.sackHeight;
                look.front = parts.front;
                racer.AddComponent<ShowcaseHop>().phase = i * 0.19f;
            }
        }
    }
}

/// <summary>Hops a showcase model in place, telling its animator about each take-off as a racer would.</summary>
public sealed class ShowcaseHop : Component
{
    public const float Period = 0.8f, Height = 0.55f;
    public float phase;
    private Animator? _animator;
    private float _base;
    private int _lastHop = -1;

    protected internal override void Start()
    {
        _animator = GetComponent<Animator>();
        _base = transform.position.Y;
    }

    protected internal override void Update()
    {
        float t = game.Time.time / Period + phase;
        int hop = (int)MathF.Floor(t);
        float f = t - hop;
        var p = transform.position;
        transform.position = new Vector3(p.X, _base + Height * 4 * f * (1 - f), p.Z);
        _animator?.SetBool("jump", hop != _lastHop);
        _lastHop = hop;
    }
}
