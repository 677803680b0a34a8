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
    public const string BusiestLevel = "levels/level-29";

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

    /// <summary>
    /// Makes the loaded level's crowd <paramref name="ants"/> strong: the level's own ants stay and
    /// the rest are born behind the leader, as births are; 0 leaves the leader alone.
    /// </summary>
    public static void FillCrowd(int ants)
    {
        var hub = GameEngine.Instance;
        var leader = PlayerController.Instance;
        var at = leader.Transform.Position - Vector3.UnitZ * 0.5f;
        for (int i = leader.Crowd.Count; i < ants; i++)
            EngineObject.Instantiate(hub.antTemplate, at, hub.antTemplate.Transform.Rotation);
        if (ants == 0)
            foreach (var ant in leader.Crowd.ToList()) EngineObject.Destroy(ant.GameObject);
    }

    /// <summary>
    /// Loads <paramref name="level"/>, gives the leader a crowd of <paramref name="ants"/> and runs
    /// them 300 frames on the treadmill: up to speed, every ant in its place, every pool and buffer
    /// grown. With <paramref name="check"/> the crowd must still be whole.
    /// </summary>
    public static void RunCrowdOnLevel(HeadlessHost host, int ants, string level = BusiestLevel, bool check = true)
    {
        LoadToFirstFrame(host, level);
        FillCrowd(ants);
        host.Step(2, Frame);
        StartOnTreadmill();
        host.Step(300, Frame);
        if (check) CheckCrowd(ants);
    }

    /// <summary>Taps to start and keeps the crowd running over the level's opening stretch.</summary>
    public static void StartOnTreadmill()
    {
        new GameObject("Treadmill").AddComponent<Treadmill>();
        EndScreenController.Instance.TappedToStart();
    }

    public static void CheckCrowd(int ants)
    {
        int now = PlayerController.Instance.Crowd.Count;
        if (now != ants) throw new InvalidOperationException($"The crowd is {now} ants, not {ants}.");
    }

    /// <summary>Takes the leader and its crowd back to the start of the opening stretch whenever they reach its end.</summary>
    internal sealed class Treadmill : Behaviour
    {
        private const float Stretch = 4f;
        private float _start;

        protected internal override void Start() => _start = PlayerController.Instance.Transform.Position.Z;

        protected internal override void Update()
        {
            var leader = PlayerController.Instance;
            if (leader.Transform.Position.Z < _start + Stretch) return;
            var back = new Vector3(0f, 0f, Stretch);
            leader.Transform.Position -= back;
            var crowd = leader.Crowd;
            for (int i = 0; i < crowd.Count; i++) crowd[i].Transform.Position -= back;
        }
    }
}
