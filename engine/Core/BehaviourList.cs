namespace Engine;

/// <summary>
/// An ordered list of behaviours for one callback. Removal leaves a hole that is closed after the
/// next walk, so behaviours may be added or removed while the list is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _walking;

    public int Count => _count - _holes;

    public delegate ref int SlotOf(Behaviour b);

    private readonly SlotOf _slot;

    public BehaviourList(SlotOf slot) => _slot = slot;

    public void Add(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length)
        {
            if (_holes > 0 && _walking == 0) Compact();
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        // Closed at the end of the next walk: compacting on every removal would make destroying many behaviours quadratic.
        _holes++;
    }

    /// <summary>Walks the behaviours present when the walk began that are still active and enabled.</summary>
    public void Invoke(Action<Behaviour> call, World world)
    {
        _walking++;
        int n = _count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is null || !b.IsActiveAndEnabled) continue;
                try { call(b); }
                catch (Exception e) { world.ReportException(e, b); }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            _slot(b) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) _slot(b) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
