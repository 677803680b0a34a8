using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>A piece of state or behaviour attached to one game object.</summary>
/// <remarks>
/// The members the engine reaches by reflection are kept by the trimmer for every component type:
/// constructors (copies), fields (copies) and methods (the callbacks a behaviour overrides, and
/// the public operations a timeline calls by name).
/// </remarks>
[DynamicallyAccessedMembers(Kept)]
public abstract class Component : EngineObject
{
    internal const DynamicallyAccessedMemberTypes Kept =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    internal GameObject _gameObject = null!;

    // The object's transform, kept here so the hot paths of thousands of objects skip the trip to the game object.
    internal Transform? _ownTransform;

    public GameObject GameObject => _gameObject;

    public Transform Transform => _ownTransform ?? _gameObject.Transform;

    /// <summary>The run this component's object lives in.</summary>
    public World World => _gameObject.World;

    public override string Name
    {
        get => _gameObject.Name;
        set => _gameObject.Name = value;
    }

    public string Tag
    {
        get => _gameObject.Tag;
        set => _gameObject.Tag = value;
    }

    public bool CompareTag(string tag) => _gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => _gameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => _gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => _gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called by the copier after every field of a fresh copy has been set, before its Awake.</summary>
    protected internal virtual void OnCopied(Component source) { }

    /// <summary>Engine components learn here that their object entered or left the active hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Runs when the component is destroyed, after the behaviour callbacks.</summary>
    internal virtual void OnRemoved() { }
}
