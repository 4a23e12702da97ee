using System.Numerics;
using Pulvana.Platform;
using Pulvana.Racer;

namespace Pulvana.Stages;

/// <summary>
/// The bomb launcher: keeps 50 units ahead of the racer and launches bombs at it, once a second at the start and
/// faster the further the racer gets (every 0.5 s from z = 1000); past z = 100 a second bomb may come with the first.
/// </summary>
public sealed class SpawnbombController : Component
{
    /// <summary>Template of the bombs launched.</summary>
    public string bomb = "";
    public float delaySpawn = 1;
    public float nextSpawn;
    public GameObject? player;

    protected internal override void Start()
    {
        delaySpawn = 1;
        nextSpawn = game.Time.time + 3;
        player = game.World.FindWithTag(CapsulephotonController.PlayerTag);
    }

    protected internal override void Update()
    {
        if (player == null || player.destroyed)
        {
            player = game.World.FindWithTag(CapsulephotonController.PlayerTag);
            if (player == null) return;
        }
        var p = player.transform.position;
        transform.position = new Vector3(p.X, p.Y + 0.5f, p.Z + 50);
        delaySpawn = Delay(p.Z);
        if (game.Time.time <= nextSpawn) return;
        nextSpawn += delaySpawn;
        Launch();
        if (game.Random.Range(1, 11) < p.Z / 100f) Launch();
    }

    /// <summary>Seconds between launches with the racer at depth <paramref name="z"/>.</summary>
    public static float Delay(float z) => MathF.Max(1 - z / 2000f, 0.5f);

    private void Launch() =>
        game.Instantiate(bomb, transform.position + new Vector3(game.Random.Range(-4f, 4f), 0, 0), transform.rotation);
}
