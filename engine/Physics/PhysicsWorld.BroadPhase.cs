/*
 * Finds the pairs of volumes that overlap in a step and records them in _contacts, whose commit
 * later turns them into exits and enters. RebuildStaticGrid sorts volumes without a body into a
 * grid that stays until the next rebuild, while FindDynamicPairs refills its own grid on each
 * call. FindPairs queries the first grid and then, if layers allow, the second. Candidates pass
 * layer, bounds and exact shape tests, and _queryStamp marks those a query has already handled.
 * Slot lists, bounds and shapes must be current before FindPairs, which refreshes none of them.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Finding overlapping pairs: volumes with a body against the static grid, and against each other where their layers meet.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Times the grid of volumes without bodies was built, for tests.</summary>
    internal int StaticGridBuilds { get; private set; }

    /// <summary>
    /// Cells keep the bounds seen here, while TestStatic reads the current ones, so a bodiless
    /// volume that moves far enough is missed until the next rebuild.
    /// </summary>
    private void RebuildStaticGrid()
    {
        StaticGridBuilds++;
        _staticDirty = false;
        _staticLayers = 0;
        _staticCount = 0;
        var state = _state;
        var bounds = _bounds;
        for (int slot = 0; slot < _slotCount; slot++)
        {
            if (!bounds[slot].Live || state[slot].Body is not null) continue;
            _staticSlots[_staticCount++] = slot;
            // One bit per layer: volumes on layers 0 and 3 give 1 | 8 = 9, so a body whose mask
            // lacks both bits skips the grid entirely.
            _staticLayers |= 1u << bounds[slot].Layer;
            state[slot].GridMin = bounds[slot].Min;
            state[slot].GridMax = bounds[slot].Max;
        }
        _staticGrid.Build(_staticSlots.AsSpan(0, _staticCount), bounds, _cellSize, _groundHeight);
    }

    private void FindPairs()
    {
        _contacts.BeginFinding();
        var bounds = _bounds;
        uint dynamicLayers = 0;
        for (int i = 0; i < _dynamicCount; i++) dynamicLayers |= 1u << bounds[_dynamicSlots[i]].Layer;

        // Volumes with bodies against the static grid.
        if (_staticCount > 0)
        {
            for (int i = 0; i < _dynamicCount; i++)
            {
                int d = _dynamicSlots[i];
                uint mask = _layerMask[bounds[d].Layer];
                if ((mask & _staticLayers) != 0) QueryStatic(d, mask);
            }
        }

        // Volumes with bodies against each other, only where their layers meet.
        bool any = false;
        for (int i = 0; i < _dynamicCount && !any; i++)
            any = (_layerMask[bounds[_dynamicSlots[i]].Layer] & dynamicLayers) != 0;
        if (any) FindDynamicPairs(dynamicLayers);
    }

    private void QueryStatic(int d, uint mask)
    {
        var bounds = _bounds;
        var grid = _staticGrid;
        int stamp = NextStamp();
        ref var bd = ref bounds[d];
        if (grid.Range(bd.Min, bd.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1))
        {
            // With 300 static volumes and a smaller MaxCellsPerItem, a range of 10 × 4 × 10 = 400
            // cells goes through the list. That list includes the oversized volumes too, hence the
            // return before their loop.
            if (grid.CellCount(x0, y0, z0, x1, y1, z1) > Math.Max(_staticCount, StaticGrid.MaxCellsPerItem))
            {
                // A volume larger than the grid is worth walking: test every static volume instead.
                for (int i = 0; i < _staticCount; i++) TestStatic(d, _staticSlots[i], mask, stamp);
                return;
            }
            var items = grid.Items;
            for (int z = z0; z <= z1; z++)
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        grid.Cell(x, y, z, out int from, out int to);
                        for (int k = from; k < to; k++) TestStatic(d, items[k], mask, stamp);
                    }
        }
        // Oversized volumes are held apart from the cells, so they are tested even when Range
        // finds no cells to walk.
        for (int i = 0; i < grid.OversizedCount; i++) TestStatic(d, grid.OversizedAt(i), mask, stamp);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestStatic(int d, int s, uint mask, int stamp)
    {
        ref var b = ref _bounds[s];
        ref var a = ref _bounds[d];
        if ((mask & (1u << b.Layer)) == 0) return;
        // Strict comparisons let boxes that just touch through: a Max.X of 2 against a Min.X of 2
        // still reaches the shape test.
        if (a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z) return;
        // A static volume can sit in several of the cells walked; test it once.
        if (_queryStamp[s] == stamp) return;
        _queryStamp[s] = stamp;
        if (!Overlap.Test(_shapes[d], _shapes[s])) return;
        AddFound(d, s);
    }

    private void FindDynamicPairs(uint dynamicLayers)
    {
        var bounds = _bounds;
        var grid = _dynamicGrid;
        grid.Clear(_cellSize, _groundHeight);
        for (int i = 0; i < _dynamicCount; i++)
        {
            int d = _dynamicSlots[i];
            ref var b = ref bounds[d];
            // The query loop below skips volumes by this same test, so those left out here lose no
            // pairs.
            if ((_layerMask[b.Layer] & dynamicLayers) != 0) grid.Insert(d, b.Min, b.Max);
        }
        for (int i = 0; i < _dynamicCount; i++)
        {
            int d = _dynamicSlots[i];
            ref var bd = ref bounds[d];
            uint mask = _layerMask[bd.Layer];
            if ((mask & dynamicLayers) == 0) continue;
            int stamp = NextStamp();
            grid.CellRange(bd.Min, bd.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
            if (SpatialHashGrid.CellCount(x0, y0, z0, x1, y1, z1) > Math.Max(_dynamicCount, SpatialHashGrid.MaxCellsPerItem))
            {
                for (int j = 0; j < _dynamicCount; j++) TestDynamic(d, _dynamicSlots[j], mask, stamp);
            }
            else
            {
                for (int x = x0; x <= x1; x++)
                    for (int y = y0; y <= y1; y++)
                        for (int z = z0; z <= z1; z++)
                            for (int e = grid.Head(x, y, z); e >= 0; e = grid.Next(e))
                                TestDynamic(d, grid.Item(e), mask, stamp);
            }
            // Runs after the full list walk as well; the stamp stops an oversized volume from
            // being tested twice.
            for (int j = 0; j < grid.OversizedCount; j++) TestDynamic(d, grid.OversizedAt(j), mask, stamp);
        }
    }

    /// <summary>
    /// Only the lower slot's mask is consulted, so the result relies on _layerMask being symmetric
    /// between two layers.
    /// </summary>
    private void TestDynamic(int d, int o, uint mask, int stamp)
    {
        // Each pair once (from its lower slot); never a body with itself.
        if (o <= d || _queryStamp[o] == stamp) return;
        _queryStamp[o] = stamp;
        ref var b = ref _bounds[o];
        if ((mask & (1u << b.Layer)) == 0) return;
        ref var a = ref _bounds[d];
        if (a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z) return;
        // Volumes sharing one rigid body, such as the parts of a compound object, never report
        // contacts with each other.
        if (ReferenceEquals(_state[d].Body, _state[o].Body)) return;
        if (!Overlap.Test(_shapes[d], _shapes[o])) return;
        AddFound(d, o);
    }

    private int NextStamp()
    {
        // Stamps restart before overflowing: after 2147483646 the marks are cleared to 0 and the
        // next query gets 1, which no old mark can equal.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_queryStamp);
            _stamp = 1;
        }
        return _stamp;
    }

    /// <summary>
    /// Slots may come in either order, since the static path passes the body's volume first;
    /// ContactSet.Key sorts them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddFound(int a, int b)
    {
        _contacts.Found(a, b);
    }
}
