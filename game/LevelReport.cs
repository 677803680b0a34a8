using System.Globalization;
using System.Text;
using Antline.Autoplay;
using Engine;
using Engine.Desktop;
using Velmora;

namespace Antline;

/// <summary>
/// How one reference player did on one level: its result, the tries it took, its crowd, its gold, its time,
/// and the least share of the crowd's drawn bodies that was whole on the screen in any frame of play.
/// </summary>
public sealed record LevelReportRow(
    string Level, PlayerStyle Player, int Seed, GameResult Result, int Tries,
    int AntsAtFinish, int AntsLost, int PeakAnts, int Gold, float Seconds, float InView = 1f, int Stars = 0, int StarAnts = 0, bool Upgraded = false)
{
    public bool Won => Result == GameResult.Win;
}

/// <summary>
/// Plays every level of the catalogue with the reference players, each level in a fresh headless
/// run of the whole game (splash, loading, level, end screen) whose save is set to that level, and
/// tells how each player did. The skilled player gets up to <see cref="SkilledTries"/> tries, as a
/// person retrying a level would; every other player gets one.
/// </summary>
public static class LevelReport
{
    public const int SkilledTries = 3;

    /// <summary>Simulated seconds one try may take, the end screen included, before the run counts as stalled.</summary>
    public const float SecondsPerTry = 240f;

    /// <summary>The players the table shows by default.</summary>
    public static readonly PlayerStyle[] DefaultPlayers = [PlayerStyle.Skilled, PlayerStyle.Casual, PlayerStyle.Idle, PlayerStyle.Sweeper];

    /// <summary>The level scenes in catalogue order, as the game reads the catalogue.</summary>
    public static IReadOnlyList<SceneData> Catalogue(string? contentFolder = null)
    {
        // Only the catalogue is read: no data folder, so that many reports may run side by side.
        var options = new RunOptions { ContentFolder = contentFolder, NoDataFolder = true, FirstScene = _ => { } };
        using var host = HeadlessHost.Start(options, typeof(LevelReport).Assembly);
        return ContentLoader.LoadAsset(SceneDataContainer.AssetKey, FrameworkJson.Catalogue).sceneData.ToList();
    }

