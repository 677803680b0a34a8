using Engine;

namespace Antline;

/// <summary>The gold coin, built in code: a shiny disc with a raised rim standing on its edge, bobbing and spinning over the track.</summary>
public static class CoinTemplates
{
    /// <summary>Height of the coin's middle above the table.</summary>
    public const float Height = 0.32f;
    public const float Radius = 0.17f;

    private static readonly Material Gold = new(new Color(1f, 0.8f, 0.2f), "Gold")
    {
        Metallic = 0.75f, Glossiness = 0.85f, Specular = 1f, Emission = 0.22f,
    };

    private static readonly Color StarColor = new(1f, 0.93f, 0.55f);

    private static Mesh? s_mesh;

    // The disc faces the run: built lying along y, turned onto z. A coin is some twenty pixels
    // across in the window, so a thin raised rim ring (480 triangles of the 620 it had) is left out.
    private static Mesh CoinMesh => s_mesh ??= MeshGen.Merge("Coin",
        MeshGen.Part.At(MeshGen.Cylinder(Radius, 0.04f, 16), Vector3.Zero, Face, Vector3.One),
        Star());

    // A raised five-pointed star on both faces, made of five kites.
    private static MeshGen.Part Star()
    {
        var kites = new MeshGen.Part[5];
        const float outer = Radius * 0.62f, inner = Radius * 0.25f;
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2f + i * MathF.Tau / 5f, half = MathF.PI / 5f;
            Vector2[] kite = [Vector2.Zero, new(MathF.Cos(a - half) * inner, MathF.Sin(a - half) * inner),
                new(MathF.Cos(a) * outer, MathF.Sin(a) * outer), new(MathF.Cos(a + half) * inner, MathF.Sin(a + half) * inner)];
            kites[i] = new MeshGen.Part(ItemShapes.Prism("Star Point", kite, [0.056f, 0.05f, 0.046f, 0.05f], StarColor));
        }
        return new MeshGen.Part(MeshGen.Merge("Star", kites));
    }

    private static Quaternion Face => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>A coin worth <paramref name="value"/> over the table at (<paramref name="x"/>, <paramref name="z"/>), leaving <paramref name="coinParticle"/> when picked up.</summary>
    public static Coin Create(int value, GameObject? coinParticle, float x = 0f, float z = 0f)
    {
        var go = new GameObject("Coin");
        go.Transform.Position = new Vector3(x, Height, z);
        go.AddComponent<SphereCollider>().Radius = Radius + 0.05f;
        var face = new GameObject("Face", go.Transform);
        face.AddComponent<MeshFilter>().SharedMesh = CoinMesh;
        face.AddComponent<MeshRenderer>().SharedMaterial = Gold;
        var shadow = go.AddComponent<BlobShadow>();
        shadow.Radius = Radius * 0.9f;
        shadow.Opacity = 0.28f;

        var coin = go.AddComponent<Coin>();
        coin.value = value;
        coin.coinParticle = coinParticle;
        coin.moveAmount = 0.07f;
        coin.moveLoopTime = 0.7f;
        coin.rotateLoopTime = 1.4f;
        return coin;
    }
}
