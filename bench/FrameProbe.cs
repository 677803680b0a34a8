/*
 * Times frames step by step with stopwatches and per-thread allocation counters, and prints the
 * split to the console. The two windowed probes spell out the stages of a frame themselves (step
 * the host, begin drawing, scene, batch flush, HUD, batch flush, end drawing), because a reading
 * has to be taken between them. One fills its level through ProofBenchmarks; the other borrows the
 * setup, bot session and level state of LevelPlayBenchmarks. The third steps a host without
 * drawing and switches ant components off one after another. Each Run builds its own host, brings
 * it to a running state, measures, reports and disposes it.
 */
using Antline;
using Engine;
using Raylib_cs;
using Velmora;

namespace Bench;

/// <summary>
/// A quick look at where a window frame of the busiest level goes (tick, 3D scene, HUD, swap),
/// outside BenchmarkDotNet: dotnet run -c Release --project bench -- --probe [ants] [frames]
/// (PROBE_LEVEL=levels/level-01 picks another level, PROBE_SHOT=file.png saves the last frame)
/// under xvfb-run. For finding what to make faster; the figures to quote come from the benchmarks.
/// </summary>
internal static class FrameProbe
{
    public static void Run(string[] args)
    {
        // The switch that picks the probe is args[0], so the numbers start at index 1. The frame
        // count must be at least 1, because the averages below divide by it and the percentiles
        // index into the lists.
        int ants = args.Length > 1 ? int.Parse(args[1]) : 0;
        int frames = args.Length > 2 ? int.Parse(args[2]) : 120;
        Log.WriteToConsole = false;
        using var window = new BenchWindow();
        var host = ProofBenchmarks.StartRun();
        host.World.ScreenWidth = window.Width;
        host.World.ScreenHeight = window.Height;
        ProofBenchmarks.RunCrowdOnLevel(host, ants, Environment.GetEnvironmentVariable("PROBE_LEVEL") is { Length: > 0 } level ? level : ProofBenchmarks.BusiestLevel, check: false);
        // Unrecorded frames first, so that one-off work such as uploading meshes stays out of the
        // lists.
        for (int i = 0; i < 5; i++) { host.Step(1, ProofBenchmarks.Frame); window.Frame(host.World); }

        var tick = new List<double>();
        var scene = new List<double>();
        var ui = new List<double>();
        var swap = new List<double>();
        var clear = new List<double>();
        var render = new List<double>();
        var flush = new List<double>();
        var sw = new System.Diagnostics.Stopwatch();
        long allocated = 0, tickBytes = 0, sceneBytes = 0;
        int merges = 0, checks = 0;
        for (int i = 0; i < frames; i++)
        {
            // The counter only grows and collections do not lower it, so a difference between two
            // readings is what this thread allocated in between; work on other threads is not
            // counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(1, ProofBenchmarks.Frame);
            tick.Add(sw.Elapsed.TotalMilliseconds);
            tickBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            long sceneStart = GC.GetAllocatedBytesForCurrentThread();
            int w = window.Width, h = window.Height;
            var view = Engine.Desktop.DesktopHost.SceneView(w, h);
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Engine.Desktop.TextDrawing.ToRaylib(view.Background));
            // One stopwatch run covers the scene: t0 ends the clear, t1 ends the renderer, and the
            // rest up to the final reading is the flush. With readings of 0.2, 3.2 and 3.5 ms the
            // parts are 0.2, 3.0 and 0.3, and the scene is 3.5.
            double t0 = sw.Elapsed.TotalMilliseconds;
            window.Renderer.Render(host.World, view, w, h);
            double t1 = sw.Elapsed.TotalMilliseconds;
            // Raylib gathers 2D draws in a batch; without drawing it here, what the scene left
            // there would be charged to the HUD.
            Rlgl.DrawRenderBatchActive();
            scene.Add(sw.Elapsed.TotalMilliseconds);
            clear.Add(t0);
            render.Add(t1 - t0);
            flush.Add(sw.Elapsed.TotalMilliseconds - t1);
            sceneBytes += GC.GetAllocatedBytesForCurrentThread() - sceneStart;
            sw.Restart();
            window.Ui.Render(host.World, w, h);
            // Drawn out for the same reason, so that EndDrawing does not pay for the HUD's batch.
            Rlgl.DrawRenderBatchActive();
            ui.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            // Null on every frame but the last. When a shot is asked for, saving and moving it
            // falls inside that one frame's swap time.
            string? shot = i == frames - 1 ? Environment.GetEnvironmentVariable("PROBE_SHOT") : null;
            // The window library saves into the working folder under the bare file name.
            if (!string.IsNullOrEmpty(shot)) Raylib.TakeScreenshot(Path.GetFileName(shot));
            Raylib.EndDrawing();
            // A path such as shots/a.png is first written as a.png and then moved; a bare a.png is
            // already in its place, and the move is skipped.
            if (!string.IsNullOrEmpty(shot) && Path.GetFullPath(Path.GetFileName(shot)) != Path.GetFullPath(shot))
                File.Move(Path.GetFileName(shot), shot, overwrite: true);
            swap.Add(sw.Elapsed.TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            merges += window.Renderer.Stats.Merges;
            checks += window.Renderer.Stats.BatchRefreshes;
        }
        Console.WriteLine($"per frame: {allocated / frames} B allocated ({tickBytes / frames} B in the tick, {sceneBytes / frames} B in the scene); over {frames} frames {merges} merges, {checks} batch checks");
        // Sorts a copy and picks by index without interpolating: of 120 values the median is
        // s[60], the upper of the middle two, and p95 is s[114].
        static string M(List<double> l) { var s = l.OrderBy(x => x).ToList(); return $"median {s[s.Count / 2]:0.00} p95 {s[(int)(s.Count * 0.95)]:0.00}"; }
        Console.WriteLine($"ants {ants}: tick {M(tick)} | scene {M(scene)} | ui {M(ui)} | swap {M(swap)}");
        Console.WriteLine($"  scene: clear {M(clear)} | render {M(render)} | 2D flush {M(flush)}");
        Console.WriteLine($"stats: {window.Renderer.Stats}");
        // Covers the last frame only, unlike the medians above, and lists the 16 groups that took
        // longest to draw.
        foreach (var (mesh, objects, triangles, ms) in window.Renderer.LastFrameGroups().OrderByDescending(g => g.DrawMilliseconds).Take(16))
            Console.WriteLine($"  {ms,6:0.000} ms  {triangles,8:N0} triangles  {objects,5} objects  {mesh}");
        // Any non-empty value turns the census on; "far" counts each object's low-detail mesh
        // where it has one and its full mesh otherwise. Sums are per object, not per distinct
        // mesh: 20 objects sharing a 500-vertex mesh count as 10,000. Meshes with the same name
        // fall into one row.
        if (Environment.GetEnvironmentVariable("PROBE_MESHES") is { Length: > 0 })
        {
            // Every drawn mesh of the level by name: where the vertices of the merged stretches come from.
            var census = RenderRegistry.Of(host.World).Renderers.AsSpan().ToArray()
                .Where(r => r.IsActiveAndEnabled && r.Filter?.SharedMesh is not null)
                .Select(r => Environment.GetEnvironmentVariable("PROBE_MESHES") == "far" ? r.Filter!.LowDetailMesh ?? r.Filter!.SharedMesh! : r.Filter!.SharedMesh!)
                .GroupBy(m => m.Name)
                .Select(g => (Name: g.Key, Count: g.Count(), Vertices: g.Sum(m => m.VertexCount), Triangles: g.Sum(m => m.TriangleCount)))
                .OrderByDescending(x => x.Vertices);
            foreach (var (name, count, vertices, triangles) in census.Take(40))
                Console.WriteLine($"  {vertices,8:N0} vertices {triangles,8:N0} triangles {count,5} objects  {name}");
        }
        host.Dispose();
    }
}

