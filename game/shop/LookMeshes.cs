/*
 * Builds one merged mesh per look when the class is first used, and Wear and NestDecor then pick
 * among them by the item's id, with Cap and Moss as the answer for an id they do not list. Each
 * field passes Build a function that lays out coloured parts, and Build feeds it the main and
 * accent colours of the shop item with the given id. The colours have to sit in the parts, because
 * CrowdLooks draws wear and nest trimmings with plain white materials. Callers get the same mesh
 * instance each time, so changing one changes it wherever it is shown.
 */
using Engine;

namespace Antline;

/// <summary>The shop's shapes, built in code once: what the leader wears (in its head's model units) and each nest look's trimmings.</summary>
internal static class LookMeshes
{
    /// <summary>
    /// Must stay above the meshes: static fields are set in textual order, and a mesh built earlier
    /// would get an all-zero quaternion instead of the identity.
    /// </summary>
    private static readonly Quaternion Upright = Quaternion.Identity;

    /// <summary>
    /// The peak is the main colour at 0.8 strength; the 0.2 added to alpha brings an opaque colour
    /// back to 1.
    /// </summary>
    private static readonly Mesh Cap = Build("Cap",
        (p, a) =>
        [
            MeshGen.Part.At(MeshGen.Sphere(1f, 12, 6), new Vector3(0f, 0f, 0f), Upright, new Vector3(1.05f, 0.6f, 1.05f), p),
            MeshGen.Part.At(MeshGen.Box(1.3f, 0.12f, 1.1f), new Vector3(0f, -0.05f, 1.05f), p * 0.8f + new Color(0f, 0f, 0f, 0.2f)),
            MeshGen.Part.At(MeshGen.Sphere(0.22f, 8, 4), new Vector3(0f, 0.6f, 0f), a),
        ], "wear-cap");

    /// <summary>
    /// The two loops mirror each other: x and the roll angle change sign together.
    /// </summary>
    private static readonly Mesh Bow = Build("Bow",
        (p, a) =>
        [
            MeshGen.Part.At(MeshGen.Sphere(1f, 10, 6), new Vector3(-0.65f, 0.35f, 0f), EulerMath.FromEuler(0f, 0f, 25f), new Vector3(0.7f, 0.45f, 0.35f), p),
            MeshGen.Part.At(MeshGen.Sphere(1f, 10, 6), new Vector3(0.65f, 0.35f, 0f), EulerMath.FromEuler(0f, 0f, -25f), new Vector3(0.7f, 0.45f, 0.35f), p),
            MeshGen.Part.At(MeshGen.Sphere(0.3f, 8, 6), new Vector3(0f, 0.3f, 0f), a),
        ], "wear-bow");

    /// <summary>
    /// The accent band is slightly wider than the hat's body (0.83 against 0.8), so it shows around
    /// it instead of being hidden inside.
    /// </summary>
    private static readonly Mesh TopHat = Build("Top Hat",
        (p, a) =>
        [
            MeshGen.Part.At(MeshGen.Cylinder(1.25f, 0.14f, 16), new Vector3(0f, 0.07f, 0f), p),
            MeshGen.Part.At(MeshGen.Cylinder(0.8f, 1.5f, 16), new Vector3(0f, 0.85f, 0f), p),
            MeshGen.Part.At(MeshGen.Cylinder(0.83f, 0.3f, 16), new Vector3(0f, 0.35f, 0f), a),
        ], "wear-top-hat");

    private static readonly Mesh Crown = Build("Crown",
        (p, a) =>
        {
            var parts = new List<MeshGen.Part> { MeshGen.Part.At(MeshGen.Cylinder(0.95f, 0.5f, 16, caps: false), new Vector3(0f, 0.25f, 0f), p) };
            for (int i = 0; i < 5; i++)
            {
                // Five even steps of 72 degrees, starting at +Z: i = 1 puts the spike at about x
                // 0.81, z 0.26.
                float angle = i * MathF.Tau / 5f;
                var at = new Vector3(MathF.Sin(angle) * 0.85f, 0.75f, MathF.Cos(angle) * 0.85f);
                parts.Add(MeshGen.Part.At(MeshGen.Cone(0.25f, 0.55f, 6), at, p));
                // Same angle as the spike but 1.1 times as far out (0.935), so the gem shows on
                // the outside of the band.
                parts.Add(MeshGen.Part.At(MeshGen.IcoSphere(0.14f, 0), new Vector3(at.X * 1.1f, 0.3f, at.Z * 1.1f), a));
            }
            return parts.ToArray();
        }, "wear-crown");

