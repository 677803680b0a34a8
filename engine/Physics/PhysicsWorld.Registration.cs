/*
 * Keeps slot arrays for volumes and a dense array for bodies, with each object storing its own
 * index (-1 while unregistered). A volume keeps its slot until it unregisters, and the slot then
 * goes to the dead list, not straight to the free one. Bodies are swapped down to fill gaps, so a
 * body's index can change. Whenever a body comes, goes or a hierarchy moves, RefreshBodiesUnder
 * links volumes to their nearest registered body again. Changes to bodiless volumes set
 * _staticDirty, which makes the next Step rebuild the static grid.
 */
namespace Engine;

/// <summary>Registering volumes and bodies, and keeping their slots.</summary>
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (c._slot >= 0) return;
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_slotCount == _state.Length) GrowSlots();
            slot = _slotCount++;
        }
        var body = FindBody(c);
        // Version -1 makes the next SyncShapes see a mismatch and compute the shape; until then
        // the fresh bounds are not Live.
        _state[slot] = new ColliderState
        {
            Collider = c,
            Transform = c.Transform,
            Object = c.GameObject,
            Body = body,
            Version = -1,
        };
        _bounds[slot] = new ColliderBounds { Layer = c.GameObject.Layer };
        _shapes[slot] = new WorldShape { Kind = c.Shape };
        ReadParameters(ref _state[slot], c);
        c._slot = slot;
        c._physics = this;
        _liveCount++;
        if (body is null) _staticDirty = true;
    }

    internal void Unregister(Collider c)
    {
        int slot = c._slot;
        if (slot < 0 || !ReferenceEquals(c._physics, this)) return;
        ref var s = ref _state[slot];
        // The entry keeps its Collider and Body, but SyncShapes skips it from now on.
        s.Dead = true;
        _bounds[slot].Live = false;
        if (s.Body is null) _staticDirty = true;
        c._slot = -1;
        _liveCount--;
        if (_deadCount == _dead.Length) Array.Resize(ref _dead, _dead.Length * 2);
        _dead[_deadCount++] = slot;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb._index >= 0) return;
        if (_bodyCount == _bodies.Length)
        {
            Array.Resize(ref _bodies, _bodies.Length * 2);
            Array.Resize(ref _bodyState, _bodies.Length);
        }
        // ToState copies _transform into the body's state, so it must be set first.
        rb._transform = rb.Transform;
        _bodyState[_bodyCount] = rb.ToState();
        rb._index = _bodyCount;
        rb._physics = this;
        _bodies[_bodyCount++] = rb;
        // Comes after _index is set, because FindBody only accepts bodies whose index is not
        // negative.
        RefreshBodiesUnder(rb.GameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        int i = rb._index;
        if (i < 0 || !ReferenceEquals(rb._physics, this)) return;
        // Must run before the swap below overwrites entry i.
        rb.FromState(_bodyState[i]);
        // The last body fills the gap: with three bodies, removing index 0 moves body 2 to 0 and
        // clears entry 2. If rb is itself the last, it briefly gets its own index back, so _index
        // = -1 has to come after.
        var last = _bodies[--_bodyCount]!;
        _bodies[i] = last;
        _bodyState[i] = _bodyState[_bodyCount];
        last._index = i;
        _bodies[_bodyCount] = null;
        _bodyState[_bodyCount] = default;
        rb._index = -1;
        RefreshBodiesUnder(rb.GameObject);
    }

    /// <summary>The hierarchy under <paramref name="t"/> moved to another parent: its volumes may belong to another body now.</summary>
    internal void OnParentChanged(Transform t)
    {
        if (_liveCount > 0) RefreshBodiesUnder(t.GameObject);
    }

    internal void LayerChanged(int slot, int layer)
    {
        ref var bd = ref _bounds[slot];
        if (bd.Layer == layer) return;
        bd.Layer = layer;
        if (_state[slot].Body is null) _staticDirty = true;
    }

    /// <summary>
    /// Does not mark the static grid itself: SyncShapes does that if the recomputed bounds really
    /// moved.
    /// </summary>
    internal void MarkShapeChanged(int slot)
    {
        ref var s = ref _state[slot];
        ReadParameters(ref s, s.Collider!);
        s.Version = -1;
    }

    private static void ReadParameters(ref ColliderState s, Collider c)
    {
        s.LocalCenter = c.Center;
        // A negative size counts as its magnitude, so a radius of -0.5 is stored as 0.5.
        if (c is SphereCollider sphere) s.LocalRadius = MathF.Abs(sphere.Radius);
        else if (c is BoxCollider box) s.LocalSize = Vector3.Abs(box.Size);
    }

    internal Rigidbody? BodyOf(int slot) => _state[slot].Body;

    /// <summary>
    /// The reference points into the array, so don't hold it across registering or unregistering a
    /// body, which may resize or reorder the entries.
    /// </summary>
    internal ref BodyState StateOf(int body) => ref _bodyState[body];

    /// <summary>The nearest enabled body on the volume's object or a parent.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t._parent)
        {
            var comps = t._gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb._index >= 0) return rb;
        }
        return null;
    }

    private void RefreshBodiesUnder(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c._slot < 0 || !ReferenceEquals(c._physics, this)) continue;
            ref var s = ref _state[c._slot];
            var body = FindBody(c);
            if (ReferenceEquals(body, s.Body)) continue;
            // Only gaining or losing a body moves a volume in or out of the static set; passing
            // from one body to another does not.
            if (s.Body is null || body is null) _staticDirty = true;
            s.Body = body;
        }
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) RefreshBodiesUnder(children[i]._gameObject);
    }

    /// <summary>Makes room for <paramref name="bodies"/> more bodies and <paramref name="volumes"/> more volumes, so that registering and unregistering that many grows nothing.</summary>
    internal void Reserve(int bodies, int volumes)
    {
        int wantBodies = _bodyCount + Math.Max(0, bodies);
        if (wantBodies > _bodies.Length)
        {
            Array.Resize(ref _bodies, wantBodies);
            Array.Resize(ref _bodyState, wantBodies);
        }
        int wantSlots = _liveCount + Math.Max(0, volumes);
        // A volume's slot waits a step after it goes: all of them may be dead or free at once.
        if (wantSlots > _state.Length) GrowSlots(wantSlots);
        if (wantSlots > _free.Length) Array.Resize(ref _free, wantSlots);
        if (wantSlots > _dead.Length) Array.Resize(ref _dead, wantSlots);
    }

    /// <summary>
    /// Doubles or takes atLeast, whichever is larger: 64 slots become 128, or 200 if 200 are asked
    /// for. These six arrays must stay equally long, since only _state's length is checked.
    /// </summary>
    private void GrowSlots(int atLeast = 0)
    {
        int n = Math.Max(_state.Length * 2, atLeast);
        Array.Resize(ref _state, n);
        Array.Resize(ref _bounds, n);
        Array.Resize(ref _shapes, n);
        Array.Resize(ref _queryStamp, n);
        Array.Resize(ref _staticSlots, n);
        Array.Resize(ref _dynamicSlots, n);
    }

}
