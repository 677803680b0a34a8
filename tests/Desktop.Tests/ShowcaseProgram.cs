using System.Globalization;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>
/// The window program the tests start in a child process (so the test process never needs a
/// display): "--showcase [--bodies N]" plus the window options, for example
/// "--showcase --screenshot shot.png --quit-after 3". A driven run may add "--ready-file PATH"
/// (created once frames are being shown) and "--quit-file PATH" (the run ends once it exists), so
/// a driver acts on the program's own progress rather than on time; "--quit-after-frames N" ends
/// the run once N frames have been shown, however long they took. "--hold-file PATH --go-file PATH"
/// stops the program between two reads of the window's events at frame 10 (it creates the first
/// file, then waits for the second), so a driver can put several events into one read. "--rewritten" adds an object
/// whose mesh is rewritten every frame at the same size, and the log tells the bytes allocated
/// over frames 20 to 80. "--singles N" adds N objects with a mesh each ("--singles-at Z" moves them
/// Z further off, "--far-meshes" makes them round with a box for afar, "--drop-singles N" takes N
/// of them away at frame 20, "--moving-single" sends one off along the view from then; the log
/// tells the batches merged from frame 16 to 80). "--data-dir DIR" keeps the run's preferences (the
/// window's remembered place) in DIR, for runs one after another; the log tells every key and
/// focus event the frames applied.
/// </summary>
public static class ShowcaseProgram
{
    /// <summary>The program's name, and so its window's title, which the drivers look the window up by.</summary>
    public const string Name = "Showcase";

