/*
 * Turns content keys into load operations and advances them once per frame until nobody is left to
 * tell about them. Requests resolve their key first: scenes registered in code win over files,
 * which are searched through the registered handlers. A tracked operation then waits in a shared
 * list, where each frame steps the running ones and afterwards notifies their waiters. Operations
 * call back here to open their files, which checks the path again. Registrations and the folder
 * must be in place before a load is asked for, since scene keys resolve at that moment.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Content;

/// <summary>
/// The loader of one run: its content folder, the scenes registered in code, the scene file
/// handlers, and the operations in flight, which it advances once per frame.
/// </summary>
internal sealed class ContentSystem : IWorldSystem
{
    public const int DefaultMaxFileBytes = 16 * 1024 * 1024;
    public const int DefaultReadBytesPerFrame = 256 * 1024;

    /// <summary>How data assets read without generated JSON code: fields included, enums by name or number, comments allowed.</summary>
    internal static JsonSerializerOptions DefaultJson
    {
        [RequiresDynamicCode(ReflectionJson)]
        get => s_defaultJson ??= new()
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            Converters = { new JsonStringEnumConverter() },
        };
    }

    /// <summary>
    /// Built on first use and shared by calls that pass no options; the first load through it makes
    /// it read-only, so later changes to it throw.
    /// </summary>
    private static JsonSerializerOptions? s_defaultJson;

    internal const string ReflectionJson = "Reads the asset with reflection-based JSON; trimmed and native builds pass the asset type's generated JsonTypeInfo instead.";

    private sealed record FileHandlerEntry(string Folder, string Extension, SceneFileHandler Handler);

    private readonly World _world;
    /// <summary>
    /// Ordinal comparison makes scene keys case-sensitive.
    /// </summary>
    private readonly Dictionary<string, SceneBuilder> _scenes = new(StringComparer.Ordinal);
    /// <summary>
    /// Searched from the front, so registration order decides which handler's file is found first.
    /// </summary>
    private readonly List<FileHandlerEntry> _handlers = new();
    /// <summary>
    /// Kept in the order asked; an operation stays after finishing until it is settled.
    /// </summary>
    private readonly List<ContentOperation> _ops = new();
    /// <summary>
    /// Scratch list for one frame's steps. Being separate from _ops, it lets a step start another
    /// load without breaking the enumeration.
    /// </summary>
    private readonly List<ContentOperation> _stepping = new();
    private ContentFolder? _folder;
    private long _sequence;

    public ContentSystem(World world) => _world = world;

    public static ContentSystem For(World world) => world.GetOrAddSystem(static w => new ContentSystem(w), FramePhase.Content);

    public int MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public int ReadBytesPerFrame { get; set; } = DefaultReadBytesPerFrame;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Created on first access, so the option is read only once; Initialize with a folder replaces
    /// the result.
    /// </summary>
    public ContentFolder Folder => _folder ??= new ContentFolder(_world.Options.ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>
    /// Counts finished operations too, until a frame has notified them and dropped them.
    /// </summary>
    public int PendingCount => _ops.Count;

    /// <summary>
    /// A null folder keeps the current one. A missing folder does not throw here: the error travels
    /// in the returned operation, and IsInitialized turns true either way.
    /// </summary>
    public ContentInitOperation Initialize(string? folder)
    {
        if (folder is not null) _folder = new ContentFolder(folder);
        var f = Folder;
        IsInitialized = true;
        var error = f.Exists ? null : new ContentLoadException(null, ContentErrorKind.NotFound, $"The content folder '{f.FullPath}' does not exist.");
        return Track(new ContentInitOperation(f.FullPath, error));
    }

    // ---- registration ---------------------------------------------------------------------

    public void RegisterScene(string key, SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (!ContentKey.IsValid(key, out var why)) throw new ArgumentException($"Scene key {ContentKey.Quote(key)} is not valid: {why}.", nameof(key));
        // Registering a key again replaces its builder; loads that already resolved the key keep
        // the one they got.
        _scenes[key] = builder;
    }

    public void RegisterSceneFileHandler(string folder, string extension, SceneFileHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(folder);
        // An empty folder skips the key check and makes the handler cover keys in any folder.
        if (folder.Length > 0 && !ContentKey.IsValid(folder, out var why))
            throw new ArgumentException($"Scene folder {ContentKey.Quote(folder)} is not valid: {why}.", nameof(folder));
        if (!IsExtension(extension))
            throw new ArgumentException($"Scene file extension '{extension}' is not valid: use a dot and letters or digits, such as \".json\".", nameof(extension));
        // The same folder and extension replace the earlier entry, and the new one goes to the end
        // of the search order.
        _handlers.RemoveAll(h => h.Folder == folder && h.Extension == extension);
        _handlers.Add(new FileHandlerEntry(folder, extension, handler));
    }

    /// <summary>
    /// Accepts a dot plus 1 to 15 ASCII letters or digits: ".json" passes, while "json", "." and
    /// ".tar.gz" fail.
    /// </summary>
    private static bool IsExtension(string? e)
    {
        if (e is null || e.Length < 2 || e.Length > 16 || e[0] != '.') return false;
        for (int i = 1; i < e.Length; i++)
            if (!char.IsAsciiLetterOrDigit(e[i])) return false;
        return true;
    }

    public bool HasRegisteredScene(string key) => _scenes.ContainsKey(key);

    // ---- loading --------------------------------------------------------------------------

    public AssetLoadOperation<T> LoadAsset<T>(string? key, int priority, JsonTypeInfo<T> type)
        => Track(new AssetLoadOperation<T>(this, key, priority, type));

    [RequiresUnreferencedCode(ReflectionJson)]
    [RequiresDynamicCode(ReflectionJson)]
    public AssetLoadOperation<T> LoadAsset<T>(string? key, int priority, JsonSerializerOptions? options)
    {
        // Options passed by the caller are frozen by the next step as well, so they must be fully
        // set up before the call.
        options ??= DefaultJson;
        // As the serializer itself would: options without a resolver read by reflection.
        options.MakeReadOnly(populateMissingResolver: true);
        return LoadAsset(key, priority, (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T)));
    }

    /// <summary>
    /// A key that does not resolve gives an operation that has already failed instead of an
    /// exception. With track false the loader's frame neither steps nor notifies the operation, so
    /// the caller has to drive it.
    /// </summary>
    public SceneLoadOperation LoadScene(string? key, LoadSceneMode mode, bool activateOnLoad, int priority, bool track = true)
    {
        SceneSource source = default;
        ContentLoadException? error = null;
        try { source = ResolveScene(key); }
        catch (ContentLoadException e) { error = e; }
        // −1 for a null key or one outside the build list; a key listed twice gets its first
        // index.
        int index = key is null ? -1 : _world.Scenes.BuildList.IndexOf(key);
        var op = new SceneLoadOperation(_world, this, key, index, mode, activateOnLoad, priority, source, error);
        return track ? Track(op) : op;
    }

    /// <summary>
    /// Keeps the index it was given instead of looking the key up: with the list a, b, a, index 2
    /// stays 2, where loading by key "a" would report 0.
    /// </summary>
    public SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode, bool activateOnLoad, int priority, bool track = true)
    {
        var list = _world.Scenes.BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            var error = new ContentLoadException(null, ContentErrorKind.NotFound,
                $"No scene at build index {buildIndex}: the build list has {list.Count} scene{(list.Count == 1 ? "" : "s")}.");
            var failed = new SceneLoadOperation(_world, this, null, buildIndex, mode, activateOnLoad, priority, default, error);
            return track ? Track(failed) : failed;
        }
        var key = list[buildIndex];
        SceneSource source = default;
        ContentLoadException? err = null;
        try { source = ResolveScene(key); }
        catch (ContentLoadException e) { err = e; }
        var op = new SceneLoadOperation(_world, this, key, buildIndex, mode, activateOnLoad, priority, source, err);
        return track ? Track(op) : op;
    }

    /// <summary>
    /// Puts the operation under the frame's care. One added while others are being stepped gets its
    /// first step in the next frame.
    /// </summary>
    private T Track<T>(T op) where T : ContentOperation
    {
        op.Sequence = ++_sequence;
        _ops.Add(op);
        return op;
    }

    /// <summary>True when a scene load of <paramref name="key"/> would find something to build; otherwise why not.</summary>
    public bool CanFindScene(string? key, out string reason)
    {
        try
        {
            ResolveScene(key);
            reason = "";
            return true;
        }
        catch (ContentLoadException e)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Throws instead of returning an empty source, which lets both LoadScene overloads and
    /// CanFindScene share one explanation of the failure.
    /// </summary>
    private SceneSource ResolveScene(string? key)
    {
        ContentKey.Validate(key);
        if (_scenes.TryGetValue(key!, out var builder)) return new SceneSource(builder, null, null);
        var tried = new List<string>();
        foreach (var h in _handlers)
        {
            // The key must continue past the folder with a slash: for folder "levels",
            // "levels/one" matches, but "levels" and "levels2/one" do not.
            if (h.Folder.Length > 0 && !(key!.Length > h.Folder.Length && key.StartsWith(h.Folder, StringComparison.Ordinal) && key[h.Folder.Length] == '/'))
                continue;
            var path = ContentKey.ResolveFile(key!, h.Extension, Folder);
            if (File.Exists(path)) return new SceneSource(null, h.Handler, path);
            tried.Add(key + h.Extension);
        }
        // Tells a key that no handler covers from one whose candidate files are all missing.
        var where = tried.Count == 0
            ? "no scene file handler covers it"
            : $"there is no scene file {string.Join(" or ", tried.Select(t => "'" + t + "'"))} in the content folder '{Folder.FullPath}'";
        throw new ContentLoadException(key, ContentErrorKind.NotFound, $"No scene under key {ContentKey.Quote(key)}: none is registered in code and {where}.");
    }

    internal string ResolveAssetFile(string? key)
    {
        var path = ContentKey.ResolveFile(key!, ".json", Folder);
        if (!File.Exists(path))
            throw new ContentLoadException(key, ContentErrorKind.NotFound,
                $"No content under key {ContentKey.Quote(key)}: there is no file '{key}.json' in the content folder '{Folder.FullPath}'.");
        return path;
    }

    /// <summary>
    /// The int.MaxValue chunk size lifts the per-frame limit so that one ReadChunk call suffices;
    /// MaxFileBytes is still handed over.
    /// </summary>
    internal byte[] ReadWholeFile(string key, string path)
    {
        EnsureStillInside(key, path);
        using var reader = ChunkedFileReader.Open(key, path, MaxFileBytes, int.MaxValue);
        reader.ReadChunk();
        return reader.TakeBytes();
    }

    /// <summary>
    /// The caller owns the reader and must dispose of it. ReadBytesPerFrame is taken at opening, so
    /// changing it affects later opens only.
    /// </summary>
    internal ChunkedFileReader OpenChunked(string key, string path)
    {
        EnsureStillInside(key, path);
        return ChunkedFileReader.Open(key, path, MaxFileBytes, ReadBytesPerFrame);
    }

    /// <summary>The file was checked when the load was asked for; a link put in its place since then must not lead out.</summary>
    private void EnsureStillInside(string key, string path)
    {
        if (!ContentKey.IsInside(Folder.RealPath, ContentKey.RealPathFor(key, path)))
            throw new ContentLoadException(key, ContentErrorKind.InvalidKey, $"Content key {ContentKey.Quote(key)} is refused: it leads outside the content folder.");
    }

    // ---- the frame -----------------------------------------------------------------------

    public void FixedStep() { }

    public void Frame()
    {
        if (_ops.Count == 0) return;

        // Work first, in priority order (first asked first among equals), then tell the waiters.
        _stepping.Clear();
        // Loads that failed at creation get no step but are still notified below.
        foreach (var op in _ops)
            if (!op.IsDone) InsertByPriority(op);
        foreach (var op in _stepping)
        {
            // An earlier step in this pass may have released this operation, and Step must run
            // only while it is running.
            if (op.IsDone) continue;
            // One load's exception ends that load alone; the rest still get their step.
            try { op.Step(); }
            catch (Exception e) { op.Abort(e); }
        }
        _stepping.Clear();

        // The count is fixed up front and the loop goes by index because continuations may start
        // loads, which grow the list; those are first notified next frame.
        int n = _ops.Count;
        for (int i = 0; i < n; i++) _ops[i].Notify();
        _ops.RemoveAll(static op => op.Settled);
    }

    private void InsertByPriority(ContentOperation op)
    {
        // Walks back past strictly lower priorities only, so equals keep their order: adding a 5
        // to 5, 1 gives 5, new 5, 1.
        int i = _stepping.Count;
        while (i > 0 && _stepping[i - 1].Priority < op.Priority) i--;
        _stepping.Insert(i, op);
    }
}
