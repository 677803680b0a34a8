namespace Engine;

/// <summary>
/// The overlapping pairs of volume slots: the contacts of the last step, and the pairs this step
/// finds. A pair is one key, low slot in the high half; the order of its two slots does not
/// matter and a slot never pairs with itself. The contacts stay sorted and hold each pair once, so
/// committing a step is one merge: exits in key order, then enters in key order. Nothing
/// allocates once the buffers have grown.
/// </summary>
internal sealed class ContactSet
{
    private ulong[] _contacts = new ulong[64];
    private int _contactCount;
    private ulong[] _found = new ulong[64];
    private int _foundCount;
    private ulong[] _exits = new ulong[16];
    private int _exitCount;
    private ulong[] _enters = new ulong[16];
    private int _enterCount;

    /// <summary>The contacts: the pairs found by the last commit, less those removed since.</summary>
    public int Count => _contactCount;

    /// <summary>The pairs that ended at the last commit or the last <see cref="EndTouching"/>, in key order.</summary>
    public ReadOnlySpan<ulong> Exits => _exits.AsSpan(0, _exitCount);

    /// <summary>The pairs that began at the last commit, in key order.</summary>
    public ReadOnlySpan<ulong> Enters => _enters.AsSpan(0, _enterCount);

    public static ulong Key(int a, int b)
        => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    public static int Low(ulong key) => (int)(key >> 32);

    public static int High(ulong key) => (int)(uint)key;

    public bool Contains(int a, int b) => _contacts.AsSpan(0, _contactCount).BinarySearch(Key(a, b)) >= 0;

    /// <summary>Starts this step's finds afresh.</summary>
    public void BeginFinding() => _foundCount = 0;

    /// <summary>A pair found overlapping this step; finding one twice counts once.</summary>
    public void Found(int a, int b)
    {
        if (a == b) throw new ArgumentException("A volume does not pair with itself.", nameof(b));
        if (_foundCount == _found.Length) Array.Resize(ref _found, _found.Length * 2);
        _found[_foundCount++] = Key(a, b);
    }

    /// <summary>This step's finds become the contacts; <see cref="Exits"/> and <see cref="Enters"/> say what changed.</summary>
    public void Commit()
    {
        var found = _found.AsSpan(0, _foundCount);
        found.Sort();
        int unique = 0;
        for (int i = 0; i < found.Length; i++)
        {
            if (unique > 0 && found[unique - 1] == found[i]) continue;
            found[unique++] = found[i];
        }
        found = found[..unique];
        var old = _contacts.AsSpan(0, _contactCount);
        _exitCount = _enterCount = 0;
        int o = 0, n = 0;
        while (o < old.Length || n < found.Length)
        {
            if (n >= found.Length || (o < old.Length && old[o] < found[n])) Push(ref _exits, ref _exitCount, old[o++]);
            else if (o >= old.Length || found[n] < old[o]) Push(ref _enters, ref _enterCount, found[n++]);
            else
            {
                o++;
                n++;
            }
        }
        (_contacts, _found) = (_found, _contacts);
        _contactCount = unique;
        _foundCount = 0;
    }

    /// <summary>Ends every contact with a side whose state is dead; they become the <see cref="Exits"/>, in key order.</summary>
    public void EndTouching(ReadOnlySpan<ColliderState> state)
    {
        _exitCount = 0;
        int keep = 0;
        for (int i = 0; i < _contactCount; i++)
        {
            ulong key = _contacts[i];
            if (state[Low(key)].Dead || state[High(key)].Dead) Push(ref _exits, ref _exitCount, key);
            else _contacts[keep++] = key;
        }
        _contactCount = keep;
    }

    /// <summary>Drops one contact without reporting it (a pair whose enter was never delivered).</summary>
    public void Remove(int a, int b)
    {
        int i = _contacts.AsSpan(0, _contactCount).BinarySearch(Key(a, b));
        if (i < 0) return;
        Array.Copy(_contacts, i + 1, _contacts, i, _contactCount - i - 1);
        _contactCount--;
    }

    private static void Push(ref ulong[] buffer, ref int count, ulong key)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = key;
    }
}
