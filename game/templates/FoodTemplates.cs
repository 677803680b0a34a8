using Engine;

namespace Antline;

/// <summary>The looks a food item can have.</summary>
public enum FoodKind { Apple, Cheese, Cookie, Strawberry, Candy }

/// <summary>
/// Food items built in code: a fruit or sweet made of slices that disappear one by one as the ants
/// eat (the first faces the oncoming crowd), a "+N" label above it, its bite effect, a trigger
/// volume tagged "Food" and, for the rod-candy variant, the stick that drops onto the table when
/// the food is used up. Each kind can be cut into any number of pieces.
/// </summary>
public static class FoodTemplates
{
    public const int MaxPieces = 12;
    public const float StickRadius = 0.022f;

    private static readonly Color WoodColor = new(0.87f, 0.71f, 0.47f);
    private static readonly Color PaperStickColor = new(0.97f, 0.96f, 0.93f);
    private static readonly Color LabelColor = new(1f, 0.98f, 0.9f);
    private static readonly Color LabelOutline = new(0.25f, 0.12f, 0.02f, 0.8f);

    /// <summary>How each kind looks: its turned outline (radius, height), colours and the height of its middle.</summary>
    private sealed record Look(Vector2[] Profile, Color Skin, Color Cut, Color Crumbs, float Gloss, float Radius, float Height);

    private static readonly Dictionary<FoodKind, Look> s_looks = new()
    {
        [FoodKind.Apple] = new(
            [new(0.10f, 0f), new(0.27f, 0.03f), new(0.37f, 0.13f), new(0.40f, 0.29f), new(0.38f, 0.45f), new(0.31f, 0.59f), new(0.17f, 0.69f), new(0.05f, 0.72f)],
            new(0.86f, 0.12f, 0.11f), new(0.98f, 0.93f, 0.74f), new(0.98f, 0.92f, 0.7f), 0.75f, 0.40f, 0.72f),
        [FoodKind.Strawberry] = new(
            [new(0.08f, 0f), new(0.29f, 0.03f), new(0.36f, 0.12f), new(0.34f, 0.27f), new(0.26f, 0.42f), new(0.14f, 0.55f), new(0.02f, 0.62f)],
            new(0.93f, 0.14f, 0.2f), new(1f, 0.72f, 0.72f), new(0.95f, 0.3f, 0.35f), 0.65f, 0.36f, 0.62f),
        [FoodKind.Cheese] = new(
            [new(0.42f, 0f), new(0.46f, 0.04f), new(0.46f, 0.26f), new(0.42f, 0.30f)],
            new(0.98f, 0.76f, 0.2f), new(1f, 0.89f, 0.48f), new(1f, 0.86f, 0.35f), 0.45f, 0.46f, 0.30f),
        [FoodKind.Cookie] = new(
            [new(0.42f, 0f), new(0.45f, 0.03f), new(0.45f, 0.065f), new(0.41f, 0.095f)],
            new(0.8f, 0.57f, 0.3f), new(0.9f, 0.72f, 0.46f), new(0.8f, 0.58f, 0.32f), 0.2f, 0.45f, 0.095f),
        // A swirl lollipop standing on its edge, facing the run: turned about z, not y.
        [FoodKind.Candy] = new(
            [new(0.34f, -0.06f), new(0.40f, -0.025f), new(0.40f, 0.025f), new(0.34f, 0.06f)],
            new(1f, 0.32f, 0.6f), new(1f, 0.97f, 0.95f), new(1f, 0.5f, 0.75f), 0.9f, 0.40f, 0.84f),
    };

    /// <summary>The meshes and materials made so far in this run, shared by every food of a kind: each run (on its own thread) has its own.</summary>
    private sealed class Made
    {
        public readonly Dictionary<(FoodKind, int, Color?), (Mesh Mesh, Vector3 At)[]> Pieces = new();
        public readonly Dictionary<FoodKind, Material> Materials = new();
    }

    private static Made OfRun => World.Current.Service(static _ => new Made());

