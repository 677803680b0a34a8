using Antline;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame (1/60 s) of a level in play: a crowd of N ants following the leader along
/// the track at cruising speed, with knives, hands, swatters, sprays, coins and food beside the
/// crowd's lane. The items are real (they swing, bob and spin) but stand clear of the crowd, so
/// that the crowd neither shrinks nor grows while it is measured; behind the crowd's tail they are
/// moved ahead again, so the run never ends. Reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CrowdBenchmarks
{
    public const float Frame = 1f / 60f;
    private const int FramesPerOp = 30;
    private const float RowSpacing = 6f;
    private const float LoopLength = 480f;
    private const float Beside = 4.5f;
    private const float HandBeside = 3.6f;
    private const float CoinBeside = 2.6f;
    private const float FoodBeside = 3.3f;

    [Params(500, 2_000, 10_000)]
    public int N;

    private HeadlessHost _host = null!;
    private PlayerController _leader = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        EndScreenController hud = null!;
        _host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = HeadlessHost.NewTempFolder(),
            FirstScene = _ => hud = BuildLevel(N),
        }, typeof(CrowdBenchmarks).Assembly);
        _host.Step(2, Frame);
        hud.TappedToStart();
        // Up to speed, every ant in its place, every pool and buffer grown.
        _host.Step(300, Frame);
        _leader = PlayerController.Instance;
        CheckCrowd();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CheckCrowd();
        _host.Dispose();
    }

    // The measurement is of a steady crowd: no ant may have died or been born on the way.
    private void CheckCrowd()
    {
        if (_leader.Crowd.Count != N) throw new InvalidOperationException($"The crowd has {_leader.Crowd.Count} ants instead of {N}.");
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp, Description = "crowd frame")]
    public void CrowdFrame() => _host.Step(FramesPerOp, Frame);

    private static EndScreenController BuildLevel(int ants)
    {
        var world = World.Current;
        GameObject antTemplate, cut, coinParticle;
        using (world.Scenes.BuildInto(world.Scenes.CreateScene("Templates")))
        {
            cut = EffectTemplates.CreateCutParticle();
            coinParticle = EffectTemplates.CreateCoinParticle();
            antTemplate = AntTemplates.CreateAnt(cut).GameObject;
        }

        var hud = HudBuilder.Build().Controller;
        var hub = new GameObject("Game Engine").AddComponent<GameEngine>();
        var leader = AntTemplates.CreateLeader(cut);
        leader.ge = hub;
        leader.endScreenController = hud;
        hub.endScreenController = hud;
        hub.player = leader;
        hub.antNest = NestTemplates.CreateNest(new Vector3(0f, 0f, 1_000_000f));
        hub.antTemplate = antTemplate;

        var rng = new Random(7);
        for (int i = 0; i < ants; i++)
        {
            var at = new Vector3((rng.NextSingle() - 0.5f) * 2f, 0f, -rng.NextSingle() * 2f);
            EngineObject.Instantiate(antTemplate, at, Quaternion.Identity);
        }

        var items = new List<Transform>();
        var kinds = new[] { ObstacleTypeEnum.Knife, ObstacleTypeEnum.Hand, ObstacleTypeEnum.FlySwatter, ObstacleTypeEnum.Spray };
        var foods = Enum.GetValues<FoodKind>();
        int rows = (int)(LoopLength / RowSpacing);
        for (int row = 0; row < rows; row++)
        {
            float z = -LoopLength + 60f + row * RowSpacing;
            bool right = row % 2 == 0;
            float side = right ? 1f : -1f;
            var kind = kinds[row % kinds.Length];
            // Hinged obstacles stand far enough out that their chop ends short of the crowd.
            var obstacle = ObstacleTemplates.Create(kind, right).Transform;
            obstacle.Position = new Vector3(side * (kind == ObstacleTypeEnum.Hand ? HandBeside : Beside), 0f, z);
            items.Add(obstacle);
            items.Add(CoinTemplates.Create(1, coinParticle, -side * CoinBeside, z).Transform);
            var food = FoodTemplates.Create(foods[row % foods.Length]).Transform;
            food.Position = new Vector3(-side * FoodBeside, 0f, z + RowSpacing / 2f);
            items.Add(food);
        }
        new GameObject("Track Loop").AddComponent<TrackLoop>().Init(leader.Transform, items, LoopLength);
        return hud;
    }

    /// <summary>Moves items that the whole crowd has passed to the far end of the loop.</summary>
    private sealed class TrackLoop : Behaviour
    {
        private Transform _leader = null!;
        private Transform[] _items = [];
        private float _length;

        public void Init(Transform leader, List<Transform> items, float length)
        {
            _leader = leader;
            _items = items.ToArray();
            _length = length;
        }

        protected internal override void Update()
        {
            float behind = _leader.Position.Z - _length + 60f;
            foreach (var item in _items)
            {
                var p = item.Position;
                if (p.Z < behind) item.Position = new Vector3(p.X, p.Y, p.Z + _length);
            }
        }
    }
}
