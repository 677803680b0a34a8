/*
 * Exercises scene loading from request to activation, release or failure, using scenes registered
 * in code and scenes read from files. A load advances only when the host is stepped, so the tests
 * count steps and read the operation's state between them. Crowd supplies builders that make a
 * known number of objects a frame, and Waker counts how many of those objects have woken. A held
 * load stops after building, with its objects asleep and the previous scene still active, until it
 * is activated or released.
 */
namespace Engine.Tests.Content;

public class SceneLoadTests
{
    /// <summary>
    /// Goes on every object that Crowd makes, so the count tells whether a scene's objects are
    /// still asleep or have been woken by activation.
    /// </summary>
    private sealed class Waker : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a test; a test that checks it sets it to 0 before loading.
        /// </summary>
        public static int Awakened;
        protected internal override void Awake() => Awakened++;
    }

    /// <summary>Builds <paramref name="count"/> objects, <paramref name="perFrame"/> a frame.</summary>
    private static SceneBuilder Crowd(int count, int perFrame, int failAt = -1) => scene =>
        SceneBuild.InChunks(Enumerable.Range(0, count).ToList(), perFrame, i =>
        {
            // Thrown before the object is made, so objects 0 to failAt - 1 exist when the build
            // breaks. The default of -1 matches no index and never fails.
            if (i == failAt) throw new InvalidOperationException("object " + i + " is bad");
            new GameObject("obj" + i).AddComponent<Waker>();
        });

    /// <summary>
    /// Steps one frame at a time and reads Progress after each, so values[0] is the progress after
    /// the first step, not before it.
    /// </summary>
    private static List<float> StepRecording(HeadlessHost host, ContentOperation op, int frames)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++) { host.Step(); values.Add(op.Progress); }
        return values;
    }

    [Fact]
    public void A_held_scene_builds_over_frames_to_0_9_then_activation_replaces_the_old_scene_but_keeps_survivors()
    {
        using var fx = new ContentFixture();
        GameObject old = null!, keeper = null!;
        using var host = fx.Start(_ => { old = new GameObject("old"); keeper = new GameObject("keeper"); });
        // Marked before the load begins, so that activation, which destroys "old" along with its
        // scene, passes "keeper" over.
        EngineObject.DontDestroyOnLoad(keeper);
        var first = World.Current.Scenes.Active;
        ContentLoader.RegisterScene("arena", Crowd(count: 8, perFrame: 2));
        Waker.Awakened = 0;

        var op = ContentLoader.LoadSceneAsync("arena", activateOnLoad: false, priority: 100);
        Assert.Equal(0f, op.Progress);
        // Building accounts for the first 0.9 of Progress, so a quarter of the objects reads 0.25
        // × 0.9 = 0.225. The last tenth comes only with activation, which is why the value stays
        // at 0.9 for the remaining steps.
        var progress = StepRecording(host, op, 6);

        // 2 of 8 objects a frame: 0.25, 0.5, 0.75 of the build, then built and held.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f }, progress.Select(p => MathF.Round(p, 3)));
        Assert.True(op.IsLoaded);
        Assert.False(op.IsDone);
        Assert.Equal(8, op.Scene!.RootCount);
        Assert.Equal(0, Waker.Awakened);                 // built asleep
        Assert.Same(first, World.Current.Scenes.Active); // the old scene stays on screen
        Assert.False(old.IsDestroyed);

        op.Activate();
        host.Step();

        Assert.True(op.IsDone && op.Succeeded);
        Assert.Equal(1f, op.Progress);
        Assert.Same(op.Scene, World.Current.Scenes.Active);
        Assert.Equal("arena", op.Scene!.Key);
        Assert.Equal(8, Waker.Awakened);
        Assert.True(old.IsDestroyed);
        Assert.False(first.IsLoaded);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.ActiveInHierarchy);
    }

    [Fact]
    public void Awaiting_code_sees_the_scene_built_then_active()
    {
        using var fx = new ContentFixture();
        using var host = fx.Start();
        ContentLoader.RegisterScene("two", Crowd(4, 2));
        var log = new List<string>();

        async Task Flow()
        {
            var op = ContentLoader.LoadSceneAsync("two", activateOnLoad: false, priority: 100);
            var scene = await op.UntilLoaded();
            log.Add($"built {scene.RootCount} at {op.Progress:0.0}, active: {scene.IsActivated}");
            await op.Activate();
            log.Add($"active: {World.Current.Scenes.Active == scene}");
        }
        var flow = Flow();
        // Four objects at two a frame take two steps to build, which leaves the third for the
        // activation that Flow asks for once UntilLoaded returns.
        host.Step(3);

        Assert.Equal(new[] { "built 4 at 0.9, active: False", "active: True" }, log);
        Assert.True(flow.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_scene_file_is_read_in_chunks_and_built_by_its_handler_with_progress_rising_throughout()
    {
        using var fx = new ContentFixture();
        // Each row is a name and a position, so i = 5 gives "cube5 5 0 10", the object looked up
        // at the end.
        var lines = Enumerable.Range(0, 6).Select(i => $"cube{i} {i} 0 {2 * i}").ToArray();
        fx.Write("levels/one.lvl", string.Join("\n", lines));
        using var host = fx.Start();
        // The file is 72 bytes (five rows of 11, one of 12, five newlines), so at 16 a frame it
        // takes five reads. Building six rows at two a frame adds three more chunks, which fits in
        // the 12 steps recorded below.
        ContentLoader.ReadBytesPerFrame = 16;
        ContentLoader.RegisterSceneFileHandler("levels", ".lvl", (key, bytes) =>
        {
            // Parsing happens here, once the bytes are in; the returned builder makes the objects
            // later, in chunks, inside the new scene.
            var rows = System.Text.Encoding.UTF8.GetString(bytes).Split('\n').Select(l => l.Split(' ')).ToList();
            return _ => SceneBuild.InChunks(rows, 2, r =>
                new GameObject(r[0]).Transform.Position = new Vector3(float.Parse(r[1]), float.Parse(r[2]), float.Parse(r[3])));
        });

        var op = ContentLoader.LoadSceneAsync("levels/one", activateOnLoad: false);
        var progress = StepRecording(host, op, 12);

        Assert.True(op.IsLoaded);
        Assert.EndsWith("one.lvl", op.FilePath);
        // Cuts the list off where the load is built and held, since the repeated 0.9 values would
        // fail the distinctness check. Sorted order and no duplicates together prove that progress
        // rises strictly.
        var rising = progress.TakeWhile(p => p < 0.9f).ToList();
        Assert.True(rising.Count >= 6, "reading and building take several frames");
        Assert.Equal(rising.OrderBy(p => p), rising);
        Assert.Equal(rising.Count, rising.Distinct().Count());
        Assert.Equal(0.9f, progress[^1]);

        op.Activate();
        host.Step();
        var cube5 = GameObject.Find("cube5");
        Assert.NotNull(cube5);
        Assert.Equal(new Vector3(5, 0, 10), cube5!.Transform.Position);
        Assert.Same(op.Scene, cube5.Scene);
    }

    /// <summary>
    /// The rows fail at different stages: a builder that throws part way, a file handler that
    /// rejects the bytes, a key whose folder has a handler but no such file, and a key with neither
    /// builder nor handler.
    /// </summary>
    public static TheoryData<string, ContentErrorKind> FailingScenes => new()
    {
        { "throws", ContentErrorKind.BuildFailed },
        { "levels/bad", ContentErrorKind.InvalidData },
        { "levels/absent", ContentErrorKind.NotFound },
        { "unregistered", ContentErrorKind.NotFound },
    };

    [Theory]
    [MemberData(nameof(FailingScenes))]
    public void A_failed_scene_load_names_the_key_and_leaves_the_current_scene_as_it_was(string key, ContentErrorKind kind)
    {
        using var fx = new ContentFixture();
        fx.Write("levels/bad.lvl", "not a level");
        GameObject old = null!;
        using var host = fx.Start(_ => old = new GameObject("old"));
        var first = World.Current.Scenes.Active;
        // The first chunk makes objects 0 and 1; the second makes 2 and then throws at 3, so a
        // partly filled scene has to be cleaned up.
        ContentLoader.RegisterScene("throws", Crowd(count: 6, perFrame: 2, failAt: 3));
        // An exception from the handler is reported as InvalidData, one from a builder as
        // BuildFailed. The handler's own text must survive in the message, as the last assertion
        // checks.
        ContentLoader.RegisterSceneFileHandler("levels", ".lvl", (k, bytes) => throw new FormatException("line 1: expected a name and three numbers"));
        Waker.Awakened = 0;

        var op = ContentLoader.LoadSceneAsync(key);
        host.Step(5);

        Assert.Equal(ContentOperationStatus.Failed, op.Status);
        Assert.Equal(kind, op.Error!.Kind);
        Assert.Contains($"'{key}'", op.Error.Message);
        Assert.Same(first, World.Current.Scenes.Active);
        Assert.False(old.IsDestroyed);
        Assert.Equal(0, Waker.Awakened);
        Assert.DoesNotContain(World.Current.Scenes.Loaded, s => s.Key == key); // the half-built scene is gone
        if (key == "levels/bad") Assert.Contains("line 1: expected", op.Error.Message);
    }

    [Fact]
    public void Releasing_a_held_load_discards_its_scene_and_fails_its_waiters()
    {
        using var fx = new ContentFixture();
        using var host = fx.Start();
        ContentLoader.RegisterScene("held", Crowd(2, 2));
        var op = ContentLoader.LoadSceneAsync("held", activateOnLoad: false);
        host.Step(2);
        // Taken before the release so that the scene itself can still be asked whether it is
        // loaded.
        var scene = op.Scene!;
        ContentLoadException? seen = null;
        async Task Wait() { try { await op; } catch (ContentLoadException e) { seen = e; } }
        // Runs as far as the await and suspends there, because the held load is not done. The
        // waiter is therefore already in place when Release is called.
        var waiting = Wait();

        op.Release();
        host.Step();

        Assert.False(scene.IsLoaded);
        Assert.Equal(ContentErrorKind.Released, seen!.Kind);
        Assert.True(waiting.IsCompleted);
        Assert.Equal(0, ContentLoader.PendingOperations);
    }

    [Fact]
    public void Higher_priority_loads_are_worked_on_first_within_a_frame()
    {
        using var fx = new ContentFixture();
        using var host = fx.Start();
        var order = new List<string>();
        // Logs the name when the builder is run, and returns an empty sequence so that the build
        // has no further chunks to wait for.
        SceneBuilder Note(string name) => _ => { order.Add(name); return Array.Empty<float>(); };
        ContentLoader.RegisterScene("low", Note("low"));
        ContentLoader.RegisterScene("high", Note("high"));
        ContentLoader.RegisterScene("mid", Note("mid"));

        // Requested in the order low, high, mid, so neither request order nor its reverse would
        // give the expected result. The loads are additive, so none replaces another's scene, and
        // all three builders must run in the single step.
        ContentLoader.LoadSceneAsync("low", LoadSceneMode.Additive, priority: 0);
        ContentLoader.LoadSceneAsync("high", LoadSceneMode.Additive, priority: 100);
        ContentLoader.LoadSceneAsync("mid", LoadSceneMode.Additive, priority: 50);
        host.Step();

        Assert.Equal(new[] { "high", "mid", "low" }, order);
    }
}
