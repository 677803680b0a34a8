namespace Engine;

/// <summary>
/// Plays every enabled animator of a run once a frame, after Update. A dense list, so thousands of
/// animators cost a loop and no allocation.
/// </summary>
internal sealed class AnimationSystem : IWorldSystem
{
    private readonly World _world;
    private Animator?[] _items = new Animator?[64];
    private int _count;
    private int _holes;
    private bool _walking;

    private AnimationSystem(World world) => _world = world;

    public static AnimationSystem For(World world) => world.GetOrAddSystem(static w => new AnimationSystem(w), FramePhase.Animation);

    public int Count => _count - _holes;

    public void Add(Animator a)
    {
        if (a._systemSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        a._systemSlot = _count;
        _items[_count++] = a;
    }

    public void Remove(Animator a)
    {
        int slot = a._systemSlot;
        if (slot < 0) return;
        a._systemSlot = -1;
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
            _items[w++] = a;
        }
        Array.Clear(_items, w, _count - w);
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
            var items = _items;
            for (int i = 0; i < n; i++)
            {
                if (i + CacheHint.Distance < n) CacheHint.Prefetch(items[i + CacheHint.Distance]);
                var a = items[i];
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
