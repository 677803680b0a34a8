namespace Engine;

/// <summary>
/// The handlers of a signal, called in the order they were added. Unlike a multicast delegate it
/// copies nothing when a handler comes or goes: the list grows in place (doubling past its
/// capacity) and a raise walks it by index. A handler added during a raise is first called by the
/// next raise; one removed during a raise is not called after its removal, its slot emptied and
/// closed once the outermost raise is over. A handler that throws ends the raise, as a delegate's
/// does. Adding the same handler twice calls it twice; removing takes the last one added.
/// </summary>
public sealed class HandlerList<T>
{
    private Action<T>?[] _slots;
    private int _used;
    private int _holes;
    private int _raising;

    public HandlerList(int capacity = 4) => _slots = new Action<T>?[Math.Max(1, capacity)];

    /// <summary>Handlers listed now.</summary>
    public int Count => _used - _holes;

    /// <summary>Slots the list holds before it next grows.</summary>
    public int Capacity => _slots.Length;

    /// <summary>Grows the list once to hold <paramref name="capacity"/> handlers, so adding up to that many later copies nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _slots.Length) Array.Resize(ref _slots, capacity);
    }

    /// <summary>Lists <paramref name="handler"/> last; a null handler is ignored, as for an event.</summary>
    public void Add(Action<T>? handler)
    {
        if (handler is null) return;
        if (_used == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[_used++] = handler;
    }

    /// <summary>Takes out the last listed handler equal to <paramref name="handler"/>; false when none is listed.</summary>
    public bool Remove(Action<T>? handler)
    {
        if (handler is null) return false;
        for (int i = _used - 1; i >= 0; i--)
        {
            if (_slots[i] is not { } listed || !listed.Equals(handler)) continue;
            if (_raising > 0)
            {
                // A raise is walking these slots by index: empty this one and close it afterwards.
                _slots[i] = null;
                _holes++;
            }
            else
            {
                Array.Copy(_slots, i + 1, _slots, i, _used - i - 1);
                _slots[--_used] = null;
            }
            return true;
        }
        return false;
    }

    /// <summary>Calls every handler listed when the raise began and still listed when its turn comes.</summary>
    public void Raise(T value)
    {
        int end = _used;
        _raising++;
        try
        {
            // The array is read each turn: a handler adding to a full list replaces it.
            for (int i = 0; i < end; i++) _slots[i]?.Invoke(value);
        }
        finally
        {
            if (--_raising == 0 && _holes > 0) Close();
        }
    }

    private void Close()
    {
        int kept = 0;
        for (int i = 0; i < _used; i++)
            if (_slots[i] is { } h) _slots[kept++] = h;
        Array.Clear(_slots, kept, _used - kept);
        _used = kept;
        _holes = 0;
    }
}
