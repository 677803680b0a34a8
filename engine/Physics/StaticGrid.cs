using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A dense uniform grid over the bounds of the volumes that do not move by themselves, stored as
/// one array of cell starts and one of items (rebuilt whenever such a volume changes). Lookups are
/// plain index arithmetic. When the volumes are spread so far apart that the grid would need too
/// many cells, the cells grow instead; items that would cover too many cells go to a separate list
/// that every query walks.
/// </summary>
internal sealed class StaticGrid
{
    public const int MaxCells = 1 << 16;
    public const int MaxCellsPerItem = 64;

    private int[] _start = new int[2];
    private int[] _items = new int[64];
    private int[] _oversized = new int[16];
    private int _oversizedCount;
    private Vector3 _origin;
    private float _invCell;
    private int _nx, _ny, _nz;

    public int OversizedCount => _oversizedCount;

    public int OversizedAt(int i) => _oversized[i];

    /// <summary>Fills the grid with <paramref name="slots"/>; cells are centred on <paramref name="centreY"/> in y.</summary>
    public void Build(ReadOnlySpan<int> slots, ColliderBounds[] bounds, float cellSize, float centreY)
    {
        _oversizedCount = 0;
        if (slots.Length == 0)
        {
            _nx = _ny = _nz = 0;
            return;
        }
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (int s in slots)
        {
            lo = Vector3.Min(lo, bounds[s].Min);
            hi = Vector3.Max(hi, bounds[s].Max);
        }
        float cell = cellSize;
        while (true)
        {
            // Align y so that the plane at centreY runs through the middle of a cell layer.
            float oy = centreY - cell * 0.5f - MathF.Ceiling((centreY - cell * 0.5f - lo.Y) / cell) * cell;
            _origin = new Vector3(lo.X, oy, lo.Z);
            _invCell = 1f / cell;
            double nx = Math.Floor((hi.X - _origin.X) / cell) + 1, ny = Math.Floor((hi.Y - _origin.Y) / cell) + 1, nz = Math.Floor((hi.Z - _origin.Z) / cell) + 1;
            if (nx * ny * nz <= MaxCells)
            {
                _nx = (int)nx; _ny = (int)ny; _nz = (int)nz;
                break;
            }
            cell *= 2f;
        }

        int cells = _nx * _ny * _nz;
        if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
        var start = _start.AsSpan(0, cells + 1);
        start.Clear();
        int total = 0;
        foreach (int s in slots)
        {
            Range(bounds[s].Min, bounds[s].Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            int n = (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (n > MaxCellsPerItem)
            {
                if (_oversizedCount == _oversized.Length) Array.Resize(ref _oversized, _oversized.Length * 2);
                _oversized[_oversizedCount++] = s;
                continue;
            }
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++) start[Index(x, y, z) + 1]++;
            total += n;
        }
        for (int c = 0; c < cells; c++) start[c + 1] += start[c];
        if (_items.Length < total) _items = new int[Math.Max(total, _items.Length * 2)];
        // start[c + 1] is now the end of cell c; fill each cell backwards from there, which leaves it at the cell's beginning.
        foreach (int s in slots)
        {
            Range(bounds[s].Min, bounds[s].Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            if ((x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerItem) continue;
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++) _items[--start[Index(x, y, z) + 1]] = s;
        }
        // Each start was counted down to its cell's first item, one place to the right: shift them back.
        for (int c = 0; c < cells; c++) start[c] = start[c + 1];
        start[cells] = total;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Index(int x, int y, int z) => (z * _ny + y) * _nx + x;

    /// <summary>Cells a box covers, clamped to the grid; false when it misses the grid altogether.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Range(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        var a = (min - _origin) * _invCell;
        var b = (max - _origin) * _invCell;
        if (_nx == 0 || b.X < 0f || b.Y < 0f || b.Z < 0f || a.X >= _nx || a.Y >= _ny || a.Z >= _nz)
        {
            x0 = y0 = z0 = 0;
            x1 = y1 = z1 = -1;
            return false;
        }
        x0 = (int)MathF.Max(a.X, 0f); y0 = (int)MathF.Max(a.Y, 0f); z0 = (int)MathF.Max(a.Z, 0f);
        x1 = (int)MathF.Min(b.X, _nx - 1); y1 = (int)MathF.Min(b.Y, _ny - 1); z1 = (int)MathF.Min(b.Z, _nz - 1);
        return true;
    }

    public long CellCount(int x0, int y0, int z0, int x1, int y1, int z1) => (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

    /// <summary>Items of the cell at (x, y, z) as a range of <see cref="Items"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Cell(int x, int y, int z, out int from, out int to)
    {
        int c = Index(x, y, z);
        from = _start[c];
        to = _start[c + 1];
    }

    public int[] Items => _items;
}
