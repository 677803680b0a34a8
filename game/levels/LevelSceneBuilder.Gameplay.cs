using Engine;

namespace Antline;

/// <summary>The gameplay half of a level: HUD, hub, leader, nest, finish, ants, food, obstacles, coins, decorations.</summary>
public static partial class LevelSceneBuilder
{
    /// <summary>Name of the inactive holder of the level's templates: copies of them come alive, the templates never do.</summary>
    public const string TemplatesName = "Templates";

    /// <summary>How far short of the rims the leader may steer, so the crowd stays on the cloth.</summary>
    public const float SteeringInset = 0.25f;

    /// <summary>The templates and the objects later steps wire to.</summary>
    private sealed class Gameplay
    {
        public Transform Templates = null!;
        public GameObject CutParticle = null!;
        public GameObject AntTemplate = null!;
        public GameObject CoinParticle = null!;
        public HudParts Hud = null!;
        public GameEngine Hub = null!;
        public PlayerController Leader = null!;
        public GameObject Nest = null!;
        public Transform Decorations = null!;
    }

    private static void AddGameplaySteps(LevelFile level, BuiltLevel built, List<Action> steps)
    {
        var g = new Gameplay();
        steps.Add(() =>
        {
            var templates = new GameObject(TemplatesName);
            templates.SetActive(false);
            g.Templates = templates.Transform;
            g.CutParticle = AntTemplates.CreateCutParticle();
            g.CutParticle.Transform.SetParent(g.Templates, worldPositionStays: false);
            g.AntTemplate = AntTemplates.CreateAnt(g.CutParticle).GameObject;
            g.AntTemplate.Transform.SetParent(g.Templates, worldPositionStays: false);
            g.CoinParticle = EffectTemplates.CreateCoinParticle();
            g.CoinParticle.Transform.SetParent(g.Templates, worldPositionStays: false);
        });
        steps.Add(() =>
        {
            g.Hud = HudBuilder.Build();
            // The hints show on the screen, timed to where the leader is on the track.
            g.Hud.Hints.hints = level.Hints;
        });
        steps.Add(() =>
        {
            g.Hub = new GameObject("Game Engine").AddComponent<GameEngine>();
            g.Leader = AntTemplates.CreateLeader(g.CutParticle, level.Leader.MoveSpeed,
                MathF.Max(0.1f, level.Track.HalfWidth - SteeringInset));
            g.Leader.Transform.Position = new Vector3(level.Leader.X, 0f, level.Leader.Z);
            g.Leader.ge = g.Hub;
            g.Leader.endScreenController = g.Hud.Controller;
            g.Nest = NestTemplates.CreateNest(new Vector3(level.Nest.X, 0f, level.Nest.Z));
            NestTemplates.CreateFinish(level.Finish.Z, level.Track.Width);
            g.Hub.endScreenController = g.Hud.Controller;
            g.Hub.player = g.Leader;
            g.Hub.antNest = g.Nest;
            g.Hub.antTemplate = g.AntTemplate;
            // The stars follow the level's thresholds and the crowd as it comes to the feast.
            g.Hud.Controller.StarThresholds = level.Stars;
            g.Hud.Controller.FeastLineZ = level.Finish.Z - StarRating.FeastReach;
            g.Hud.Controller.Leader = g.Leader;
            built.Follow!.leader = g.Leader.Transform;
            built.Follow.nest = g.Nest.Transform;
            built.Follow.crowd = g.Leader;
            built.Follow.marks = NestTemplates.MarksOf(g.Nest);
            built.Follow.Transform.Position = g.Leader.Transform.Position + built.Follow.offset;
            // Added after the follow, so it runs after it each frame.
            built.Follow.GameObject.AddComponent<CameraShake>().hub = g.Hub;
            FinishShow.Build(g.Hub, built.Follow.marks);
            g.Decorations = new GameObject("Decorations").Transform;
            // The shop's upgrade: more ants at the start, beside the level's own.
            ShopUpgrades.AddStartAnts(g.AntTemplate, g.Leader.Transform.Position, PlayerProfile.Current.ExtraStartAnts);
        });
        AddChunked(steps, level.Ants, (a, i) =>
        {
            // Placed at the top level like births, so nothing moves them but the crowd's pull.
            var ant = EngineObject.Instantiate(g.AntTemplate, new Vector3(a.X, 0f, a.Z), g.AntTemplate.Transform.Rotation);
            ant.Name = $"Ant {i}";
        });
        AddChunked(steps, level.Food, (f, i) =>
        {
            var food = FoodTemplates.Create(f.Kind, f.Pieces, f.EatCount, f.Color, f.RodCandy);
            food.Name = $"Food {i} ({f.Kind})";
            food.Transform.Position = new Vector3(f.X, 0f, f.Z);
        });
        AddChunked(steps, level.Obstacles, (o, i) =>
        {
            var obstacle = ObstacleTemplates.Create(o.Kind, o.OnRight);
            obstacle.Name = $"Obstacle {i} ({o.Kind})";
            var behaviour = obstacle.GetComponentInChildren<Obstacle>();
            if (behaviour is not null)
            {
                behaviour.pause = o.Pause ?? 0f;
                behaviour.offset = o.Offset;
            }
            obstacle.Transform.Position = new Vector3(o.X, 0f, o.Z);
        });
        // The shop's upgrade: gems worth more (at face value without it).
        int[]? gems = null;
        AddChunked(steps, level.Coins, (c, i) =>
        {
            gems ??= ShopUpgrades.GemValues(level.Coins, PlayerProfile.Current.GemBonusPercent);
            CoinTemplates.Create(gems[i], g.CoinParticle, c.X, c.Z).Name = $"Coin {i}";
        });
        AddChunked(steps, level.Decorations, (d, i) => BuildDecoration(d, i, g));
    }

    private static void BuildDecoration(DecorationSpec d, int index, Gameplay g)
    {
        switch (d.Kind)
        {
            case DecorationKind.Prop:
                BuildProp(d, index, g.Decorations);
                break;
            case DecorationKind.Target:
                BuildTarget(d, index, g.Decorations, g.Leader.GameObject);
                break;
            case DecorationKind.Hand:
                var hand = ObstacleTemplates.CreatePosedHand();
                hand.Name = $"Hand {index}";
                hand.Transform.SetParent(g.Decorations, worldPositionStays: false);
                hand.Transform.Position = new Vector3(d.X, 0f, d.Z);
                hand.Transform.Rotation = EulerMath.FromEuler(0f, d.Yaw, 0f);
                break;
        }
    }
}
