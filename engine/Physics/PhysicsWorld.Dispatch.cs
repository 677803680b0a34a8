namespace Engine;

/// <summary>Delivering the collected enter and exit events to the behaviours on both sides.</summary>
public sealed partial class PhysicsWorld
{
    private void Dispatch()
    {
        int count = _eventCount;
        for (int i = 0; i < count; i++)
        {
            var e = _events[i];
            if (e.Enter)
            {
                // A callback earlier in this pass may have switched one side off: then the pair never began.
                if (e.A._slot != e.SlotA || e.B._slot != e.SlotB || !ReferenceEquals(e.A._physics, this) || !ReferenceEquals(e.B._physics, this))
                {
                    _contacts.Remove(e.SlotA, e.SlotB);
                    continue;
                }
            }
            Deliver(e.A, e.B, e.Enter);
            Deliver(e.B, e.A, e.Enter);
        }
        Array.Clear(_events, 0, count);
        _eventCount = 0;
    }

    /// <summary>Calls the trigger callbacks of the behaviours on <paramref name="self"/>'s object, and on its body's object if that is another.</summary>
    private void Deliver(Collider self, Collider other, bool enter)
    {
        int start = _receiverCount;
        var go = self._gameObject;
        Collect(go);
        var body = self._slot >= 0 ? _state[self._slot].Body : FindBody(self);
        if (body is not null && !ReferenceEquals(body._gameObject, go)) Collect(body._gameObject);
        for (int i = start; i < _receiverCount; i++)
        {
            var b = _receivers[i]!;
            _receivers[i] = null;
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex) { _world.ReportException(ex, b); }
        }
        _receiverCount = start;
    }

    private void Collect(GameObject go)
    {
        if (go._destroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._callbacks.Trigger || b._destroyed) continue;
            if (_receiverCount == _receivers.Length) Array.Resize(ref _receivers, _receivers.Length * 2);
            _receivers[_receiverCount++] = b;
        }
    }

}
