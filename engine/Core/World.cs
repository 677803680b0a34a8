using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// One run of the engine: its scenes, behaviours, physics, systems and time. The frame loop lives
/// here; hosts call <see cref="Tick"/> once per frame with the frame's real length.
/// </summary>
public sealed class World
{
    // The run this thread acts on. A thread that never entered one has none: it must not act on
    // whichever run another thread entered last.
    [ThreadStatic] private static World? t_current;

    /// <summary>
    /// The run that engine calls act on: the one this thread entered last (hosts enter their run
    /// before every frame), so two runs can live in one process, each on its own thread.
    /// </summary>
    public static World Current
    {
        get => t_current ?? throw new InvalidOperationException("No engine run is active on this thread: start a host first.");
        internal set => t_current = value;
    }

    public static bool HasCurrent => t_current is not null;

    /// <summary>Makes this run the current one on the calling thread (hosts do it before every frame).</summary>
    public void MakeCurrent() => Current = this;

    private readonly BehaviourList _fixedList = new(static b => ref b._fixedSlot);
    private readonly BehaviourList _updateList = new(static b => ref b._updateSlot);
    private readonly BehaviourList _lateList = new(static b => ref b._lateSlot);
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Obj, double At)> _timedDestroys = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly List<FramePhase> _systemPhases = new();
    private int _systemCursor = -1; // index of the system running now; systems may be added while one runs
    private readonly List<ExceptionDispatchInfo> _exceptions = new();
    private double _accumulator;
    private uint _effectSeed;

    private static readonly Action<Behaviour> s_fixed = static b => b.FixedUpdate();
    private static readonly Action<Behaviour> s_update = static b => b.Update();
    private static readonly Action<Behaviour> s_late = static b => b.LateUpdate();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        RunLog = options.Log ?? new RunLog();
        FolderHold = options.FolderHold ?? new DataFolderHold();
        Scenes = new SceneRegistry(this);
        Time = new TimeState { FixedDeltaTime = options.FixedDeltaTime, MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame };
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Random = new Rng(options.Seed);
        _effectSeed = unchecked((uint)options.Seed * 2654435761u) ^ 0x9E3779B9u;
        DataFolder = options.DataFolder;
        FileSystem = options.FileSystem ?? DiskFileSystem.Instance;
        Preferences = new PreferenceStore(options.DataFolder, FileSystem);
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    public WorldOptions Options { get; }

    /// <summary>True when the run has no window (<see cref="Application.IsHeadless"/>).</summary>
    internal bool IsHeadless { get; set; } = true;

    /// <summary>This run's log entries and log file.</summary>
    internal RunLog RunLog { get; }

    /// <summary>This run's claim on its data folder.</summary>
    internal DataFolderHold FolderHold { get; }

    /// <summary>The start-up hooks this run went through.</summary>
    public IReadOnlyList<StartupHook> Startup { get; internal set; } = Array.Empty<StartupHook>();
    public SceneRegistry Scenes { get; }
    public TimeState Time { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public Rng Random { get; }
    public PreferenceStore Preferences { get; }
    public string? DataFolder { get; }

    /// <summary>What saves and stored preferences are written through; the disk unless the run was given another.</summary>
    public IFileSystem FileSystem { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Frames per second the host should aim for; −1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Set by <see cref="Application.Quit"/>; hosts end the run when they see it.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>True while the loop runs fixed steps (FixedUpdate, physics tweens, physics).</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>
    /// Seeds for visual randomness (particles), drawn from the run's seed but apart from
    /// <see cref="Random"/>, so an effect never shifts the draws the game makes.
    /// </summary>
    internal uint NextEffectSeed()
    {
        _effectSeed = _effectSeed * 1664525u + 1013904223u;
        return _effectSeed;
    }

    /// <summary>Exceptions raised by behaviours since the host last took them.</summary>
    public bool HasPendingExceptions => _exceptions.Count > 0;

    /// <summary>
    /// Adds a system at its phase; systems run by ascending phase, then in the order added. A system
    /// added while the loop runs the systems joins the same pass when it sorts after the one running
    /// now, else the next one.
    /// </summary>
    public void AddSystem(IWorldSystem system, FramePhase phase)
    {
        int at = _systems.Count;
        while (at > 0 && _systemPhases[at - 1] > phase) at--;
        _systems.Insert(at, system);
        _systemPhases.Insert(at, phase);
        if (_systemCursor >= 0 && at <= _systemCursor) _systemCursor++;
    }

    /// <summary>Adds a system at a phase given by number; prefer the <see cref="FramePhase"/> overload.</summary>
    public void AddSystem(IWorldSystem system, int order = 0) => AddSystem(system, (FramePhase)order);

    /// <summary>The systems in the order the loop runs them, with their phases.</summary>
    public IReadOnlyList<(FramePhase Phase, IWorldSystem System)> SystemsInOrder
    {
        get
        {
            var list = new List<(FramePhase, IWorldSystem)>(_systems.Count);
            for (int i = 0; i < _systems.Count; i++) list.Add((_systemPhases[i], _systems[i]));
            return list;
        }
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>(Func<World, T> create, FramePhase phase) where T : class, IWorldSystem
    {
        var s = GetSystem<T>();
        if (s is null) { s = create(this); AddSystem(s, phase); }
        return s;
    }

    private object?[] _facilities = new object?[8];

    /// <summary>
    /// As <see cref="GetOrAddSystem{T}(Func{World, T}, FramePhase)"/>, found again in constant time:
    /// the run keeps its own facilities (tweens, tasks, rendering), so nothing is cached in statics.
    /// </summary>
    internal T Facility<T>(Func<World, T> create, FramePhase phase) where T : class, IWorldSystem
    {
        int i = FacilitySlot<T>.Index;
        var slots = _facilities;
        if (i < slots.Length && slots[i] is T found) return found;
        var s = GetOrAddSystem(create, phase);
        if (i >= _facilities.Length) Array.Resize(ref _facilities, Math.Max(i + 1, _facilities.Length * 2));
        _facilities[i] = s;
        return s;
    }

    private object?[] _services = new object?[8];

    /// <summary>
    /// The run's own instance of <typeparamref name="T"/>, made by <paramref name="create"/> on first
    /// use and found again in constant time: state that belongs to one run (not driven by the loop,
    /// unlike a system) lives here rather than in a static, so every run starts without it.
    /// </summary>
    public T Service<T>(Func<World, T> create) where T : class
    {
        int i = ServiceSlot<T>.Index;
        var slots = _services;
        if (i < slots.Length && slots[i] is T found) return found;
        var made = create(this);
        if (i >= _services.Length) Array.Resize(ref _services, Math.Max(i + 1, _services.Length * 2));
        _services[i] = made;
        return made;
    }

    private static class ServiceSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref s_serviceKinds) - 1;
    }

    private static int s_serviceKinds;

    private static class FacilitySlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref s_facilityKinds) - 1;
    }

    private static int s_facilityKinds;

    public T GetOrAddSystem<T>(Func<World, T> create, int order = 0) where T : class, IWorldSystem
        => GetOrAddSystem(create, (FramePhase)order);

    private void RunSystems(bool fixedStep)
    {
        // Indexed, not foreach: the first use of a facility may add its system from inside another's pass.
        try
        {
            for (_systemCursor = 0; _systemCursor < _systems.Count; _systemCursor++)
            {
                var system = _systems[_systemCursor];
                try
                {
                    if (fixedStep) system.FixedStep();
                    else system.Frame();
                }
                catch (Exception e) { ReportException(e, (string?)null); }
            }
        }
        finally { _systemCursor = -1; }
    }

    /// <summary>Runs one frame: fixed steps, the per-frame phase, end-of-frame destruction.</summary>
    public void Tick(float unscaledDelta)
    {
        // A stop signal ends the run as quitting does: the host sees it after this frame.
        if (StopSignals.Requested) QuitRequested = true;
        var time = Time;
        time.BeginFrame(unscaledDelta);
        Input.BeginFrame();

        RunStartQueue();

        _accumulator += time.DeltaTime;
        int steps = 0;
        double fixedDt = time.FixedDeltaTime;
        while (_accumulator + 1e-9 >= fixedDt)
        {
            if (steps >= time.MaxFixedStepsPerFrame) { _accumulator = 0; break; }
            _accumulator -= fixedDt;
            steps++;
            FixedStep();
        }

        RunStartQueue();
        _updateList.Invoke(s_update, this);
        RunSystems(fixedStep: false);
        _lateList.Invoke(s_late, this);

        ProcessDestroys();
        Input.EndFrame();
    }

    private void FixedStep()
    {
        InFixedStep = true;
        try
        {
            Time.BeginFixedStep();
            _fixedList.Invoke(s_fixed, this);
            RunSystems(fixedStep: true);
            Physics.Step(Time.FixedDeltaTime);
        }
        finally { InFixedStep = false; }
    }

    private void RunStartQueue()
    {
        // Starts may create behaviours that need a start of their own in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startBatch)
            {
                b._startQueued = false;
                if (b._destroyed || b._started || !b.IsActiveAndEnabled) continue;
                b._started = true;
                try { b.Start(); }
                catch (Exception e) { ReportException(e, b); }
                if (b._destroyed) continue;
                if (b._callbacks.FixedUpdate) _fixedList.Add(b);
                if (b._callbacks.Update) _updateList.Add(b);
                if (b._callbacks.LateUpdate) _lateList.Add(b);
            }
        }
        _startBatch.Clear();
    }

    // ---- components and activation -------------------------------------------------------

    internal Component AddComponent(GameObject go, Component c)
    {
        if (go._destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{go.Name}'.");
        if (c is Transform) throw new InvalidOperationException("A game object has exactly one transform.");
        c._gameObject = go;
        c._ownTransform = go.Transform;
        go._components.Add(c);
        if (go._activeInHierarchy) Wake(c);
        return c;
    }

    /// <summary>Adds a component without waking it; the copier wakes the whole copy afterwards.</summary>
    internal void AttachSleeping(GameObject go, Component c)
    {
        c._gameObject = go;
        c._ownTransform = go.Transform;
        go._components.Add(c);
    }

    private void Wake(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b._awoken)
            {
                b._awoken = true;
                try { b.Awake(); }
                catch (Exception e) { ReportException(e, b); }
            }
            if (b.IsActiveAndEnabled) EnableBehaviour(b);
        }
        if (!c._destroyed && c._gameObject._activeInHierarchy) c.OnHierarchyActiveChanged(true);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b._enabledCalled || b._destroyed) return;
        b._enabledCalled = true;
        try { b.OnEnable(); }
        catch (Exception e) { ReportException(e, b); }
        if (!b._started && !b._startQueued && !b._destroyed)
        {
            b._startQueued = true;
            _startQueue.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { ReportException(e, b); }
    }

    /// <summary>
    /// Recomputes active-in-hierarchy for an object and its subtree, in two phases: first every
    /// flag in the subtree is set, then the callbacks run, parents before children. So a waking
    /// parent sees its active children as active (and finds their components), and a parent going
    /// to sleep sees them gone. A callback may change the graph: an object it hid, showed or
    /// destroyed meanwhile is skipped here, as its own change ran its callbacks.
    /// </summary>
    internal void RefreshActivation(GameObject go)
    {
        int start = _activationQueue.Count;
        MarkActivation(go);
        int end = _activationQueue.Count;
        if (end == start) return;
        bool now = go._activeInHierarchy;
        try
        {
            for (int i = start; i < end; i++)
            {
                var obj = _activationQueue[i];
                if (obj._destroyed || obj._activeInHierarchy != now) continue;
                RunActivationCallbacks(obj, now);
            }
        }
        finally
        {
            _activationQueue.RemoveRange(start, _activationQueue.Count - start);
        }
    }

    // Objects whose flag changed, awaiting their callbacks; a callback's own change appends after them.
    private readonly List<GameObject> _activationQueue = new();

    private void MarkActivation(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        // An object that stays as it was keeps its children as they were too.
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        _activationQueue.Add(go);
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i]._destroyed) MarkActivation(children[i].GameObject);
    }

    private void RunActivationCallbacks(GameObject go, bool now)
    {
        var comps = Snapshot(go._components, out int compCount);
        try
        {
            for (int i = 0; i < compCount; i++)
            {
                var c = comps[i];
                if (c._destroyed || go._activeInHierarchy != now) continue;
                if (now) Wake(c);
                else
                {
                    if (c is Behaviour b) DisableBehaviour(b);
                    if (!c._destroyed) c.OnHierarchyActiveChanged(false);
                }
            }
        }
        finally { Release(comps, compCount); }
    }

    /// <summary>A copy of a list to walk while callbacks may change it, in a pooled array (showing and hiding allocate nothing).</summary>
    private static T[] Snapshot<T>(List<T> list, out int count) where T : class
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy, int count) where T : class
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    // ---- destruction ----------------------------------------------------------------------

    internal void Destroy(EngineObject? obj, float seconds)
    {
        if (obj is null || obj._destroyed) return;
        if (obj is Transform) throw new InvalidOperationException("Destroy the game object, not its transform.");
        if (seconds > 0f) _timedDestroys.Add((obj, Time.Time + seconds));
        else _destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            double now = Time.Time;
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
                if (_timedDestroys[i].At <= now + 1e-9)
                {
                    _destroyQueue.Add(_timedDestroys[i].Obj);
                    _timedDestroys.RemoveAt(i);
                }
        }
        // Destroying can ask for more destruction (OnDestroy handlers); finish it all this frame.
        for (int i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Destroys at once: OnDisable then OnDestroy through the hierarchy, then detaches.</summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go:
                if (go._activeInHierarchy)
                {
                    // Disable the whole subtree first, as deactivation would.
                    go._activeSelf = false;
                    RefreshActivation(go);
                }
                RunOnDestroy(go);
                go.Transform.DetachForDestroy();
                MarkDestroyed(go);
                break;
            case Component c:
                var owner = c._gameObject;
                if (c is Behaviour b)
                {
                    DisableBehaviour(b);
                    if (b._awoken)
                    {
                        try { b.OnDestroy(); }
                        catch (Exception e) { ReportException(e, b); }
                    }
                    Unlist(b);
                }
                if (owner._activeInHierarchy) c.OnHierarchyActiveChanged(false);
                c.OnRemoved();
                c._destroyed = true;
                owner._components.Remove(c);
                break;
        }
    }

    private void RunOnDestroy(GameObject go)
    {
        var comps = Snapshot(go._components, out int compCount);
        try
        {
            for (int i = 0; i < compCount; i++)
            {
                if (comps[i] is Behaviour b && b._awoken && !b._destroyed)
                {
                    try { b.OnDestroy(); }
                    catch (Exception e) { ReportException(e, b); }
                }
            }
        }
        finally { Release(comps, compCount); }
        var children = Snapshot(go.Transform._children, out int childCount);
        try
        {
            for (int i = 0; i < childCount; i++) RunOnDestroy(children[i].GameObject);
        }
        finally { Release(children, childCount); }
    }

    private void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.Transform._children)
            MarkDestroyed(child.GameObject);
        foreach (var c in go._components)
        {
            if (c is Behaviour b) Unlist(b);
            c.OnRemoved();
            c._destroyed = true;
        }
        go._destroyed = true;
        go._activeInHierarchy = false;
    }

    private void Unlist(Behaviour b)
    {
        _fixedList.Remove(b);
        _updateList.Remove(b);
        _lateList.Remove(b);
    }

    // ---- errors ---------------------------------------------------------------------------

    /// <summary>Logs an exception thrown by game code and keeps it for the host to surface.</summary>
    internal void ReportException(Exception e, Component? source)
        => ReportException(e, source is null ? null : $"{source.GetType().Name} on '{SafeName(source)}'");

    /// <summary>Logs an exception with a context line and keeps it for the host to surface.</summary>
    public void ReportException(Exception e, string? context)
    {
        Log.Exception(e, context);
        _exceptions.Add(ExceptionDispatchInfo.Capture(e));
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch { return "?"; }
    }

    /// <summary>Takes the exceptions raised since the last call.</summary>
    public IReadOnlyList<ExceptionDispatchInfo> TakeExceptions()
    {
        var copy = _exceptions.ToArray();
        _exceptions.Clear();
        return copy;
    }
}
