using Engine;

namespace Antline;

/// <summary>
/// The pickup on the track, built in code: a cut gem, the one look the game's currency has
/// everywhere (the HUD's total, the icons that fly to it and the end screen show the same gem). It
/// hovers low enough that anything on the ground reaches it at every height of its bob.
/// </summary>
public static class CoinTemplates
{
    /// <summary>Height of the gem's middle above the table at the bottom of its bob.</summary>
    public const float Height = 0.24f;
    public const float Radius = 0.17f;

    /// <summary>How far the gem bobs up from <see cref="Height"/>.</summary>
    public const float BobHeight = 0.07f;

    /// <summary>Radius of the gem's trigger volume: a little wider than the gem, so a touch of its edge counts.</summary>
    public const float TriggerRadius = Radius + 0.09f;

    private static readonly Material GemMaterial = new(new Color(0.3f, 0.78f, 1f), "Gem")
    {
        Metallic = 0.35f, Glossiness = 0.9f, Specular = 1f, Emission = 0.3f,
    };

    private const float CrownHeight = 0.08f;
    private const float PavilionHeight = 0.2f;
    private const int Facets = 8;

    private static Mesh? s_mesh;

    // A low crown over a deep pavilion, flat-shaded so every facet catches the light as it turns.
    private static Mesh GemMesh => s_mesh ??= MeshGen.Faceted(MeshGen.Merge("Gem",
        MeshGen.Part.At(MeshGen.Cone(Radius, CrownHeight, Facets), new Vector3(0f, CrownHeight * 0.5f, 0f), Quaternion.Identity, Vector3.One),
        MeshGen.Part.At(MeshGen.Cone(Radius, PavilionHeight, Facets), new Vector3(0f, -PavilionHeight * 0.5f, 0f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Vector3.One)), "Gem");

    /// <summary>A gem worth <paramref name="value"/> over the table at (<paramref name="x"/>, <paramref name="z"/>), leaving <paramref name="coinParticle"/> when picked up.</summary>
    public static Coin Create(int value, GameObject? coinParticle, float x = 0f, float z = 0f)
    {
        var go = new GameObject("Coin");
        go.Transform.Position = new Vector3(x, Height, z);
        go.AddComponent<SphereCollider>().Radius = TriggerRadius;
        var face = new GameObject("Face", go.Transform);
        face.AddComponent<MeshFilter>().SharedMesh = GemMesh;
        face.AddComponent<MeshRenderer>().SharedMaterial = GemMaterial;
        var shadow = go.AddComponent<BlobShadow>();
        shadow.Radius = Radius * 0.9f;
        shadow.Opacity = 0.28f;

        var coin = go.AddComponent<Coin>();
        coin.value = value;
        coin.coinParticle = coinParticle;
        coin.moveAmount = BobHeight;
        coin.moveLoopTime = 0.7f;
        coin.rotateLoopTime = 1.4f;
        return coin;
    }
}