    public static int Main(string[] args)
    {
        Application.ProductName = Name;
        DesktopOptions options;
        List<string> rest;
        try { options = DesktopOptions.Parse(args, out rest); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 64;
        }
        int bodies = 2000, singles = 0;
        string? readyFile = null, quitFile = null, holdFile = null, goFile = null;
        int quitSeenAt = -1, quitAtFrame = -1;
        bool rewritten = false, farMeshes = false;
        float singlesAt = 0f;
        int dropSingles = 0, merges = 0;
        bool movingSingle = false;
        string? dataDir = null;
        var made = new List<GameObject>();
        Mesh? wobbling = null;
        Vector3[] shape = [];
        long bytesAt20 = 0, drawBytes = 0;
        for (int i = 0; i < rest.Count; i++)
        {
            if (rest[i] == "--bodies" && i + 1 < rest.Count) bodies = int.Parse(rest[++i], CultureInfo.InvariantCulture);
            else if (rest[i] == "--singles" && i + 1 < rest.Count) singles = int.Parse(rest[++i], CultureInfo.InvariantCulture);
            else if (rest[i] == "--ready-file" && i + 1 < rest.Count) readyFile = rest[++i];
            else if (rest[i] == "--quit-file" && i + 1 < rest.Count) quitFile = rest[++i];
            else if (rest[i] == "--hold-file" && i + 1 < rest.Count) holdFile = rest[++i];
            else if (rest[i] == "--go-file" && i + 1 < rest.Count) goFile = rest[++i];
            else if (rest[i] == "--quit-after-frames" && i + 1 < rest.Count) quitAtFrame = int.Parse(rest[++i], CultureInfo.InvariantCulture);
            else if (rest[i] == "--rewritten") rewritten = true;
            else if (rest[i] == "--far-meshes") farMeshes = true;
            else if (rest[i] == "--singles-at" && i + 1 < rest.Count) singlesAt = float.Parse(rest[++i], CultureInfo.InvariantCulture);
            else if (rest[i] == "--drop-singles" && i + 1 < rest.Count) dropSingles = int.Parse(rest[++i], CultureInfo.InvariantCulture);
            else if (rest[i] == "--moving-single") movingSingle = true;
            else if (rest[i] == "--data-dir" && i + 1 < rest.Count) dataDir = rest[++i];
        }

        var run = new RunOptions
        {
            // A folder of its own: one run holds its data folder, and window tests may run side by side.
            DataFolder = dataDir ?? HeadlessHost.NewTempFolder(),
            FirstScene = _ =>
            {
                ShowcaseScene.Build(bodies);
                // Objects with a mesh each, none shared: what a level's table, cloth and props are.
                for (int i = 0; i < singles; i++)
                {
                    var go = new GameObject($"Single {i}");
                    made.Add(go);
                    go.Transform.Position = new Vector3(-3f + (i % 20) * 0.3f, 0.3f, 2f + singlesAt + (i / 20) * 0.5f);
                    var filter = go.AddComponent<MeshFilter>();
                    filter.SharedMesh = MeshGen.Box(0.2f, 0.2f, 0.2f, $"single {i}");
                    // A round one near, a box far ("--far-meshes").
                    if (farMeshes)
                    {
                        filter.SharedMesh = MeshGen.Sphere(0.1f, 12, 8, $"single {i}");
                        filter.LowDetailMesh = MeshGen.Box(0.2f, 0.2f, 0.2f, $"single {i}, far");
                    }
                    go.AddComponent<MeshRenderer>().SharedMaterial = new Engine.Material(new Engine.Color(0.2f, 0.4f, 0.9f));
                }
                if (rewritten)
                {
                    var go = new GameObject("Wobbling");
                    go.Transform.Position = new Vector3(0f, 0.8f, 3f);
                    wobbling = MeshGen.Sphere(0.5f, 24, 16, "wobbling");
                    shape = (Vector3[])wobbling.Vertices.Clone();
                    go.AddComponent<MeshFilter>().SharedMesh = wobbling;
                    go.AddComponent<MeshRenderer>().SharedMaterial = new Engine.Material(new Engine.Color(0.9f, 0.4f, 0.2f));
                }
            },
        };
        return DesktopHost.Run(options, run, host =>
        {
            // Taps on the start button show on the log, so a run driven by real input can be checked.
            foreach (var b in EngineObject.FindObjectsByType<Button>())
                b.OnClick.AddListener(() => Log.Info($"Showcase: {b.Name} tapped at {Input.PointerPosition}"));
            host.FrameTicked += h =>
            {
                // Every key event the frame applied, so a test can count what reached the game.
                foreach (var e in h.World.Input.FrameEvents)
                    if (e.Key != Key.None || e.Kind is InputEventKind.FocusLost or InputEventKind.FocusGained) Log.Info($"Showcase: frame {h.FramesShown} {e}");
                if (h.FramesShown == 10) Log.Info($"Showcase: {h.Renderer.Stats}");
                // The first frames' merging: what waits for its batch, and what was drawn meanwhile.
                if (h.FramesShown is >= 1 and <= 10)
                    Log.Info($"Showcase: frame {h.FramesShown}: {h.Renderer.Stats.Merges} merges, {h.Renderer.WaitingToMerge} waiting, {h.Renderer.Stats.Instances} instances, {h.Renderer.Stats.DrawCalls} draw calls");
                if (wobbling is not null)
                {
                    // The same vertices moved in place: a dent or a wobble, as a game rewrites a mesh.
                    var v = wobbling.Vertices;
                    float k = 1f + 0.05f * MathF.Sin(h.FramesShown * 0.3f);
                    for (int j = 0; j < v.Length; j++) v[j] = shape[j] * k;
                    wobbling.MarkChanged();
                }
                // From frame 20 some singles go ("--drop-singles N") or the first one runs off along the view while others go now and then ("--moving-single").
                if (h.FramesShown == 20)
                    for (int j = 0; j < dropSingles && j < made.Count; j++) made[j].SetActive(false);
                if (movingSingle && made.Count > 0 && h.FramesShown >= 20)
                {
                    made[0].Transform.Position += new Vector3(0f, 0f, 0.5f);
                    // Now and then another one goes too, so the set of drawn objects changes as it runs.
                    if (h.FramesShown % 10 == 0 && made.Count > 10) made[made.Count - h.FramesShown / 10].SetActive(false);
                }
                if (h.FramesShown > 15) merges += h.Renderer.Stats.Merges;
                // The drawing's own bytes: unlike the tick's, they do not depend on how many steps a slow frame takes.
                if (h.FramesShown > 20 && h.FramesShown <= 80) drawBytes += h.Renderer.Stats.AllocatedBytes;
                if (h.FramesShown == 80) Log.Info($"Showcase: {drawBytes} B allocated drawing frames 20 to 80");
                if (h.FramesShown == 80) Log.Info($"Showcase: {merges} merges from frame 16 to 80, {h.Renderer.Stats.Instances} instances");
                if (h.FramesShown == 20) bytesAt20 = GC.GetAllocatedBytesForCurrentThread();
                if (h.FramesShown == 80) Log.Info($"Showcase: {GC.GetAllocatedBytesForCurrentThread() - bytesAt20} B allocated over frames 20 to 80");
                if (readyFile is not null && h.FramesShown == 2) File.WriteAllText(readyFile, "shown\n");
                // Between two reads of the window's events: whatever the driver does until it says
                // "go" reaches the program in one read, as a click quicker than a frame does.
                if (holdFile is not null && goFile is not null && h.FramesShown == 10)
                {
                    File.WriteAllText(holdFile, "holding\n");
                    WaitForFile(goFile, TimeSpan.FromMinutes(1));
                }
                // A few frames after the driver is done, so that the input it sent last is read first.
                if (quitFile is not null && quitSeenAt < 0 && File.Exists(quitFile)) quitSeenAt = h.FramesShown;
                if (quitSeenAt >= 0 && h.FramesShown >= quitSeenAt + 5) h.RequestQuit();
                if (quitAtFrame >= 0 && h.FramesShown >= quitAtFrame) h.RequestQuit();
            };
        }, typeof(ShowcaseProgram).Assembly);
    }

    /// <summary>Blocks until <paramref name="path"/> exists, woken by its creation; the limit only guards against a driver that died.</summary>
    private static void WaitForFile(string path, TimeSpan hangGuard)
    {
        var full = Path.GetFullPath(path);
        using var made = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(full)!, Path.GetFileName(full));
        watcher.Created += (_, _) => made.Set();
        watcher.Renamed += (_, _) => made.Set();
        watcher.EnableRaisingEvents = true;
        // Made before the watcher started: nothing will report it.
        if (File.Exists(full)) return;
        made.Wait(hangGuard);
    }
}
