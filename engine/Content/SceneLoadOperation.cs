using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>
/// A scene being loaded by key: its file read (for file-backed scenes), its objects built into an
/// inactive scene over frames, then activated. <see cref="Progress"/> measures that work: the
/// bytes read and the share of the build done, reaching 0.9 once the scene is built and waits for
/// activation, and 1 once it is active. With <see cref="AllowActivation"/> false the load holds at
/// 0.9 until <see cref="Activate"/> is called; activation then happens in the loader's next
/// per-frame step. <see cref="ContentOperation.IsDone"/> turns true when the scene is active (or the load failed).
/// </summary>
public sealed class SceneLoadOperation : ContentOperation
{
    private const float BuiltProgress = 0.9f;
    private const float ReadShareOfFileScene = 0.25f;

    private enum Phase { Reading, Building, Loaded, Active }

    private readonly World _world;
    private readonly ContentSystem _system;
    private SceneBuilder? _builder;
    private readonly SceneFileHandler? _fileHandler;
    private ChunkedFileReader? _reader;
    private IEnumerator<float>? _build;
    private readonly float _readShare;
    private Phase _phase;
    private Scene? _scene;

    internal SceneLoadOperation(World world, ContentSystem system, string? key, int buildIndex, LoadSceneMode mode,
        bool activateOnLoad, int priority, SceneSource source, ContentLoadException? error) : base(key, priority)
    {
        _world = world;
        _system = system;
        BuildIndex = buildIndex;
        Mode = mode;
        AllowActivation = activateOnLoad;
        if (error is not null) { Fail(error); return; }
        _builder = source.Builder;
        _fileHandler = source.FileHandler;
        if (source.FilePath is not null)
        {
            _readShare = ReadShareOfFileScene;
            _phase = Phase.Reading;
            FilePath = source.FilePath;
        }
        else _phase = Phase.Building;
    }

    public LoadSceneMode Mode { get; }

    /// <summary>Position of the key in the build list, or −1.</summary>
    public int BuildIndex { get; }

    /// <summary>The file the scene is read from, for file-backed scenes.</summary>
    public string? FilePath { get; }

    /// <summary>The scene being built; null before the build starts and after release.</summary>
    public Scene? Scene => _scene;

    /// <summary>Whether the loader may activate the scene as soon as it is built.</summary>
    public bool AllowActivation { get; set; }

    /// <summary>True once the scene is built (waiting for activation or already active).</summary>
    public bool IsLoaded => _phase >= Phase.Loaded && Status != ContentOperationStatus.Failed;

    internal override bool ReachedLoaded => IsDone || _phase >= Phase.Loaded;

    /// <summary>Lets the built scene activate (now if it is already built, at the next per-frame step). Await the result to wait for it.</summary>
    public SceneLoadOperation Activate()
    {
        AllowActivation = true;
        return this;
    }

    /// <summary>Awaits the point where the scene is built and waits for activation (or is already active).</summary>
    public SceneLoadedAwaitable UntilLoaded() => new(this);

    internal override void Step()
    {
        try
        {
            switch (_phase)
            {
                case Phase.Reading:
                    StepRead();
                    break;
                case Phase.Building:
                    StepBuild();
                    if (_phase == Phase.Loaded && AllowActivation) ActivateNow();
                    break;
                case Phase.Loaded:
                    if (AllowActivation) ActivateNow();
                    break;
            }
        }
        catch (ContentLoadException e)
        {
            Discard();
            Fail(e);
        }
    }

    /// <summary>Runs the whole load at once, activation included.</summary>
    internal void RunToEnd()
    {
        AllowActivation = true;
        while (!IsDone) Step();
    }

    private void StepRead()
    {
        _reader ??= _system.OpenChunked(Key!, FilePath!);
        bool finished = _reader.ReadChunk();
        SetProgress(_readShare * _reader.Fraction);
        if (!finished) return;
        var bytes = _reader.TakeBytes();
        _reader = null;
        try { _builder = _fileHandler!(Key!, bytes); }
        catch (Exception e)
        {
            throw new ContentLoadException(Key, ContentErrorKind.InvalidData,
                $"Scene file for {ContentKey.Quote(Key)} ('{Path.GetFileName(FilePath)}') is not valid: {e.Message}", e);
        }
        if (_builder is null)
            throw new ContentLoadException(Key, ContentErrorKind.InvalidData, $"Scene file for {ContentKey.Quote(Key)} gave no builder.");
        _phase = Phase.Building;
    }

    private void StepBuild()
    {
        var scenes = _world.Scenes;
        if (_scene is null)
        {
            _scene = scenes.CreateScene(Key!, BuildIndex);
            _scene.Key = Key;
        }
        if (!_scene.IsLoaded)
            throw new ContentLoadException(Key, ContentErrorKind.BuildFailed, $"Scene {ContentKey.Quote(Key)} was unloaded while it was being built.");
        bool more;
        float fraction = 0f;
        try
        {
            using (scenes.BuildInto(_scene))
            {
                _build ??= (_builder!(_scene) ?? Array.Empty<float>()).GetEnumerator();
                more = _build.MoveNext();
                if (more) fraction = _build.Current;
            }
        }
        catch (Exception e)
        {
            throw new ContentLoadException(Key, ContentErrorKind.BuildFailed, $"Building scene {ContentKey.Quote(Key)} failed: {e.Message}", e);
        }
        if (more)
        {
            if (float.IsFinite(fraction)) SetProgress(_readShare + (1f - _readShare) * Math.Clamp(fraction, 0f, 1f));
            return;
        }
        DisposeBuild();
        _phase = Phase.Loaded;
        Progress = BuiltProgress;
    }

    private void ActivateNow()
    {
        var scene = _scene!;
        if (!scene.IsLoaded)
            throw new ContentLoadException(Key, ContentErrorKind.BuildFailed, $"Scene {ContentKey.Quote(Key)} was unloaded before it could be activated.");
        try { _world.Scenes.Activate(scene, Mode); }
        catch (Exception e) when (scene.IsActivated)
        {
            // The scene is up; a failing listener of the activation is that listener's fault.
            _world.ReportException(e, $"Activation of scene {ContentKey.Quote(Key)}");
        }
        _phase = Phase.Active;
        Succeed();
    }

    /// <summary>Progress of the work before the scene is built, scaled to the 0..0.9 span.</summary>
    private void SetProgress(float shareOfBuild)
    {
        float p = BuiltProgress * shareOfBuild;
        if (p > Progress) Progress = Math.Min(p, BuiltProgress);
    }

    private void DisposeBuild()
    {
        var b = _build;
        _build = null;
        try { b?.Dispose(); }
        catch (Exception e) { _world.ReportException(e, $"Finishing the build of scene {ContentKey.Quote(Key)}"); }
    }

    /// <summary>Stops the work and drops a scene that never became active.</summary>
    private void Discard()
    {
        _reader?.Dispose();
        _reader = null;
        DisposeBuild();
        if (_scene is { IsLoaded: true, IsActivated: false }) _world.Scenes.Unload(_scene);
    }

    private protected override void OnCancel() => Discard();

    private protected override void OnRelease() => _scene = null;

    public new SceneAwaiter GetAwaiter() => new(this, untilLoaded: false);
}
