using Engine;

namespace Antline;

/// <summary>
/// The end of a level, built in code: the nest (an ant hill whose entrance the crowd walks into,
/// with the lift the leader rises on as its second child and the lift's height marks as its
/// third) and the finish volume tagged "Finish" across the track in front of it.
/// </summary>
public static class NestTemplates
{
    /// <summary>Height of the lift's deck above the nest's origin: where the leader's jump lands.</summary>
    public const float DeckHeight = 1f;

    public static readonly Color MoundColor = new(0.55f, 0.36f, 0.2f);
    public static readonly Color EntranceColor = new(0.12f, 0.07f, 0.04f);
    public static readonly Color LiftColor = new(0.35f, 0.62f, 0.22f);
    public static readonly Color StemColor = new(0.5f, 0.4f, 0.25f);
    public static readonly Color PoleColor = new(0.96f, 0.93f, 0.86f);
    public static readonly Color TickColor = new(1f, 0.72f, 0.1f);

    /// <summary>Where the marks' pole stands, beside the lift on the camera's side.</summary>
    public static readonly Vector3 PolePosition = new(1.05f, 0f, -0.25f);

    /// <summary>The highest multiplier the lift reaches (its mark is the top one).</summary>
    public static int TopMultiplier => GameEngine.LiftAntCap / 2 + 1;

    private static readonly Material MoundMaterial = new(MoundColor, "Nest Mound") { Glossiness = 0.1f, Specular = 0.1f };
    private static readonly Material LiftMaterial = new(LiftColor, "Nest Lift") { Glossiness = 0.5f, Specular = 0.3f };
    private static readonly Material PoleMaterial = new(PoleColor, "Lift Marks") { Glossiness = 0.3f, Specular = 0.2f };
    private static readonly Material FinishMaterial = new(Color.White, "Finish Line") { Glossiness = 0.2f, Specular = 0.1f };

    /// <summary>The nest at <paramref name="position"/> (its origin on the ground). Child 0 is the hill, child 1 the lift.</summary>
    public static GameObject CreateNest(Vector3 position)
    {
        var nest = new GameObject("Ant Nest");
        nest.Transform.Position = position;

        var mound = new GameObject("Mound", nest.Transform);
        Draw(mound, Meshes.Mound, MoundMaterial);

        // The lift is a leaf on a stalk; the stalk reaches down into the hill so it never shows its foot as it rises.
        var lift = new GameObject("Lift", nest.Transform);
        lift.Transform.LocalPosition = new Vector3(0f, DeckHeight, 0f);
        Draw(lift, Meshes.Lift, LiftMaterial);

        CreateMarks(nest, lift.Transform);
        return nest;
    }

    /// <summary>The height marks of a nest made by <see cref="CreateNest"/> (its third child).</summary>
    public static LiftMarks MarksOf(GameObject nest) => nest.Transform.GetChild(MarksChildIndex).GetComponent<LiftMarks>()!;

    public const int MarksChildIndex = 2;

    /// <summary>
    /// The lift's height marks: a pole with a tick and a label ("x2" to "x13") at each height the
    /// deck reaches for one more multiplier (half a unit per ant, so one unit per step), all out of
    /// sight until the finish move starts.
    /// </summary>
    private static LiftMarks CreateMarks(GameObject nest, Transform lift)
    {
        var go = new GameObject("Height Marks", nest.Transform);
        go.Transform.LocalPosition = PolePosition;
        var marks = go.AddComponent<LiftMarks>();
        marks.lift = lift;
        marks.deckHeight = DeckHeight;
        marks.risePerMark = 2f * GameEngine.LiftRiseOfAnt;

        var pole = new GameObject("Pole", go.Transform);
        Draw(pole, Meshes.Pole, PoleMaterial);
        pole.SetActive(false);
        marks.pole = pole.Transform;
        for (int m = 2; m <= TopMultiplier; m++)
        {
            var mark = new GameObject("Mark x" + m, go.Transform);
            mark.Transform.LocalPosition = new Vector3(0f, marks.MarkHeight(m), 0f);
            Draw(mark, Meshes.Tick, PoleMaterial);
            var label = new GameObject("Label", mark.Transform).AddComponent<TextMesh>();
            label.Transform.LocalPosition = new Vector3(0.24f, 0f, 0f);
            label.Text = "x" + m;
            label.Size = 0.42f;
            label.Anchor = TextAnchor.MiddleLeft;
            label.Color = marks.idleColor;
            mark.SetActive(false);
            marks.marks.Add(mark);
            marks.labels.Add(label);
        }
        return marks;
    }

