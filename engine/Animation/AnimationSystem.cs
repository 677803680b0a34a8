namespace Engine.Animation;

/// <summary>
/// Plays every enabled animator of a run once a frame, after Update. A dense list, so thousands of
/// animators cost a loop and no allocation. An animator with nothing to do but keep its state's
/// time (settled, no transition waiting on time, nothing to pose) hands its clock to the list:
/// those clocks advance here, side by side, without a visit to each animator.
/// </summary>
internal sealed class AnimationSystem : IWorldSystem
{
    /// <summary>A state's time kept for an animator, advanced as the animator itself would.</summary>
    internal struct Clock
    {
        public float Time;
        public float Speed;
        public float StateSpeed;
        public bool Unscaled;
        public bool Running;
    }

    private readonly World _world;
    private Animator?[] _items = new Animator?[64];
    private Clock[] _clocks = new Clock[64];
    private int _count;
    private int _holes;
    private bool _walking;

    private AnimationSystem(World world) => _world = world;

    public static AnimationSystem For(World world) => world.GetOrAddSystem(static w => new AnimationSystem(w), FramePhase.Animation);

    public int Count => _count - _holes;

    /// <summary>Sizes the list for <paramref name="capacity"/> animators, so that waking that many later grows nothing.</summary>
    public void Reserve(int capacity)
    {
        if (capacity <= _items.Length) return;
        Array.Resize(ref _items, capacity);
        Array.Resize(ref _clocks, capacity);
    }

    public void Add(Animator a)
    {
        if (a._systemSlot >= 0) return;
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _clocks, _items.Length);
        }
        a._systemSlot = _count;
        a._system = this;
        _clocks[_count] = default;
        _items[_count++] = a;
    }

    public ref Clock ClockOf(int slot) => ref _clocks[slot];

    public void Remove(Animator a)
    {
        int slot = a._systemSlot;
        if (slot < 0) return;
        a.TakeClock();
        a._systemSlot = -1;
        a._system = null;
        _clocks[slot] = default;
        _items[slot] = null;
        _holes++;
        if (!_walking) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var a = _items[r];
            if (a is null) continue;
            a._systemSlot = w;
            _clocks[w] = _clocks[r];
            _items[w++] = a;
        }
        Array.Clear(_items, w, _count - w);
        Array.Clear(_clocks, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void FixedStep() { }

    public void Frame()
    {
        var time = _world.Time;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        _walking = true;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                // Read afresh: an animator's frame may add animators and grow the arrays.
                ref var clock = ref _clocks[i];
                if (clock.Running)
                {
                    // The same sum, in the same order, as the animator's own frame.
                    clock.Time += (clock.Unscaled ? unscaled : scaled) * clock.Speed * clock.StateSpeed;
                    continue;
                }
                var a = _items[i];
                // Listed means enabled and active (OnEnable adds, OnDisable removes); the flag on the
                // animator itself saves a trip to its game object for each of thousands of animators.
                if (a is null || !a._enabledCalled) continue;
                try { a.Tick(unscaled, scaled); }
                catch (Exception e) { _world.ReportException(e, $"Animator on '{a.Name}'"); }
            }
        }
        finally
        {
            _walking = false;
            if (_holes > 0) Compact();
        }
    }
}
