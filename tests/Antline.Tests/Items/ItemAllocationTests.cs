/*
 * Guards the item behaviours against garbage in steady play. One scene holds every obstacle kind
 * on both sides, forty coins, a posed hand, a deforming pad and an endless pulse. It runs until
 * warm, and then the bytes allocated over six more seconds must be exactly zero.
 */
using Antline;

namespace Antline.Tests.Items;

public class ItemAllocationTests
{
    [Fact]
    public void A_warm_frame_of_swinging_obstacles_puffing_sprays_bobbing_coins_posed_hands_and_a_dent_allocates_nothing()
    {
        using var host = ItemScenes.Start(_ =>
        {
            var templates = World.Current.Scenes.CreateScene("Templates");
            GameObject sparkle;
            using (World.Current.Scenes.BuildInto(templates)) sparkle = EffectTemplates.CreateCoinParticle();
            ItemScenes.Hud();
            float z = 2f;
            foreach (var kind in Enum.GetValues<ObstacleTypeEnum>())
                for (int side = 0; side < 2; side++)
                {
                    var o = ObstacleTemplates.Create(kind, onRight: side == 1);
                    o.Transform.Position = new Vector3(side == 1 ? 1.75f : -1.75f, 0f, z += 3f);
                }
            for (int i = 0; i < 40; i++) CoinTemplates.Create(1, sparkle, (i % 5) - 2f, 40f + i);
            ObstacleTemplates.CreatePosedHand();
            var leader = new GameObject("Leader");
            leader.Transform.Position = new Vector3(0f, 0.1f, 0f);
            var pad = new GameObject("Pad");
            pad.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
            pad.AddComponent<MeshFilter>().SharedMesh = ItemScenes.Grid(1f, 16);
            var dent = pad.AddComponent<TargetDeform>();
            dent.player = leader;
            dent.power = 0.01f;
            // The pulse must loop forever, or it would be over before the measuring starts.
            new GameObject("Pulse").AddComponent<ScaleUpDown>().numberOfLoops = -1;
        });
        // Past every first swing and puff, with the pointer held so the hands drum.
        host.PointerDown(new Vector2(200f, 200f));
        host.StepSeconds(9f);
        // The counter covers the current thread alone, so allocations made on other threads do not
        // disturb the result. It is read after the nine warm-up seconds, which leaves out whatever
        // is allocated on first use.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(6f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
