using Pulvana.Platform;
using Pulvana.Platform.Looks;
using Pulvana.Platform.Physics;
using Pulvana.Platform.Rooms;
using Pulvana.Racer;

namespace Pulvana.Online.Items;

/// <summary>
/// An item crate in a row across the track. A middle crate is plain (its power-up depends on the breaker's place);
/// the leftmost and rightmost show an item that anyone breaking them gets. Taken crates come back 4 s later with a
/// new draw by the crate's owner (the room's master).
/// </summary>
public sealed class CrateController : Component
{
    public const string MeshName = "WoodenCrateMesh";
    public const float ReshowDelay = 4f;

    public bool active = true;
    /// <summary>Item number shown, 0 for a plain crate.</summary>
    public int type;
    public int totalSkill;
    public bool side;
    public float minX, maxX;

    private NetworkView _view = null!;
    private GameObject? _mesh;

    protected internal override void Awake()
    {
        _view = GetComponent<NetworkView>() ?? gameObject.AddComponent<NetworkView>();
        // Every peer builds the same crates in the same order: a shared scene view lets the master's draws reach all.
        RoomClient.Of(game).RegisterSceneView(_view);
        RegisterMessages();
    }

    private void RegisterMessages()
    {
        _view.RegisterRpc<int>(ItemMessages.ExecShowCrate, ExecShowCrate);
        _view.RegisterRpc(ItemMessages.requestCrate, requestCrate);
    }

    /// <summary>The owner answers a peer that built its crate after the owner's draw went out.</summary>
    public void requestCrate()
    {
        if (_view.isMine && active) _view.RPC(ItemMessages.ExecShowCrate, type);
    }

    protected internal override void Start()
    {
        _mesh = transform.Find(MeshName)?.gameObject;
        var row = transform.parent != null ? transform.parent.gameObject.SelfAndDescendants() : new[] { gameObject };
        minX = float.PositiveInfinity; maxX = float.NegativeInfinity;
        foreach (var o in row)
        {
            if (o.tag != ItemTags.Crate && o != gameObject) continue;
            float x = o.transform.position.X;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
        }
        float own = transform.position.X;
        side = own <= minX || own >= maxX;
        hide();
        // Until the master's first draw arrives, other peers see a plain crate.
        if (!_view.isMine)
        {
            ExecShowCrate(0);
            _view.RPC(ItemMessages.requestCrate);
        }
        show();
    }

    /// <summary>Hides the crate and every item sprite.</summary>
    public void hide()
    {
        active = false;
        totalSkill = 0;
        if (_mesh == null) return;
        foreach (var o in _mesh.SelfAndDescendants())
        {
            totalSkill++;
            foreach (var v in o.GetComponents<Visual>()) v.visible = false;
        }
    }

    /// <summary>The owner draws what the crate shows next and tells every peer.</summary>
    public void show()
    {
        if (!_view.isMine) return;
        int shown = 0;
        if (side) shown = CrateTable.SideCrateItem(game.Random.Range(1, totalSkill));
        _view.RPC(ItemMessages.ExecShowCrate, shown);
    }

    /// <summary>Message handler: shows the plain crate (0) or the item sprite named by the number.</summary>
    public void ExecShowCrate(int shown)
    {
        if (shown < 0 || shown > PowerUps.Count)
        {
            game.Log.Info($"{ItemMessages.ExecShowCrate} on {name} dropped: no item {shown}");
            return;
        }
        type = shown;
        active = true;
        gameObject.tag = ItemTags.Crate;
        if (_mesh == null) return;
        var visible = shown == 0 ? _mesh : _mesh.transform.Find(shown.ToString(System.Globalization.CultureInfo.InvariantCulture))?.gameObject;
        if (visible == null) return;
        foreach (var v in visible.GetComponents<Visual>()) v.visible = true;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!active) return;
        var racer = ItemMotion.RacerOf(other.gameObject);
        if (racer == null) return;
        racer.crateBreak(type);
        hide();
        StartCoroutine(Taken());
    }

    private System.Collections.IEnumerator Taken()
    {
        // Everyone hearing of this contact in this frame still sees a crate; it reads as taken from the next.
        yield return WaitForEndOfFrame.Instance;
        if (!active) gameObject.tag = ItemTags.CrateTaken;
        yield return new WaitForSeconds(ReshowDelay);
        show();
    }
}
