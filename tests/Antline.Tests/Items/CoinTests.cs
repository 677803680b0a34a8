/*
 * Checks that a coin pays its value to the HUD total once, however many bodies touch it, and that
 * its bob and spin follow their curves until it is disabled. Start builds a scene with the HUD,
 * one coin at CoinAt and its sparkle template, and lets a test add bodies before the first frame.
 * The tests then step the host, by single physics steps where the timing of a contact matters, and
 * count flying icons and sparkles before reading the total.
 */
using Antline;

namespace Antline.Tests.Items;

public class CoinTests
{
    private static readonly Vector3 CoinAt = new(0f, 0.3f, 5f);

    private sealed class Level
    {
        public EndScreenController Hud = null!;
        public Coin Coin = null!;
        public GameObject Sparkle = null!;
    }

    /// <summary>
    /// The extra build step runs last, inside the scene's build, so it finds the coin and HUD
    /// ready. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost, Level) Start(Action<Level>? more = null, int value = 7)
    {
        var level = new Level();
        var host = ItemScenes.Start(_ =>
        {
            level.Hud = ItemScenes.Hud();
            // The effect template stays in a scene that is never activated.
            var templates = World.Current.Scenes.CreateScene("Templates");
            using (World.Current.Scenes.BuildInto(templates)) level.Sparkle = EffectTemplates.CreateCoinParticle();
            var go = new GameObject("Coin");
            go.Transform.Position = CoinAt;
            go.AddComponent<SphereCollider>().Radius = 0.2f;
            level.Coin = go.AddComponent<Coin>();
            level.Coin.value = value;
            level.Coin.moveAmount = 0.1f;
            level.Coin.moveLoopTime = 0.5f;
            level.Coin.rotateLoopTime = 1f;
            level.Coin.coinParticle = level.Sparkle;
            more?.Invoke(level);
        });
        return (host, level);
    }

    /// <summary>
    /// The "(Clone)" in the prefix leaves out the HUD's own gem icon, so only icons sent flying are
    /// counted.
    /// </summary>
    private static int FlyingIcons() => EngineObject.FindObjectsByType<Image>().Count(i => i.Name.StartsWith("Gem Icon(Clone)"));

    /// <summary>
    /// Only parentless systems count, so an effect with child systems is still one sparkle.
    /// </summary>
    private static List<ParticleSystem> Sparkles() =>
        EngineObject.FindObjectsByType<ParticleSystem>().Where(p => p.Transform.Parent is null && p.Name.StartsWith("Coin Particle")).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Bodies_entering_in_one_step_pay_the_coin_once(int bodies)
    {
        var (host, level) = Start(l =>
        {
            // Three bodies stand at 0, 0.05 and 0.1 along x, all within the coin's radius of 0.2,
            // so they all touch it in the same step.
            for (int i = 0; i < bodies; i++) ItemScenes.Body("Ant " + i, CoinAt + new Vector3(0.05f * i, 0f, 0f));
        });
        using var _ = host;
        host.Step(1, 0.02f); // one physics step
        Assert.True(level.Coin.IsDestroyed);
        Assert.Equal(1, FlyingIcons());
        var sparkle = Assert.Single(Sparkles());
        Assert.Equal(CoinAt.Z, sparkle.Transform.Position.Z, 4);

        host.StepSeconds(1.5f);
        Assert.Equal("7", level.Hud.totalValueText!.Value);
        Assert.Single(Sparkles());
        // The sparkle outlives the payment: it is still there after about 1.5 s and gone by about
        // 2.1 s.
        host.StepSeconds(0.6f);
        Assert.Empty(Sparkles());
        Assert.Equal("7", level.Hud.totalValueText!.Value);
    }

    // Walks into the coin in the second physics step of the first frame.
    private sealed class LateComer : Behaviour
    {
        private int _steps;
        protected override void FixedUpdate()
        {
            // The body starts 3 units away, out of the coin's reach, so its contact can only come
            // after the first body has taken the coin.
            if (++_steps == 2) GetComponent<Rigidbody>()!.MovePosition(CoinAt);
        }
    }

    [Fact]
    public void A_contact_in_a_later_step_of_the_same_frame_pays_nothing_more()
    {
        var (host, level) = Start(l =>
        {
            ItemScenes.Body("First", CoinAt);
            ItemScenes.Body("Late", CoinAt + new Vector3(3f, 0f, 0f)).AddComponent<LateComer>();
        });
        using var _ = host;
        host.Step(1, 0.06f); // three physics steps before the frame's end removes the coin
        Assert.True(level.Coin.IsDestroyed);
        Assert.Equal(1, FlyingIcons());
        host.StepSeconds(1.5f);
        Assert.Equal("7", level.Hud.totalValueText!.Value);
    }

    [Fact]
    public void A_coin_bobs_and_spins_until_it_is_disabled_and_then_reports_nothing()
    {
        var (host, level) = Start();
        using var _ = host;
        var t = level.Coin.Transform;
        host.StepSeconds(0.5f, ItemScenes.Frame);
        Assert.Equal(CoinAt.Y + 0.1f, t.LocalPosition.Y, 3);
        // Half of the one-second turn has passed: 1 - (1 - 0.5)² = 0.75, and 0.75 of 360° is 270°.
        Assert.Equal(270f, t.LocalEulerAngles.Y, 0); // three quarters of the turn under the ease-out curve
        host.StepSeconds(0.5f, ItemScenes.Frame);
        Assert.Equal(CoinAt.Y, t.LocalPosition.Y, 3);

        level.Coin.GameObject.SetActive(false);
        var (pos, rot) = (t.LocalPosition, t.LocalRotation);
        ItemScenes.Body("Ant", CoinAt);
        host.StepSeconds(0.7f, ItemScenes.Frame);
        Assert.Equal(pos, t.LocalPosition);
        Assert.Equal(rot, t.LocalRotation);
        Assert.False(level.Coin.IsDestroyed);
        Assert.Equal(0, FlyingIcons());
        Assert.Equal("0", level.Hud.totalValueText!.Value);
    }
}
