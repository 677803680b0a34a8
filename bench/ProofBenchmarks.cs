using Antline;
using Engine;

namespace Bench;

/// <summary>
/// A headless run over the shipped content, as the game runs it: levels are loaded by key through
/// the content loader from their files, built by the level builder and activated.
/// </summary>
internal static class ProofBenchmarks
{
    public const float Frame = 1f / 60f;

    /// <summary>The level with the most objects of all the shipped ones.</summary>
    public const string BusiestLevel = "levels/level-14";

    public static HeadlessHost StartRun()
    {
        Log.WriteToConsole = false;
        var host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = HeadlessHost.NewTempFolder(),
            FirstScene = _ => new GameObject("Start"),
            Startup = AntlineStartup.Hooks,
        }, typeof(ProofBenchmarks).Assembly);
        host.Step(1, Frame);
        return host;
    }

    /// <summary>Loads <paramref name="key"/> from its file, lets it replace the scene on screen, and runs its first frame.</summary>
    public static Scene LoadToFirstFrame(HeadlessHost host, string key)
    {
        var op = ContentLoader.LoadSceneAsync(key, LoadSceneMode.Single, activateOnLoad: true);
        for (int i = 0; i < 10_000 && !op.IsDone; i++) host.Step(1, Frame);
        if (!op.Succeeded) throw new InvalidOperationException($"Loading {key} failed: {op.Error?.Message ?? "it did not end"}");
        host.Step(1, Frame);
        return op.Scene!;
    }
}
