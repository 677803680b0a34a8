/*
 * Drives particle systems through a headless host and checks emission, motion, copying, activation
 * and allocation. Most tests set a system up with Burst while the scene is built, then call Play
 * themselves and step the host by frames or seconds. Play emits a burst at once, so counts and
 * colours can be read before any step. Randomness is zero throughout, which lets the tests expect
 * exact numbers.
 */
namespace Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Builds a system that stays quiet until Play is called. Tests that want automatic playing or
    /// a stream change the returned system before the scene starts running.
    /// </summary>
    private static ParticleSystem Burst(string name, int count = 10, float lifetime = 1f, float speed = 2f, float gravity = 1f)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.BurstCount = count;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.GravityModifier = gravity;
        ps.Randomness = 0f;
        return ps;
    }

    [Fact]
    public void A_burst_appears_on_play_and_is_gone_after_its_lifetime()
    {
        ParticleSystem? ps = null;
        using var host = HeadlessHost.StartWith(_ => ps = Burst("burst", count: 12, lifetime: 0.5f));
        Assert.Equal(0, ps!.ParticleCount);
        ps.Play();
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        // The lifetime is 0.5 seconds: at 0.45 all 12 particles still live, and at 0.55 all have
        // gone. They vanish together because they were born together with equal lifetimes.
        host.StepSeconds(0.45f);
        Assert.Equal(12, ps.ParticleCount);
        host.StepSeconds(0.1f);
        Assert.Equal(0, ps.ParticleCount);
        host.StepSeconds(1f);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Particles_fall_with_the_gravity_modifier_and_float_without_it()
    {
        ParticleSystem? heavy = null, light = null;
        using var host = HeadlessHost.StartWith(_ =>
        {
            heavy = Burst("heavy", count: 1, lifetime: 5f, speed: 0f, gravity: 1f);
            light = Burst("light", count: 1, lifetime: 5f, speed: 0f, gravity: 0f);
            heavy.Transform.Position = new Vector3(0, 10, 0);
            light.Transform.Position = new Vector3(0, 10, 0);
        });
        heavy!.Play();
        light!.Play();
        host.Step(60);
        float fell = 10f - heavy.Particles[0].Position.Y;
        // Half g t² after one second, within the error of stepping at 60 frames a second.
        Assert.InRange(fell, 4.8f, 5.1f);
        // With no start speed and no gravity nothing moves the particle, so it stays at the height
        // of its object.
        Assert.Equal(10f, light.Particles[0].Position.Y, 4);
    }

    [Fact]
    public void A_recoloured_copy_keeps_its_colour_and_leaves_the_template_alone()
    {
        ParticleSystem? template = null;
        using var host = HeadlessHost.StartWith(_ =>
        {
            template = Burst("template", count: 5);
            template.StartColor = Color.White;
        });
        var red = new Color(1, 0, 0);
        var copyObject = EngineObject.Instantiate(template!.GameObject, new Vector3(0, 0, -100), Quaternion.Identity);
        var copy = copyObject.GetComponent<ParticleSystem>()!;
        copy.StartColor = red;
        Assert.Equal(5, copy.BurstCount);

        // This copies the copy, so the red set after the first instantiation must be carried
        // along, not the white of the template.
        var second = EngineObject.Instantiate(copyObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(red, second.StartColor);
        second.Play();
        copy.Play();
        template.Play();
        foreach (var p in second.Particles) Assert.Equal(red, p.Color);
        // No step has run since Play, so the particles are still where they were emitted. Their
        // positions are in world space, hence the -100 of the copy's object.
        foreach (var p in copy.Particles) Assert.Equal(-100f, p.Position.Z, 3);
        foreach (var p in template.Particles) Assert.Equal(Color.White, p.Color);
    }

    [Fact]
    public void Play_on_awake_fires_each_time_the_object_becomes_active()
    {
        ParticleSystem? ps = null;
        using var host = HeadlessHost.StartWith(_ =>
        {
            ps = Burst("auto", count: 7);
            ps.PlayOnAwake = true;
            // Hiding the object here keeps the scene start from playing it, so the count below
            // begins at zero.
            ps.GameObject.SetActive(false);
        });
        Assert.Equal(0, ps!.ParticleCount);
        ps.GameObject.SetActive(true);
        Assert.Equal(7, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        // The source is inactive at this point and so is its copy, which is why the copy has to be
        // activated before it plays.
        var copy = EngineObject.Instantiate(ps.GameObject);
        copy.SetActive(true);
        Assert.Equal(7, copy.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void The_stream_follows_its_rate_stops_on_request_and_never_exceeds_the_cap()
    {
        ParticleSystem? ps = null;
        using var host = HeadlessHost.StartWith(_ =>
        {
            ps = Burst("stream", count: 0, lifetime: 10f);
            ps.RateOverTime = 30f;
            ps.Looping = true;
            ps.MaxParticles = 40;
        });
        ps!.Play();
        host.StepSeconds(1f);
        // A rate of 30 for one second gives about 30 particles, with one either way for frame
        // rounding. No particle dies during the test, since each lives 10 seconds.
        Assert.InRange(ps.ParticleCount, 29, 31);
        host.StepSeconds(1f);
        // Two seconds would give 60, so the cap of 40 is what limits the count.
        Assert.Equal(40, ps.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        // Stop ends emission only. The system counts as alive while its particles remain, and
        // clear: true removes those as well.
        Assert.True(ps.IsAlive);
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Warm_frames_allocate_nothing()
    {
        using var host = HeadlessHost.StartWith(_ =>
        {
            for (int i = 0; i < 20; i++)
            {
                var ps = Burst("loop" + i, count: 20, lifetime: 0.3f);
                ps.Looping = true;
                ps.Duration = 0.25f;
                ps.RateOverTime = 40f;
                ps.PlayOnAwake = true;
            }
        });
        // The first 120 frames let buffers and one-time setup settle. At 60 frames a second that
        // is two seconds, or eight loops of 0.25, so bursts, deaths and restarts have all happened
        // before measuring.
        host.Step(120);
        // The counter covers the current thread only, so allocations made on other threads would
        // not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
