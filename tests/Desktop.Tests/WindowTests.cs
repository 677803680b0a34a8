using Engine.Desktop;

namespace Desktop.Tests;

public class WindowTests
{
    private static string TempFile(string name) => Path.Combine(HeadlessHost.NewTempFolder(), name);

    [WindowFact]
    public void The_window_draws_the_showcase_and_saves_a_screenshot()
    {
        var shot = Path.Combine(TempFile("shots"), "frame.png");
        var run = WindowRun.Start(["--showcase", "--screenshot", shot, "--quit-after", "2.5"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("Screenshot saved", run.Errors);
        Assert.DoesNotContain("[error]", run.Errors);

        var (w, h, px) = WindowRun.ReadPng(shot);
        Assert.Equal((540, 960), (w, h));

        // The red sphere on the left of the track shows where the engine's camera maps it, left of centre.
        var view = ShowcaseScene.View(w, h);
        Assert.True(view.WorldToWindow(ShowcaseScene.RedSpherePosition, w, h, out var at));
        Assert.True(at.X < w / 2f);
        uint red = px[(int)at.Y * w + (int)at.X];
        Assert.True((red & 0xFF) > 150 && ((red >> 8) & 0xFF) < 110 && ((red >> 16) & 0xFF) < 110, $"expected the red sphere at {at}, found #{red & 0xFFFFFF:X6} (ABGR)");
        var distinct = new HashSet<uint>(px);
        Assert.True(distinct.Count > 1500, $"only {distinct.Count} distinct colours: the scene did not draw");

        // The lit track: warm, lighter than the dark crowd, close to its material colour.
        var track = ShowcaseScene.TrackColor;
        int near = px.Count(p => Distance(p, track) < 45f);
        Assert.True(near > w * h / 20, $"the track's colour covers only {near} pixels");

        // The UI canvas draws on top, the right way up: the start button sits in the bottom quarter.
        var button = new Engine.Color(1f, 0.55f, 0.2f);
        int low = 0, high = 0;
        for (int i = 0; i < px.Length; i++)
            if (Distance(px[i], button) < 20f) { if (i / w > h * 3 / 4) low++; else high++; }
        Assert.True(low > 10000 && high < low / 10, $"start button pixels: {low} low, {high} elsewhere");

        // Bodies are dark; there are thousands of them in the crowd.
        int dark = px.Count(p => (p & 0xFF) < 50 && ((p >> 8) & 0xFF) < 50 && ((p >> 16) & 0xFF) < 50);
        Assert.True(dark > w * h / 50, $"only {dark} dark pixels: the crowd is missing");
    }

    [WindowFact]
    public void Objects_with_a_mesh_of_their_own_are_merged_into_one_call()
    {
        (int Calls, int Instances) Draw(int singles)
        {
            var run = WindowRun.Start(["--showcase", "--bodies", "100", "--singles", singles.ToString(), "--quit-after", "1.5"]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            var m = System.Text.RegularExpressions.Regex.Match(run.Errors, @"Showcase: (\d+) draw calls, (\d+) instances");
            Assert.True(m.Success, run.Errors);
            return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }
        var none = Draw(0);
        var many = Draw(200);
        // Two hundred meshes drawn alone were two hundred calls; merged they are one more.
        Assert.InRange(many.Calls - none.Calls, 0, 1);
        // Drawn all the same (a few at the edge of the view may be culled).
        Assert.True(many.Instances >= none.Instances + 180, $"{many.Instances} instances against {none.Instances}");
    }

    [WindowFact]
    public void More_objects_than_a_frame_merges_are_drawn_alone_until_their_batch_is_built()
    {
        var run = WindowRun.Start(["--showcase", "--bodies", "10", "--singles", "4000", "--quit-after-frames", "12"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var frames = System.Text.RegularExpressions.Regex.Matches(run.Errors, @"Showcase: frame (\d+): (\d+) merges, (\d+) waiting, (\d+) instances, (\d+) draw calls")
            .Select(m => (Frame: int.Parse(m.Groups[1].Value), Merges: int.Parse(m.Groups[2].Value), Waiting: int.Parse(m.Groups[3].Value),
                Instances: int.Parse(m.Groups[4].Value), Calls: int.Parse(m.Groups[5].Value)))
            .ToList();
        Assert.True(frames.Count == 10, run.Errors);
        // Four thousand boxes are more than one frame merges: the first frame builds some batches
        // and draws the rest alone, and a later frame builds those.
        Assert.True(frames[0].Merges >= 1 && frames[0].Waiting > 0, string.Join("\n", frames));
        Assert.Contains(frames.Skip(1), f => f.Merges > 0);
        var last = frames[^1];
        Assert.Equal(0, last.Waiting);
        // Nothing missing meanwhile: the objects in view are drawn in every frame, alone or merged.
        Assert.All(frames, f => Assert.InRange(f.Instances, last.Instances - 60, last.Instances + 60));
        Assert.True(frames[0].Calls > last.Calls, string.Join("\n", frames));
    }

    [WindowFact]
    public void Merged_objects_far_away_are_drawn_with_their_far_meshes_in_the_same_call()
    {
        (int Calls, long Triangles) Draw(string at, bool farMeshes)
        {
            var run = WindowRun.Start(["--showcase", "--bodies", "10", "--singles", "200", "--singles-at", at, .. (farMeshes ? ["--far-meshes"] : Array.Empty<string>()), "--quit-after-frames", "12"]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            var m = System.Text.RegularExpressions.Regex.Match(run.Errors, @"Showcase: (\d+) draw calls, \d+ instances, (\d+) triangles");
            Assert.True(m.Success, run.Errors);
            return (int.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value));
        }
        var near = Draw("0", farMeshes: true);
        var far = Draw("40", farMeshes: true);
        var boxes = Draw("40", farMeshes: false);
        // Far away the round objects cost what plain boxes cost, and still share their stretch's call.
        Assert.Equal(boxes.Calls, far.Calls);
        Assert.InRange(far.Triangles, boxes.Triangles - 100, boxes.Triangles + 100);
        // Near, two hundred spheres of 160 triangles instead of boxes of 12.
        Assert.True(near.Triangles - far.Triangles > 200 * 140, $"{near.Triangles} triangles near, {far.Triangles} far");
    }

    [WindowTheory]
    [InlineData("--drop-singles", "30")]
    [InlineData("--moving-single")]
    public void Merged_objects_that_go_or_run_off_rebuild_their_batch_at_most_once(params string[] change)
    {
        var run = WindowRun.Start(["--showcase", "--bodies", "10", "--singles", "200", .. change, "--quit-after-frames", "82"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var m = System.Text.RegularExpressions.Regex.Match(run.Errors, @"Showcase: (\d+) merges from frame 16 to 80, (\d+) instances");
        Assert.True(m.Success, run.Errors);
        // Gone objects are folded away in the batch they were in; one that leaves its stretch
        // moves once into the batch of moving objects, not into a new stretch at every border.
        Assert.InRange(int.Parse(m.Groups[1].Value), 0, change[0] == "--moving-single" ? 2 : 0);
    }

    [WindowFact]
    public void A_mesh_rewritten_every_frame_at_the_same_size_allocates_nothing_to_show()
    {
        (long Drawing, long Frames) Bytes(params string[] extra)
        {
            // Frames, not seconds: the line comes at the eightieth frame however slow the machine.
            // Fully optimised from the first call: code that tiers up mid-run stops allocating what it
            // allocated before (objects kept on the stack), at a moment that follows the machine's speed.
            var run = WindowRun.Start(["--showcase", "--bodies", "50", .. extra, "--quit-after-frames", "82"],
                env: e => e["DOTNET_TieredCompilation"] = "0");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            var drawing = System.Text.RegularExpressions.Regex.Match(run.Errors, @"Showcase: (\d+) B allocated drawing frames 20 to 80");
            var frames = System.Text.RegularExpressions.Regex.Match(run.Errors, @"Showcase: (\d+) B allocated over frames 20 to 80");
            Assert.True(drawing.Success && frames.Success, run.Errors);
            return (long.Parse(drawing.Groups[1].Value), long.Parse(frames.Groups[1].Value));
        }
        var still = Bytes();
        var rewritten = Bytes("--rewritten");
        // Uploading the sphere anew would be some 17 KB a frame; written in place it costs nothing. Only
        // the drawing is compared: the tick's bytes may follow how many fixed steps each frame took.
        // The labels' drawing takes some 90 to 180 B a frame in either run; a fresh upload would be 17 KB.
        Assert.True(rewritten.Drawing - still.Drawing < 60 * 128,
            $"drawing with the rewritten mesh allocated {rewritten.Drawing} B over 60 frames, {still.Drawing} B without (whole frames: {rewritten.Frames} B, {still.Frames} B)");
    }

    [WindowFact]
    public void Frame_times_are_written_one_shown_frame_a_line()
    {
        var file = TempFile("frames.txt");
        var run = WindowRun.Start(["--showcase", "--bodies", "50", "--frame-times", file, "--quit-after", "1"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var shown = System.Text.RegularExpressions.Regex.Match(run.Errors, @"Window closed after (\d+) frames");
        Assert.True(shown.Success, run.Errors);
        var lines = File.ReadAllLines(file);
        Assert.Equal(int.Parse(shown.Groups[1].Value), lines.Length);
        var ms = lines.Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.All(ms, m => Assert.True(m > 0 && m < 60_000, $"{m} ms"));
        // The frames together span about the run's second (the first one includes the window's start).
        Assert.InRange(ms.Sum(), 900, 20_000);
    }

    [WindowFact]
    public void Draw_calls_do_not_grow_with_the_crowd()
    {
        int Calls(int bodies)
        {
            // By frames, not seconds: the draw-call line comes at the tenth frame shown, however slow the machine.
            var run = WindowRun.Start(["--showcase", "--bodies", bodies.ToString(), "--quit-after-frames", "12"]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            var m = System.Text.RegularExpressions.Regex.Match(run.Errors, @"Showcase: (\d+) draw calls, (\d+) instances");
            Assert.True(m.Success, run.Errors);
            Assert.True(int.Parse(m.Groups[2].Value) > bodies, "every body should be drawn");
            return int.Parse(m.Groups[1].Value);
        }
        int few = Calls(300), many = Calls(3000);
        Assert.Equal(few, many);
        Assert.InRange(many, 1, 20);
    }

    [DrivenWindowFact("xprop")]
    public void The_window_carries_the_programs_icon()
    {
        var run = WindowRun.StartDriven(["--showcase"], "xprop -id $W _NET_WM_ICON | head -c 200; echo");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("_NET_WM_ICON(CARDINAL) = \tIcon (128 x 128)", run.Output);
    }

    [DrivenWindowFact]
    public void A_mouse_press_reaches_the_ui_at_the_point_under_the_pointer()
    {
        // Window pixels count from the top; the engine's from the bottom. The start button sits low on the screen.
        var run = WindowRun.StartDriven(["--showcase"],
            "xdotool mousemove --window $W 200 790; sleep 0.3; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.3; " +
            "xdotool mousemove --window $W 270 300; sleep 0.3; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var taps = run.Errors.Split('\n').Where(l => l.Contains("tapped at")).ToList();
        Assert.True(taps.Count == 1, string.Join("\n", taps) + "\n" + run.Errors);
        Assert.Contains("Start tapped at <200, 170>", taps[0]);
    }

    [DrivenWindowFact]
    public void A_click_pressed_and_let_go_within_one_read_of_the_events_reaches_the_ui_as_one_click()
    {
        // The program stands between two reads of its events while the driver presses and lets
        // go, so the next read holds both, as a touchpad tap or a quick click does; then a slow
        // click, which the library's own flags show, must still be one click, not two.
        var signals = HeadlessHost.NewTempFolder();
        string hold = Path.Combine(signals, "hold"), go = Path.Combine(signals, "go");
        var run = WindowRun.StartDriven(["--showcase", "--hold-file", hold, "--go-file", go],
            "xdotool mousemove --window $W 200 790; " +
            $"until [ -e '{hold}' ]; do sleep 0.05; done; " +
            $"xdotool mousedown 1 mouseup 1; touch '{go}'; sleep 0.5; " +
            "xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; sleep 0.3");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var taps = run.Errors.Split('\n').Where(l => l.Contains("tapped at")).ToList();
        Assert.True(taps.Count == 2, string.Join("\n", taps) + "\n" + run.Errors);
        Assert.All(taps, t => Assert.Contains("Start tapped at <200, 170>", t));
    }

    [DrivenWindowFact]
    public void A_key_tapped_between_two_frames_reaches_the_game_once_as_a_press_then_a_release()
    {
        // xdotool lets go of each key at once: far shorter than a frame, so a host that only looked
        // at which keys are down each frame would never see these taps. (A release and a press of
        // the same key within 20 ms read as the key's auto-repeat on X, hence the gap.)
        // Time to spare: on a busy machine the window comes up late.
        var run = WindowRun.StartDriven(["--showcase"],
            "xdotool mousemove --window $W 270 480; sleep 1.5; " +
            "xdotool keydown --delay 0 q keyup --delay 0 q; sleep 0.3; xdotool keydown --delay 0 w keyup --delay 0 w; sleep 0.04; xdotool keydown --delay 0 w keyup --delay 0 w");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var keys = run.Errors.Split('\n').Where(l => l.Contains("Showcase: frame")).Select(l => l[(l.IndexOf("frame") + 6)..].Trim()).ToList();
        string Of(string key) => string.Join(",", keys.Where(k => k.EndsWith(" " + key)).Select(k => k.Split(' ')[1]));
        Assert.True(Of("Q") == "down,up", string.Join("\n", keys) + "\n" + run.Errors);
        Assert.True(Of("W") == "down,up,down,up", string.Join("\n", keys));
        // A press and its release never land in the same frame.
        foreach (var g in keys.GroupBy(k => k.Split(' ')[0]))
            Assert.True(g.Select(k => k.Split(' ')[2]).Distinct().Count() == g.Count(), string.Join("\n", keys));
    }

    private static float Distance(uint p, Engine.Color c)
    {
        float dr = (p & 0xFF) - c.R * 255f, dg = ((p >> 8) & 0xFF) - c.G * 255f, db = ((p >> 16) & 0xFF) - c.B * 255f;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }

    [WindowFact]
    public void A_display_without_opengl_is_refused_in_one_line_instead_of_crashing()
    {
        var run = WindowRun.Start(["--showcase", "--quit-after", "1"], useXvfb: true, serverArgs: "-extension GLX");
        Assert.Equal(DesktopHost.ExitNoDisplay, run.ExitCode);
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("has no OpenGL (GLX)", lines[0]);
        Assert.Contains("--headless", lines[0]);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_with_an_error()
    {
        var run = WindowRun.Start(["--showcase", "--quit-after", "1"], useXvfb: false, env: e =>
        {
            e.Remove("DISPLAY");
            e.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(DesktopHost.ExitNoDisplay, run.ExitCode);
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("--headless", lines[0]);
        Assert.Contains("DISPLAY is not set", lines[0]);
    }
}
