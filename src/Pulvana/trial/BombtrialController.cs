using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Physics;
using Pulvana.Racer;

namespace Pulvana.Trial;

/// <summary>
/// The trial bomb: rolls towards the oncoming racer along its own z axis at 20 units per second and ends the run
/// of the racer it touches, leaving an explosion behind. It goes by itself after 10 s.
/// </summary>
public sealed class BombtrialController : Component
{
    public const float Speed = 20f;
    public const float Lifetime = 10f;

    /// <summary>Template spawned where the bomb goes off.</summary>
    public string explosion = ItemTemplates.Explosion;

    private bool _spent;

    protected internal override void Awake() => TrialBombs.Of(game).Add(this);

    protected internal override void OnDestroy() => TrialBombs.Of(game).Remove(this);

    protected internal override void Start() => game.Destroy(gameObject, Lifetime);

    /// <summary>How far behind the racer a bomb is out of play: it rolls away faster than a racer can follow.</summary>
    public const float PassedBy = 6f;

    private GameObject? _player;

    protected internal override void Update()
    {
        transform.position += MathUtil.Rotate(new Vector3(0, 0, -Speed * game.Time.deltaTime), transform.rotation);
        // Once past the racer (and the camera behind it) a bomb can never come back to it: it waits out its time
        // switched off, so a stream of spent bombs costs nothing to move, query or draw.
        if (_player == null || _player.destroyed) _player = game.World.FindWithTag(CapsulephotonController.PlayerTag);
        if (_player != null && transform.position.Z < _player.transform.position.Z - PassedBy) gameObject.SetActive(false);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_spent || other.gameObject.tag != CapsulephotonController.PlayerTag) return;
        var racer = other.gameObject.GetComponent<CapsuletrialController>();
        if (racer == null) return;
        _spent = true;
        racer.hitByRocket();
        game.Instantiate(explosion, transform.position, transform.rotation);
        game.Destroy(gameObject);
    }
}

/// <summary>The trial bombs in play, so the autoplay driver can see them coming without searching the scene.</summary>
public sealed class TrialBombs
{
    private readonly List<BombtrialController> _bombs = new();

    public static TrialBombs Of(Game game) => game.Services.GetOrAdd(() => new TrialBombs());

    public IReadOnlyList<BombtrialController> All => _bombs;

    internal void Add(BombtrialController b) => _bombs.Add(b);
    internal void Remove(BombtrialController b) => _bombs.Remove(b);
}
