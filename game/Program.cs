using Engine;
using Engine.Desktop;

namespace Antline;

public static class Program
{
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(BuildVersion.Text);
            return 0;
        }
        // Ctrl-C, SIGTERM and SIGHUP end the run as quitting does, so that it cleans up after itself.
        StopSignals.Install();
        int code = options.LevelReport ? Antline.LevelReport.Run(options, Console.Out)
            : options.Headless ? GameRunner.RunHeadless(options) : GameRunner.RunWindow(options);
        return StopSignals.ExitCodeOr(code);
    }
}
