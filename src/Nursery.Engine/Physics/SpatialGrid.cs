namespace Nursery.Engine;

/// <summary>
/// Uniform grid on the ground plane (x/z) holding every live collider in the cells its bounds cover.
/// A collider moves between cells only when its cell range changes, so lying cash costs nothing.
/// Colliders covering very many cells (floors) sit in one list every query looks at.
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 2f;
    const float InvCell = 1f / CellSize;
    const int MaxCells = 64;
    // Beyond this many cells from the origin a collider is kept with the oversize ones, so rays never walk huge empty ranges.
    const int Far = 4096;

    readonly Dictionary<long, List<Collider>> _cells = new(256, CellKeyComparer.Instance);
    // Lists for cells nothing has stood in yet, made ahead: a piece dropped on new ground in play takes one.
    readonly Stack<List<Collider>> _spareCells = new();
    public readonly List<Collider> oversize = new();
    int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    public bool IsEmpty => _minX > _maxX;
    public int MinX => _minX; public int MinZ => _minZ; public int MaxX => _maxX; public int MaxZ => _maxZ;

    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    public static int Cell(float v)
    {
        float c = MathF.Floor(v * InvCell);
        // Guard against huge or broken coordinates turning into nonsense ranges.
        if (!(c > -1e8f)) return -100_000_000;
        if (c > 1e8f) return 100_000_000;
        return (int)c;
    }

    public bool TryGetCell(int x, int z, out List<Collider> list) => _cells.TryGetValue(Key(x, z), out list!);

    /// <summary>Places <paramref name="c"/> for its current shape; cheap when the range did not change.</summary>
    public void Update(Collider c)
    {
        ref readonly var s = ref c._shape;
        int x0 = Cell(s.min.X), z0 = Cell(s.min.Z), x1 = Cell(s.max.X), z1 = Cell(s.max.Z);
        bool big = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells || x0 < -Far || z0 < -Far || x1 > Far || z1 > Far;
        if (c._gridState == 2 && big) return;
        if (c._gridState == 1 && !big && x0 == c._cx0 && z0 == c._cz0 && x1 == c._cx1 && z1 == c._cz1) return;
        Remove(c);
        if (big)
        {
            oversize.Add(c);
            c._gridState = 2;
            return;
        }
        c._cx0 = x0; c._cz0 = z0; c._cx1 = x1; c._cz1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = Key(x, z);
                if (!_cells.TryGetValue(k, out var list)) { list = _spareCells.Count > 0 ? _spareCells.Pop() : NewCell(); _cells.Add(k, list); }
                list.Add(c);
            }
        c._gridState = 1;
        if (x0 < _minX) _minX = x0;
        if (z0 < _minZ) _minZ = z0;
        if (x1 > _maxX) _maxX = x1;
        if (z1 > _maxZ) _maxZ = z1;
    }

    static List<Collider> NewCell() => new(32);

    /// <summary>Keeps <paramref name="count"/> cells' lists made, and room for them in the map.</summary>
    public void KeepSpareCells(int count)
    {
        if (_spareCells.Count >= count) return;
        _cells.EnsureCapacity(_cells.Count + count);
        while (_spareCells.Count < count) _spareCells.Push(NewCell());
    }

    public void Remove(Collider c)
    {
        if (c._gridState == 1)
        {
            for (int x = c._cx0; x <= c._cx1; x++)
                for (int z = c._cz0; z <= c._cz1; z++)
                    if (_cells.TryGetValue(Key(x, z), out var list)) RemoveRef(list, c);
        }
        else if (c._gridState == 2) RemoveRef(oversize, c);
        c._gridState = 0;
    }

    // By reference: a destroyed collider compares equal to every other destroyed one.
    static void RemoveRef(List<Collider> list, Collider c)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], c)) continue;
            int last = list.Count - 1;
            list[i] = list[last];
            list.RemoveAt(last);
            return;
        }
    }

    /// <summary>Cell range of a world box, clipped to the occupied cells; false when nothing can be there.</summary>
    public bool Range(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(Cell(min.X), _minX); z0 = Math.Max(Cell(min.Z), _minZ);
        x1 = Math.Min(Cell(max.X), _maxX); z1 = Math.Min(Cell(max.Z), _maxZ);
        return x0 <= x1 && z0 <= z1;
    }

    // The default hash of a long folds x and z together, so every cell on a diagonal would collide.
    sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long k) => (int)((ulong)(k * unchecked((long)0x9E3779B97F4A7C15)) >> 32);
    }
}