    /// <summary>The kind named <paramref name="name"/> (as the level files spell it).</summary>
    public static FoodKind Parse(string name) => Enum.Parse<FoodKind>(name, ignoreCase: false);

    /// <summary>The colour of a kind's bite crumbs unless a tint replaces it.</summary>
    public static Color CrumbColor(FoodKind kind) => s_looks[kind].Crumbs;

    /// <summary>
    /// A food item of <paramref name="kind"/> cut into <paramref name="pieces"/> (1 to 12) that
    /// breeds <paramref name="eatCount"/> ants. <paramref name="tint"/> replaces the kind's own
    /// outside colour and the crumbs' colour. Its origin is on the table under its middle.
    /// </summary>
    public static Food Create(FoodKind kind, int pieces = 3, int eatCount = 5, Color? tint = null, bool rodCandy = false)
    {
        pieces = Math.Clamp(pieces, 1, MaxPieces);
        var look = s_looks[kind];
        var root = new GameObject($"Food ({kind})") { Tag = CrowdTags.Food };

        var material = MaterialFor(kind, look);
        var list = new List<GameObject>(pieces);
        var meshes = PieceMeshes(kind, pieces, tint, look);
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject($"Piece {i}", root.Transform);
            piece.Transform.LocalPosition = meshes[i].At;
            // A copy of its own: the food's pieces are then merged with the stretch they lie in, one
            // call for the lot, and an eaten piece is only folded away.
            piece.AddComponent<MeshFilter>().SharedMesh = meshes[i].Mesh.Clone();
            piece.AddComponent<MeshRenderer>().SharedMaterial = material;
            list.Add(piece);
        }
        AddTrimmings(kind, root, look);

        var volume = root.AddComponent<BoxCollider>();
        float height = MathF.Max(look.Height + 0.15f, 0.45f);
        volume.Size = new Vector3(look.Radius * 2f + 0.1f, height, kind == FoodKind.Candy ? 0.5f : look.Radius * 2f + 0.1f);
        volume.Center = new Vector3(0f, height * 0.5f, 0f);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.Radius = look.Radius * 1.1f;

        var label = new GameObject("Point Text", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, look.Height + 0.32f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.Size = 0.34f;
        text.Color = LabelColor;
        text.OutlineColor = LabelOutline;
        text.Bold = true;
        text.LayoutPriority = LabelPriority.Food;

        var bite = EffectTemplates.CreateBiteParticle();
        bite.Transform.SetParent(root.Transform, worldPositionStays: false);
        bite.Transform.LocalPosition = new Vector3(0f, look.Height * 0.6f, 0f);

        var food = root.AddComponent<Food>();
        food.eatCount = eatCount;
        food.foodPieces = list;
        food.pointText = text;
        food.eatParticle = bite;
        food.particleColor = tint ?? look.Crumbs;
        food.rodCandy = rodCandy;
        if (rodCandy) food.rod = CreateRod(kind, root, look);
        text.Text = "+" + eatCount;
        return food;
    }

    /// <summary>As <see cref="Create(FoodKind, int, int, Color?, bool)"/>, the kind by its name.</summary>
    public static Food Create(string kind, int pieces, int eatCount, Color? tint = null, bool rodCandy = false)
        => Create(Parse(kind), pieces, eatCount, tint, rodCandy);

    // The stick lies level through the food's middle (a lollipop's to one side only) and, once
    // let go, drops onto the table; its origin is its underside so that it comes to rest lying down.
    private static GameObject CreateRod(FoodKind kind, GameObject root, Look look)
    {
        bool lollipop = kind == FoodKind.Candy;
        float middle = lollipop ? look.Height - look.Radius : look.Height * 0.5f;
        float from = lollipop ? 0.1f : -look.Radius - 0.22f;
        float to = look.Radius + (lollipop ? 0.42f : 0.22f);
        var rod = new GameObject("Rod", root.Transform);
        rod.Transform.LocalPosition = new Vector3((from + to) * 0.5f, middle - StickRadius, 0f);
        var body = rod.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 0.05f;

        var stick = new GameObject("Stick", rod.Transform);
        stick.Transform.LocalPosition = new Vector3(0f, StickRadius, 0f);
        stick.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        stick.AddComponent<MeshFilter>().SharedMesh = MeshGen.Cylinder(StickRadius, to - from, 8, name: "Stick");
        stick.AddComponent<MeshRenderer>().SharedMaterial = new Material(lollipop ? PaperStickColor : WoodColor, "Stick") { Glossiness = 0.2f, Specular = 0.15f };
        return rod;
    }

