using Antline;
using Velmora;

namespace Antline.Tests.Crowd;

/// <summary>
/// A small hand-made level on the headless host: a HUD with its end screen, the hub, the leader
/// at the origin facing +z, the nest and the finish further up the track, templates kept in a
/// scene that is never activated, and whatever ants, obstacles and food a test places.
/// Frames are one physics step long (0.02 s), so one frame is one step of the crowd.
/// </summary>
internal sealed class CrowdLevel : IDisposable
{
    public const float Step = 0.02f;
    public const float Cruise = 3.5f;

    public HeadlessHost Host { get; private set; } = null!;
    public EndScreenController Hud { get; private set; } = null!;
    public HudParts HudParts { get; private set; } = null!;
    public GameEngine Hub { get; private set; } = null!;
    public PlayerController Leader { get; private set; } = null!;
    public GameObject Nest { get; private set; } = null!;
    public GameObject Finish { get; private set; } = null!;
    public GameObject AntTemplate { get; private set; } = null!;
    public GameObject CutParticle { get; private set; } = null!;

    private CrowdLevel() { }

    public sealed class Options
    {
        public float NestZ = 30f;
        public float FinishZ = 28f;
        public float Cruise = CrowdLevel.Cruise;
        public Action<CrowdLevel>? Build;
    }

    public static CrowdLevel Start(Action<Options>? configure = null)
    {
        Log.WriteToConsole = false;
        var options = new Options();
        configure?.Invoke(options);
        var level = new CrowdLevel();
        level.Host = HeadlessHost.StartWith(_ => level.BuildLevel(options), HeadlessHost.NewTempFolder());
        // One frame, so that every behaviour has had its first frame (and subscribed) before the test acts.
        level.Steps(1);
        return level;
    }

    private void BuildLevel(Options options)
    {
        var world = World.Current;
        var templates = world.Scenes.CreateScene("Templates");
        using (world.Scenes.BuildInto(templates))
        {
            CutParticle = EffectTemplates.CreateCutParticle();
            AntTemplate = AntTemplates.CreateAnt(CutParticle).GameObject;
        }

        HudParts = HudBuilder.Build();
        Hud = HudParts.Controller;
        var hubObject = new GameObject("Game Engine");
        Hub = hubObject.AddComponent<GameEngine>();
        Leader = AntTemplates.CreateLeader(CutParticle, options.Cruise);
        Leader.ge = Hub;
        Leader.endScreenController = Hud;
        Nest = NestTemplates.CreateNest(new Vector3(0f, 0f, options.NestZ));
        Finish = NestTemplates.CreateFinish(options.FinishZ, 4f);
        Hub.endScreenController = Hud;
        Hub.player = Leader;
        Hub.antNest = Nest;
        Hub.antTemplate = AntTemplate;
        options.Build?.Invoke(this);
    }

    public void Dispose() => Host.Dispose();

    // ---- driving -------------------------------------------------------------------------------

    public CrowdLevel Steps(int steps) { Host.Step(steps, Step); return this; }

    public CrowdLevel Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>The start button's operation, called at once (so tests can time from this moment).</summary>
    public CrowdLevel TapToStart()
    {
        Hud.TappedToStart();
        return this;
    }

    /// <summary>A player's tap on the start button: press and release over it, frame by frame, until the click lands.</summary>
    public CrowdLevel TapStartButton()
    {
        var button = HudParts.TapToStart;
        Host.Tap(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        Host.RunUntil(() => !button.GameObject.ActiveInHierarchy, 10, "the start tap to land", Step);
        return this;
    }

    // ---- placing things ------------------------------------------------------------------------

    /// <summary>A copy of the ant template at <paramref name="at"/>, grown and settled (first frame run, birth push spent).</summary>
    public Ant PlaceAnt(Vector3 at)
    {
        var ant = EngineObject.Instantiate(AntTemplate, at, Quaternion.Identity).GetComponent<Ant>()!;
        ant.Transform.LocalScale = new Vector3(AntTemplates.AntScale);
        Steps(1);
        ant.rb.Velocity = Vector3.Zero;
        ant.Transform.Position = at;
        return ant;
    }

    /// <summary>An obstacle of <paramref name="type"/> whose volume (a box tagged "Obstacle", centred on its origin) stands at <paramref name="at"/>.</summary>
    public Obstacle PlaceObstacle(ObstacleTypeEnum type, Vector3 at, Vector3? size = null)
    {
        var go = new GameObject(type.ToString()) { Tag = CrowdTags.Obstacle };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? new Vector3(0.6f, 1f, 0.3f);
        var obstacle = go.AddComponent<Obstacle>();
        obstacle.obstacleType = type;
        if (type == ObstacleTypeEnum.Spray)
        {
            obstacle.spray = new GameObject("Spray Cloud", go.Transform);
            obstacle.sprayCollider = box;
        }
        return obstacle;
    }

    /// <summary>A plain trigger volume tagged "Food" at <paramref name="at"/>, without a food behaviour.</summary>
    public GameObject PlaceFoodVolume(Vector3 at, float radius = 0.4f)
    {
        var go = new GameObject("Food") { Tag = CrowdTags.Food };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    // ---- looking -------------------------------------------------------------------------------

    public int LiveCount<T>() where T : Component => EngineObject.FindObjectsByType<T>().Count;

    public List<GameObject> Roots(string name)
        => World.Current.Scenes.Active.Roots.Where(r => r.Name == name && !r.IsDestroyed).ToList();

    public int Haptics(HapticKind kind) => Engine.Haptics.Recorder!.Count(kind);
}
