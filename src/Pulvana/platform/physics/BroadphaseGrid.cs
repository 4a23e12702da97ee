using System.Runtime.CompilerServices;
using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// Uniform grid over the ground plane (x, z) for colliders that stand still. Tracks run long along +z, so height is
/// left to the bounds test. A collider spanning very many cells (a huge ground plane) sits in one list searched
/// every time instead.
/// </summary>
/// <remarks>
/// Cells live in one flat array over the area the colliders cover (a track is a few thousand cells), so a query
/// costs an index per cell rather than a hash lookup; cells beyond what that array may grow to (a stray object far
/// away) go to a dictionary. Each cell lists its colliders in the order they were placed, which is the order
/// queries answer in.
/// </remarks>
internal sealed class BroadphaseGrid
{
    public const float CellSize = 4f;
    private const int MaxCellsPerCollider = 1024;
    /// <summary>Most cells the flat array holds (a megabyte of references).</summary>
    internal const int MaxDenseCells = 1 << 17;
    /// <summary>Cells added on each side when the flat array grows, so a track built piece by piece grows it rarely.</summary>
    private const int GrowthMargin = 16;

    private List<Collider>?[] _dense = Array.Empty<List<Collider>?>();
    // The flat array covers cells [_ox, _ox + _nx) × [_oz, _oz + _nz), z running fastest.
    private int _ox, _oz, _nx, _nz;
    private readonly Dictionary<long, List<Collider>> _sparse = new();
    private readonly List<Collider> _large = new();
    private int _placed;

