using Engine;

namespace Antline;

/// <summary>
/// Short particle effects (a bite, a coin's sparkle, the burst of a death) played from copies made
/// while the level comes up, instead of a copy made and destroyed for each one. Particles fly in
/// world space, so one copy plays burst after burst at different spots; a burst with no room left
/// beside those still flying takes the next copy, and past the last one a new copy is made and
/// kept. The pool lives on an object of the level, so its copies go with the level.
/// </summary>
public sealed class EffectPool : Behaviour
{
    private static readonly Vector3 ParkedPosition = new(0f, 0f, -100f);

    // The pools of the current run, by template; a new run starts with none.
    private static Dictionary<GameObject, EffectPool> Pools => PoolsOf(World.Current);

    private static Dictionary<GameObject, EffectPool> PoolsOf(World run)
        => run.Service(static _ => new Dictionary<GameObject, EffectPool>());

    private readonly List<(GameObject Root, ParticleSystem[] Systems)> _copies = new();
    private GameObject _template = null!;

    /// <summary>Copies kept.</summary>
    public int Copies => _copies.Count;

    /// <summary>Bursts played from the pool.</summary>
    public int Played { get; private set; }

    /// <summary>The pool of <paramref name="template"/>; null when it has none.</summary>
    public static EffectPool? Of(GameObject template) => Pools.TryGetValue(template, out var pool) && pool != null ? pool : null;

    /// <summary>
    /// Makes sure <paramref name="template"/> has a pool with room for <paramref name="bursts"/>
    /// bursts flying at once (one copy at least), each copy with its particle stores made; the
    /// pool sits on <paramref name="owner"/> (an object of its own when none is given).
    /// </summary>
    public static EffectPool Prepare(GameObject template, int bursts, GameObject? owner = null)
    {
        var pools = Pools;
        if (!pools.TryGetValue(template, out var pool) || pool == null)
        {
            pool = (owner ?? new GameObject("Effect Pool")).AddComponent<EffectPool>();
            pool._template = template;
            pools[template] = pool;
        }
        if (pool._copies.Count == 0) pool.AddCopy();
        int perCopy = BurstsPerCopy(pool._copies[0].Systems);
        while (pool._copies.Count * perCopy < bursts) pool.AddCopy();
        return pool;
    }

    private static int BurstsPerCopy(ParticleSystem[] systems)
    {
        int bursts = int.MaxValue;
        foreach (var p in systems)
            if (p.BurstCount > 0) bursts = Math.Min(bursts, p.MaxParticles / p.BurstCount);
        return Math.Max(1, bursts == int.MaxValue ? 1 : bursts);
    }

    /// <summary>
    /// Plays <paramref name="template"/> once at <paramref name="at"/>: from its pool when it has
    /// one, else from a copy of its own that goes after <paramref name="lifetime"/> seconds.
    /// </summary>
    public static void Play(GameObject template, Vector3 at, float lifetime)
    {
        if (Pools.TryGetValue(template, out var pool) && pool != null)
        {
            pool.Burst(at);
            return;
        }
        var copy = Instantiate(template, at, template.Transform.Rotation);
        copy.SetActive(true);
        Destroy(copy, lifetime);
    }

    private void Burst(Vector3 at)
    {
        Played++;
        foreach (var (root, systems) in _copies)
            if (root != null && HasRoom(systems))
            {
                Fire(root, systems, at);
                return;
            }
        var (r, s) = AddCopy();
        Fire(r, s, at);
    }

    private static bool HasRoom(ParticleSystem[] systems)
    {
        foreach (var p in systems)
            if (p.ParticleCount + p.BurstCount > p.MaxParticles) return false;
        return true;
    }

    private static void Fire(GameObject root, ParticleSystem[] systems, Vector3 at)
    {
        root.Transform.Position = at;
        foreach (var p in systems) p.Play();
    }

    private (GameObject, ParticleSystem[]) AddCopy()
    {
        var root = Instantiate(_template, ParkedPosition, _template.Transform.Rotation);
        root.SetActive(true);
        var systems = root.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        // Stores made now, not at the first burst; the copy's own burst on waking is dropped.
        foreach (var p in systems)
        {
            p.Prepare();
            p.Stop(clear: true);
        }
        _copies.Add((root, systems));
        return (root, systems);
    }

    protected override void OnDestroy()
    {
        if (_template is null) return;
        var pools = PoolsOf(World);
        if (pools.TryGetValue(_template, out var pool) && ReferenceEquals(pool, this)) pools.Remove(_template);
    }
}
