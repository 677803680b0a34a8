using Antline;
using Velmora;

namespace Antline.Tests.Items;

/// <summary>Small hand-built scenes and helpers shared by the item tests.</summary>
internal static class ItemScenes
{
    /// <summary>A frame length that binary floats hold exactly, so timings land on whole frames.</summary>
    public const float Frame = 1f / 64f;

    public static HeadlessHost Start(Action<Scene> build, int seed = 12345)
    {
        Log.WriteToConsole = false;
        return HeadlessHost.StartWith(build, HeadlessHost.NewTempFolder(), seed);
    }

    /// <summary>A flat grid in the local xy plane (facing local +z), <paramref name="cells"/> cells a side.</summary>
    public static Mesh Grid(float size, int cells)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        var normals = new Vector3[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                v[y * n + x] = new Vector3(-size / 2 + size * x / cells, -size / 2 + size * y / cells, 0f);
                normals[y * n + x] = Vector3.UnitZ;
            }
        var idx = new List<int>();
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                int a = y * n + x;
                idx.AddRange([a, a + n, a + 1, a + 1, a + n, a + n + 1]);
            }
        return new Mesh("Grid", v, normals, idx.ToArray());
    }

    /// <summary>The level canvas with the HUD parts that coins and food reach: labels, the bars, the flying gem icon and the total.</summary>
    public static EndScreenController Hud()
    {
        var canvas = Canvas.Create("HUD Canvas");
        GameObject Ui(string name)
        {
            var go = new GameObject(name, canvas.Transform);
            go.AddComponent<RectTransform>();
            return go;
        }
        Text Label(string name) => Ui(name).AddComponent<Text>();
        var birth = Label("Birth Count");
        birth.GameObject.SetActive(false);
        var hud = canvas.GameObject.AddComponent<EndScreenController>();
        hud.levelText = Label("Level");
        hud.totalValueText = Label("Total");
        hud.levelBar = Ui("Level Bar").AddComponent<Image>();
        hud.tapToStartButton = Ui("Tap To Start");
        hud.birthCountText = birth;
        hud.gemIcon = Ui("Gem Icon").AddComponent<Image>();
        hud.goldIcon = Ui("Gold Icon").AddComponent<Image>();
        hud.gemStat = Ui("Gem Stat");
        hud.goldStat = Ui("Gold Stat");
        hud.gemStat.Transform.Position = new Vector3(480f, 900f, 0f);
        return hud;
    }

    /// <summary>A body of the crowd: a kinematic rigid body with a small sphere trigger, on the crowd's layer.</summary>
    public static GameObject Body(string name, Vector3 at, float radius = 0.1f)
    {
        var go = new GameObject(name) { Layer = 8 };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return go;
    }

    /// <summary>
    /// A level as the game builds it, without ants on the track: templates in a scene that is never
    /// activated, the HUD, the hub, the leader at the origin and the nest up the track; then
    /// whatever <paramref name="build"/> places. Food and coins reach the real hub and HUD.
    /// </summary>
    public sealed class Level
    {
        public EndScreenController Hud = null!;
        public GameEngine Hub = null!;
        public PlayerController Leader = null!;
        public GameObject AntTemplate = null!;
        public readonly List<bool> FoodSignals = new();
        public readonly List<int> Births = new();
    }

    public static (HeadlessHost Host, Level Level) StartLevel(Action<Level> build, int seed = 12345)
    {
        var level = new Level();
        var host = Start(_ =>
        {
            var world = World.Current;
            var templates = world.Scenes.CreateScene("Templates");
            GameObject cut;
            using (world.Scenes.BuildInto(templates))
            {
                cut = EffectTemplates.CreateCutParticle();
                level.AntTemplate = AntTemplates.CreateAnt(cut).GameObject;
            }
            level.Hud = HudBuilder.Build().Controller;
            level.Hub = new GameObject("Game Engine").AddComponent<GameEngine>();
            level.Leader = AntTemplates.CreateLeader(cut);
            level.Leader.ge = level.Hub;
            level.Leader.endScreenController = level.Hud;
            level.Hub.endScreenController = level.Hud;
            level.Hub.player = level.Leader;
            level.Hub.antNest = NestTemplates.CreateNest(new Vector3(0f, 0f, 40f));
            level.Hub.antTemplate = level.AntTemplate;
            build(level);
        }, seed);
        level.Hub.OnFoodEating += level.FoodSignals.Add;
        level.Hud.SpawnAnts += level.Births.Add;
        return (host, level);
    }

    public static int Haptics(HapticKind kind) => Engine.Haptics.Recorder!.Count(kind);
}
