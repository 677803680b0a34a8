[assembly: Engine.StartupHooks(typeof(Velmora.VelmoraStartup))]

namespace SaveLoop;

/// <summary>
/// Runs the framework headless on a data folder and writes what the game writes at a win and a
/// collect: the level (Player.json) and then the gold total (the "Gold" preference).
/// "loop FOLDER" saves for ever, printing each finished save, until the parent kills it.
/// "once FOLDER" tries one of each, prints whether it worked and what was logged, then plays on.
/// </summary>
public static class Program
{
    private const string GoldKey = "Gold";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("loop" or "once"))
        {
            Console.Error.WriteLine("usage: SaveLoop loop|once DATA_FOLDER");
            return 2;
        }
        Log.WriteToConsole = false;
        Log.EntryWritten += e => { if (e.Level == LogLevel.Error) Console.WriteLine("error " + e.Message.ReplaceLineEndings(" ")); };
        using var host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = args[1],
            ContentFolder = Path.Combine(AppContext.BaseDirectory, "saveloop-content"),
            FirstScene = _ => { },
        }, typeof(Program).Assembly);
        host.RethrowExceptions = false;
        Console.WriteLine($"ready {DataHelper.LevelNo} {Preferences.GetInt(GoldKey)}");

        if (args[0] == "once")
        {
            DataHelper.LevelNo += 1;
            Console.WriteLine("level " + DataHelper.LevelNo);
            Console.WriteLine("gold " + Preferences.SetInt(GoldKey, Preferences.GetInt(GoldKey) + 10));
            host.Step(10);
            Console.WriteLine("played " + World.Current.Time.FrameCount);
            return 0;
        }

        while (true)
        {
            DataHelper.LevelNo += 1;
            Console.WriteLine("saved " + DataHelper.LevelNo);
            int gold = DataHelper.LevelNo * 10;
            if (Preferences.SetInt(GoldKey, gold)) Console.WriteLine("gold " + gold);
        }
    }
}
