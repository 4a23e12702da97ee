using System.Numerics;

namespace Pulvana.Platform;

/// <summary>Position, rotation and scale of an object, local to its parent, with world values derived on demand.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    internal readonly List<Transform> children = new();

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    /// <summary>Bumped whenever this transform or an ancestor changes; lets caches notice movement cheaply.</summary>
    public int version { get; private set; }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles { get => MathUtil.ToEuler(_localRotation); set => localRotation = MathUtil.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }

    public Vector3 position
    {
        get
        {
            if (!_dirty) return _world.Translation;
            // The local matrix's last row is the local position (the product adds only zeros to it, which turns −0
            // into 0, as adding zero here does), so the world position is that point through the parent's matrix,
            // to the bit: movers read and write positions every frame without rebuilding the whole matrix.
            if (IsFinite(_localRotation))
            {
                var p = _localPosition + Vector3.Zero;
                return parent == null ? p : Vector3.Transform(p, parent.localToWorldMatrix);
            }
            Refresh();
            return _world.Translation;
        }
        set
        {
            if (parent == null) { localPosition = value; return; }
            localPosition = Vector3.Transform(value, parent.WorldInverse());
        }
    }

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private Matrix4x4 _inverse;
    private int _inverseVersion;
    private bool _hasInverse;

    /// <summary>The inverse of the world matrix, kept until this transform or an ancestor changes.</summary>
    private Matrix4x4 WorldInverse()
    {
        Refresh();
        if (!_hasInverse || _inverseVersion != version)
        {
            Matrix4x4.Invert(_world, out _inverse);
            _inverseVersion = version;
            _hasInverse = true;
        }
        return _inverse;
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.Euler(value); }

    /// <summary>World scale as the product of the local scales up the hierarchy (rotation ignored).</summary>
    public Vector3 lossyScale => parent == null ? _localScale : parent.lossyScale * _localScale;

    public Vector3 forward => MathUtil.Rotate(Vector3.UnitZ, rotation);
    public Vector3 right => MathUtil.Rotate(Vector3.UnitX, rotation);
    public Vector3 up => MathUtil.Rotate(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldInverse());

    public Vector3 TransformDirection(Vector3 d) => MathUtil.Rotate(d, rotation);

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    public void Rotate(float x, float y, float z) => localRotation = _localRotation * MathUtil.Euler(x, y, z);

    public void LookAt(Vector3 target)
    {
        var d = target - position;
        if (d.LengthSquared() > 1e-10f) rotation = MathUtil.LookRotation(d);
    }

    /// <summary>Re-parents, keeping the world position when <paramref name="keepWorld"/> is set.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        Vector3 wp = position; Quaternion wr = rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.game.World.HierarchyChanged();
        if (keepWorld) { position = wp; rotation = wr; }
        MarkDirty();
    }

    /// <summary>The first descendant (depth first, hierarchy order) with that name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == name) return c;
            var d = c.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    private void MarkDirty()
    {
        version++;
        if (_dirty) { foreach (var c in children) c.MarkDirty(); return; }
        _dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (parent == null) { _world = local; _worldRotation = _localRotation; }
        else { _world = local * parent.localToWorldMatrix; _worldRotation = parent.rotation * _localRotation; }
        _dirty = false;
    }
}
