/*
 * Holds a scene object's name, tag, layer, active flags and component list, and answers component
 * lookups by scanning that list and skipping destroyed entries. The constructor makes the
 * Transform, places it under a parent or among the scene's roots, and only then works out the
 * active state. Two flags carry that state: _activeSelf is the object's own setting, while
 * _activeInHierarchy is a stored result that also depends on the parent or scene. SetActive
 * changes the first and has World refresh the activation; AddComponent likewise builds the
 * component and hands it to World.
 */
using System.Diagnostics.CodeAnalysis;
namespace Engine;

/// <summary>A scene object: a name, a tag, a layer, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal readonly List<Component> _components = new(4);
    internal Scene _scene;

    public GameObject(string name = "GameObject") : this(name, World.Current.Scenes.CreationScene, null) { }

    /// <summary>
    /// A child starts in its parent's scene; with no parent it goes to the current run's
    /// CreationScene.
    /// </summary>
    public GameObject(string name, Transform? parent) : this(name, parent?.GameObject._scene ?? World.Current.Scenes.CreationScene, parent) { }

    internal GameObject(string name, Scene scene, Transform? parent, bool activeSelf = true, bool detached = false)
    {
        _name = name;
        _activeSelf = activeSelf;
        _scene = scene;
        Transform = new Transform { _gameObject = this };
        // Pointing the transform at itself lets Component.Transform answer without going through
        // the game object.
        Transform._ownTransform = Transform;
        _components.Add(Transform);
        if (parent is not null) Transform.AttachTo(parent);
        else if (!detached) scene.AddRoot(this);
        // Comes last because it reads Transform.Parent, which AttachTo has to settle first. A
        // detached object stays inactive.
        _activeInHierarchy = !detached && ComputeActiveInHierarchy();
    }

    /// <summary>An inactive object in no parent and among no scene's roots yet: what the copier builds on.</summary>
    internal static GameObject CreateDetached(string name, Scene scene) => new(name, scene, null, activeSelf: false, detached: true);

    public override string Name { get => _name; set => _name = value ?? ""; }

    public string Tag { get; set; } = "Untagged";

    private int _layer;

    /// <summary>Collision layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The cast turns a negative layer into a huge number (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)value >= 32) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            // The physics keeps each volume's layer beside its bounds rather than asking every step.
            var comps = _components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider { _slot: >= 0 } c) c._physics!.LayerChanged(c._slot, value);
        }
    }

    public Transform Transform { get; }

    public Scene Scene => _scene;

    /// <summary>The run this object lives in.</summary>
    public World World => _scene.World;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        // Set before the refresh, since ComputeActiveInHierarchy reads this flag.
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || _destroyed) return false;
        var p = Transform.Parent;
        // Relies on the parent's stored flag instead of climbing the tree, so a parent must be
        // brought up to date before its children. An object whose own flag is true is still
        // inactive under an inactive parent, or as a root of a scene that is not activated.
        return p is null ? _scene.IsActivated : p.GameObject._activeInHierarchy;
    }

    /// <summary>
    /// The constructor of T runs before World receives the component, so _gameObject is still null
    /// inside it.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor; otherwise
    /// the cast or the creation throws.
    /// </summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) => World.AddComponent(this, (Component)Activator.CreateInstance(type)!);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        // T may be an interface, so the destroyed flag is read from the list entry and not from t.
        // With several matches the earliest in the list wins.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) result.Add(t);
        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as its descendants are inactive
        // too.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            // Depth first: one child's entire branch is searched before the next sibling.
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>
    /// The recursion appends to the caller's one list, giving an object's own matches before those
    /// of its children.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
        foreach (var child in Transform._children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and climbs to the root, without looking at active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first object with the tag among the active objects of the loaded scenes.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.Scenes.FindWithTag(tag);

    /// <summary>The first active object with that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Current.Scenes.FindByName(name);
}