    /// <summary>
    /// The nest builders leave the main colour unused: CrowdLooks paints the mound itself with it.
    /// </summary>
    private static readonly Mesh Moss = Nest("Moss",
        (p, a) =>
        {
            var parts = new List<MeshGen.Part>();
            for (int i = 0; i < 7; i++)
            {
                float angle = i * MathF.Tau / 7f + 0.4f;
                // Alternates an outer and an inner ring; with seven stems, the last and the first
                // are both outer.
                float r = i % 2 == 0 ? 1.5f : 1.05f;
                // Stems nearer the middle stand higher, following the mound: 0.42 at radius 1.5,
                // 0.735 at 1.05.
                var at = new Vector3(MathF.Sin(angle) * r, 0.35f + (1.6f - r) * 0.7f, MathF.Cos(angle) * r);
                parts.Add(MeshGen.Part.At(MeshGen.Cylinder(0.04f, 0.4f, 5), at + new Vector3(0f, 0.2f, 0f), new Color(0.2f, 0.5f, 0.15f)));
                // Heads 0, 3 and 6 are white, the other four take the accent.
                parts.Add(MeshGen.Part.At(MeshGen.IcoSphere(0.16f, 0), at + new Vector3(0f, 0.45f, 0f), i % 3 == 0 ? Color.White : a));
            }
            return parts.ToArray();
        }, "nest-moss");

    private static readonly Mesh Honey = Nest("Honey",
        (p, a) =>
        [
            MeshGen.Part.At(MeshGen.Sphere(1f, 12, 6), new Vector3(0f, 1.75f, 0f), Upright, new Vector3(0.55f, 0.25f, 0.55f), new Color(1f, 0.82f, 0.3f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, 8, 5), new Vector3(1.2f, 0.55f, 0.9f), Upright, new Vector3(0.22f, 0.38f, 0.22f), new Color(1f, 0.75f, 0.2f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, 8, 5), new Vector3(-1.4f, 0.45f, 0.5f), Upright, new Vector3(0.2f, 0.32f, 0.2f), new Color(1f, 0.75f, 0.2f)),
            MeshGen.Part.At(MeshGen.Sphere(1f, 8, 5), new Vector3(1.6f, 0.4f, -0.6f), Upright, new Vector3(0.2f, 0.3f, 0.2f), new Color(1f, 0.75f, 0.2f)),
            MeshGen.Part.At(MeshGen.Torus(1.9f, 0.12f, 20, 6), new Vector3(0f, 0.3f, 0f), a),
        ], "nest-honey");

    private static readonly Mesh Candy = Nest("Candy",
        (p, a) =>
        [
            MeshGen.Part.At(MeshGen.Cylinder(0.05f, 1.6f, 6), new Vector3(0f, 2.2f, 0f), Color.White),
            MeshGen.Part.At(MeshGen.Box(0.9f, 0.5f, 0.05f), new Vector3(0.45f, 2.75f, 0f), a),
            MeshGen.Part.At(MeshGen.IcoSphere(0.2f, 1), new Vector3(1.2f, 0.9f, -0.9f), new Color(1f, 0.95f, 0.4f)),
            MeshGen.Part.At(MeshGen.IcoSphere(0.2f, 1), new Vector3(-1.3f, 0.7f, -0.6f), a),
            MeshGen.Part.At(MeshGen.IcoSphere(0.2f, 1), new Vector3(-0.6f, 1.3f, 0.8f), Color.White),
            MeshGen.Part.At(MeshGen.Torus(1.95f, 0.14f, 20, 6), new Vector3(0f, 0.3f, 0f), Color.White),
        ], "nest-candy");

    /// <summary>What the leader wears for <paramref name="look"/>.</summary>
    public static Mesh Wear(ShopItem look) => look.Id switch
    {
        "wear-bow" => Bow,
        "wear-top-hat" => TopHat,
        "wear-crown" => Crown,
        _ => Cap,
    };

    /// <summary>The trimmings of the nest look <paramref name="look"/>.</summary>
    public static Mesh NestDecor(ShopItem look) => look.Id switch
    {
        "nest-honey" => Honey,
        "nest-candy" => Candy,
        _ => Moss,
    };

    private static Mesh Build(string name, Func<Color, Color, MeshGen.Part[]> parts, string id)
    {
        // The id must exist in ShopItems: a miss throws inside the static initialiser, and then no
        // mesh of this class can be used.
        var item = ShopItems.Find(id)!;
        return MeshGen.Merge("Shop " + name, parts(item.Main, item.Accent));
    }

    private static Mesh Nest(string name, Func<Color, Color, MeshGen.Part[]> parts, string id) => Build(name + " Nest", parts, id);
}