    /// <summary>The finish volume: a box tagged "Finish" across the track at <paramref name="z"/>, with a chequered line on the table.</summary>
    public static GameObject CreateFinish(float z, float trackWidth, float x = 0f)
    {
        var finish = new GameObject("Finish") { Tag = CrowdTags.Finish };
        finish.Transform.Position = new Vector3(x, 0f, z);
        var box = finish.AddComponent<BoxCollider>();
        box.Size = new Vector3(trackWidth, 2f, 0.4f);
        box.Center = new Vector3(0f, 1f, 0f);
        Draw(finish, Meshes.FinishLine(trackWidth), FinishMaterial);
        return finish;
    }

    private static void Draw(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static class Meshes
    {
        public static readonly Mesh Mound = MeshGen.Merge("Nest Mound",
            MeshGen.Part.At(MeshGen.Cone(2.2f, 1.6f, 16), new Vector3(0f, 0.8f, 0f), null),
            MeshGen.Part.At(MeshGen.Sphere(1f, 14, 8), new Vector3(0f, 0.25f, 0f), Quaternion.Identity, new Vector3(2.3f, 0.6f, 2.3f), null),
            // The entrance faces the crowd coming up the track.
            MeshGen.Part.At(MeshGen.Sphere(1f, 10, 6), new Vector3(0f, 0.35f, -1.75f), Quaternion.Identity, new Vector3(0.6f, 0.4f, 0.3f), EntranceColor),
            MeshGen.Part.At(MeshGen.IcoSphere(0.12f, 0), new Vector3(0.9f, 0.9f, -0.9f), StemColor),
            MeshGen.Part.At(MeshGen.IcoSphere(0.1f, 0), new Vector3(-1.1f, 0.6f, -0.7f), StemColor),
            MeshGen.Part.At(MeshGen.IcoSphere(0.14f, 0), new Vector3(-0.4f, 1.2f, 0.6f), StemColor));

        public static readonly Mesh Lift = MeshGen.Merge("Nest Lift",
            MeshGen.Part.At(MeshGen.Cylinder(0.65f, 0.12f, 18), new Vector3(0f, -0.06f, 0f), null),
            MeshGen.Part.At(MeshGen.Cylinder(0.12f, 14f, 8), new Vector3(0f, -7.1f, 0f), StemColor));

        /// <summary>A column one unit high standing on its origin, stretched to the marks shown.</summary>
        public static readonly Mesh Pole = MeshGen.Merge("Lift Marks Pole",
            MeshGen.Part.At(MeshGen.Cylinder(0.05f, 1f, 8), new Vector3(0f, 0.5f, 0f), null));

        public static readonly Mesh Tick = MeshGen.Merge("Lift Mark",
            MeshGen.Part.At(MeshGen.Box(0.3f, 0.05f, 0.05f), new Vector3(0.08f, 0f, 0f), TickColor));

        public static Mesh FinishLine(float width)
        {
            const int squares = 12;
            float w = width / squares;
            var parts = new MeshGen.Part[squares * 2];
            var tile = MeshGen.Box(w, 0.02f, 0.2f);
            for (int i = 0; i < squares; i++)
                for (int row = 0; row < 2; row++)
                {
                    bool dark = (i + row) % 2 == 0;
                    parts[i * 2 + row] = MeshGen.Part.At(tile, new Vector3(-width / 2f + w * (i + 0.5f), 0.01f, row * 0.2f - 0.1f),
                        dark ? new Color(0.1f, 0.1f, 0.1f) : Color.White);
                }
            return MeshGen.Merge("Finish Line", parts);
        }
    }
}
