namespace Antline.Tests;

/// <summary>
/// Collections of test classes that run the game only as child processes, never in this process:
/// each runs beside the in-process tests. A class that starts a host, a level or any of the game's
/// static services here must stay out of them.
/// </summary>
internal static class ChildRuns
{
    public const string Executable = "child runs: the executable";
    public const string LevelReport = "child runs: the level report";
    public const string NativeBuild = "child runs: the native build";
    public const string Window = "child runs: the window";

    // Window tests each start their own virtual screen: two lanes of them halve the suite's longest chain.
    public const string SecondWindow = "child runs: a second window";
    public const string Release = "child runs: the release";
    public const string WindowsBuild = "child runs: the Windows build";
}
