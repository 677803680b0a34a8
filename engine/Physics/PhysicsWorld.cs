using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The run's physics: bodies, trigger volumes, the layer matrix and the step. Each step moves the
/// bodies, refreshes the world shapes of volumes whose transforms changed, finds overlapping pairs
/// through a uniform grid (volumes with a body against the static grid, and against each other
/// only for layers that meet), and compares them with the previous step's pairs. Enter and exit
/// reports are collected first and dispatched afterwards, so callbacks may create, move, disable
/// or destroy volumes freely. Nothing allocates once the buffers have grown.
/// </summary>
public sealed class PhysicsWorld
{
    public const int LayerCount = 32;

    private readonly World _world;
    private readonly uint[] _layerMask = new uint[LayerCount];

    // Volumes by slot. A slot freed by unregistering stays dead until the next step has ended its contacts.
    private ColliderState[] _state = new ColliderState[64];
    private ColliderBounds[] _bounds = new ColliderBounds[64];
    private WorldShape[] _shapes = new WorldShape[64];
    private int[] _queryStamp = new int[64];
    private int _slotCount;
    private int[] _free = new int[16];
    private int _freeCount;
    private int[] _dead = new int[16];
    private int _deadCount;
    private int _liveCount;

    private Rigidbody?[] _bodies = new Rigidbody?[64];
    private int _bodyCount;

    private readonly StaticGrid _staticGrid = new();
    private readonly SpatialHashGrid _dynamicGrid = new();
    private bool _staticDirty = true;
    private uint _staticLayers;
    private int[] _staticSlots = new int[64];
    private int _staticCount;
    private int[] _dynamicSlots = new int[64];
    private int _dynamicCount;
    private int _stamp;

    // Pairs as (low slot << 32 | high slot), sorted; last step's and this step's.
    private ulong[] _contacts = new ulong[64];
    private int _contactCount;
    private ulong[] _found = new ulong[64];
    private int _foundCount;

    private TriggerEvent[] _events = new TriggerEvent[32];
    private int _eventCount;
    private Behaviour?[] _receivers = new Behaviour?[16];
    private int _receiverCount;

