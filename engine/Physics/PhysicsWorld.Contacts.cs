namespace Engine;

/// <summary>This step's pairs against the last step's: the enter and exit events, and the contacts of volumes gone since.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Reports one exit for each contact of a volume unregistered since the last step, then frees its slot.</summary>
    private void EndDeadContacts()
    {
        if (_deadCount == 0) return;
        var state = _state;
        int w = 0;
        for (int i = 0; i < _contactCount; i++)
        {
            ulong key = _contacts[i];
            int a = (int)(key >> 32), b = (int)(uint)key;
            if (state[a].Dead || state[b].Dead) AddEvent(a, b, enter: false);
            else _contacts[w++] = key;
        }
        _contactCount = w;
        for (int i = 0; i < _deadCount; i++)
        {
            int slot = _dead[i];
            _state[slot] = default;
            _bounds[slot] = default;
            _shapes[slot] = default;
            if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
            _free[_freeCount++] = slot;
        }
        _deadCount = 0;
    }

    /// <summary>Exits for last step's pairs that are gone, then enters for new ones; this step's pairs become the contacts.</summary>
    private void Diff()
    {
        var found = _found.AsSpan(0, _foundCount);
        found.Sort();
        var old = _contacts;
        int n = _contactCount;
        int i = 0, j = 0;
        while (i < n)
        {
            if (j >= found.Length || old[i] < found[j]) { AddEvent(old[i], enter: false); i++; }
            else if (old[i] == found[j]) { i++; j++; }
            else j++;
        }
        i = 0; j = 0;
        while (j < found.Length)
        {
            if (i >= n || found[j] < old[i]) { AddEvent(found[j], enter: true); j++; }
            else if (found[j] == old[i]) { i++; j++; }
            else i++;
        }
        (_contacts, _found) = (_found, _contacts);
        _contactCount = _foundCount;
        _foundCount = 0;
    }

    private void AddEvent(ulong key, bool enter) => AddEvent((int)(key >> 32), (int)(uint)key, enter);

    private void AddEvent(int a, int b, bool enter)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new TriggerEvent { A = _state[a].Collider!, B = _state[b].Collider!, SlotA = a, SlotB = b, Enter = enter };
    }

    private void RemoveContact(int a, int b)
    {
        ulong key = ((ulong)(uint)a << 32) | (uint)b;
        int i = _contacts.AsSpan(0, _contactCount).BinarySearch(key);
        if (i < 0) return;
        Array.Copy(_contacts, i + 1, _contacts, i, _contactCount - i - 1);
        _contactCount--;
    }
}
