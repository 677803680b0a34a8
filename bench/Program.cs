using BenchmarkDotNet.Running;

// Benchmarks that start a run without a list of hooks go through the game's.
[assembly: Engine.StartupHooks(typeof(Antline.AntlineStartup))]

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*'
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--probe") FrameProbe.Run(args);
        else if (args.Length > 0 && args[0] == "--probe-headless") HeadlessProbe.Run(args);
        else if (args.Length > 0 && args[0] == "--probe-play") PlayProbe.Run(args);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
