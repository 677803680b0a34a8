using System.Diagnostics;
using Antline.Replays;
using Antline.Tests.Replays;
using Velmora;
using Xunit.Abstractions;

namespace Antline.Tests.Window;

/// <summary>
/// What a player sees of the crowd, the sprays and the jelly, in a real window. A shipped level is
/// played headless with the bot and recorded, while the test watches it frame by frame and picks
/// the frame that shows a point and where on the screen it must show (the main camera maps the
/// world to the screen as the window does); the recording is then replayed in a window under
/// xvfb-run up to that frame, and the screenshot is read.
/// </summary>
public class PlayWindowTests(ITestOutputHelper output)
{
    private const int Seed = 12345;

    // Level numbers as the save counts them: the two tutorials come first.
    private const int Level01 = 3, Level03 = 5;

    /// <summary>A data folder whose save has reached <paramref name="levelNo"/> with both tutorials won.</summary>
    private static string DataAt(string root, int levelNo)
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "Player.json"), $$"""
            {
              "gameData": {
                "level": {{levelNo}},
                "reviewPromptRequested": true,
                "playedTutorialScenes": [
                  { "runtimeKey": "levels/tutorial-01", "sceneType": 1 },
                  { "runtimeKey": "levels/tutorial-02", "sceneType": 1 }
                ]
              },
              "settings": { "reviewPromptLevel": 3, "targetFramerate": 60 }
            }
            """);
        return data;
    }

    /// <summary>Plays level <paramref name="levelNo"/> headless with the bot, recorded, calling <paramref name="watch"/> after each frame until it says stop.</summary>
    private static string Record(string root, int levelNo, Func<int, bool> watch)
    {
        string file = Path.Combine(root, "run.jsonl");
        var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", DataAt(root, levelNo), "--seed", Seed.ToString(), "--levels", "1"]);
        Log.WriteToConsole = false;
        using var recorder = ReplayRecorder.Open(file);
        var (host, session) = GameRunner.StartHeadless(options, TextWriter.Null, recorder: recorder);
        using (host)
        using (session)
        {
            bool done = false;
            for (int f = 0; f < 60 * 120 && !done && !session.Finished; f++)
            {
                session.BeforeFrame();
                host.Step(1, HeadlessHost.DefaultFrame);
                recorder.FrameDone();
                done = watch(host.World.Time.FrameCount);
            }
            Assert.True(done, "the run ended before the frames the test looks for");
            recorder.Finish();
        }
        return file;
    }

    /// <summary>The window's picture of <paramref name="frame"/> of the recorded run.</summary>
    private static PngPixels Screenshot(string replay, int frame)
    {
        string shot = Path.Combine(Path.GetDirectoryName(replay)!, $"frame-{frame}.png");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(WindowReplayTests.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(), "-s", "-screen 0 1080x1920x24", dotnet,
            typeof(GameRunner).Assembly.Location, "--replay", replay, "--until-frame", frame.ToString(), "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the window replay did not end");
        }
        Assert.True(p.ExitCode == 0, $"the window replay exited {p.ExitCode}:\n{stderr.Result}");
        Assert.True(File.Exists(shot), "no screenshot was saved");
        return PngPixels.Read(shot);
    }

    /// <summary>A world point on the screen: column from the left, row from the top of the picture.</summary>
    private static (float X, float Row, bool Ahead) Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return (s.X, camera.PixelHeight - s.Y, s.Z > camera.NearClipPlane);
    }

    private static bool IsDark((int R, int G, int B) c) => c.R < 80 && c.G < 80 && c.B < 80;

    [XvfbFact]
    public void Newborns_show_apart_where_the_camera_puts_them_and_the_jelly_shows_its_rim_and_is_never_flown_through()
    {
        string root = HeadlessHost.NewTempFolder();
        int jellyFrame = -1, birthFrame = -1, bornAt = -1, lastCount = -1;
        (float Left, float Right, float Top) jelly = default;
        var born = new List<Ant>();
        var newborns = new List<(float X, float Row)>();
        double reachMean = 0, reachSpread = 0;
        float largestShare = 0f;
        var faults = new List<string>();
        string file = Record(root, Level01, frame =>
        {
            if (PlayerController.Instance is not { IsDestroyed: false } leader || Camera.Main is not { } camera) return false;
            var sheets = EngineObject.FindObjectsByType<TargetDeform>();
            if (sheets.Count == 0) return false;
            var sheet = sheets[0].Transform;
            var bounds = sheets[0].GetComponent<MeshFilter>()!.Mesh!.Bounds;

            // The camera never comes into the sheet (nor so near that its near plane cuts it), and the sheet never fills the screen.
            var box = Bounds.FromPoints(Enumerable.Range(0, 8).Select(c => sheet.TransformPoint(new Vector3(
                (c & 1) == 0 ? bounds.Min.X : bounds.Max.X, (c & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (c & 4) == 0 ? bounds.Min.Z : bounds.Max.Z))).ToArray());
            var eye = camera.Transform.Position;
            var near = new Vector3(camera.NearClipPlane);
            if (Bounds.FromMinMax(box.Min - near, box.Max + near).Contains(eye) && faults.Count < 3) faults.Add($"frame {frame}: the camera at {eye} is in the sheet {box.Min}..{box.Max}");
            var corners = Enumerable.Range(0, 8).Select(c => Screen(camera, new Vector3(
                (c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z))).ToList();
            if (corners.All(c => c.Ahead))
            {
                float w = camera.PixelWidth, h = camera.PixelHeight;
                float area = (Math.Clamp(corners.Max(c => c.X), 0, w) - Math.Clamp(corners.Min(c => c.X), 0, w))
                    * (Math.Clamp(corners.Max(c => c.Row), 0, h) - Math.Clamp(corners.Min(c => c.Row), 0, h));
                largestShare = MathF.Max(largestShare, area / (w * h));
            }

            // The frame the leader pushes through the jelly: its top edge and ends on the screen.
            if (jellyFrame < 0 && leader.LevelStarted && leader.Transform.Position.Z >= sheet.Position.Z)
            {
                jellyFrame = frame;
                var top = Screen(camera, sheet.TransformPoint(new Vector3(0f, bounds.Max.Y, 0f)));
                var a = Screen(camera, sheet.TransformPoint(new Vector3(bounds.Min.X, bounds.Max.Y, 0f)));
                var b = Screen(camera, sheet.TransformPoint(new Vector3(bounds.Max.X, bounds.Max.Y, 0f)));
                jelly = (MathF.Min(a.X, b.X), MathF.Max(a.X, b.X), top.Row);
            }

            // A fifth of a second after the first birth of eight or more: where each newborn's body is drawn.
            int count = leader.Crowd.Count;
            if (bornAt < 0 && lastCount >= 0 && count >= lastCount + 8)
            {
                bornAt = frame;
                born.AddRange(leader.Crowd.Skip(lastCount));
            }
            lastCount = count;
            if (bornAt >= 0 && birthFrame < 0 && frame >= bornAt + 12)
            {
                birthFrame = frame;
                var alive = born.Where(a => a != null && !a.HasLeftCrowd).ToList();
                foreach (var ant in alive)
                {
                    var s = Screen(camera, CrowdView.DrawnBody(ant).Centre);
                    if (s.Ahead) newborns.Add((s.X, s.Row));
                }
                var reach = alive.Select(a => (double)(CrowdView.DrawnBody(a).Centre - a.Transform.Position).Length()).ToList();
                reachMean = reach.Average();
                reachSpread = Math.Sqrt(reach.Average(r => (r - reachMean) * (r - reachMean)));
            }
            return jellyFrame >= 0 && birthFrame >= 0;
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(largestShare < 0.5f, $"the sheet covers {largestShare:P0} of the screen");
        // Each newborn at its own distance out into the formation, not all on one ring round the spot they were born.
        Assert.True(reachSpread > 0.15 * reachMean, $"the newborns' bodies are {reachMean:0.00} ± {reachSpread:0.00} out from where they were born");

        var birth = Screenshot(file, birthFrame);
        var drawn = newborns.Count(n => Disc(birth, n.X, n.Row, 5).Any(IsDark));
        output.WriteLine($"birth frame {birthFrame}: {drawn} of {newborns.Count} newborns drawn where the camera puts them");
        Assert.True(newborns.Count >= 8 && drawn >= newborns.Count * 0.8, $"only {drawn} of {newborns.Count} newborns are drawn where the camera puts them");

        // The rim: a deep pink lip along the sheet's top edge, unlike the sheet, the cloth and the crowd.
        var shot = Screenshot(file, jellyFrame);
        int columns = 0, rim = 0;
        for (int x = (int)jelly.Left + 4; x < (int)jelly.Right - 4; x++)
        {
            if (x < 0 || x >= shot.Width) continue;
            columns++;
            for (int row = (int)jelly.Top - 8; row <= (int)jelly.Top + 8; row++)
                if (row >= 0 && row < shot.Height && IsJellyRim(shot.At(x, row))) { rim++; break; }
        }
        output.WriteLine($"jelly frame {jellyFrame}: rim in {rim} of {columns} columns; the sheet covers at most {largestShare:P0} of the screen");
        Assert.True(columns > 20 && rim > columns * 0.6, $"the jelly's rim shows in only {rim} of {columns} columns along its top edge");
    }

    private static bool IsJellyRim((int R, int G, int B) c) => c.R > 130 && c.G < 60 && c.B > 35 && c.B < 150 && c.R > c.B + 40;

    private static IEnumerable<(int R, int G, int B)> Disc(PngPixels shot, float x, float row, int radius)
    {
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                int px = (int)x + dx, py = (int)row + dy;
                if (dx * dx + dy * dy <= radius * radius && px >= 0 && py >= 0 && px < shot.Width && py < shot.Height) yield return shot.At(px, py);
            }
    }

    private static bool IsLeftRim((int R, int G, int B) c) => c.R > 190 && c.G > 165 && c.B < 110;

    private static bool IsRightRim((int R, int G, int B) c) => c.R > 190 && c.G > 50 && c.G < 150 && c.B < 100;

    [XvfbFact]
    public void Two_cans_spraying_across_from_each_other_show_two_clouds_with_the_safe_gap_between_them()
    {
        string root = HeadlessHost.NewTempFolder();
        int sprayFrame = -1;
        // On the near rim line of the two patches: the row, and the columns each patch's middle spans.
        float row = 0f;
        (float From, float To) left = default, right = default, gap = default;
        string file = Record(root, Level03, frame =>
        {
            if (PlayerController.Instance is not { IsDestroyed: false, LevelStarted: true } || Camera.Main is not { } camera) return false;
            var cans = EngineObject.FindObjectsByType<Obstacle>().Where(o => o.obstacleType == ObstacleTypeEnum.Spray && o.spray is not null).ToList();
            foreach (var l in cans.Where(c => !c.onRight))
                foreach (var r in cans.Where(c => c.onRight && MathF.Abs(c.Transform.Position.Z - l.Transform.Position.Z) < 0.01f))
                {
                    if (!l.spray!.ActiveSelf || !r.spray!.ActiveSelf) continue;
                    float nearZ = -ObstacleTemplates.SprayReach.Depth * 0.5f + 0.025f;
                    Vector3 At(Obstacle can, float across) => can.Transform.TransformPoint(new Vector3((can.onRight ? -1f : 1f) * across, 0.012f, nearZ));
                    var points = new[] { At(l, 0.5f), At(l, 1.8f), At(r, 0.5f), At(r, 1.8f), At(l, ObstacleTemplates.SprayReach.Far), At(r, ObstacleTemplates.SprayReach.Far) }
                        .Select(p => Screen(camera, p)).ToArray();
                    float h = camera.PixelHeight;
                    if (!points.All(p => p.Ahead && p.X > 0 && p.X < camera.PixelWidth && p.Row > 0.35f * h && p.Row < 0.8f * h)) continue;
                    sprayFrame = frame;
                    row = points[0].Row;
                    left = (points[0].X, points[1].X);
                    right = (points[3].X, points[2].X);
                    gap = (points[4].X, points[5].X);
                    return true;
                }
            return false;
        });

        var shot = Screenshot(file, sprayFrame);
        var yellow = new SortedSet<int>();
        var orange = new SortedSet<int>();
        for (int x = 0; x < shot.Width; x++)
            for (int y = (int)row - 4; y <= (int)row + 4; y++)
            {
                if (y < 0 || y >= shot.Height) continue;
                var c = shot.At(x, y);
                if (IsLeftRim(c)) yellow.Add(x);
                else if (IsRightRim(c)) orange.Add(x);
            }
        int Covered(SortedSet<int> set, (float From, float To) span) => set.Count(x => x >= span.From && x <= span.To);
        int leftCovered = Covered(yellow, left), rightCovered = Covered(orange, right);
        output.WriteLine($"spray frame {sprayFrame}: row {row:0}, left rim {leftCovered}/{left.To - left.From:0} px, right rim {rightCovered}/{right.To - right.From:0} px, gap {gap.From:0}..{gap.To:0}");
        // Each cloud in its own colour along its edge...
        Assert.True(leftCovered > (left.To - left.From) * 0.5f, $"the left cloud's rim shows in {leftCovered} of {left.To - left.From:0} columns");
        Assert.True(rightCovered > (right.To - right.From) * 0.5f, $"the right cloud's rim shows in {rightCovered} of {right.To - right.From:0} columns");
        // ...and between their ends the table, where neither rim runs.
        Assert.True(gap.To - gap.From >= 8f, $"the safe gap is only {gap.To - gap.From:0} px wide on the screen");
        int inGap = yellow.Concat(orange).Count(x => x > gap.From + 2 && x < gap.To - 2);
        Assert.True(inGap == 0, $"{inGap} columns of the gap between the clouds show a cloud's rim");
    }
}
