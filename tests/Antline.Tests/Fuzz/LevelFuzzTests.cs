using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Antline.Tests.Fuzz;

/// <summary>
/// Thousands of broken level files made from the shipped ones, fed to the real reader, builder and
/// content loader. Each is either read whole and valid (and builds), or refused with a short,
/// printable message that names the file; nothing crashes, nothing hangs, and a refused load leaves
/// the scene on screen as it was. Set ANTLINE_FUZZ_CASES for a longer run; a failure names its case,
/// and <see cref="LevelMutator.Make"/> of that number replays it.
/// </summary>
public class LevelFuzzTests
{
    /// <summary>Build steps beyond one per track section and one per chunk of objects (camera, hub, leader, nest, ...).</summary>
    private const int FixedBuildSteps = 16;

    /// <summary>Only a guard against a hang in the reader: it names the cases still running.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(10);

    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("ANTLINE_FUZZ_CASES"), out var n) && n > 0 ? n : 4000;

    private const int MaxMessageLength = 2000;

    [Fact]
    public void Mutated_level_files_are_each_read_valid_and_built_or_refused_with_a_clear_message_naming_the_file()
    {
        var (faults, levels) = JudgeAll(Cases);
        var failures = faults.Where(f => f is not null).Take(10).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        var accepted = levels.Where(l => l is not null).Select(l => l!.Value).ToList();
        int refused = Cases - accepted.Count;

        // The mutations must reach both sides, or the test proves little.
        Assert.True(refused > Cases / 2, $"only {refused} of {Cases} refused");
        Assert.True(accepted.Count > Cases / 50, $"only {accepted.Count} of {Cases} accepted");

        using var host = HeadlessHost.Start(new RunOptions { DataFolder = HeadlessHost.NewTempFolder(), FirstScene = _ => { } },
            typeof(LevelSceneBuilder).Assembly);
        var scenes = World.Current.Scenes;
        int before = scenes.Loaded.Count;
        foreach (var (m, level) in Distinct(accepted))
        {
            var scene = scenes.CreateScene("fuzz");
            var fault = BuildWithinBudget(level, scene);
            Assert.True(fault is null, $"{m}: {fault}");
            scenes.Unload(scene);
            host.Step();
        }
        Assert.Equal(before, scenes.Loaded.Count);
    }

    /// <summary>Loads through the content loader as the game does, over a scene on screen.</summary>
    [Fact]
    public void A_mutated_level_loaded_by_key_either_replaces_the_scene_whole_or_leaves_the_scene_on_screen_as_it_was()
    {
        using var run = new Levels.LevelRun();
        run.Host.RethrowExceptions = false;
        int loaded = 0, refused = 0;
        for (int c = 0; c < 240; c++)
        {
            var m = LevelMutator.Make(1_000_000 + c);
            const string key = LevelSceneBuilder.Folder + "/fuzz";
            File.WriteAllBytes(Path.Combine(run.Content, key + LevelSceneBuilder.Extension), m.Bytes);
            var scenes = World.Current.Scenes;
            var onScreen = scenes.Active;
            var loadedBefore = scenes.Loaded.ToList();
            var hubBefore = EngineObject.FindObjectsByType<GameEngine>(includeInactive: true).Count;

            var op = run.Load(key, maxFrames: 2000);
            Assert.True(World.Current.TakeExceptions().Count == 0, $"{m}: an error escaped into the frame loop");
            if (op.Succeeded)
            {
                loaded++;
                Assert.True(ReferenceEquals(op.Scene, scenes.Active), $"{m}: loaded but not on screen");
                Assert.True(EngineObject.FindObjectsByType<GameEngine>(includeInactive: true).Count == 1, $"{m}: not one hub");
                Assert.DoesNotContain(onScreen, scenes.Loaded);
                continue;
            }
            refused++;
            var error = Assert.IsType<ContentLoadException>(op.Error);
            Assert.Equal(key, error.Key);
            Assert.True(error.Message.Contains(key, StringComparison.Ordinal), $"{m}: the message does not name {key}: {error.Message}");
            Assert.True(ReferenceEquals(onScreen, scenes.Active), $"{m}: the scene on screen changed");
            Assert.Equal(loadedBefore, scenes.Loaded);
            Assert.Equal(hubBefore, EngineObject.FindObjectsByType<GameEngine>(includeInactive: true).Count);
        }
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused");
    }

    /// <summary>
    /// Judges cases 0 to <paramref name="cases"/> - 1 on every core: the reader and the checks touch
    /// no engine state and each case is made from its number alone. Each lands in its own slot, so
    /// the failures come out in case order; the run stops early after ten.
    /// </summary>
    private static (string?[] Faults, (MutatedLevel Case, LevelFile Level)?[] Levels) JudgeAll(int cases)
    {
        var faults = new string?[cases];
        var levels = new (MutatedLevel Case, LevelFile Level)?[cases];
        var running = new ConcurrentDictionary<int, bool>();
        int failed = 0;
        var judging = Task.Run(() => Parallel.For(0, cases, (c, loop) =>
        {
            running[c] = true;
            var m = LevelMutator.Make(c);
            var (level, fault) = Judge($"levels/fuzz-{c}.json", m.Bytes);
            if (fault is not null)
            {
                faults[c] = $"{m}: {fault}";
                if (Interlocked.Increment(ref failed) >= 10) loop.Stop();
            }
            else if (level is not null) levels[c] = (m, level);
            running.TryRemove(c, out _);
        }));
        if (!judging.Wait(HangGuard))
            Assert.Fail($"not finished after {HangGuard.TotalMinutes} min: cases {string.Join(", ", running.Keys.Order().Take(10))}");
        judging.GetAwaiter().GetResult();
        return (faults, levels);
    }

    /// <summary>Null fault and a level: read and valid. Null fault, null level: refused as it should be.</summary>
    private static (LevelFile? Level, string? Fault) Judge(string file, byte[] bytes)
    {
        LevelFile level;
        try { level = LevelFileReader.Read(file, bytes); }
        catch (LevelFileException e) { return (null, JudgeRefusal(file, e)); }
        catch (Exception e) { return (null, $"crashed with {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }

        var errors = LevelValidator.Validate(level);
        if (errors.Count > 0) return (null, "read although invalid: " + string.Join("; ", errors));
        return (level, Sane(level));
    }

    private static string? JudgeRefusal(string file, LevelFileException e)
    {
        var message = e.Message;
        if (e.File != file) return $"names {e.File}, not {file}";
        if (!message.StartsWith(file + ": ", StringComparison.Ordinal) && !message.StartsWith(file + " has ", StringComparison.Ordinal))
            return "the message does not start with the file: " + Clip(message);
        if (e.Errors.Count == 0) return "refused with no fault listed";
        if (e.Errors.Any(x => string.IsNullOrWhiteSpace(x.Reason))) return "a fault without a reason: " + Clip(message);
        if (message.Length > MaxMessageLength) return $"a message of {message.Length} characters: " + Clip(message);
        foreach (var error in e.Errors)
            if (Contradicts(error.Reason)) return $"the reason contradicts itself: {error}";
        for (int i = 0; i < message.Length; i++)
        {
            char ch = message[i];
            if (char.IsControl(ch)) return $"a control character U+{(int)ch:X4} in the message: " + Clip(message);
            if (char.IsSurrogate(ch) && !(char.IsHighSurrogate(ch) && i + 1 < message.Length && char.IsLowSurrogate(message[++i])))
                return "a broken character in the message: " + Clip(message);
        }
        return null;
    }

    private static readonly (Regex Pattern, Func<double, double, double, bool> Holds)[] s_claims =
    [
        (new(@"must be from (?<a>\S+) to (?<b>\S+), not (?<x>[^\s;]+)$"), (x, a, b) => x < a || x > b),
        (new(@": (?<x>\S+) (?:is|reaches) outside (?<a>\S+) to (?<b>\S+)"), (x, a, b) => x < a || x > b),
        (new(@"before the finish: (?<x>\S+) is outside (?<a>\S+) to (?<b>\S+)"), (x, a, b) => x < a || x >= b),
        (new(@": (?<x>\S+) is not before finish\.z (?<a>\S+)"), (x, a, _) => x >= a),
        (new(@"\(at (?<a>\S+) or more\), not at (?<x>\S+)$"), (x, a, _) => x < a),
        (new(@": (?<x>\S+) is before its start at (?<a>\S+)"), (x, a, _) => x < a),
        (new(@": (?<x>\S+) is past its end at (?<a>\S+)"), (x, a, _) => x > a),
        (new(@"too short a run: (?<x>\S+) from its start, at least (?<a>\S+)"), (x, a, _) => x < a),
    ];

    /// <summary>A reason that names a value and a bound the value does not break ("must be from 1 to 12, not 3.0").</summary>
    private static bool Contradicts(string reason)
    {
        foreach (var (pattern, holds) in s_claims)
        {
            var m = pattern.Match(reason);
            if (!m.Success || m.Groups["x"].Value.EndsWith("...", StringComparison.Ordinal)) continue;
            static double N(Group g) => g.Success ? double.Parse(g.Value, NumberStyles.Float, CultureInfo.InvariantCulture) : 0;
            if (!holds(N(m.Groups["x"]), N(m.Groups["a"]), N(m.Groups["b"]))) return true;
        }
        return false;
    }

    /// <summary>What every level the reader hands out holds: finite numbers, counts within bounds, printable names.</summary>
    private static string? Sane(LevelFile l)
    {
        var numbers = new List<float> { l.Track.Length, l.Track.Width, l.Track.Look.CheckSize, l.Leader.X, l.Leader.Z, l.Leader.MoveSpeed, l.Finish.Z, l.Nest.X, l.Nest.Z };
        numbers.AddRange(l.Hints.SelectMany(h => new[] { h.X, h.Z }));
        numbers.AddRange(l.Ants.SelectMany(a => new[] { a.X, a.Z }));
        numbers.AddRange(l.Food.SelectMany(f => new[] { f.X, f.Z }));
        numbers.AddRange(l.Obstacles.SelectMany(o => new[] { o.X, o.Z }));
        numbers.AddRange(l.Coins.SelectMany(c => new[] { c.X, c.Z }));
        numbers.AddRange(l.Decorations.SelectMany(d => new[] { d.X, d.Z, d.Yaw, d.Width, d.Height, d.Power, d.Scale,
            d.ScaleUpDown?.Duration ?? 1f, d.ScaleUpDown?.EndScaleValue ?? 1f }));
        if (numbers.Any(n => !float.IsFinite(n))) return "read with a number that is not finite";
        if (l.Hints.Count > LevelFileReader.MaxHints || l.Ants.Count > LevelFileReader.MaxAnts || l.Food.Count > LevelFileReader.MaxFood
            || l.Obstacles.Count > LevelFileReader.MaxObstacles || l.Coins.Count > LevelFileReader.MaxCoins
            || l.Decorations.Count > LevelFileReader.MaxDecorations)
            return "read with a list over its bound";
        foreach (var text in l.Hints.Select(h => h.Text).Append(l.Name))
            if (text.Length is 0 or > 60 || text.Any(char.IsControl)) return $"read with the text {Clip(text)}";
        if (l.Food.Any(f => f.Pieces is < 1 or > 12 || f.EatCount is < 1 or > 100) || l.Coins.Any(c => c.Value is < 1 or > 100))
            return "read with a count out of range";
        return null;
    }

    /// <summary>One of each level the reader produced (many byte changes in spaces read the same).</summary>
    private static IEnumerable<(MutatedLevel, LevelFile)> Distinct(List<(MutatedLevel Case, LevelFile Level)> accepted)
    {
        var options = new JsonSerializerOptions { IncludeFields = true };
        var seen = new HashSet<string>();
        foreach (var a in accepted)
            if (seen.Add(JsonSerializer.Serialize(a.Level, options))) yield return a;
    }

    /// <summary>The most steps a build of <paramref name="l"/> may take: its work grows with its track and its objects, nothing else.</summary>
    private static int StepBudget(LevelFile l)
    {
        static int Chunks(int n) => (n + LevelSceneBuilder.ObjectsPerFrame - 1) / LevelSceneBuilder.ObjectsPerFrame;
        return LevelSceneBuilder.SectionCount(l.Track) + Chunks(l.Hints.Count) + Chunks(l.Ants.Count) + Chunks(l.Food.Count)
            + Chunks(l.Obstacles.Count) + Chunks(l.Coins.Count) + Chunks(l.Decorations.Count) + FixedBuildSteps;
    }

    /// <summary>Builds on the run's own thread, step by step; a build that runs past its budget is a fault, not a wait.</summary>
    private static string? BuildWithinBudget(LevelFile level, Scene scene)
    {
        int budget = StepBudget(level), steps = 0;
        using (World.Current.Scenes.BuildInto(scene))
            foreach (var _ in LevelSceneBuilder.Build(level, scene))
                if (++steps > budget) return $"took more than {budget} build steps";
        return scene.Roots.Count == 0 ? "built nothing" : null;
    }

    private static string Clip(string s) => s.Length <= 300 ? s : s[..300] + "...";
}
