using System.Diagnostics;

[assembly: Engine.StartupHooks(typeof(Velmora.VelmoraStartup))]

namespace SaveLoop;

/// <summary>
/// Runs the framework headless on a data folder and writes what the game writes at a win and a
/// collect: the level (Player.json) and then the gold total (the "Gold" preference).
/// "loop FOLDER" saves for ever, printing each finished save and how long the pair took, until
/// the parent kills it.
/// "once FOLDER" tries one of each, prints whether it worked and what was logged, then plays on.
/// "hold FOLDER" starts a run on the folder and keeps it until a line arrives on standard input.
/// A run refused its folder prints "refused MESSAGE" and exits with 3 (busy) or 4 (unusable).
/// </summary>
public static class Program
{
    private const string GoldKey = "Gold";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("loop" or "once" or "hold"))
        {
            Console.Error.WriteLine("usage: SaveLoop loop|once|hold DATA_FOLDER");
            return 2;
        }
        Log.WriteToConsole = false;
        Log.EntryWritten += e => { if (e.Level == LogLevel.Error) Console.WriteLine("error " + e.Message.ReplaceLineEndings(" ")); };
        HeadlessHost host;
        try
        {
            host = HeadlessHost.Start(new RunOptions
            {
                DataFolder = args[1],
                ContentFolder = Path.Combine(AppContext.BaseDirectory, "saveloop-content"),
                FirstScene = _ => { },
            }, typeof(Program).Assembly);
        }
        catch (DataFolderException e)
        {
            Console.WriteLine("refused " + e.Message);
            return e.Busy ? 3 : 4;
        }
        using var _ = host;
        host.RethrowExceptions = false;
        Console.WriteLine($"ready {DataHelper.LevelNo} {Preferences.GetInt(GoldKey)}");

        if (args[0] == "hold")
        {
            Console.In.ReadLine();
            return 0;
        }

        if (args[0] == "once")
        {
            DataHelper.LevelNo += 1;
            Console.WriteLine("level " + DataHelper.LevelNo);
            Preferences.SetInt(GoldKey, Preferences.GetInt(GoldKey) + 10);
            Console.WriteLine("gold " + Preferences.Flush());
            host.Step(10);
            Console.WriteLine("played " + World.Current.Time.FrameCount);
            return 0;
        }

        // The length of each save is reported only so the parent can aim its kill inside the next one;
        // nothing is checked against it.
        var clock = new Stopwatch();
        while (true)
        {
            clock.Restart();
            DataHelper.LevelNo += 1;
            Console.WriteLine("saved " + DataHelper.LevelNo);
            int gold = DataHelper.LevelNo * 10;
            Preferences.SetInt(GoldKey, gold);
            if (Preferences.Flush()) Console.WriteLine($"gold {gold} {clock.Elapsed.Ticks}");
        }
    }
}
