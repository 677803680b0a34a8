namespace Engine;

/// <summary>
/// What the renderer draws, kept up to date by the components themselves as they are enabled and
/// disabled, so a frame never has to search the scenes. It also advances particle systems once
/// per frame, after Update.
/// </summary>
public sealed class RenderRegistry : IWorldSystem
{
    private readonly World _world;

    private RenderRegistry(World world)
    {
        _world = world;
        Renderers = new RenderList<MeshRenderer>(static r => ref r._renderSlot);
        Figures = new RenderList<FigureRenderer>(static f => ref f._renderSlot);
        Shadows = new RenderList<BlobShadow>(static s => ref s._renderSlot);
        Lights = new RenderList<Light>(static l => ref l._renderSlot);
        Texts = new RenderList<TextMesh>(static t => ref t._renderSlot);
        Particles = new RenderList<ParticleSystem>(static p => ref p._renderSlot);
    }

    /// <summary>The registry of <paramref name="world"/>, made on first use.</summary>
    public static RenderRegistry Of(World world) => world.Facility(static w => new RenderRegistry(w), FramePhase.Rendering);

    /// <summary>Enabled mesh renderers on active objects.</summary>
    public RenderList<MeshRenderer> Renderers { get; }

    /// <summary>Enabled figure renderers on active objects.</summary>
    public RenderList<FigureRenderer> Figures { get; }

    public RenderList<BlobShadow> Shadows { get; }

    public RenderList<Light> Lights { get; }

    public RenderList<TextMesh> Texts { get; }

    public RenderList<ParticleSystem> Particles { get; }

    /// <summary>The light the scene is lit by: the first enabled one, or null for the renderer's default.</summary>
    public Light? MainLight => Lights.Count > 0 ? Lights[0] : null;

    void IWorldSystem.FixedStep() { }

    void IWorldSystem.Frame()
    {
        var time = _world.Time;
        var list = Particles;
        // Simulating never adds or removes systems, so the list stays put while it is walked.
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            try { p.Simulate(p.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { _world.ReportException(e, $"ParticleSystem on '{p.Name}'"); }
        }
    }
}

/// <summary>An unordered list that adds and removes in constant time; each item remembers its slot.</summary>
public sealed class RenderList<T> where T : class
{
    internal delegate ref int SlotOf(T item);

    private readonly SlotOf _slot;
    private T[] _items = new T[16];

    internal RenderList(SlotOf slot) => _slot = slot;

    public int Count { get; private set; }

    /// <summary>Rises on every add and remove, so a user can tell when the set changed.</summary>
    public int Version { get; private set; }

    public T this[int index] => index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Add(T item)
    {
        ref int slot = ref _slot(item);
        if (slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = Count;
        _items[Count++] = item;
        Version++;
    }

    internal void Remove(T item)
    {
        ref int slot = ref _slot(item);
        if (slot < 0) return;
        int last = --Count;
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            _slot(moved) = slot;
        }
        _items[last] = null!;
        slot = -1;
        Version++;
    }

    /// <summary>Makes room for <paramref name="count"/> items in all, so that adding up to that many grows nothing.</summary>
    public void EnsureCapacity(int count)
    {
        if (count > _items.Length) Array.Resize(ref _items, count);
    }

    /// <summary>The live items; valid until the next add or remove.</summary>
    public ReadOnlySpan<T> AsSpan() => new(_items, 0, Count);
}
