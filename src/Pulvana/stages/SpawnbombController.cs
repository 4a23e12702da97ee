using System.Numerics;
using Pulvana.Platform;

namespace Pulvana.Stages;

/// <summary>
/// The bomb launcher: rides 50 units ahead of the racer and launches rolling bombs at it, faster and in pairs the
/// further the racer has come (one a second at the start, down to one every 0.5 s from z = 1000).
/// </summary>
public sealed class SpawnbombController : Component
{
    public const float Ahead = 50f, Lift = 0.5f, Sideways = 4f, FirstLaunch = 3f;

    /// <summary>The bomb template launched.</summary>
    public string bomb = "Bomb Move";
    public float delaySpawn;
    public float nextSpawn;
    public GameObject? player;

    protected internal override void Start()
    {
        delaySpawn = 1;
        nextSpawn = game.Time.time + FirstLaunch;
        player = game.World.FindWithTag(CapsulesoloController.PlayerTag);
    }

    protected internal override void Update()
    {
        if (player == null || player.destroyed)
        {
            player = game.World.FindWithTag(CapsulesoloController.PlayerTag);
            if (player == null) return;
        }
        var r = player.transform.position;
        transform.position = new Vector3(r.X, r.Y + Lift, r.Z + Ahead);
        delaySpawn = DelayAt(r.Z);
        if (game.Time.time <= nextSpawn) return;
        nextSpawn += delaySpawn;
        Launch();
        // A second bomb: never while z is at most 100, always once z passes 1000.
        if (game.Random.Range(1, 11) < r.Z / 100f) Launch();
    }

    /// <summary>Seconds between launches with the racer at <paramref name="z"/>.</summary>
    public static float DelayAt(float z) => MathF.Max(1 - z / 2000f, 0.5f);

    private void Launch()
    {
        var at = transform.position + new Vector3(game.Random.Range(-Sideways, Sideways), 0, 0);
        game.Instantiate(bomb, at, transform.rotation);
    }
}
