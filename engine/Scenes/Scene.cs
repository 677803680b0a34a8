namespace Engine;

/// <summary>
/// A set of root objects. A scene can be built while inactive (its objects exist but get no
/// callbacks) and activated later, which wakes every object in it.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex, bool activated)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsActivated = activated;
    }

    public string Name { get; }

    /// <summary>The run the scene belongs to, and with it every object in it.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>Position in the build list, or −1 for scenes outside it.</summary>
    public int BuildIndex { get; internal set; }

    /// <summary>The key the scene was loaded by, if any.</summary>
    public string? Key { get; internal set; }

    public bool IsActivated { get; internal set; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True from the moment an unload begins: nothing new is put into it.</summary>
    internal bool IsUnloading { get; set; }

    public int RootCount => _roots.Count;

    public IReadOnlyList<GameObject> Roots => _roots;

    public List<GameObject> GetRootGameObjects() => new(_roots);

    /// <summary>Makes room for <paramref name="count"/> root objects, so that objects taken out to the root later (up to that many) grow nothing.</summary>
    public void EnsureRootCapacity(int count) => _roots.EnsureCapacity(count);

    internal void AddRoot(GameObject go) => _roots.Add(go);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"Scene '{Name}'";
}
