namespace Engine;

/// <summary>The loaded scenes of one run, the active one, and where new objects go.</summary>
public sealed class SceneRegistry
{
    private readonly World _world;
    private readonly List<Scene> _scenes = new();
    private Scene? _active;
    private Scene? _building;
    private Scene? _persistent;

    internal SceneRegistry(World world) => _world = world;

    public IReadOnlyList<Scene> Loaded => _scenes;

    /// <summary>The scene new objects are created in unless a scene is being built.</summary>
    public Scene Active => _active ??= AddScene(new Scene("Untitled", -1, activated: true));

    /// <summary>Scene keys by build index; index 0 is the start scene.</summary>
    public List<string> BuildList { get; } = new();

    /// <summary>
    /// Where new objects go: the scene being built, else the scene coming in while the others unload
    /// (an effect left behind in OnDisable or OnDestroy belongs to the scene that stays), else the active one.
    /// </summary>
    internal Scene CreationScene
    {
        get
        {
            if (_building is { IsLoaded: true, IsUnloading: false } building) return building;
            if (_incoming is not null) return _incoming;
            var active = Active;
            if (!active.IsUnloading) return active;
            _active = null;
            return Active;
        }
    }

    private Scene? _incoming;

    /// <summary>Objects marked to survive single-mode activations live here.</summary>
    public Scene Persistent => _persistent ??= AddScene(new Scene("DontDestroyOnLoad", -1, activated: true));

    /// <summary>Raised after a scene has been activated and woken.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>Makes an empty scene that is not yet active: objects built into it sleep until activation.</summary>
    public Scene CreateScene(string name, int buildIndex = -1) => AddScene(new Scene(name, buildIndex, activated: false));

    private Scene AddScene(Scene s)
    {
        s.World = _world;
        _scenes.Add(s);
        return s;
    }

    /// <summary>While the returned scope lives, new objects go into <paramref name="scene"/>.</summary>
    public BuildScope BuildInto(Scene scene) => new(this, scene);

    public readonly struct BuildScope : IDisposable
    {
        private readonly SceneRegistry _owner;
        private readonly Scene? _previous;

        internal BuildScope(SceneRegistry owner, Scene scene)
        {
            _owner = owner;
            _previous = owner._building;
            owner._building = scene;
        }

        public void Dispose() => _owner._building = _previous;
    }

    /// <summary>Builds a scene with a builder, inactive.</summary>
    public Scene Build(string name, Action<Scene> builder, int buildIndex = -1)
    {
        var scene = CreateScene(name, buildIndex);
        using (BuildInto(scene)) builder(scene);
        return scene;
    }

    /// <summary>
    /// Activates <paramref name="scene"/>. In single mode every other scene is unloaded first
    /// (its objects disabled and destroyed), except objects marked to survive.
    /// </summary>
    public void Activate(Scene scene, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"{scene} was unloaded and cannot be activated.");
        if (mode == LoadSceneMode.Single)
        {
            var previous = _incoming;
            _incoming = scene;
            try
            {
                foreach (var other in _scenes.ToArray())
                    if (!ReferenceEquals(other, scene) && !ReferenceEquals(other, _persistent) && other.IsActivated)
                        Unload(other);
            }
            finally { _incoming = previous; }
        }
        _active = scene;
        if (!scene.IsActivated)
        {
            scene.IsActivated = true;
            foreach (var root in scene.GetRootGameObjects())
                _world.RefreshActivation(root);
        }
        SceneActivated?.Invoke(scene);
    }

    /// <summary>Destroys every object of the scene at once and forgets it.</summary>
    public void Unload(Scene scene)
    {
        scene.IsUnloading = true;
        // Roots made by the callbacks of the ones going are not in the list taken here; they went elsewhere.
        foreach (var root in scene.GetRootGameObjects())
            _world.DestroyNow(root);
        scene.IsLoaded = false;
        scene.IsActivated = false;
        _scenes.Remove(scene);
        if (ReferenceEquals(_active, scene)) _active = null;
        if (ReferenceEquals(_building, scene)) _building = null;
    }

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects can survive scene changes.", nameof(obj)),
        };
        var root = go.Transform.Root.GameObject;
        var target = Persistent;
        if (ReferenceEquals(root._scene, target)) return;
        root._scene.RemoveRoot(root);
        root.Transform.SetSceneRecursive(target);
        target.AddRoot(root);
        _world.RefreshActivation(root);
    }

    public T? FindFirst<T>(bool includeInactive) where T : Component
    {
        foreach (var s in _scenes)
            foreach (var root in s.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var s in _scenes)
            foreach (var root in s.Roots)
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var s in _scenes)
            foreach (var root in s.Roots)
            {
                var found = Search(root, g => g.CompareTag(tag));
                if (found is not null) return found;
            }
        return null;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var s in _scenes)
            foreach (var root in s.Roots)
            {
                var found = Search(root, g => g.Name == name);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? Search(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveInHierarchy) return null;
        if (match(go)) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = Search(c.GameObject, match);
            if (f is not null) return f;
        }
        return null;
    }
}
