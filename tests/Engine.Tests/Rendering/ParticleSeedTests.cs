/*
 * Runs a small particle burst in a fresh host per call and compares the resulting positions, to
 * show that they depend on the run's seed and not on earlier runs in the process.
 */
namespace Engine.Tests.Rendering;

public class ParticleSeedTests
{
    private static Vector3[] OneRun(int seed)
    {
        ParticleSystem? ps = null;
        using var host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = HeadlessHost.NewTempFolder(),
            Seed = seed,
            FirstScene = _ =>
            {
                ps = new GameObject("sparks").AddComponent<ParticleSystem>();
                ps.PlayOnAwake = false;
                ps.BurstCount = 8;
                ps.Randomness = 1f;
            },
        });
        ps!.Play();
        host.Step(3);
        return ps.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    [Fact]
    public void Two_identical_runs_in_one_process_make_the_same_particles()
    {
        var first = OneRun(7);
        var second = OneRun(7);
        Assert.Equal(8, first.Length);
        Assert.Equal(first, second);
        // Without a second seed, the equality above would also hold if the randomness had no
        // effect.
        Assert.NotEqual(first, OneRun(8));
    }
}