    private static Material MaterialFor(FoodKind kind, Look look)
    {
        var materials = OfRun.Materials;
        if (!materials.TryGetValue(kind, out var m))
        {
            // The colours live in the vertices: skin, cut faces and details each keep their own.
            m = new Material(Color.White, $"Food {kind}") { Glossiness = look.Gloss, Specular = 0.25f + look.Gloss * 0.4f, Emission = 0.18f };
            materials[kind] = m;
        }
        return m;
    }

    private static (Mesh Mesh, Vector3 At)[] PieceMeshes(FoodKind kind, int pieces, Color? tint, Look look)
    {
        var made = OfRun.Pieces;
        if (made.TryGetValue((kind, pieces, tint), out var cached)) return cached;
        var result = new (Mesh, Vector3)[pieces];
        float span = 360f / pieces;
        var skin = tint ?? look.Skin;
        for (int i = 0; i < pieces; i++)
        {
            Mesh mesh;
            if (kind == FoodKind.Candy)
            {
                // Swirl: sectors round the disc's face from the top, alternating with white. Turning
                // the slice's axis onto z takes its angle a to the point (cos a, −sin a) of the face.
                var colour = i % 2 == 0 ? skin : look.Cut;
                float from = -90f - span * 0.5f + span * i;
                var place = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, look.Height - look.Radius, 0f);
                mesh = ItemShapes.Slice($"Candy {i}/{pieces}", look.Profile, from, from + span, colour, colour,
                    Math.Max(2, 24 / pieces), place);
            }
            else
            {
                // The first slice faces the crowd (−z), the rest follow round.
                float from = -90f - span * 0.5f + span * i;
                mesh = ItemShapes.Slice($"{kind} {i}/{pieces}", look.Profile, from, from + span, skin, look.Cut,
                    Math.Max(2, 24 / pieces), Matrix4x4.Identity, bottomSkinShade: 0.7f);
                mesh = WithDetails(kind, mesh, from, span, look);
            }
            result[i] = Recentre(mesh);
        }
        made[(kind, pieces, tint)] = result;
        return result;
    }

    // Chocolate chips on a cookie slice, holes in a cheese slice, seeds on a strawberry slice.
    private static Mesh WithDetails(FoodKind kind, Mesh slice, float from, float span, Look look)
    {
        if (kind is not (FoodKind.Cookie or FoodKind.Strawberry or FoodKind.Cheese)) return slice;
        var parts = new List<MeshGen.Part> { new(slice) };
        if (kind == FoodKind.Cheese)
        {
            var hole = MeshGen.Cylinder(1f, 0.01f, 10, name: "Hole");
            var holeColour = new Color(0.86f, 0.6f, 0.12f);
            int holes = Math.Max(1, (int)MathF.Round(span / 45f));
            for (int c = 0; c < holes; c++)
            {
                float a = (from + span * (c + 0.5f) / holes) * EulerMath.Deg2Rad;
                float r = look.Radius * (c % 2 == 0 ? 0.6f : 0.32f);
                float size = c % 2 == 0 ? 0.05f : 0.035f;
                var at = new Vector3(MathF.Cos(a) * r, look.Height + 0.002f, MathF.Sin(a) * r);
                parts.Add(MeshGen.Part.At(hole, at, Quaternion.Identity, new Vector3(size, 1f, size), holeColour));
            }
        }
        else if (kind == FoodKind.Cookie)
        {
            var chip = MeshGen.Box(0.06f, 0.035f, 0.05f, "Chip");
            var chipColour = new Color(0.3f, 0.16f, 0.08f);
            int chips = Math.Max(1, (int)MathF.Round(span / 40f));
            for (int c = 0; c < chips; c++)
            {
                float a = (from + span * (c + 0.5f) / chips) * EulerMath.Deg2Rad;
                float r = look.Radius * (c % 2 == 0 ? 0.55f : 0.3f);
                var at = new Vector3(MathF.Cos(a) * r, look.Height, MathF.Sin(a) * r);
                parts.Add(MeshGen.Part.At(chip, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * 1.7f), Vector3.One, chipColour));
            }
        }
        else
        {
            var seed = MeshGen.Box(0.02f, 0.03f, 0.02f, "Seed");
            var seedColour = new Color(1f, 0.88f, 0.35f);
            for (int row = 0; row < 3; row++)
            {
                float h = 0.12f + row * 0.13f;
                float r = SampleRadius(look.Profile, h);
                int count = Math.Max(1, (int)(span / 36f));
                for (int c = 0; c < count; c++)
                {
                    float a = (from + span * (c + (row % 2 == 0 ? 0.35f : 0.7f)) / count) * EulerMath.Deg2Rad;
                    var at = new Vector3(MathF.Cos(a) * r, h, MathF.Sin(a) * r);
                    parts.Add(MeshGen.Part.At(seed, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a), Vector3.One, seedColour));
                }
            }
        }
        return MeshGen.Merge(slice.Name, parts.ToArray());
    }

    private static float SampleRadius(Vector2[] profile, float h)
    {
        for (int j = 0; j + 1 < profile.Length; j++)
        {
            if (h < profile[j].Y || h > profile[j + 1].Y) continue;
            float u = (h - profile[j].Y) / MathF.Max(profile[j + 1].Y - profile[j].Y, 1e-6f);
            return profile[j].X + (profile[j + 1].X - profile[j].X) * u;
        }
        return profile[^1].X;
    }

    // Each piece's object sits at the middle of its slice, so a bite shows where the slice was.
    private static (Mesh, Vector3) Recentre(Mesh mesh)
    {
        var centre = mesh.Bounds.Center;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] -= centre;
        mesh.Vertices = v;
        return (mesh, centre);
    }

    // What is not eaten piece by piece and goes with the food: a stem and leaf, a strawberry's calyx.
    private static void AddTrimmings(FoodKind kind, GameObject root, Look look)
    {
        Mesh? mesh = kind switch
        {
            FoodKind.Apple => MeshGen.Merge("Apple Stem",
                MeshGen.Part.At(MeshGen.Cylinder(0.022f, 0.16f, 6), new Vector3(0.01f, look.Height + 0.05f, 0f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.25f), Vector3.One, new Color(0.4f, 0.25f, 0.12f)),
                MeshGen.Part.At(MeshGen.IcoSphere(0.5f, 1), new Vector3(0.09f, look.Height + 0.07f, 0f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f), new Vector3(0.16f, 0.03f, 0.08f), new Color(0.3f, 0.7f, 0.2f))),
            FoodKind.Strawberry => Calyx(look),
            _ => null,
        };
        if (mesh is null) return;
        var trim = new GameObject("Trimmings", root.Transform);
        trim.AddComponent<MeshFilter>().SharedMesh = mesh;
        trim.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor(kind, look);
    }

    private static Mesh Calyx(Look look)
    {
        var leaf = MeshGen.IcoSphere(0.5f, 1);
        var green = new Color(0.22f, 0.62f, 0.2f);
        var parts = new MeshGen.Part[6];
        for (int i = 0; i < parts.Length; i++)
        {
            float a = i * MathF.Tau / parts.Length;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            parts[i] = MeshGen.Part.At(leaf, dir * (look.Radius * 0.95f) + new Vector3(0f, 0.02f, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a), new Vector3(0.22f, 0.03f, 0.1f), green);
        }
        return MeshGen.Merge("Calyx", parts);
    }
}
