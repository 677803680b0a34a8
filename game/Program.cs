using Engine;

namespace Antline;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the window and the levels land, a run starts headless and ends after one second.
        using var host = HeadlessHost.Start(new RunOptions { DataFolder = null, FirstScene = _ => { } }, typeof(Program).Assembly);
        host.StepSeconds(1f);
        Console.WriteLine("Antline: headless run finished.");
        return 0;
    }
}