    private struct TriggerEvent
    {
        public Collider A, B;
        public int SlotA, SlotB;
        public bool Enter;
    }

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMask, uint.MaxValue);
    }

    /// <summary>Acceleration applied to dynamic bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Height of the ground plane dynamic bodies rest on.</summary>
    public float GroundHeight
    {
        get => _groundHeight;
        set
        {
            _groundHeight = value;
            _staticDirty = true;
        }
    }
    private float _groundHeight;

    /// <summary>Edge of a broad-phase grid cell; about twice the size of a typical moving volume works best.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be positive.");
            _cellSize = value;
            _staticDirty = true;
        }
    }
    private float _cellSize = 2f;

    /// <summary>Registered (enabled, active) volumes.</summary>
    public int ColliderCount => _liveCount;

    /// <summary>Registered (enabled, active) bodies.</summary>
    public int BodyCount => _bodyCount;

    /// <summary>Overlapping pairs found by the last step.</summary>
    public int ContactCount => _contactCount;

    // ---- layers ----------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            _layerMask[a] &= ~(1u << b);
            _layerMask[b] &= ~(1u << a);
        }
        else
        {
            _layerMask[a] |= 1u << b;
            _layerMask[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_layerMask[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(name, layer, "Layers are 0 to 31.");
    }

    // ---- registration ------------------------------------------------------------------------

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
        _state[slot] = new ColliderState
        {
            Collider = c,
            Transform = c.Transform,
            Object = c.GameObject,
            Body = body,
            Version = -1,
        };
        _bounds[slot] = default;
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
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        rb._index = _bodyCount;
        rb._physics = this;
        rb._transform = rb.Transform;
        _bodies[_bodyCount++] = rb;
        RefreshBodiesUnder(rb.GameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        int i = rb._index;
        if (i < 0 || !ReferenceEquals(rb._physics, this)) return;
        var last = _bodies[--_bodyCount]!;
        _bodies[i] = last;
        last._index = i;
        _bodies[_bodyCount] = null;
        rb._index = -1;
        RefreshBodiesUnder(rb.GameObject);
    }

    /// <summary>The hierarchy under <paramref name="t"/> moved to another parent: its volumes may belong to another body now.</summary>
    internal void OnParentChanged(Transform t)
    {
        if (_liveCount > 0) RefreshBodiesUnder(t.GameObject);
    }

    internal void MarkShapeChanged(int slot)
    {
        ref var s = ref _state[slot];
        ReadParameters(ref s, s.Collider!);
        s.Version = -1;
    }

    private static void ReadParameters(ref ColliderState s, Collider c)
    {
        s.LocalCenter = c.Center;
        if (c is SphereCollider sphere) s.LocalRadius = MathF.Abs(sphere.Radius);
        else if (c is BoxCollider box) s.LocalSize = Vector3.Abs(box.Size);
    }

    internal Rigidbody? BodyOf(int slot) => _state[slot].Body;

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
            if (s.Body is null || body is null) _staticDirty = true;
            s.Body = body;
        }
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) RefreshBodiesUnder(children[i]._gameObject);
    }

    private void GrowSlots()
    {
        int n = _state.Length * 2;
        Array.Resize(ref _state, n);
        Array.Resize(ref _bounds, n);
        Array.Resize(ref _shapes, n);
        Array.Resize(ref _queryStamp, n);
        Array.Resize(ref _staticSlots, n);
        Array.Resize(ref _dynamicSlots, n);
    }

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        _eventCount = 0;
        EndDeadContacts();
        MoveBodies(dt);
        SyncShapes(collectLists: true);
        if (_staticDirty) RebuildStaticGrid();
        FindPairs();
        Diff();
        Dispatch();
    }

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

    private void MoveBodies(float dt)
    {
        var gravity = Gravity;
        float ground = GroundHeight;
        for (int i = 0; i < _bodyCount; i++)
        {
            var rb = _bodies[i]!;
            var t = rb._transform!;
            if (rb.IsKinematic)
            {
                if (rb._hasMove) { t.Position = rb._movePosition; rb._hasMove = false; }
                if (rb._hasTurn) { t.Rotation = rb._moveRotation; rb._hasTurn = false; }
            }
            else
            {
                var start = rb._hasMove ? rb._movePosition : t.Position;
                float invMass = 1f / rb.Mass;
                var accel = rb._force * invMass + rb._acceleration;
                if (rb.UseGravity) accel += gravity;
                var v = rb._velocity + accel * dt + rb._impulse * invMass + rb._velocityChange;
                if (rb.Drag > 0f) v /= 1f + rb.Drag * dt;
                var p = start + v * dt;
                if (p.Y < ground)
                {
                    p.Y = ground;
                    if (v.Y < 0f) v.Y = 0f;
                }
                rb._velocity = v;
                if (rb._hasMove || p != start) t.Position = p;
                rb._hasMove = false;
                if (rb._hasTurn) { t.Rotation = rb._moveRotation; rb._hasTurn = false; }
            }
            rb._force = rb._acceleration = rb._impulse = rb._velocityChange = Vector3.Zero;
        }
    }

    /// <summary>Recomputes the world shape of every volume whose transform changed; optionally lists the volumes with bodies.</summary>
    private void SyncShapes(bool collectLists)
    {
        var state = _state;
        var bounds = _bounds;
        var shapes = _shapes;
        int n = _slotCount;
        int dynamicCount = 0;
        for (int slot = 0; slot < n; slot++)
        {
            ref var s = ref state[slot];
            if (s.Collider is null || s.Dead) continue;
            ref var bd = ref bounds[slot];
            var t = s.Transform;
            int version = t.Version;
            if (version != s.Version)
            {
                ComputeShape(in s, ref shapes[slot], ref bd, t);
                s.Version = version;
                if (s.Body is null) _staticDirty = true;
            }
            int layer = s.Object.Layer;
            if (layer != bd.Layer)
            {
                bd.Layer = layer;
                if (s.Body is null) _staticDirty = true;
            }
            if (collectLists && s.Body is not null && bd.Live) _dynamicSlots[dynamicCount++] = slot;
        }
        if (collectLists) _dynamicCount = dynamicCount;
    }

    private static void ComputeShape(in ColliderState s, ref WorldShape w, ref ColliderBounds b, Transform t)
    {
        // Built on the world matrix: its rows are where the local axes land, with every ancestor's stretch.
        var m = t.LocalToWorldMatrix;
        Vector3 rx = Transform.Row(m, 0), ry = Transform.Row(m, 1), rz = Transform.Row(m, 2);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        w.Center = s.LocalCenter == Vector3.Zero ? m.Translation : Vector3.Transform(s.LocalCenter, m);
        Vector3 extent;
        if (w.Kind == ColliderShape.Sphere)
        {
            float r = s.LocalRadius * MathF.Max(sx, MathF.Max(sy, sz));
            w.Radius = r;
            extent = new Vector3(r);
        }
        else
        {
            var half = Vector3.Abs(s.LocalSize) * 0.5f * new Vector3(sx, sy, sz);
            var q = t.Rotation;
            w.Half = half;
            w.AxisX = sx > 1e-12f ? rx / sx : Vector3.Transform(Vector3.UnitX, q);
            w.AxisY = sy > 1e-12f ? ry / sy : Vector3.Transform(Vector3.UnitY, q);
            w.AxisZ = sz > 1e-12f ? rz / sz : Vector3.Transform(Vector3.UnitZ, q);
            extent = Vector3.Abs(w.AxisX) * half.X + Vector3.Abs(w.AxisY) * half.Y + Vector3.Abs(w.AxisZ) * half.Z;
        }
        b.Min = w.Center - extent;
        b.Max = w.Center + extent;
        b.Live = float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
            && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);
    }

    private void RebuildStaticGrid()
    {
        _staticDirty = false;
        _staticLayers = 0;
        _staticCount = 0;
        var state = _state;
        var bounds = _bounds;
        for (int slot = 0; slot < _slotCount; slot++)
        {
            if (!bounds[slot].Live || state[slot].Body is not null) continue;
            _staticSlots[_staticCount++] = slot;
            _staticLayers |= 1u << bounds[slot].Layer;
        }
        _staticGrid.Build(_staticSlots.AsSpan(0, _staticCount), bounds, _cellSize, _groundHeight);
    }

    private void FindPairs()
    {
        _foundCount = 0;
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
        for (int i = 0; i < grid.OversizedCount; i++) TestStatic(d, grid.OversizedAt(i), mask, stamp);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestStatic(int d, int s, uint mask, int stamp)
    {
        ref var b = ref _bounds[s];
        ref var a = ref _bounds[d];
        if ((mask & (1u << b.Layer)) == 0) return;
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
            for (int j = 0; j < grid.OversizedCount; j++) TestDynamic(d, grid.OversizedAt(j), mask, stamp);
        }
    }

    private void TestDynamic(int d, int o, uint mask, int stamp)
    {
        // Each pair once (from its lower slot); never a body with itself.
        if (o <= d || _queryStamp[o] == stamp) return;
        _queryStamp[o] = stamp;
        ref var b = ref _bounds[o];
        if ((mask & (1u << b.Layer)) == 0) return;
        ref var a = ref _bounds[d];
        if (a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z) return;
        if (ReferenceEquals(_state[d].Body, _state[o].Body)) return;
        if (!Overlap.Test(_shapes[d], _shapes[o])) return;
        AddFound(d, o);
    }

    private int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_queryStamp);
            _stamp = 1;
        }
        return _stamp;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddFound(int a, int b)
    {
        if (_foundCount == _found.Length) Array.Resize(ref _found, _found.Length * 2);
        _found[_foundCount++] = a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;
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
                    RemoveContact(e.SlotA, e.SlotB);
                    continue;
                }
            }
            Deliver(e.A, e.B, e.Enter);
            Deliver(e.B, e.A, e.Enter);
        }
        Array.Clear(_events, 0, count);
        _eventCount = 0;
    }

    private void RemoveContact(int a, int b)
    {
        ulong key = ((ulong)(uint)a << 32) | (uint)b;
        int i = _contacts.AsSpan(0, _contactCount).BinarySearch(key);
        if (i < 0) return;
        Array.Copy(_contacts, i + 1, _contacts, i, _contactCount - i - 1);
        _contactCount--;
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

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>
    /// Writes the enabled volumes touching the sphere into <paramref name="results"/> (as many as fit);
    /// returns how many were written. It sees objects where they are now, and walks every volume, so
    /// it suits occasional questions rather than one per body per step.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncShapes(collectLists: false);
        int n = 0;
        var bounds = _bounds;
        var shapes = _shapes;
        for (int slot = 0; slot < _slotCount && n < results.Length; slot++)
        {
            if (!bounds[slot].Live || (layerMask & (1 << bounds[slot].Layer)) == 0) continue;
            ref var s = ref shapes[slot];
            bool hit = s.Kind == ColliderShape.Sphere ? Overlap.SphereSphere(center, radius, s.Center, s.Radius) : Overlap.SphereBox(center, radius, s);
            if (hit) results[n++] = _state[slot].Collider!;
        }
        return n;
    }

    /// <summary>The enabled volumes touching the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers)
    {
        var buffer = new Collider[Math.Max(_liveCount, 1)];
        int n = OverlapSphereNonAlloc(center, radius, buffer, layerMask);
        Array.Resize(ref buffer, n);
        return buffer;
    }
}
