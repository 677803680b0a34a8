using Engine;

namespace Antline;

/// <summary>
/// Copies of the ant template made while the level comes up, so that a birth during play takes
/// a waiting copy (placed, then switched on: it wakes and joins the crowd exactly as a fresh copy
/// does) instead of copying the template inside the frame. When the copies run out, a birth
/// copies the template as before. The pool lives on an object of the level, so its copies go
/// with the level.
/// </summary>
public sealed class AntPool : Behaviour
{
    private static readonly Dictionary<GameObject, AntPool> s_pools = new();

    private readonly Stack<GameObject> _waiting = new();
    private GameObject _template = null!;

    /// <summary>Copies still waiting.</summary>
    public int Waiting => _waiting.Count;

    [RunAtStartup(StartupPhase.SubsystemRegistration)]
    private static void ResetForNewRun() => s_pools.Clear();

    /// <summary>
    /// Makes <paramref name="count"/> waiting copies of <paramref name="template"/> in the active
    /// scene; the pool sits on <paramref name="owner"/> (an object of its own when none is given).
    /// </summary>
    public static AntPool Prepare(GameObject template, int count, GameObject? owner = null)
    {
        if (!s_pools.TryGetValue(template, out var pool) || pool == null)
        {
            pool = (owner ?? new GameObject("Ant Pool")).AddComponent<AntPool>();
            pool._template = template;
            s_pools[template] = pool;
        }
        // Copies take the template's own active flag: made off, they stay asleep until a birth.
        bool active = template.ActiveSelf;
        template.SetActive(false);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var copy = Instantiate(template, Vector3.Zero, template.Transform.Rotation);
                foreach (var animator in copy.GetComponentsInChildren<Animator>(includeInactive: true)) animator.Prepare();
                foreach (var ant in copy.GetComponentsInChildren<Ant>(includeInactive: true)) ant.Prepare();
                pool._waiting.Push(copy);
            }
        }
        finally
        {
            template.SetActive(active);
        }
        return pool;
    }

    /// <summary>A copy of <paramref name="template"/> at <paramref name="position"/>, switched on: from the pool when one waits.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (s_pools.TryGetValue(template, out var pool) && pool != null)
            while (pool._waiting.Count > 0)
            {
                var copy = pool._waiting.Pop();
                if (copy == null) continue;
                var t = copy.Transform;
                t.Position = position;
                t.Rotation = rotation;
                copy.SetActive(template.ActiveSelf);
                return copy;
            }
        return Instantiate(template, position, rotation);
    }

    protected override void OnDestroy()
    {
        if (_template is not null && s_pools.TryGetValue(_template, out var pool) && ReferenceEquals(pool, this)) s_pools.Remove(_template);
    }
}