    /// <summary>Plays <paramref name="level"/> (an entry of <paramref name="catalogue"/>) as <paramref name="player"/> at <paramref name="seed"/>.</summary>
    public static LevelReportRow Play(IReadOnlyList<SceneData> catalogue, SceneData level, PlayerStyle player, int seed, string? contentFolder = null,
        (int Width, int Height)? screenSize = null, bool upgraded = false)
    {
        var screen = screenSize ?? (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        int tries = player is PlayerStyle.Skilled or PlayerStyle.Casual ? SkilledTries : 1;
        string data = Leftovers.NewFolder(TempPrefix);
        try
        {
            var options = GameOptions.Parse(["--headless", "--autoplay", "--data-dir", data,
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--levels", tries.ToString(CultureInfo.InvariantCulture),
                "--player", PlayerNames.Name(player)]);
            var game = GameRunner.RunOptionsFor(options, contentFolder);
            var (levelNo, played) = ProgressFor(catalogue, level);
            var run = new RunOptions
            {
                ScreenWidth = screen.Width,
                ScreenHeight = screen.Height,
                DataFolder = data,
                ContentFolder = contentFolder,
                Seed = seed,
                Startup = game.Startup,
                FirstSceneLoader = world =>
                {
                    // The save says the player has reached this level, as a player who got there would.
                    var g = Game.Player.gameData;
                    g.level = levelNo;
                    g.playedTutorialScenes.Clear();
                    g.playedTutorialScenes.AddRange(played);
                    g.reviewPromptRequested = true;
                    Game.SaveData();
                    // A player who has bought every upgrade, for this run only.
                    if (upgraded) PlayerProfile.For(world).UpgradeEverythingForThisRun();
                    return game.FirstSceneLoader!(world);
                },
            };
            bool quiet = Log.WriteToConsole;
            Log.WriteToConsole = false;
            using var host = HeadlessHost.Start(run, typeof(LevelReport).Assembly);
            using var session = new GameSession(host.World, options, TextWriter.Null);
            host.RethrowExceptions = false;
            float inView = 1f;
            int frames = 0, limit = (int)(SecondsPerTry * tries / HeadlessHost.DefaultFrame);
            while (!session.Finished && !host.World.QuitRequested && frames++ < limit)
            {
                if (session.Outcomes.Count > 0 && session.Outcomes[^1].Result == GameResult.Win) break;
                session.BeforeFrame();
                host.Step(1, HeadlessHost.DefaultFrame);
                inView = MathF.Min(inView, CrowdInView());
            }
            Log.WriteToConsole = quiet;
            var outcomes = session.Outcomes;
            var reports = session.Bot!.Reports;
            if (outcomes.Count == 0 || reports.Count == 0)
                return new LevelReportRow(level.runtimeKey ?? "", player, seed, GameResult.None, 0, 0, 0, 0, 0, 0f, Upgraded: upgraded);
            var last = outcomes[^1];
            var report = reports[Math.Min(reports.Count, outcomes.Count) - 1];
            return new LevelReportRow(level.runtimeKey ?? "", player, seed, last.Result, outcomes.Count,
                last.Ants, report.AntsLost, report.PeakAnts, last.Gold, report.Seconds, inView, last.Stars, last.StarAnts, upgraded);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The share of the crowd's bodies on the screen in a frame of play (from the tap to the finish or the leader's death); 1 otherwise.
    private static float CrowdInView()
    {
        var leader = PlayerController.Instance;
        if (leader == null || leader.IsDestroyed || !leader.LevelStarted || leader.LevelFinished) return 1f;
        return Camera.Main is { } camera ? CrowdView.ShareWhollyOnScreen(camera, leader) : 1f;
    }

    /// <summary>
    /// The saved level number and won tutorials under which the catalogue plays <paramref name="level"/>
    /// next: a tutorial comes after the tutorials before it were won, an ordinary level after all of them.
    /// </summary>
    public static (int LevelNo, List<SceneData> Played) ProgressFor(IReadOnlyList<SceneData> catalogue, SceneData level)
    {
        int index = -1;
        for (int i = 0; i < catalogue.Count && index < 0; i++)
            if (catalogue[i].Equals(level)) index = i;
        if (index < 0) throw new ArgumentException($"{level.runtimeKey} is not in the catalogue.", nameof(level));
        var played = new List<SceneData>();
        if (level.sceneType == SceneType.Tutorial)
        {
            for (int i = 0; i < index; i++)
                if (catalogue[i].sceneType == SceneType.Tutorial) played.Add(catalogue[i]);
            return (index + 1, played);
        }
        int position = 0;
        for (int i = 0; i < catalogue.Count; i++)
        {
            if (catalogue[i].sceneType == SceneType.Tutorial) played.Add(catalogue[i]);
            else if (i < index) position++;
        }
        return (played.Count + position + 1, played);
    }

    /// <summary>The shop's prices as the game reads them; null (with the reason on standard error) when the file is refused.</summary>
    public static ShopCatalogue? Prices(string? contentFolder = null)
    {
        var options = new RunOptions { ContentFolder = contentFolder, NoDataFolder = true, FirstScene = _ => { } };
        using var host = HeadlessHost.Start(options, typeof(LevelReport).Assembly);
        try { return ShopCatalogue.Load(); }
        catch (Exception e) when (e is ShopFileException or ContentLoadException)
        {
            Console.Error.WriteLine("The shop's prices could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Temporary folders of a report (its scratch folder, each level's data folder) start with this and the process's id, so a killed report's are swept by the next.</summary>
    public const string TempPrefix = "antline-report-";

    /// <summary>Runs the whole report: every level, every player; prints the table and writes the CSV when asked.</summary>
    public static int Run(GameOptions options, TextWriter output)
    {
        Leftovers.SweepFolders(TempPrefix);
        var catalogue = Catalogue();
        var players = options.ReportPlayers ?? DefaultPlayers;
        var rows = new List<LevelReportRow>();
        var levels = catalogue.Where(l => options.ReportLevels is not { } only
            || only.Contains((l.runtimeKey ?? "").Replace(LevelSceneBuilder.Folder + "/", "", StringComparison.Ordinal))).ToList();
        if (options.ReportLevels is { } asked && levels.Count < asked.Count)
        {
            Console.Error.WriteLine($"--report-levels names levels the catalogue does not hold: {string.Join(", ", asked)}");
            return Program.ExitUsage;
        }
        if (options.Jobs > 1 && levels.Count > 1) rows.AddRange(PlayInChildren(levels, players, options));
        else
        {
            foreach (var level in levels)
                foreach (var p in players)
                {
                    if (StopSignals.Requested) break;
                    var row = Play(catalogue, level, p, options.Seed, screenSize: (options.Window.Width, options.Window.Height), upgraded: options.Upgraded);
                    rows.Add(row);
                    Console.Error.WriteLine($"{row.Level} {PlayerNames.Name(p)}: {row.Result}");
                }
        }
        if (StopSignals.Requested)
        {
            Console.Error.WriteLine("The level report was stopped by a signal; no table is written.");
            return StopSignals.ExitCode;
        }
        if (options.Upgraded) output.WriteLine("Every shop upgrade bought.\n");
        output.Write(Table(rows, players));
        // The shop's economy, when both players it follows were played.
        if (!options.Upgraded && players.Contains(PlayerStyle.Skilled) && players.Contains(PlayerStyle.Casual) && Prices() is { } prices)
        {
            var lines = ShopEconomy.Lines(rows);
            var reach = ShopEconomy.Reach(lines, prices);
            output.WriteLine();
            output.Write(ShopEconomy.Table(lines, reach));
            foreach (var fault in ShopEconomy.Faults(lines, reach)) output.WriteLine("Economy: " + fault);
        }
        output.Flush();
        if (options.CsvPath is { } csv)
        {
            try { WriteCsv(csv, rows); }
            catch (OutputFileException e)
            {
                Console.Error.WriteLine($"The report could not be written to {csv}: {e.Reason}.");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Plays each level in a child run of this program (the engine's state is one per process),
    /// <see cref="GameOptions.Jobs"/> at a time; rows come back in catalogue order.
    /// </summary>
    private static List<LevelReportRow> PlayInChildren(IReadOnlyList<SceneData> levels, IReadOnlyList<PlayerStyle> players, GameOptions options)
    {
        var results = new List<LevelReportRow>[levels.Count];
        string scratch = Leftovers.NewFolder(TempPrefix);
        string? failure = null;
        // A stop signal reaches every child still playing; each cleans up and ends, then so does the report.
        var running = new List<System.Diagnostics.Process>();
        void StopChildren()
        {
            lock (running) foreach (var c in running) StopSignals.Forward(c);
        }
        StopSignals.Stopping += StopChildren;
        try
        {
            Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs }, i =>
            {
                if (StopSignals.Requested)
                {
                    results[i] = new();
                    return;
                }
                string name = (levels[i].runtimeKey ?? "").Replace(LevelSceneBuilder.Folder + "/", "", StringComparison.Ordinal);
                string csv = Path.Combine(scratch, i.ToString(CultureInfo.InvariantCulture) + ".csv");
                var start = ChildStart();
                foreach (var a in new[] { "--level-report", "--jobs", "1", "--report-levels", name,
                    "--players", string.Join(',', players.Select(PlayerNames.Name)),
                    "--seed", options.Seed.ToString(CultureInfo.InvariantCulture), "--csv", csv,
                    "--windowed", $"{options.Window.Width.ToString(CultureInfo.InvariantCulture)}x{options.Window.Height.ToString(CultureInfo.InvariantCulture)}" })
                    start.ArgumentList.Add(a);
                if (options.Upgraded) start.ArgumentList.Add("--upgraded");
                using var child = System.Diagnostics.Process.Start(start)!;
                lock (running) running.Add(child);
                // Started just as a signal came: it is told too.
                if (StopSignals.Requested) StopSignals.Forward(child);
                Console.Error.WriteLine($"{name}: playing in process {child.Id}");
                var err = child.StandardError.ReadToEndAsync();
                child.StandardOutput.ReadToEnd();
                child.WaitForExit();
                lock (running) running.Remove(child);
                Console.Error.Write(err.Result);
                if (StopSignals.Requested)
                {
                    results[i] = new();
                    return;
                }
                if (child.ExitCode != 0 || !File.Exists(csv))
                {
                    failure = $"the run of {name} ended with exit code {child.ExitCode}";
                    results[i] = new();
                    return;
                }
                results[i] = ParseCsv(File.ReadAllText(csv));
            });
        }
        finally
        {
            StopSignals.Stopping -= StopChildren;
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (StopSignals.Requested) return new();
        if (failure is not null) throw new InvalidOperationException(failure);
        return results.SelectMany(r => r).ToList();
    }

    private static System.Diagnostics.ProcessStartInfo ChildStart()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet Antline.dll": the child is started the same way.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            // (Assembly.Location would be empty in a single-file build; that build never runs through dotnet.)
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(LevelReport).Assembly.GetName().Name + ".dll"));
        return start;
    }

    /// <summary>Rows written by <see cref="Csv"/>.</summary>
    public static List<LevelReportRow> ParseCsv(string text)
    {
        var rows = new List<LevelReportRow>();
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0 || lines[0] != CsvHeader) throw new FormatException("not a level report: the header is missing");
        var inv = CultureInfo.InvariantCulture;
        foreach (var line in lines.Skip(1))
        {
            var c = line.Split(',');
            if (c.Length != 14 || !PlayerNames.TryParse(c[1], out var player) || !Enum.TryParse<GameResult>(c[3], out var result) || c[13] is not ("0" or "1"))
                throw new FormatException($"not a level report row: '{line}'");
            rows.Add(new LevelReportRow(c[0], player, int.Parse(c[2], inv), result, int.Parse(c[4], inv), int.Parse(c[5], inv),
                int.Parse(c[6], inv), int.Parse(c[7], inv), int.Parse(c[8], inv), float.Parse(c[9], inv), float.Parse(c[10], inv), int.Parse(c[11], inv), int.Parse(c[12], inv), c[13] == "1"));
        }
        return rows;
    }

    /// <summary>The table as Markdown: a row per level, a column group per player.</summary>
    public static string Table(IReadOnlyList<LevelReportRow> rows, IReadOnlyList<PlayerStyle> players)
    {
        var sb = new StringBuilder();
        sb.Append("| Level |");
        foreach (var p in players) sb.Append(' ').Append(PlayerNames.Name(p)).Append(" |");
        sb.AppendLine(" Peak | Time (s) | In view (%) |");
        sb.Append("|---|");
        foreach (var _ in players) sb.Append("---|");
        sb.AppendLine("---:|---:|---:|");
        foreach (var level in rows.Select(r => r.Level).Distinct())
        {
            var mine = rows.Where(r => r.Level == level).ToList();
            sb.Append("| ").Append(level.Replace("levels/", "", StringComparison.Ordinal)).Append(" |");
            foreach (var p in players)
            {
                var r = mine.FirstOrDefault(x => x.Player == p);
                sb.Append(' ').Append(r is null ? "" : Cell(r)).Append(" |");
            }
            var skilled = mine.FirstOrDefault(x => x.Player == PlayerStyle.Skilled) ?? mine[0];
            sb.Append(' ').Append(mine.Max(x => x.PeakAnts)).Append(" | ")
              .Append(skilled.Seconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" | ")
              .Append((100f * skilled.InView).ToString("0", CultureInfo.InvariantCulture)).AppendLine(" |");
        }
        return sb.ToString();
    }

    // "Win 42/7 g31 30s 3*40" : result (tries when more than one), ants at the finish / ants lost, gold, seconds, and a win's stars with the ants they counted.
    private static string Cell(LevelReportRow r)
    {
        string result = r.Tries > 1 && r.Won ? $"Win ({r.Tries})" : r.Result.ToString();
        return $"{result} {r.AntsAtFinish}/{r.AntsLost} g{r.Gold} {r.Seconds.ToString("0", CultureInfo.InvariantCulture)}s" + (r.Won ? $" {r.Stars}*{r.StarAnts}" : "");
    }

    public const string CsvHeader = "level,player,seed,result,tries,ants_at_finish,ants_lost,peak_ants,gold,seconds,in_view,stars,star_ants,upgraded";

    public static string Csv(IEnumerable<LevelReportRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CsvHeader);
        foreach (var r in rows)
            sb.AppendLine(string.Join(',', r.Level, PlayerNames.Name(r.Player), r.Seed.ToString(CultureInfo.InvariantCulture),
                r.Result, r.Tries.ToString(CultureInfo.InvariantCulture), r.AntsAtFinish.ToString(CultureInfo.InvariantCulture),
                r.AntsLost.ToString(CultureInfo.InvariantCulture), r.PeakAnts.ToString(CultureInfo.InvariantCulture),
                r.Gold.ToString(CultureInfo.InvariantCulture), r.Seconds.ToString("0.00", CultureInfo.InvariantCulture),
                r.InView.ToString("0.000", CultureInfo.InvariantCulture), r.Stars.ToString(CultureInfo.InvariantCulture),
                r.StarAnts.ToString(CultureInfo.InvariantCulture), r.Upgraded ? "1" : "0"));
        return sb.ToString();
    }

    // The user's own path, as every output is written: a plain file or nothing there, whole or not at all.
    private static void WriteCsv(string path, IEnumerable<LevelReportRow> rows)
        => OutputFile.Write(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(Csv(rows)));
}

/// <summary>The players' names on the command line and in the table.</summary>
public static class PlayerNames
{
    public static string Name(PlayerStyle p) => p switch
    {
        PlayerStyle.Skilled => "skilled",
        PlayerStyle.Idle => "idle",
        PlayerStyle.Sweeper => "sweeper",
        PlayerStyle.HoldLeft => "hold-left",
        PlayerStyle.HoldRight => "hold-right",
        PlayerStyle.RandomSweep => "random",
        PlayerStyle.Casual => "casual",
        _ => p.ToString(),
    };

    public static bool TryParse(string name, out PlayerStyle style)
    {
        foreach (var p in Enum.GetValues<PlayerStyle>())
            if (Name(p) == name) { style = p; return true; }
        style = default;
        return false;
    }
}
