using System.Numerics;

namespace Pulvana.Platform.Physics;

/// <summary>
/// Uniform grid over the ground plane (x, z) for colliders that stand still. Tracks run long along +z, so height is
/// left to the bounds test. A collider spanning very many cells (a huge ground plane) sits in one list searched
/// every time instead.
/// </summary>
internal sealed class BroadphaseGrid
{
    public const float CellSize = 4f;
    private const int MaxCellsPerCollider = 1024;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _large = new();

    public List<Collider> Large => _large;

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    public void Insert(Collider c)
    {
        ref readonly var s = ref c.Shape();
        int x0 = Cell(s.min.X), x1 = Cell(s.max.X), z0 = Cell(s.min.Z), z1 = Cell(s.max.Z);
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (count > MaxCellsPerCollider || count <= 0)
        {
            _large.Add(c);
            c.gridState = GridState.Large;
            return;
        }
        c.gx0 = x0; c.gx1 = x1; c.gz0 = z0; c.gz1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = Key(x, z);
                if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<Collider>(4);
                list.Add(c);
            }
        c.gridState = GridState.Cells;
    }

    public void Remove(Collider c)
    {
        if (c.gridState == GridState.Large) _large.Remove(c);
        else if (c.gridState == GridState.Cells)
        {
            for (int x = c.gx0; x <= c.gx1; x++)
                for (int z = c.gz0; z <= c.gz1; z++)
                    if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
        }
        c.gridState = GridState.None;
    }

    /// <summary>Adds each gridded collider whose cells meet the box once (by <paramref name="stamp"/>), without testing bounds.</summary>
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> into)
    {
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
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