/// <summary>
/// A level played by the bot in the window as the level benchmark plays it, each frame split into
/// tick, scene and swap, then the slowest frames with what they drew:
/// dotnet run -c Release --project bench -- --probe-play [level number]
/// </summary>
internal static class PlayProbe
{
    public static void Run(string[] args)
    {
        // Setup looks the level up as entry Level - 1 of the catalogue, so the number counts from
        // 1 and must not exceed the catalogue's length.
        var play = new LevelPlayBenchmarks { Level = args.Length > 1 ? int.Parse(args[1]) : 31 };
        play.Setup();
        // Runs frames until the wanted level reports Loaded and throws if another scene came up,
        // so the loop below starts on that level's first frame.
        play.ToLevelStart();
        var window = play.Window;
        var host = play.Host;
        var frames = new List<(int Frame, double Tick, double Scene, double Ui, double Swap, Engine.Desktop.RenderStats Stats, int Ants, long Bytes)>();
        var sw = new System.Diagnostics.Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread(), tickBytes = 0, mostVertices = 0;
        string busiest = "";
        int gcs = GC.CollectionCount(0);
        // The cap of 18,000 frames ends the probe even if the bot never finishes the level.
        while (play.State != LevelState.Ended && frames.Count < 60 * 300)
        {
            // Restarted once a frame, so later readings are running totals and each stage is the
            // difference of two: tick 4, scene 9 and ui 10 ms give 4, 5 and 1.
            sw.Restart();
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Session.BeforeFrame();
            host.Step(1, HeadlessHost.DefaultFrame);
            double tick = sw.Elapsed.TotalMilliseconds;
            tickBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            int w = window.Width, h = window.Height;
            World.Current = host.World;
            var view = Engine.Desktop.DesktopHost.SceneView(w, h);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Engine.Desktop.TextDrawing.ToRaylib(view.Background));
            window.Renderer.Render(host.World, view, w, h);
            Rlgl.DrawRenderBatchActive();
            double scene = sw.Elapsed.TotalMilliseconds;
            window.Ui.Render(host.World, w, h);
            Rlgl.DrawRenderBatchActive();
            double ui = sw.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            double end = sw.Elapsed.TotalMilliseconds;
            // Taken before the report text below is built, so that text does not count towards
            // this frame's bytes, though it does enter the whole-run average.
            long drawn = GC.GetAllocatedBytesForCurrentThread() - before;
            // Rebuilds the text only on a new highest vertex count, while the renderer still holds
            // that frame's groups.
            if (window.Renderer.Stats.Vertices > mostVertices)
            {
                mostVertices = window.Renderer.Stats.Vertices;
                busiest = $"  the most vertices, frame {frames.Count}:\n" + string.Join("\n", window.Renderer.LastFrameGroups().OrderByDescending(g => g.DrawMilliseconds).Take(10)
                    .Select(g => $"    {g.DrawMilliseconds,6:0.000} ms {g.Triangles,8:N0} triangles {g.Objects,5} objects  {g.Mesh}"));
            }
            frames.Add((frames.Count, tick, scene - tick, ui - scene, end - ui, window.Renderer.Stats, Antline.PlayerController.Instance?.Crowd.Count ?? 0, drawn));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        static string P(IEnumerable<double> v) { var s = v.OrderBy(x => x).ToList(); return $"p50 {s[s.Count / 2]:0.00} p95 {s[(int)(s.Count * 0.95)]:0.00} max {s[^1]:0.00}"; }
        Console.WriteLine($"level {play.Level}: {frames.Count} frames, {allocated / Math.Max(1, frames.Count)} B allocated a frame ({tickBytes / Math.Max(1, frames.Count)} B in the tick), {GC.CollectionCount(0) - gcs} collections");
        Console.WriteLine($"  whole {P(frames.Select(f => f.Tick + f.Scene + f.Ui + f.Swap))}");
        Console.WriteLine($"  tick  {P(frames.Select(f => f.Tick))}");
        Console.WriteLine($"  scene {P(frames.Select(f => f.Scene))}");
        Console.WriteLine($"  ui    {P(frames.Select(f => f.Ui))}");
        Console.WriteLine($"  swap  {P(frames.Select(f => f.Swap))}");
        foreach (var f in frames.OrderByDescending(f => f.Tick + f.Scene + f.Ui + f.Swap).Take(12))
            Console.WriteLine($"  frame {f.Frame}: tick {f.Tick:0.00} scene {f.Scene:0.00} ui {f.Ui:0.00} swap {f.Swap:0.00}, {f.Ants} ants | {f.Stats}");
        Console.WriteLine(busiest);
        Console.WriteLine("  most allocating frames:");
        foreach (var f in frames.OrderByDescending(f => f.Bytes).Take(8))
            Console.WriteLine($"  frame {f.Frame}: {f.Bytes} B | {f.Stats}");
        // Splits the bytes by whether the renderer merged in the frame, which shows how much of
        // the allocation comes with merging.
        long inMerges = frames.Where(f => f.Stats.Merges > 0).Sum(f => f.Bytes);
        Console.WriteLine($"  frames that merged: {frames.Count(f => f.Stats.Merges > 0)}, {inMerges} B; others {frames.Where(f => f.Stats.Merges == 0).Average(f => (double)f.Bytes):0} B a frame on average");
        play.Cleanup();
    }
}

