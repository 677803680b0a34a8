namespace Engine;

/// <summary>A piece of state or behaviour attached to one game object.</summary>
public abstract class Component : EngineObject
{
    internal GameObject _gameObject = null!;

    public GameObject GameObject => _gameObject;

    public Transform Transform => _gameObject.Transform;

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
