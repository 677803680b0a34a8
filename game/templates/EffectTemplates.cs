using Engine;

namespace Antline;

/// <summary>
/// The particle effects of the level, built in code: the cut where an ant dies, the bite a food
/// item shows at each eaten piece (recoloured per food), and the sparkle of a picked-up coin.
/// Templates are live objects; keep them in a scene that is never activated, so that only their
/// copies play (each copy bursts once when it comes alive).
/// </summary>
public static class EffectTemplates
{
    public static readonly Color ChitinColor = new(0.1f, 0.07f, 0.05f);
    public static readonly Color GooColor = new(0.72f, 0.9f, 0.35f, 0.9f);
    public static readonly Color CrumbColor = new(0.95f, 0.85f, 0.6f);
    // The pickup's sparkle in the currency's own colours.
    public static readonly Color CoinGold = new(0.35f, 0.8f, 1f);
    public static readonly Color CoinGlint = new(0.85f, 0.97f, 1f);

    /// <summary>Dark bits of shell and a splash of pale green goo, falling back onto the table.</summary>
    public static GameObject CreateCutParticle()
    {
        var root = new GameObject("Cut Particle");
        var bits = root.AddComponent<ParticleSystem>();
        bits.BurstCount = 10;
        bits.StartColor = ChitinColor;
        bits.StartSize = 0.035f;
        bits.StartSpeed = 1.6f;
        bits.StartLifetime = 0.7f;
        bits.GravityModifier = 1f;
        bits.EndSizeFactor = 0.6f;
        bits.Shape = ParticleShape.Hemisphere;
        bits.RenderMode = ParticleRenderMode.Cube;

        var goo = new GameObject("Goo", root.Transform).AddComponent<ParticleSystem>();
        goo.BurstCount = 16;
        goo.StartColor = GooColor;
        goo.StartSize = 0.05f;
        goo.StartSpeed = 1.1f;
        goo.StartLifetime = 0.55f;
        goo.GravityModifier = 0.8f;
        goo.EndSizeFactor = 0.3f;
        goo.FadeOut = true;
        goo.Shape = ParticleShape.Cone;
        goo.ConeAngle = 55f;
        goo.RenderMode = ParticleRenderMode.Billboard;
        return root;
    }

    /// <summary>Crumbs and a puff of sugar dust; every system takes the food's colour on its parked copy.</summary>
    public static GameObject CreateBiteParticle()
    {
        var root = new GameObject("Bite Particle");
        var crumbs = root.AddComponent<ParticleSystem>();
        crumbs.BurstCount = 14;
        crumbs.StartColor = CrumbColor;
        crumbs.StartSize = 0.045f;
        crumbs.StartSpeed = 1.3f;
        crumbs.StartLifetime = 0.65f;
        crumbs.Randomness = 0.5f;
        crumbs.GravityModifier = 1.2f;
        crumbs.EndSizeFactor = 0.5f;
        crumbs.Shape = ParticleShape.Cone;
        crumbs.ConeAngle = 60f;
        crumbs.RenderMode = ParticleRenderMode.Cube;

        var dust = new GameObject("Dust", root.Transform).AddComponent<ParticleSystem>();
        dust.BurstCount = 10;
        dust.StartColor = CrumbColor;
        dust.StartSize = 0.09f;
        dust.StartSpeed = 0.45f;
        dust.StartLifetime = 0.5f;
        dust.GravityModifier = -0.05f;
        dust.EndSizeFactor = 1.6f;
        dust.FadeOut = true;
        dust.Shape = ParticleShape.Sphere;
        dust.RenderMode = ParticleRenderMode.Billboard;
        return root;
    }

    /// <summary>A fountain of gem-blue sparkles with a few bright glints that hang in the air.</summary>
    public static GameObject CreateCoinParticle()
    {
        var root = new GameObject("Coin Particle");
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.BurstCount = 18;
        sparks.StartColor = CoinGold;
        sparks.StartSize = 0.07f;
        sparks.StartSpeed = 1.8f;
        sparks.StartLifetime = 0.6f;
        sparks.GravityModifier = 0.6f;
        sparks.Drag = 1.5f;
        sparks.EndSizeFactor = 0.1f;
        sparks.FadeOut = true;
        sparks.Shape = ParticleShape.Cone;
        sparks.ConeAngle = 40f;
        sparks.RenderMode = ParticleRenderMode.Billboard;

        var glints = new GameObject("Glints", root.Transform).AddComponent<ParticleSystem>();
        glints.BurstCount = 6;
        glints.StartColor = CoinGlint;
        glints.StartSize = 0.11f;
        glints.StartSpeed = 0.6f;
        glints.StartLifetime = 0.8f;
        glints.GravityModifier = 0f;
        glints.Drag = 2f;
        glints.EndSizeFactor = 0f;
        glints.Shape = ParticleShape.Sphere;
        glints.ShapeRadius = 0.12f;
        glints.RenderMode = ParticleRenderMode.Billboard;
        return root;
    }
}
