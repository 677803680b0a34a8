using Antline.Tests.Crowd;
using Antline.Tests.Levels;

namespace Antline.Tests.Items;

public class CoinReachTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void Every_gem_straight_on_the_leaders_path_is_picked_up_whatever_its_bob(int ants)
    {
        var coins = new List<Coin>();
        using var level = CrowdLevel.Start(o =>
        {
            o.NestZ = 40f;
            o.FinishZ = 38f;
            o.Build = l =>
            {
                // Spaced so the leader meets each at another point of its bob.
                for (int i = 0; i < 20; i++) coins.Add(CoinTemplates.Create(1, null, 0f, 2f + i * 1.37f));
            };
        });
        for (int i = 0; i < ants; i++) level.PlaceAnt(new Vector3((i % 5 - 2) * 0.15f, 0f, -0.3f - (i / 5) * 0.2f));
        level.Steps(2);
        level.Hud.TappedToStart();
        level.Host.RunUntil(() => level.Leader.Transform.Position.Z > 30f, 60 * 30, "the leader past the gems", CrowdLevel.Step);
        int left = coins.Count(c => !c.IsDestroyed);
        Assert.True(left == 0, $"{left} of {coins.Count} gems were left behind");
    }

    /// <summary>The reach of a trigger as built: its radius scaled by the largest axis of its object's world scale.</summary>
    private static float Reach(GameObject o)
    {
        var s = o.Transform.LossyScale;
        return o.GetComponent<SphereCollider>()!.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    [Fact]
    public void Every_gem_of_every_shipped_level_is_within_the_crowds_reach_through_its_whole_bob()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var cut = AntTemplates.CreateCutParticle();
        // The crowd's members stand on the table (their origin is on the ground).
        float antReach = MathF.Min(Reach(AntTemplates.CreateAnt(cut).GameObject), Reach(AntTemplates.CreateLeader(cut).GameObject));
        var failures = new List<string>();
        int swept = 0;
        foreach (var key in LevelContent.Keys())
        {
            var file = LevelContent.Read(key);
            for (int i = 0; i < file.Coins.Count; i++)
            {
                var placed = file.Coins[i];
                var coin = CoinTemplates.Create(placed.Value, null, placed.X, placed.Z);
                float reach = antReach + Reach(coin.GameObject);
                float bottom = coin.Transform.Position.Y;
                // The leader can stand right under it, or as near as its steering limits let it.
                float limit = MathF.Max(0.1f, file.Track.HalfWidth - LevelSceneBuilder.SteeringInset);
                float standX = Math.Clamp(placed.X, -limit, limit);
                for (int k = 0; k <= 20; k++)
                {
                    float y = bottom + coin.moveAmount * k / 20f;
                    float gap = new Vector2(placed.X - standX, y).Length();
                    // A little to spare, so a contact does not hang on a rounding of the step.
                    if (gap > reach - 0.03f) { failures.Add($"{key} coin {i} at x {placed.X}, z {placed.Z}: {gap:0.000} up, reach {reach:0.000}"); break; }
                }
                swept++;
                EngineObject.Destroy(coin.GameObject);
            }
        }
        Assert.True(swept > 0, "no gem in the shipped levels");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