    public List<Collider> Large => _large;

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>Works out which cells the collider's volume covers (or that it is too large for cells) and keeps that on it.</summary>
    public static void Locate(Collider c)
    {
        ref readonly var s = ref c.Shape();
        int x0 = Cell(s.min.X), x1 = Cell(s.max.X), z0 = Cell(s.min.Z), z1 = Cell(s.max.Z);
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerCollider || count <= 0)
        {
            c.gridState = GridState.Large;
            return;
        }
        c.gx0 = x0; c.gx1 = x1; c.gz0 = z0; c.gz1 = z1;
        c.gridState = GridState.Cells;
    }

    /// <summary>
    /// Places a located collider. <paramref name="inOrder"/> puts it among each cell's colliders by
    /// <see cref="Collider.gridSeq"/> instead of last, for a collider that joins this grid later than it joined another.
    /// </summary>
    public void Place(Collider c, bool inOrder = false)
    {
        _placed++;
        if (c.gridState == GridState.Large) { Put(_large, c, inOrder); return; }
        Cover(c.gx0, c.gx1, c.gz0, c.gz1);
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++) Put(CellFor(x, z), c, inOrder);
    }

    private static void Put(List<Collider> list, Collider c, bool inOrder)
    {
        if (!inOrder) { list.Add(c); return; }
        int at = list.Count;
        while (at > 0 && list[at - 1].gridSeq > c.gridSeq) at--;
        list.Insert(at, c);
    }

    public void Remove(Collider c)
    {
        if (c.gridState == GridState.Large) { if (_large.Remove(c)) Removed(); return; }
        if (c.gridState != GridState.Cells) return;
        bool any = false;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
                if (CellAt(x, z) is { } list) any |= list.Remove(c);
        if (any) Removed();
    }

    private void Removed()
    {
        // Empty again (the scene was unloaded): the next scene's colliders may lie elsewhere, so start the array afresh.
        if (--_placed > 0) return;
        _placed = 0;
        _dense = Array.Empty<List<Collider>?>();
        _nx = _nz = 0;
        _sparse.Clear();
        _large.Clear();
    }

    private List<Collider>? CellAt(int x, int z)
    {
        uint ix = (uint)(x - _ox), iz = (uint)(z - _oz);
        if (ix < (uint)_nx && iz < (uint)_nz) return _dense[ix * _nz + iz];
        return _sparse.Count == 0 ? null : _sparse.GetValueOrDefault(Key(x, z));
    }

    private List<Collider> CellFor(int x, int z)
    {
        uint ix = (uint)(x - _ox), iz = (uint)(z - _oz);
        if (ix < (uint)_nx && iz < (uint)_nz) return _dense[ix * _nz + iz] ??= new List<Collider>(4);
        long k = Key(x, z);
        if (!_sparse.TryGetValue(k, out var list)) _sparse[k] = list = new List<Collider>(4);
        return list;
    }

    /// <summary>Grows the flat array to cover the cells, with a margin, when it can stay within <see cref="MaxDenseCells"/>.</summary>
    private void Cover(int x0, int x1, int z0, int z1)
    {
        if (_nx > 0 && x0 >= _ox && x1 < _ox + _nx && z0 >= _oz && z1 < _oz + _nz) return;
        long nx0, nx1, nz0, nz1;
        if (_nx == 0) { nx0 = x0; nx1 = x1; nz0 = z0; nz1 = z1; }
        else
        {
            nx0 = Math.Min(_ox, x0); nx1 = Math.Max(_ox + _nx - 1L, x1);
            nz0 = Math.Min(_oz, z0); nz1 = Math.Max(_oz + _nz - 1L, z1);
        }
        if ((nx1 - nx0 + 1) * (nz1 - nz0 + 1) > MaxDenseCells) return; // these cells go to the dictionary
        // The margin only where the array grows, and only as far as the limit allows.
        long mx0 = nx0 < _ox || _nx == 0 ? GrowthMargin : 0, mx1 = _nx == 0 || nx1 >= _ox + _nx ? GrowthMargin : 0;
        long mz0 = nz0 < _oz || _nx == 0 ? GrowthMargin : 0, mz1 = _nx == 0 || nz1 >= _oz + _nz ? GrowthMargin : 0;
        if ((nx1 - nx0 + 1 + mx0 + mx1) * (nz1 - nz0 + 1 + mz0 + mz1) <= MaxDenseCells)
        {
            nx0 -= mx0; nx1 += mx1; nz0 -= mz0; nz1 += mz1;
        }
        if (nx0 < int.MinValue || nz0 < int.MinValue || nx1 > int.MaxValue || nz1 > int.MaxValue) return;
        int ox = (int)nx0, oz = (int)nz0, w = (int)(nx1 - nx0 + 1), h = (int)(nz1 - nz0 + 1);
        var dense = new List<Collider>?[w * h];
        for (int ix = 0; ix < _nx; ix++)
            for (int iz = 0; iz < _nz; iz++)
                dense[(ix + _ox - ox) * h + (iz + _oz - oz)] = _dense[ix * _nz + iz];
        // Cells of the dictionary that the array now covers move into it whole, keeping their order.
        if (_sparse.Count > 0)
        {
            foreach (var k in _sparse.Keys.ToList())
            {
                int x = (int)(k >> 32), z = (int)(uint)k;
                long ux = x - (long)ox, uz = z - (long)oz;
                if (ux < 0 || ux >= w || uz < 0 || uz >= h) continue;
                dense[ux * h + uz] = _sparse[k];
                _sparse.Remove(k);
            }
        }
        _dense = dense;
        _ox = ox; _oz = oz; _nx = w; _nz = h;
    }

    /// <summary>Adds each gridded collider whose cells meet the box once (by <paramref name="stamp"/>), without testing bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // compiled at first use: see PhysicsWorld.Gather
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> into)
    {
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var list = CellAt(x, z);
                if (list == null) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.queryStamp == stamp) continue;
                    c.queryStamp = stamp;
                    into.Add(c);
                }
            }
        for (int i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (c.queryStamp == stamp) continue;
            c.queryStamp = stamp;
            into.Add(c);
        }
    }

    /// <summary>Number of cells a box spans, to fall back to a plain scan when a query would visit too many.</summary>
    public static long CellsSpanned(Vector3 min, Vector3 max) =>
        (long)(Cell(max.X) - Cell(min.X) + 1) * (Cell(max.Z) - Cell(min.Z) + 1);
}