/// <summary>Where a headless frame of a big crowd goes: the same frames with parts of each ant switched off in turn.</summary>
internal static class HeadlessProbe
{
    public static void Run(string[] args)
    {
        int ants = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        Log.WriteToConsole = false;
        var host = ProofBenchmarks.StartRun();
        ProofBenchmarks.LoadToFirstFrame(host, ProofBenchmarks.BusiestLevel);
        // Full collections here and after the fill leave only live objects, so the growth divided
        // by the number of ants is what one ant keeps alive, along with anything the two steps
        // retained.
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        ProofBenchmarks.FillCrowd(ants);
        host.Step(2, ProofBenchmarks.Frame);
        if (ants > 0) Console.WriteLine($"heap per ant: {(GC.GetTotalMemory(forceFullCollection: true) - heap) / ants} B");
        ProofBenchmarks.StartOnTreadmill();
        host.Step(300, ProofBenchmarks.Frame);
        // Steps the same world onward by 300 frames and returns microseconds per frame: 600 ms
        // becomes 2000 us.
        double Measure()
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            host.Step(300, ProofBenchmarks.Frame);
            return sw.Elapsed.TotalMilliseconds * 1000 / 300;
        }
        // Result dropped: one more warm-up through the measuring path itself.
        Measure();
        // The machine is shared: the least of a few runs is the steadiest figure.
        var runs = new List<double>();
        for (int i = 0; i < 5; i++) runs.Add(Measure());
        runs.Sort();
        Console.WriteLine($"{ants} ants: whole frame {runs[0]:0} us (median {runs[2]:0})");
        // A longer run of whole frames, for a sampling profiler to look at.
        int spin = args.Length > 2 ? int.Parse(args[2]) : 0;
        // The profiler run ends here, before any component is switched off, so its samples show
        // whole ants only.
        if (spin > 0)
        {
            host.Step(spin, ProofBenchmarks.Frame);
            host.Dispose();
            return;
        }
        // A list of its own, so both loops go over the same ants whatever the steps in between do
        // to the crowd.
        var crowd = Antline.PlayerController.Instance.Crowd.ToList();
        foreach (var a in crowd) a.anim.Enabled = false;
        Console.WriteLine($"  without animators {Measure():0} us");
        // The animators stay off, so the savings add up: this figure against the previous one
        // gives the triggers' share. Each of these two is a single run, not the least of five.
        foreach (var a in crowd) a.GetComponent<SphereCollider>()!.Enabled = false;
        Console.WriteLine($"  and without triggers {Measure():0} us");
        host.Dispose();
    }
}
