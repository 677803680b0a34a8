namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so game
/// code can hold references to objects that may go away and test them with a plain null check.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    internal bool _destroyed;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (end of the frame it was asked for).</summary>
    public bool IsDestroyed => _destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a._destroyed;
        bool bGone = b is null || b._destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object (a game object with its hierarchy, or one component) at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => WorldOf(obj)?.Destroy(obj, 0f);

    /// <summary>Destroys the object after <paramref name="seconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float seconds) => WorldOf(obj)?.Destroy(obj, seconds);

    // An object is destroyed by the run it lives in, whichever run is current.
    private static World? WorldOf(EngineObject? obj) => obj switch
    {
        null => null,
        GameObject g => g.World,
        Component c when c._gameObject is not null => c.World,
        _ => World.Current,
    };

    /// <summary>Keeps a root object (or the root of a component's object) alive across single-mode scene activations.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => World.Current.Scenes.DontDestroyOnLoad(obj);

    public static T Instantiate<T>(T template) where T : EngineObject
        => ObjectCloner.Clone(template, null, null, null);

    public static T Instantiate<T>(T template, Transform? parent) where T : EngineObject
        => ObjectCloner.Clone(template, null, null, parent);

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => ObjectCloner.Clone(template, position, rotation, parent);

    /// <summary>All live components of type T in the loaded scenes, active objects only unless asked.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : Component
        => World.Current.Scenes.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : Component
        => World.Current.Scenes.FindAll<T>(includeInactive);
}
