namespace Engine;

/// <summary>This step's pairs against the last step's, turned into enter and exit events; the contacts of volumes gone since.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Reports one exit for each contact of a volume unregistered since the last step, then frees its slot.</summary>
    private void EndDeadContacts()
    {
        if (_deadCount == 0) return;
        _contacts.EndTouching(_state.AsSpan(0, _slotCount));
        foreach (ulong key in _contacts.Exits) AddEvent(key, enter: false);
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
        _contacts.Commit();
        foreach (ulong key in _contacts.Exits) AddEvent(key, enter: false);
        foreach (ulong key in _contacts.Enters) AddEvent(key, enter: true);
    }

    private void AddEvent(ulong key, bool enter) => AddEvent(ContactSet.Low(key), ContactSet.High(key), enter);

    private void AddEvent(int a, int b, bool enter)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new TriggerEvent { A = _state[a].Collider!, B = _state[b].Collider!, SlotA = a, SlotB = b, Enter = enter };
    }
}
