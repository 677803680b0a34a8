using Antline;

namespace Antline.Tests.Items;

public class EffectPoolTests
{
    [Fact]
    public void Bursts_share_the_kept_copies_and_a_burst_with_no_room_left_makes_one_more()
    {
        GameObject cut = null!;
        EffectPool pool;
        using var host = ItemScenes.Start(_ =>
        {
            var templates = World.Current.Scenes.CreateScene("Templates");
            using (World.Current.Scenes.BuildInto(templates)) cut = EffectTemplates.CreateCutParticle();
        });
        // Room for 16 bursts a copy (256 particles, at most 16 a burst): 20 at once take two.
        pool = EffectPool.Prepare(cut, 20);
        Assert.Equal(2, pool.Copies);
        static List<GameObject> Copies() => World.Current.Scenes.Active!.Roots.Where(r => r.Name == "Cut Particle(Clone)").ToList();
        static int Flying() => Copies().Sum(c => c.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount));
        var copies = Copies();
        Assert.Equal(2, copies.Count);
        Assert.Equal(0, Flying());

        for (int i = 0; i < 20; i++) EffectPool.Play(cut, new Vector3(i, 0f, 0f), 2f);
        Assert.Equal(2, pool.Copies);
        Assert.Equal(20 * (10 + 16), Flying());
        // The last burst went to the second copy, at its own spot.
        Assert.Equal(new Vector3(19f, 0f, 0f), copies[1].Transform.Position);

        // Twelve more fill the second; the thirteenth makes a third copy, which is kept.
        for (int i = 0; i < 13; i++) EffectPool.Play(cut, Vector3.Zero, 2f);
        Assert.Equal(3, pool.Copies);
        Assert.Equal(3, Copies().Count);
        Assert.Equal(33 * (10 + 16), Flying());

        host.StepSeconds(2f);
        Assert.Equal(0, Flying());
        Assert.Equal(3, Copies().Count);
        Assert.Equal(33, pool.Played);
    }
}
