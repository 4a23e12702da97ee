using System.Numerics;
using Pulvana.Platform;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>
/// Lays the endless trial path: whenever the racer passes the next mark (every 35 units of z) one block is laid two
/// block lengths ahead, up to 5 units to either side of the block before it, with two trees and a coin around it
/// (two coins in a normal trial). What is laid stays in the scene; pieces far behind the racer go dormant (off, and
/// out of the world's per-frame walks), so a long run costs no more a frame than a short one; they wake if the
/// racer comes back.
/// </summary>
public sealed class CubespawnerController : Component
{
    public const float BlockLength = 35f;
    /// <summary>How far behind the racer laid pieces stay switched on.</summary>
    public const float KeepBehind = 3 * BlockLength;

    // Scene data: the templates.
    public string cube = "Trial Cube";
    public string pohon1 = "Trial Tree 1";
    public string pohon2 = "Trial Tree 2";
    public string koin = "Trial Coin";

    public Vector3 lastCube;
    public float cap;
    public float capIncrement = 35f;
    public bool reverse;
    public GametrialController? gameController;

    /// <summary>Every block laid, oldest first, with what was laid around it.</summary>
    public IReadOnlyList<LaidBlock> blocks => _blocks;

    private readonly List<LaidBlock> _blocks = new();
    private readonly List<(GameObject piece, float z)> _pieces = new();
    private int _firstOn;
    private GameObject? _player;

    protected internal override void Start()
    {
        gameController ??= game.World.Find(GametrialController.ObjectName)?.GetComponent<GametrialController>();
        reverse = gameController?.getSceneName() == SceneNames.TrialReverse;
        cap = 0;
        capIncrement = 35;
        lastCube = new Vector3(game.Random.Range(-5f, 5f), 0, 35);
    }

    protected internal override void Update()
    {
        if (_player == null || _player.destroyed) _player = game.World.FindWithTag(CapsulephotonController.PlayerTag);
        if (_player == null) return;
        float z = _player.transform.position.Z;
        if (z > cap)
        {
            cap += capIncrement;
            lastCube = new Vector3(lastCube.X + game.Random.Range(-5f, 5f), 0, lastCube.Z + 35);
            var rotation = transform.rotation;
            _blocks.Add(new LaidBlock(lastCube));
            Lay(cube, lastCube, rotation);
            Lay(pohon1, Around(0.5f), rotation);
            Lay(pohon2, Around(0.5f), rotation);
            Lay(koin, Around(2.5f), rotation);
            if (!reverse) Lay(koin, Around(2.5f), rotation);
        }
        Cull(z);
    }

    /// <summary>A random point within 4 units sideways and 15 along of the last block, at height <paramref name="y"/>.</summary>
    private Vector3 Around(float y) =>
        new(game.Random.Range(lastCube.X - 4, lastCube.X + 4), y, game.Random.Range(lastCube.Z - 15, lastCube.Z + 15));

    private void Lay(string template, Vector3 at, Quaternion rotation)
    {
        var o = game.Instantiate(template, at, rotation);
        // Filed under the block they belong to, so the list stays in z order.
        if (o == null) return;
        _pieces.Add((o, lastCube.Z));
        _blocks[^1].pieces.Add(o);
    }

    /// <summary>Puts pieces that fell far behind to sleep and wakes those the racer came back to; pieces are in z order.</summary>
    private void Cull(float racerZ)
    {
        float line = racerZ - KeepBehind;
        while (_firstOn < _pieces.Count && _pieces[_firstOn].z + BlockLength < line)
        {
            var p = _pieces[_firstOn++].piece;
            if (!p.destroyed) game.World.SetDormant(p, true);
        }
        while (_firstOn > 0 && _pieces[_firstOn - 1].z + BlockLength >= line)
        {
            var p = _pieces[--_firstOn].piece;
            if (!p.destroyed) game.World.SetDormant(p, false);
        }
    }

    /// <summary>Laid pieces now dormant (for tests and the frame-cost figures).</summary>
    public int switchedOff => _firstOn;
    public int laid => _pieces.Count;
}

/// <summary>One laid block: where it lies, and the block, trees and coins laid with it.</summary>
public sealed class LaidBlock
{
    public LaidBlock(Vector3 position) { this.position = position; }

    public Vector3 position { get; }
    public List<GameObject> pieces { get; } = new();
}
