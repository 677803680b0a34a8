using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A uniform grid over unbounded space: cells are found through an open-addressed hash table, each
/// holding a linked list of item numbers. Rebuilding only bumps a stamp, so a grid that is refilled
/// every step costs nothing to clear and allocates nothing once its buffers have grown. Items that
/// would span too many cells are kept in a separate list that every query walks.
/// </summary>
internal sealed class SpatialHashGrid
{
    /// <summary>An item covering more cells than this goes to the oversized list.</summary>
    public const int MaxCellsPerItem = 64;

    // Cell coordinates are clamped here, so far-away or huge values cannot overflow.
    private const int CoordLimit = 1 << 20;

    private struct Bucket
    {
        public int X, Y, Z;
        public int Head;
        public int Stamp;
    }

    private Bucket[] _buckets = new Bucket[256];
    private int _mask = 255;
    private int _used;
    private int _stamp = 1;
    private int[] _item = new int[256];
    private int[] _next = new int[256];
    private int _entryCount;
    private int[] _oversized = new int[16];
    private int _oversizedCount;
    private float _invCell = 0.5f;
    private Vector3 _shift;

    public float CellSize { get; private set; } = 2f;

    public int OversizedCount => _oversizedCount;

    public int OversizedAt(int i) => _oversized[i];

    /// <summary>
    /// Empties the grid and sets its cell size. Cells are centred on the height <paramref name="centreY"/>
    /// in y, so that things resting on that plane fall into one layer of cells instead of two.
    /// </summary>
    public void Clear(float cellSize, float centreY)
    {
        CellSize = cellSize;
        _invCell = 1f / cellSize;
        _shift = new Vector3(0f, cellSize * 0.5f - centreY, 0f);
        _used = 0;
        _entryCount = 0;
        _oversizedCount = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_buckets);
            _stamp = 1;
        }
    }

    /// <summary>Cell range of a box; false when the box is not finite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CellRange(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        var lo = (min + _shift) * _invCell;
        var hi = (max + _shift) * _invCell;
        if (!(float.IsFinite(lo.X) && float.IsFinite(lo.Y) && float.IsFinite(lo.Z) && float.IsFinite(hi.X) && float.IsFinite(hi.Y) && float.IsFinite(hi.Z)))
        {
            x0 = y0 = z0 = 0;
            x1 = y1 = z1 = -1;
            return false;
        }
        x0 = Coord(lo.X); y0 = Coord(lo.Y); z0 = Coord(lo.Z);
        x1 = Coord(hi.X); y1 = Coord(hi.Y); z1 = Coord(hi.Z);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Coord(float v) => (int)MathF.Floor(Math.Clamp(v, -CoordLimit, CoordLimit));

    public static long CellCount(int x0, int y0, int z0, int x1, int y1, int z1)
        => (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

    public void Insert(int item, Vector3 min, Vector3 max)
    {
        if (!CellRange(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)) return;
        if (CellCount(x0, y0, z0, x1, y1, z1) > MaxCellsPerItem)
        {
            if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversized.Length * 2);
            _oversized[_oversizedCount++] = item;
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (_entryCount == _item.Length)
                    {
                        Array.Resize(ref _item, _item.Length * 2);
                        Array.Resize(ref _next, _next.Length * 2);
                    }
                    ref var b = ref FindOrAdd(x, y, z);
                    int e = _entryCount++;
                    _item[e] = item;
                    _next[e] = b.Head;
                    b.Head = e;
                }
    }

    /// <summary>First entry of a cell, or −1; walk on with <see cref="Next"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Head(int x, int y, int z)
    {
        var buckets = _buckets;
        int i = (int)Hash(x, y, z) & _mask;
        while (true)
        {
            ref var b = ref buckets[i];
            if (b.Stamp != _stamp) return -1;
            if (b.X == x && b.Y == y && b.Z == z) return b.Head;
            i = (i + 1) & _mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int entry) => _next[entry];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Item(int entry) => _item[entry];

    private ref Bucket FindOrAdd(int x, int y, int z)
    {
        if ((_used + 1) * 2 > _buckets.Length) Grow();
        int i = (int)Hash(x, y, z) & _mask;
        while (true)
        {
            ref var b = ref _buckets[i];
            if (b.Stamp != _stamp)
            {
                b.Stamp = _stamp;
                b.X = x; b.Y = y; b.Z = z;
                b.Head = -1;
                _used++;
                return ref b;
            }
            if (b.X == x && b.Y == y && b.Z == z) return ref b;
            i = (i + 1) & _mask;
        }
    }

    private void Grow()
    {
        var old = _buckets;
        _buckets = new Bucket[old.Length * 2];
        _mask = _buckets.Length - 1;
        foreach (ref readonly var b in old.AsSpan())
        {
            if (b.Stamp != _stamp) continue;
            int i = (int)Hash(b.X, b.Y, b.Z) & _mask;
            while (_buckets[i].Stamp == _stamp) i = (i + 1) & _mask;
            _buckets[i] = b;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(int x, int y, int z)
    {
        uint h = (uint)x * 0x9E3779B1u ^ (uint)y * 0x85EBCA77u ^ (uint)z * 0xC2B2AE3Du;
        return h ^ (h >> 15);
    }
}
