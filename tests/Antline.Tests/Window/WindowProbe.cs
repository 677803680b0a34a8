using System.Globalization;
using System.Reflection;
using Engine.Desktop;

namespace Antline.Tests.Window;

/// <summary>
/// The game in a real window, as the window tests start it in a child process (so the test process
/// never needs a display): "--probe NAME --out DIR" plus the game's own options, for example
/// "--probe gem --out /tmp/x --windowed 1280x720 --data-dir /tmp/d". The frames run on a fixed
/// clock, so what a probe sees follows its frame count, never the machine's speed. A probe plays
/// one moment of the game the way a player meets it, prints what the window drew as lines
/// ("probe KEY values", screen pixels with the origin at the bottom-left as the UI counts them),
/// saves screenshots into DIR, and ends the run.
/// </summary>
public static class WindowProbe
{
    public const string Prefix = "probe ";

    private const float FrameSeconds = 1f / 60f;

    public static int Main(string[] args)
    {
        // The purchase kill test's child shares this entry point.
        if (args is ["--shop-loop", var shopData]) return Shop.ShopLoop.Run(shopData);
        string probe = "", outDir = Path.GetTempPath();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--probe" && i + 1 < args.Length) probe = args[++i];
            else if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else rest.Add(args[i]);
        }
        GameOptions options;
        try { options = GameOptions.Parse(rest); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 64;
        }
        Directory.CreateDirectory(outDir);
        IEnumerator<int>? script = null;
        var lines = new List<(Text Text, Rect Line)>();
        int code = DesktopHost.Run(options.Window, GameRunner.RunOptionsFor(options), host =>
        {
            host.Clock = new FixedClock();
            host.LiveInput = false;
            host.Ui.LineDrawn += (text, line) => lines.Add((text, line));
            var probeRun = new ProbeRun(host, outDir, lines);
            script = probe switch
            {
                "gem" => probeRun.Gem(),
                "hints" => probeRun.Hints(),
                "win" => probeRun.Win(),
                "win-quit" => probeRun.WinThenQuit(),
                "lose" => probeRun.Lose(),
                "start" => probeRun.StartScreen(),
                "corners" => probeRun.Corners(),
                "lift" => probeRun.Lift(options),
                "screens" => probeRun.Screens(),
                "shop" => probeRun.Shop(),
                "settings-set" => probeRun.SettingsSet(),
                "settings-read" => probeRun.SettingsRead(),
                "palette" => probeRun.PaletteShots(),
                "warm" => probeRun.WarmFrames(options),
                _ => throw new ArgumentException($"no probe '{probe}'"),
            };
            int wait = 0;
            host.FrameTicked += h =>
            {
                if (wait-- > 0) return;
                if (!script.MoveNext())
                {
                    h.RequestQuit();
                    return;
                }
                wait = script.Current - 1;
            };
            // Lines are gathered while a frame is drawn and read in the next frame's tick.
            host.Overlay += _ => probeRun.FrameDrawn();
        }, typeof(GameRunner).Assembly);
        Console.Out.Flush();
        return code;
    }

    private sealed class FixedClock : IFrameClock
    {
        public float NextFrame() => FrameSeconds;
    }

    /// <summary>The probes, each a script of frames: a yield is the number of frames to wait.</summary>
    private sealed class ProbeRun(DesktopHost host, string outDir, List<(Text Text, Rect Line)> lines)
    {
        private List<(Text Text, Rect Line)> _lastFrame = new();

        public void FrameDrawn()
        {
            // Into the same list each frame: the warm-frame probe counts every byte the frame costs.
            _lastFrame.Clear();
            _lastFrame.AddRange(lines);
            lines.Clear();
        }

        private static void Say(string key, params object[] values)
            => Console.Out.WriteLine(Prefix + key + " " + string.Join(" ", values.Select(Format)));

        private static string Format(object v) => v switch
        {
            Rect r => string.Create(CultureInfo.InvariantCulture, $"{r.X:0.##},{r.Y:0.##},{r.Width:0.##},{r.Height:0.##}"),
            Vector2 p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Y:0.##}"),
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            bool b => b ? "1" : "0",
            _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
        };

        private string Shot(string name)
        {
            string path = Path.Combine(outDir, name + ".png");
            host.RequestScreenshot(path);
            Say("shot", name, path);
            return path;
        }

        private IEnumerable<int> WaitFor(Func<bool> done, string what, int limit = 3000)
        {
            for (int i = 0; i < limit; i++)
            {
                if (done()) yield break;
                yield return 1;
            }
            Say("timeout", what.Replace(' ', '_'));
            throw new TimeoutException(what);
        }

        private static EndScreenController? Hud => EndScreenController.Instance is { IsDestroyed: false } h ? h : null;

        private IEnumerable<int> LevelOnScreen()
            => WaitFor(() => Hud is { } h && h.tapToStartButton.ActiveInHierarchy && h.levelText.ActiveAndDrawn(), "the level's start screen");

        // A press and a release at a screen point, a frame apart, as a player's tap.
        private IEnumerable<int> Tap(Vector2 at)
        {
            var input = host.World.Input;
            input.PostPointer(at);
            input.PostButton(0, true);
            yield return 1;
            input.PostButton(0, false);
            yield return 2;
        }

        private IEnumerable<int> Tap(Button button) => Tap(button.GetComponent<RectTransform>()!.ScreenRect.Center);

        private IEnumerable<int> PressKey(Key key)
        {
            host.World.Input.PostKey(key, true);
            yield return 1;
            host.World.Input.PostKey(key, false);
            yield return 1;
        }

        private IEnumerable<int> StartLevel()
        {
            foreach (var f in LevelOnScreen()) yield return f;
            var screen = new Vector2(host.World.ScreenWidth, host.World.ScreenHeight);
            foreach (var f in Tap(screen * 0.5f)) yield return f;
            foreach (var f in WaitFor(() => Hud!.inLevelUIParent!.ActiveInHierarchy, "the run")) yield return f;
        }

        private static Rect Drawn(GameObject o) => o.GetComponent<Image>() is { } i ? i.FilledScreenRect : o.GetComponent<RectTransform>()!.ScreenRect;

        /// <summary>A gem picked up on the track flies to the counter: each frame its rectangle, the counter's and the gem's screen point.</summary>
        public IEnumerator<int> Gem()
        {
            foreach (var f in StartLevel()) yield return f;
            yield return 10;
            var hud = Hud!;
            var cam = Camera.Main!;
            // The nearest gem the camera sees, picked up where it lies.
            var coin = EngineObject.FindObjectsByType<Coin>()
                .Select(c => (Coin: c, At: cam.WorldToScreenPoint(c.Transform.Position)))
                .Where(c => c.At.Z > 0f && c.At.X > 0f && c.At.X < host.World.ScreenWidth && c.At.Y > 0f && c.At.Y < host.World.ScreenHeight)
                .OrderBy(c => c.Coin.Transform.Position.Z).First();
            Say("coin", new Vector2(coin.At.X, coin.At.Y));
            hud.GoldCollectedThisLevel(coin.Coin.value, coin.Coin.Transform.Position);
            var icon = hud.Transform.Parent!.Children.Last(c => c.GameObject.ActiveSelf && c.GameObject.Name.EndsWith("Icon(Clone)", StringComparison.Ordinal)).GameObject;
            // Drawn in this very frame, before the flight first advances.
            Say("icon", -1, Drawn(icon), Drawn(hud.gemStat));
            int frame = 0;
            while (!icon.IsDestroyed && frame < 120)
            {
                yield return 1;
                if (icon.IsDestroyed) break;
                Say("icon", frame, Drawn(icon), Drawn(hud.gemStat));
                if (frame == 12) Shot("gem-flight");
                frame++;
            }
            Say("landed", frame);
            yield return 2;
        }

        /// <summary>Every hint of every shipped level, shown one a frame: the lines drawn and the band.</summary>
        public IEnumerator<int> Hints()
        {
            foreach (var f in StartLevel()) yield return f;
            var hud = Hud!;
            var hints = hud.GetComponentInChildren<TutorialHints>(includeInactive: true)!;
            hints.Enabled = false;
            var folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");
            string? longest = null;
            foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var level = LevelFileReader.ReadFile(file);
                for (int i = 0; i < level.Hints.Count; i++)
                {
                    var hint = level.Hints[i];
                    hints.panel.GameObject.SetActive(true);
                    hints.panel.Color = hints.panel.Color.WithAlpha(0.55f);
                    hints.hintText.Value = TutorialHints.TextOf(hint);
                    hints.hintText.Color = hints.hintText.Color.WithAlpha(1f);
                    hints.gesture.SetActive(hint.Gesture == HintGesture.Drag);
                    if (longest is null || hint.Text.Length > longest.Length) longest = hint.Text;
                    yield return 1;
                    yield return 1;
                    var drawn = _lastFrame.Where(l => l.Text == hints.hintText).Select(l => l.Line).ToList();
                    Say("hint", Path.GetFileNameWithoutExtension(file) + "#" + i, Drawn(hints.panel.GameObject), drawn.Count, string.Join(";", drawn.Select(r => Format(r))));
                }
            }
            hints.hintText.Value = longest!;
            yield return 1;
            Shot("hint-longest");
            yield return 2;
        }

        /// <summary>A won level: gems, the win, a collect, then Next; the total shown each frame.</summary>
        public IEnumerator<int> Win()
        {
            foreach (var f in StartLevel()) yield return f;
            var hud = Hud!;
            var cam = Camera.Main!;
            for (int i = 0; i < 7; i++) hud.GoldCollectedThisLevel(1, cam.Transform.Position + cam.Transform.Forward * 6f);
            for (int i = 0; i < 60; i++)
            {
                Say("total", hud.totalValueText!.Value);
                yield return 1;
            }
            hud.Multiplier = 3;
            hud.LevelCompleted(true);
            while (!hud.winButton.ActiveInHierarchy)
            {
                Say("total", hud.totalValueText!.Value);
                yield return 1;
            }
            yield return 5;
            var collect = hud.collectButton!;
            var doubled = hud.bonusCollectButton!;
            Say("live", Colour(collect), Colour(doubled));
            foreach (var f in Tap(collect)) yield return f;
            for (int i = 0; i < 100; i++)
            {
                Say("total", hud.totalValueText!.Value);
                yield return 1;
            }
            Say("spent", Colour(collect), Colour(doubled), collect.Interactable, doubled.Interactable);
            Say("buttons", Drawn(collect.GameObject), Drawn(doubled.GameObject), Drawn(hud.winButton.GetComponentsInChildren<Button>().First(b => b.Name == "Next").GameObject));
            Shot("collected");
            yield return 1;
            var next = hud.winButton.GetComponentsInChildren<Button>().First(b => b.Name == "Next");
            foreach (var f in Tap(next)) yield return f;
            var pill = hud.GetComponentsInChildren<Image>(includeInactive: true).First(i => i.Name == "Leaving Pill");
            yield return 1;
            Say("loading", Drawn(pill.GameObject), pill.GameObject.ActiveInHierarchy);
            Shot("leaving");
            var first = hud;
            while (Hud == first || Hud is null)
            {
                if (Hud is { } h) Say("total", h.totalValueText!.Value);
                yield return 1;
            }
            for (int i = 0; i < 30; i++)
            {
                Say("total", Hud!.totalValueText!.Value);
                yield return 1;
            }
            Say("stored", host.World.Preferences.GetInt(EndScreenController.GoldKey, 0));
        }

        /// <summary>A won level left by ending the run on its end screen, as closing the window does.</summary>
        public IEnumerator<int> WinThenQuit()
        {
            foreach (var f in StartLevel()) yield return f;
            var hud = Hud!;
            var cam = Camera.Main!;
            for (int i = 0; i < 4; i++) hud.GoldCollectedThisLevel(1, cam.Transform.Position + cam.Transform.Forward * 6f);
            yield return 60;
            hud.Multiplier = 5;
            hud.LevelCompleted(true);
            foreach (var f in WaitFor(() => hud.winButton.ActiveInHierarchy, "the win buttons")) yield return f;
            Say("total", hud.totalValueText!.Value);
        }

        private static string Colour(Button b)
        {
            var face = b.GetComponentsInChildren<Image>().First(i => i.Name == "Face").Color;
            return string.Create(CultureInfo.InvariantCulture, $"{face.R:0.###},{face.G:0.###},{face.B:0.###},{face.A:0.###}");
        }

        /// <summary>A lost level, the leader cut by a knife: the lose panel, its report and the total shown.</summary>
        public IEnumerator<int> Lose()
        {
            foreach (var f in StartLevel()) yield return f;
            var hud = Hud!;
            var cam = Camera.Main!;
            for (int i = 0; i < 5; i++) hud.GoldCollectedThisLevel(1, cam.Transform.Position + cam.Transform.Forward * 6f);
            yield return 60;
            Say("total-before", hud.totalValueText!.Value);
            // The knife's verdict, as the leader's own contact with one records it.
            typeof(PlayerController).GetProperty(nameof(PlayerController.KilledBy))!.SetValue(PlayerController.Instance, (ObstacleTypeEnum?)ObstacleTypeEnum.Knife);
            hud.LevelCompleted(false);
            foreach (var f in WaitFor(() => hud.loseButton.ActiveInHierarchy, "the lose buttons")) yield return f;
            yield return 5;
            var card = hud.endPanel.GetComponentsInChildren<Image>().First(i => i.Name == "Card");
            Say("card", Drawn(card.GameObject));
            foreach (var image in hud.endPanel.GetComponentsInChildren<Image>())
                if (image.IsActiveAndEnabled && image.Name != "Card" && !image.Name.StartsWith("Background", StringComparison.Ordinal) && !image.Name.StartsWith("Star", StringComparison.Ordinal)
                    && image.Transform.Parent?.Name != "Ribbon Sun" && image.Name != "Shine"
                    // The shop's button sits in the screen's corner, as the HUD's own buttons do.
                    && image.Name != "End Shop" && image.Transform.Parent?.Name != "End Shop")
                    Say("image", image.Name.Replace(' ', '_'), Drawn(image.GameObject));
            var report = hud.endPanel.GetComponentInChildren<LoseReport>()!;
            Say("cause", report.causeText!.GameObject.ActiveInHierarchy, report.causeText.Value.Replace(' ', '_'));
            Say("total-after", hud.totalValueText!.Value, host.World.Preferences.GetInt(EndScreenController.GoldKey, 0));
            foreach (var image in EngineObject.FindObjectsByType<Image>())
                if (image.IsActiveAndEnabled && image.Name.Contains("Icon", StringComparison.Ordinal)) Say("icon-left", image.Name.Replace(' ', '_'), image.Transform.Parent?.Name.Replace(' ', '_') ?? "-", Drawn(image.GameObject));
            Shot("lost");
            yield return 2;
        }

        /// <summary>The first screen: the title's lines drawn, and where the table's props are on the screen.</summary>
        public IEnumerator<int> StartScreen()
        {
            foreach (var f in LevelOnScreen()) yield return f;
            yield return 3;
            var hud = Hud!;
            foreach (var line in _lastFrame.Where(l => l.Text == hud.levelText)) Say("title", line.Line);
            var cam = Camera.Main!;
            foreach (var filter in EngineObject.FindObjectsByType<MeshFilter>())
            {
                var root = filter.Transform.Parent;
                if (root is null || filter.Name != "Model" || !Enum.GetNames<PropKind>().Any(k => root.Name.StartsWith(k + " ", StringComparison.Ordinal))) continue;
                if (filter.SharedMesh is not { } mesh) continue;
                var b = mesh.Bounds.Transformed(filter.Transform.LocalToWorldMatrix);
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                bool seen = false;
                for (int c = 0; c < 8; c++)
                {
                    var corner = b.Center + new Vector3((c & 1) == 0 ? -b.Extents.X : b.Extents.X, (c & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (c & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                    var s = cam.WorldToScreenPoint(corner);
                    if (s.Z <= 0f) continue;
                    seen = true;
                    min = Vector2.Min(min, new Vector2(s.X, s.Y));
                    max = Vector2.Max(max, new Vector2(s.X, s.Y));
                }
                if (seen) Say("prop", root.Name.Replace(' ', '_'), Rect.MinMax(min, max));
            }
            Shot("start");
            yield return 2;
        }

        /// <summary>The frame-time overlay beside the pause button, then M: the overlay's box, the button, the sound note.</summary>
        public IEnumerator<int> Corners()
        {
            foreach (var f in StartLevel()) yield return f;
            host.FrameStats.Toggle();
            yield return 40;
            var hud = Hud!;
            var pause = hud.GetComponentsInChildren<Button>().First(b => b.Name == "Pause Button");
            var o = host.FrameStats.DrawnRect;
            // The overlay counts from the window's top; the UI from its bottom.
            Say("overlay", new Rect(o.X, host.World.ScreenHeight - o.YMax, o.Width, o.Height));
            Say("pause", Drawn(pause.GameObject));
            Say("total", Drawn(hud.totalValueText!.Transform.Parent!.GameObject));
            Shot("overlay");
            yield return 1;
            foreach (var f in PressKey(Key.M)) yield return f;
            yield return 2;
            var toast = EngineObject.FindObjectsByType<SoundToast>().Single();
            var toastLines = _lastFrame.Where(l => l.Text == toast.label).Select(l => l.Line).ToList();
            Say("toast", toast.Showing, toast.label.Value.Replace(' ', '_'), toastLines.Count);
            Shot("sound-off");
            yield return (int)((SoundToast.ShowSeconds + 0.5f) / FrameSeconds);
            Say("toast-later", toast.Showing);
            foreach (var f in PressKey(Key.M)) yield return f;
            yield return 2;
            Say("toast-again", toast.Showing, toast.label.Value.Replace(' ', '_'));
        }

        /// <summary>The bot plays the level to its finish: each frame the panel's, the marks' and the end screen's multiplier.</summary>
        public IEnumerator<int> Lift(GameOptions options)
        {
            var bot = new AutoplayBot(host.World, options.Player, options.Seed);
            host.FrameStarting += _ => bot.Step();
            foreach (var f in WaitFor(() => Hud is { } h && h.winButton.ActiveInHierarchy, "the won level's buttons", 20000))
            {
                var hud = Hud;
                var show = EngineObject.FindObjectsByType<FinishShow>().FirstOrDefault();
                var marks = EngineObject.FindObjectsByType<LiftMarks>().FirstOrDefault();
                if (hud is not null && show is not null && marks is not null && (show.Showing || hud.endPanel.ActiveInHierarchy))
                {
                    int end = hud.endPanel.ActiveInHierarchy && hud.multiplierText!.GameObject.ActiveInHierarchy ? int.Parse(hud.multiplierText.Value.AsSpan(1), CultureInfo.InvariantCulture) : 0;
                    Say("lift", show.ShownMultiplier, marks.ShownTop > 0 ? marks.ReachedMultiplier : 0, end, show.Showing ? show.countText.Value.Replace(' ', '_') : "-");
                    if (show.ShownMultiplier >= 2 && !_liftShot)
                    {
                        _liftShot = true;
                        Shot("lift");
                    }
                }
                yield return f;
            }
            Say("won", Hud!.Multiplier);
        }

        private bool _liftShot;

        /// <summary>The busiest level (level-14, the most births and deaths), from the catalogue's start.</summary>
        public const int WarmLevel = 16;

        public IEnumerator<int> WarmFrames(GameOptions options)
        {
            // Set before the splash hands over, so the first level loaded is this one.
            Velmora.DataHelper.LevelNo = WarmLevel;
            return WarmFramesRun(options);
        }

        /// <summary>
        /// Bytes the window's part of a frame allocates (everything but the tick, which the headless
        /// level test counts), over warm frames of the level's start screen and then of the bot's
        /// play: the view and the HUD's text (from the tick's end to the overlay, less the scene),
        /// the scene (with the frames it allocated in: a list grown for the biggest crowd yet), and
        /// the rest of the loop (the swap and the window's own look-ups). Frames in which the
        /// renderer merged a batch (new vertex buffers when props come or go) are counted apart.
        /// </summary>
        private IEnumerator<int> WarmFramesRun(GameOptions options)
        {
            long ui = 0, scene = 0, rest = 0, ticked = -1, drawn = -1;
            int frames = 0, sceneFrames = 0, mergeFrames = 0;
            bool counting = false;
            host.FrameTicked += _ => ticked = GC.GetAllocatedBytesForCurrentThread();
            host.Overlay += h => drawn = GC.GetAllocatedBytesForCurrentThread() - h.Renderer.Stats.AllocatedBytes;
            host.FrameStarting += h =>
            {
                if (ticked < 0 || drawn < 0 || !counting) return;
                var stats = h.Renderer.Stats;
                if (stats.Merges > 0)
                {
                    mergeFrames++;
                    return;
                }
                frames++;
                ui += drawn - ticked;
                scene += stats.AllocatedBytes;
                if (stats.AllocatedBytes > 0) sceneFrames++;
                rest += GC.GetAllocatedBytesForCurrentThread() - drawn - stats.AllocatedBytes;
            };
            var bot = new AutoplayBot(host.World, options.Player, options.Seed);
            bool playing = false;
            host.FrameStarting += _ =>
            {
                if (playing) bot.Step();
            };
            foreach (var f in LevelOnScreen()) yield return f;
            yield return 60;
            counting = true;
            yield return 120;
            counting = false;
            Say("warm", "start", ui, scene, sceneFrames, rest, frames, mergeFrames);
            ui = scene = rest = 0;
            frames = sceneFrames = mergeFrames = 0;
            playing = true;
            foreach (var f in WaitFor(() => Hud!.inLevelUIParent!.ActiveInHierarchy, "the run")) yield return f;
            yield return 120;
            counting = true;
            for (int i = 0; i < 600 && Hud!.inLevelUIParent!.ActiveInHierarchy; i++) yield return 1;
            counting = false;
            Say("warm", "play", ui, scene, sceneFrames, rest, frames, mergeFrames, EngineObject.FindObjectsByType<Ant>().Count);
        }

        private static SettingsScreen SettingsOf() => PauseMenu.Instance!.settings!;

        // The settings opened from the start screen the way a keyboard player does: Tab, then Enter.
        private IEnumerable<int> OpenSettings()
        {
            foreach (var f in LevelOnScreen()) yield return f;
            yield return 3;
            foreach (var f in PressKey(Key.Tab)) yield return f;
            foreach (var f in PressKey(Key.Enter)) yield return f;
            foreach (var f in WaitFor(() => SettingsOf().IsOpen, "the settings")) yield return f;
        }

        /// <summary>
        /// The screens a player meets, one after the other in one run: the start screen (and again
        /// with larger text), every page of the settings (and again with larger text), a lost
        /// level's end screen, then, tried again, a won level's. For each a screenshot and what
        /// the window drew: the lines of text, the panels they belong to, the buttons.
        /// </summary>
        public IEnumerator<int> Screens()
        {
            foreach (var f in LevelOnScreen()) yield return f;
            yield return 3;
            Say("screen", host.World.ScreenWidth, host.World.ScreenHeight);
            foreach (bool large in new[] { false, true })
            {
                GameSettings.Set(GameSettings.LargeText, large ? 1 : 0);
                yield return 2;
                yield return 1;
                string name = large ? "start-large" : "start";
                SayStart(name);
                Shot(name);
                yield return 1;
            }
            GameSettings.Set(GameSettings.LargeText, 0);
            foreach (var f in OpenSettings()) yield return f;
            var settings = SettingsOf();
            foreach (bool large in new[] { false, true })
            {
                GameSettings.Set(GameSettings.LargeText, large ? 1 : 0);
                for (int page = 0; page < SettingsScreen.PageNames.Length; page++)
                {
                    settings.ShowPage(page, focusTab: true);
                    yield return 2;
                    yield return 1;
                    string name = (large ? "large-" : "") + SettingsScreen.PageNames[page].ToLowerInvariant();
                    foreach (var (text, line) in _lastFrame)
                        if (text.GetComponentInParent<SettingsScreen>() is not null)
                            Say("line", name, text.InstanceId, line, Words(text));
                    foreach (var row in settings.rows.Where(r => r.Button.IsActiveAndEnabled))
                        Say("row", name, Drawn(row.Button.GameObject));
                    Say("card", name, Drawn(settings.card.GameObject));
                    Shot("settings-" + name);
                    yield return 1;
                }
            }
            GameSettings.Set(GameSettings.LargeText, 0);
            foreach (var f in PressKey(Key.Escape)) yield return f;
            foreach (var f in WaitFor(() => !settings.IsOpen, "the settings closed")) yield return f;

            // Lost: the leader cut by a knife.
            foreach (var f in StartLevel()) yield return f;
            var hud = Hud!;
            yield return 30;
            typeof(PlayerController).GetProperty(nameof(PlayerController.KilledBy))!.SetValue(PlayerController.Instance, (ObstacleTypeEnum?)ObstacleTypeEnum.Knife);
            hud.LevelCompleted(false);
            foreach (var f in WaitFor(() => hud.loseButton.ActiveInHierarchy, "the lose buttons")) yield return f;
            foreach (var f in EndScreenSettled(hud)) yield return f;
            SayEnd("lost", hud);
            Shot("lost");
            yield return 1;

            // Tried again, and won.
            foreach (var f in Tap(hud.loseButton.GetComponentsInChildren<Button>().First(b => b.Name == "Try Again"))) yield return f;
            foreach (var f in WaitFor(() => Hud is { } h && h != hud, "the level again")) yield return f;
            foreach (var f in StartLevel()) yield return f;
            hud = Hud!;
            var cam = Camera.Main!;
            for (int i = 0; i < 6; i++) hud.GoldCollectedThisLevel(1, cam.Transform.Position + cam.Transform.Forward * 6f);
            yield return 60;
            hud.Multiplier = 3;
            hud.LevelCompleted(true);
            foreach (var f in WaitFor(() => hud.winButton.ActiveInHierarchy, "the win buttons")) yield return f;
            foreach (var f in EndScreenSettled(hud)) yield return f;
            SayEnd("won", hud);
            Shot("won");
            yield return 2;
        }

        private static string Words(Text text) => text.Value.Replace(' ', '_').Replace('\n', '_');

        // The end screen's pieces pop in and its count runs: settled once nothing it draws moved for a few frames.
        private IEnumerable<int> EndScreenSettled(EndScreenController hud)
        {
            string last = "";
            int still = 0;
            for (int i = 0; i < 600 && still < 10; i++)
            {
                yield return 1;
                // The bonus needle sweeps until pressed, and the bonus button's caption follows it: not part of settling.
                bool Sweeps(Component c) => c == hud.bonusCaption || (hud.needle is { } n && (c.Transform == n.Transform || c.Transform.IsChildOf(n.Transform)));
                var now = string.Join(";", hud.endPanel.GetComponentsInChildren<RectTransform>().Where(r => !Sweeps(r)).Select(r => Format(r.ScreenRect)))
                          + string.Join(";", hud.endPanel.GetComponentsInChildren<Text>().Where(t => !Sweeps(t)).Select(t => t.Value));
                still = now == last ? still + 1 : 0;
                last = now;
            }
            if (still < 10)
            {
                // Name what kept moving, so a failure says where to look.
                var a = hud.endPanel.GetComponentsInChildren<RectTransform>().Select(r => (r.Name, Format(r.ScreenRect))).ToList();
                yield return 1;
                var b = hud.endPanel.GetComponentsInChildren<RectTransform>().Select(r => (r.Name, Format(r.ScreenRect))).ToList();
                var moving = a.Zip(b).Where(p => p.First != p.Second).Select(p => p.First.Name.Replace(' ', '_')).Distinct();
                Say("timeout", "the_end_screen_settling", string.Join(",", moving));
            }
        }

        /// <summary>The start screen: its pill, its title, the settings button and their words.</summary>
        private void SayStart(string name)
        {
            var hud = Hud!;
            var press = hud.tapToStartButton.GetComponent<PressToStart>()!;
            var pill = press.caption!.Transform.Parent!.GameObject;
            Say("pill", name, Drawn(pill));
            var readySettings = hud.tapToStartButton.GetComponentsInChildren<Button>().First(b => b.Name == "Ready Settings");
            Say("ready-settings", name, Drawn(readySettings.GameObject));
            foreach (var (text, line) in _lastFrame)
                if (text.GameObject.Transform.IsChildOf(hud.tapToStartButton.Transform))
                    Say("start-line", name, text.InstanceId, line, text.FontSize, Words(text));
        }

        /// <summary>An end screen: the card, the ribbon's band, the buttons, and every line of its words with the panel it is drawn on.</summary>
        private void SayEnd(string name, EndScreenController hud)
        {
            var panel = hud.endPanel;
            var card = panel.GetComponentsInChildren<Image>().First(i => i.Name == "Card");
            Say("end-card", name, Drawn(card.GameObject), Colour(card.Color));
            foreach (var band in panel.GetComponentsInChildren<Image>().Where(i => i.Name == "Band")) Say("end-band", name, Drawn(band.GameObject));
            foreach (var button in panel.GetComponentsInChildren<Button>())
            {
                if (!button.IsActiveAndEnabled || button.Transform.Parent?.Name == "Look Switches") continue;
                var face = button.GetComponentsInChildren<Image>().First(i => i.Name == "Face");
                Say("end-button", name, button.Name.Replace(' ', '_'), Drawn(button.GameObject), Drawn(face.GameObject), Colour(face.Color));
            }
            foreach (var (text, line) in _lastFrame)
            {
                if (!text.GameObject.Transform.IsChildOf(panel.Transform)) continue;
                // The panel it is drawn on: the nearest shape under it that is not the whole screen.
                string owner = "-";
                Rect ownerRect = default;
                for (var t = text.Transform.Parent; t is not null && t != panel.Transform; t = t.Parent)
                {
                    if (t.GameObject.GetComponent<Image>() is { IsActiveAndEnabled: true } image)
                    {
                        owner = image.Name.Replace(' ', '_');
                        ownerRect = Drawn(image.GameObject);
                        break;
                    }
                }
                Say("end-line", name, text.InstanceId, line, owner, owner == "-" ? "-" : Format(ownerRect), Words(text));
            }
        }

        private static string Colour(Color c)
            => string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(c.R * 255f)},{(int)MathF.Round(c.G * 255f)},{(int)MathF.Round(c.B * 255f)},{c.A:0.###}");

        /// <summary>Each shelf of the shop over the start screen, and again with larger text: a screenshot, the card, the bar, every line of text it drew, and where the leader stands on the screen.</summary>
        public IEnumerator<int> Shop()
        {
            foreach (var f in LevelOnScreen()) yield return f;
            yield return 3;
            var shop = EngineObject.FindFirstObjectByType<ShopScreen>()!;
            shop.Open();
            Say("screen", host.World.ScreenWidth, host.World.ScreenHeight);
            foreach (bool large in new[] { false, true })
            {
                GameSettings.Set(GameSettings.LargeText, large ? 1 : 0);
                for (int shelf = 0; shelf < ShopItems.Shelves.Length; shelf++)
                {
                    shop.ShowShelf(shelf, focusTab: true);
                    yield return 2;
                    yield return 1;
                    string name = (large ? "large-" : "") + ShopItems.ShelfName(ShopItems.Shelves[shelf]).ToLowerInvariant();
                    foreach (var (text, line) in _lastFrame)
                        if (text.GetComponentInParent<ShopScreen>() is not null)
                            Say("line", name, text.InstanceId, line, text.Value.Replace(' ', '_'));
                    var images = shop.screen.GetComponentsInChildren<Image>();
                    Say("card", name, Drawn(images.First(i => i.Name == "Shop Card").GameObject));
                    Say("bar", name, Drawn(images.First(i => i.Name == "Shop Bar").GameObject));
                    var leader = PlayerController.Instance.Transform.Position;
                    var at = Camera.Main!.WorldToScreenPoint(leader);
                    Say("leader", name, new Vector2(at.X, at.Y));
                    Shot("shop-" + name);
                    yield return 1;
                }
            }
            yield return 2;
        }

        /// <summary>A player's settings chosen by keys: exclusive fullscreen, 30 fps, the colour-blind palette, a bigger HUD, J to steer left.</summary>
        public IEnumerator<int> SettingsSet()
        {
            foreach (var f in OpenSettings()) yield return f;
            var settings = SettingsOf();
            foreach (var f in PressKey(Key.Down)) yield return f;
            foreach (var f in PressKey(Key.Right)) yield return f;
            foreach (var f in WaitFor(() => WindowControl.For(host.World).Mode == WindowMode.Fullscreen, "exclusive fullscreen")) yield return f;
            // The window's size has no say over a fullscreen window: Down passes its row.
            foreach (var f in PressKey(Key.Down)) yield return f;
            Say("focus", UIEventSystem.For(host.World).Focus.Focused?.Name.Replace(' ', '_') ?? "-");
            foreach (var f in PressKey(Key.Left)) yield return f;
            settings.ShowPage(2, focusTab: true);
            foreach (var f in PressKey(Key.Down)) yield return f;
            foreach (var f in PressKey(Key.Enter)) yield return f;
            foreach (var f in PressKey(Key.J)) yield return f;
            settings.ShowPage(3, focusTab: true);
            foreach (var f in PressKey(Key.Down)) yield return f;
            foreach (var f in PressKey(Key.Down)) yield return f;
            foreach (var f in PressKey(Key.Enter)) yield return f;
            foreach (var f in PressKey(Key.Down)) yield return f;
            for (int i = 0; i < 5; i++)
                foreach (var f in PressKey(Key.Right)) yield return f;
            yield return 5;
            SaySettings();
        }

        /// <summary>What a new run read: every setting, and the window's mode as the host reports it.</summary>
        public IEnumerator<int> SettingsRead()
        {
            foreach (var f in LevelOnScreen()) yield return f;
            // Past the frames the window waits before it judges an exclusive fullscreen.
            yield return 40;
            SaySettings();
        }

        private void SaySettings()
        {
            foreach (var s in GameSettings.All) Say("setting", s.Key, GameSettings.Get(s));
            Say("mode", WindowControl.For(host.World).Mode.ToString(), WindowControl.For(host.World).ExclusiveRefused, host.World.ScreenWidth, host.World.ScreenHeight);
            Say("scale", Hud!.totalValueText!.Transform.Parent!.LocalScale.X);
        }

        /// <summary>
        /// A spray cloud and a food on the track in front of the crowd, the HUD hidden and time
        /// standing: the scene as drawn, and again with the hazards', the food's and the cloth's
        /// materials each turned to a mask colour, so a test can tell whose each pixel is.
        /// </summary>
        public IEnumerator<int> PaletteShots()
        {
            foreach (var f in LevelOnScreen()) yield return f;
            yield return 5;
            var at = PlayerController.Instance!.Transform.Position;
            foreach (var canvas in EngineObject.FindObjectsByType<Canvas>()) canvas.GameObject.SetActive(false);
            var clothRenderers = EngineObject.FindObjectsByType<MeshRenderer>().Where(r => r.Name.StartsWith("Cloth ", StringComparison.Ordinal)).ToList();
            foreach (bool safe in new[] { false, true })
            {
                // The same scene for each palette, built after it is chosen: the jet's droplets are of its colours.
                GameSettings.Set(GameSettings.ColourBlindPalette, safe ? 1 : 0);
                Time.TimeScale = 1f;
                var spray = ObstacleTemplates.CreateSpray();
                spray.Transform.Position = new Vector3(-AntTemplates.DefaultTrackHalfWidth - 0.3f, 0f, at.Z + 2.2f);
                spray.Enabled = false;
                var cloud = spray.spray!;
                cloud.SetActive(true);
                var food = FoodTemplates.Create(FoodKind.Apple);
                food.Transform.Position = new Vector3(1f, 0f, at.Z + 1.6f);
                var cheese = FoodTemplates.Create(FoodKind.Cheese);
                cheese.Transform.Position = new Vector3(0.3f, 0f, at.Z + 3.2f);
                yield return 30;
                Time.TimeScale = 0f;
                yield return 3;
                var hazardRenderers = cloud.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
                var jets = cloud.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToList();
                var foodRenderers = food.GetComponentsInChildren<MeshRenderer>().Concat(cheese.GetComponentsInChildren<MeshRenderer>()).ToList();
                Say("counts", hazardRenderers.Count, foodRenderers.Count, clothRenderers.Count);
                string p = safe ? "safe-" : "usual-";
                Shot(p + "scene");
                yield return 3;
                // Magenta over the clouds; cyan over the red and yellow food and cloth, which magenta would leave as they are.
                foreach (var (name, renderers, withJets, mask) in new[] { ("hazard", hazardRenderers, true, new Color(1f, 0f, 1f)), ("food", foodRenderers, false, new Color(0f, 1f, 1f)), ("track", clothRenderers, false, new Color(0f, 1f, 1f)) })
                {
                    var saved = renderers.Select(r => r.SharedMaterial).ToList();
                    foreach (var r in renderers)
                        if (r.SharedMaterial is { } m) r.SharedMaterial = new Material(m) { Color = mask.WithAlpha(m.Color.A) };
                    // Droplets already flying keep their colour: the jets are hidden instead, which changes their pixels as well.
                    if (withJets) foreach (var j in jets) j.GameObject.SetActive(false);
                    yield return 3;
                    Shot(p + name);
                    yield return 3;
                    for (int i = 0; i < renderers.Count; i++) renderers[i].SharedMaterial = saved[i];
                    if (withJets) foreach (var j in jets) j.GameObject.SetActive(true);
                }
                EngineObject.Destroy(spray.GameObject);
                EngineObject.Destroy(food.GameObject);
                EngineObject.Destroy(cheese.GameObject);
                yield return 2;
            }
        }
    }
}

internal static class ProbeExtensions
{
    public static bool ActiveAndDrawn(this Text text) => text.IsActiveAndEnabled && text.Color.A > 0.01f;
}
