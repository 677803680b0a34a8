using Engine;

namespace Antline;

/// <summary>The table props and the soft target sheet that decorations stand on the table.</summary>
public static partial class LevelSceneBuilder
{
    /// <summary>Spacing of the target sheet's vertices: well under the 0.6-wide box the leader dents.</summary>
    public const float TargetVertexSpacing = 0.15f;

    private const float TargetThickness = 0.14f;

    private static readonly Color Porcelain = new(0.97f, 0.96f, 0.93f);
    private static readonly Color Coffee = new(0.36f, 0.2f, 0.1f);
    private static readonly Color Honey = new(0.98f, 0.7f, 0.18f);
    private static readonly Color LidRed = new(0.85f, 0.18f, 0.16f);
    private static readonly Color Steel = new(0.78f, 0.8f, 0.84f);
    private static readonly Color PlateRim = new(0.55f, 0.72f, 0.95f);
    private static readonly Color TeapotBlue = new(0.3f, 0.55f, 0.85f);
    private static readonly Color Jelly = new(1f, 0.36f, 0.55f, 0.72f);
    private static readonly Color JellyRim = new(0.8f, 0.1f, 0.35f, 0.95f);

    /// <summary>The mesh of a table prop, standing on its base at the origin; <paramref name="far"/> is its simpler far mesh.</summary>
    public static Mesh PropMesh(PropKind kind, bool far = false)
    {
        var upright = EulerMath.FromEuler(0f, 0f, 90f);
        // Round parts keep about two thirds of their facets from afar.
        int N(int segments) => far ? Math.Max(6, segments * 2 / 3) : segments;
        return kind switch
        {
            PropKind.Cup => MeshGen.Merge("Cup",
                MeshGen.Part.At(MeshGen.Cylinder(0.34f, 0.62f, N(14)), new Vector3(0f, 0.31f, 0f), Porcelain),
                MeshGen.Part.At(MeshGen.Cylinder(0.3f, 0.02f, N(14)), new Vector3(0f, 0.56f, 0f), Coffee),
                MeshGen.Part.At(MeshGen.Torus(0.16f, 0.045f, N(10), far ? 3 : 5), new Vector3(0.42f, 0.33f, 0f), upright, Vector3.One, Porcelain),
                MeshGen.Part.At(MeshGen.Cylinder(0.55f, 0.04f, N(14)), new Vector3(0f, 0.02f, 0f), Porcelain)),
            PropKind.Jar => MeshGen.Merge("Jar",
                MeshGen.Part.At(MeshGen.Cylinder(0.4f, 0.8f, N(14)), new Vector3(0f, 0.4f, 0f), Honey),
                MeshGen.Part.At(MeshGen.Cylinder(0.43f, 0.14f, N(14)), new Vector3(0f, 0.87f, 0f), LidRed)),
            PropKind.SaltShaker => MeshGen.Merge("Salt Shaker",
                MeshGen.Part.At(MeshGen.Cylinder(0.16f, 0.5f, N(12)), new Vector3(0f, 0.25f, 0f), Porcelain),
                MeshGen.Part.At(MeshGen.Sphere(0.16f, N(10), far ? 4 : 6), new Vector3(0f, 0.5f, 0f), Steel)),
            PropKind.Plate => MeshGen.Merge("Plate",
                MeshGen.Part.At(MeshGen.Cylinder(0.75f, 0.05f, N(18)), new Vector3(0f, 0.025f, 0f), PlateRim),
                MeshGen.Part.At(MeshGen.Cylinder(0.58f, 0.02f, N(18)), new Vector3(0f, 0.055f, 0f), Porcelain)),
            PropKind.Teapot => MeshGen.Merge("Teapot",
                MeshGen.Part.At(MeshGen.Sphere(0.45f, N(14), far ? 6 : 8), new Vector3(0f, 0.4f, 0f), Quaternion.Identity, new Vector3(1f, 0.85f, 1f), TeapotBlue),
                MeshGen.Part.At(MeshGen.Cone(0.09f, 0.45f, N(10)), new Vector3(0.52f, 0.5f, 0f), EulerMath.FromEuler(0f, 0f, -50f), Vector3.One, TeapotBlue),
                MeshGen.Part.At(MeshGen.Torus(0.17f, 0.04f, N(10), far ? 3 : 5), new Vector3(-0.45f, 0.45f, 0f), upright, Vector3.One, TeapotBlue),
                MeshGen.Part.At(MeshGen.Sphere(0.09f, N(8), 4), new Vector3(0f, 0.8f, 0f), Porcelain)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such prop"),
        };
    }

    // Every prop of a kind looks the same from afar: one far mesh each, only ever copied.
    private static class FarProp
    {
        public static readonly Mesh[] Meshes = Enum.GetValues<PropKind>().Select(k => PropMesh(k, far: true)).ToArray();
    }

    /// <summary>Props are modelled small and shown at this size, so they read next to the ants.</summary>
    public const float PropSize = 1.6f;

    /// <summary>
    /// A table prop: the root stands on the table and carries the pulse and the shake, the model
    /// under it carries the prop's size, so that a pulse to 1.1 means a tenth larger whatever the size.
    /// Its own colours show unless <see cref="DecorationSpec.Color"/> tints it.
    /// </summary>
    private static GameObject BuildProp(DecorationSpec d, int index, Transform parent)
    {
        var root = new GameObject($"{d.Prop} {index}", parent);
        root.Transform.Position = new Vector3(d.X, 0f, d.Z);
        root.Transform.Rotation = EulerMath.FromEuler(0f, d.Yaw, 0f);
        var model = Solid("Model", PropMesh(d.Prop), d.Color ?? Color.White, root.Transform, glossiness: 0.6f, specular: 0.4f);
        model.GetComponent<MeshFilter>()!.Far(FarProp.Meshes[(int)d.Prop]);
        model.GetComponent<MeshRenderer>()!.CastsShadow = true;
        model.Transform.LocalScale = new Vector3(d.Scale * PropSize);
        if (d.ScaleUpDown is { } pulse)
        {
            var s = root.AddComponent<ScaleUpDown>();
            s.numberOfLoops = pulse.NumberOfLoops;
            s.endScaleValue = pulse.EndScaleValue;
            s.duration = pulse.Duration;
        }
        if (d.Shake) root.AddComponent<Shake>();
        return root;
    }

    /// <summary>
    /// A soft jelly sheet <paramref name="width"/> wide and <paramref name="height"/> high standing
    /// across the run: a front and a back grid of vertices spaced <see cref="TargetVertexSpacing"/>
    /// apart, in the xy plane, so that a dent pushed along local z shows from both sides, closed
    /// along its top and sides so it reads as a slab from above. Its vertex colours shade it
    /// darker at the foot and lighter toward the top, as light gathers in a jelly.
    /// </summary>
    public static Mesh TargetSheetMesh(float width, float height)
    {
        int cols = Math.Max(1, (int)MathF.Ceiling(width / TargetVertexSpacing));
        int rows = Math.Max(1, (int)MathF.Ceiling(height / TargetVertexSpacing));
        int perFace = (cols + 1) * (rows + 1);
        // The two faces, then the top and the two sides, each edge with vertices of its own (so each
        // face keeps its own normal), at the same places as the faces' border vertices (so a dent moves them alike).
        int edgeVertices = 2 * (cols + 1) + 4 * (rows + 1);
        var vertices = new Vector3[perFace * 2 + edgeVertices];
        var normals = new Vector3[vertices.Length];
        var colors = new Color[vertices.Length];
        var indices = new int[cols * rows * 12 + (cols + 2 * rows) * 6];
        int n = 0;
        float half = TargetThickness * 0.5f;
        Vector3 At(int face, int r, int c) => new(-width * 0.5f + width * c / cols, height * r / rows, face == 0 ? -half : half);
        for (int face = 0; face < 2; face++)
        {
            var normal = face == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            for (int r = 0; r <= rows; r++)
                for (int c = 0; c <= cols; c++)
                {
                    int v = face * perFace + r * (cols + 1) + c;
                    vertices[v] = At(face, r, c);
                    normals[v] = normal;
                    colors[v] = Shade(r / (float)rows, MathF.Abs(c / (float)cols - 0.5f) * 2f);
                }
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int a = face * perFace + r * (cols + 1) + c, b = a + 1, d = a + cols + 1, e = d + 1;
                    // Front faces wind so that cross(b − a, c − a) points out of the sheet.
                    if (face == 0) { Tri(a, d, b); Tri(b, d, e); }
                    else { Tri(a, b, d); Tri(b, e, d); }
                }
        }
        int next = perFace * 2;
        // The top: a strip from the front's top row to the back's, facing up.
        int top = next;
        for (int c = 0; c <= cols; c++)
            for (int face = 0; face < 2; face++) Edge(At(face, rows, c), Vector3.UnitY, 1f, MathF.Abs(c / (float)cols - 0.5f) * 2f);
        for (int c = 0; c < cols; c++)
        {
            int a = top + c * 2, b = a + 1, d = a + 2, e = a + 3; // a front, b back; d, e the next column
            Tri(a, b, d);
            Tri(d, b, e);
        }
        // The sides: a strip up each end, facing out along x.
        for (int side = 0; side < 2; side++)
        {
            int start = next;
            int c = side == 0 ? 0 : cols;
            var normal = side == 0 ? -Vector3.UnitX : Vector3.UnitX;
            for (int r = 0; r <= rows; r++)
                for (int face = 0; face < 2; face++) Edge(At(face, r, c), normal, r / (float)rows, 1f);
            for (int r = 0; r < rows; r++)
            {
                int a = start + r * 2, b = a + 1, d = a + 2, e = a + 3;
                if (side == 0) { Tri(a, b, d); Tri(b, e, d); }
                else { Tri(a, d, b); Tri(b, d, e); }
            }
        }
        return new Mesh("Target Sheet", vertices, normals, indices, colors: colors);

        void Edge(Vector3 at, Vector3 normal, float up, float across)
        {
            vertices[next] = at;
            normals[next] = normal;
            colors[next] = Shade(up, across);
            next++;
        }

        void Tri(int i, int j, int k)
        {
            indices[n++] = i;
            indices[n++] = j;
            indices[n++] = k;
        }
    }

    // Deeper at the foot, lighter toward the top and the ends.
    private static Color Shade(float up, float across)
    {
        float light = 0.72f + 0.28f * up + 0.1f * across * across;
        return new Color(MathF.Min(1f, light), MathF.Min(1f, light * 0.96f), MathF.Min(1f, light * 0.98f), 1f);
    }

    /// <summary>The jelly's rim: a rounded lip along the top and down both ends of the sheet, a deeper colour than the sheet.</summary>
    public static Mesh TargetRimMesh(float width, float height)
    {
        const float r = 0.06f;
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        return MeshGen.Merge("Target Rim",
            MeshGen.Part.At(MeshGen.Capsule(r, width + 2f * r, 10, 4), new Vector3(0f, height, 0f), flat, Vector3.One),
            MeshGen.Part.At(MeshGen.Capsule(r, height, 10, 4), new Vector3(-width * 0.5f, height * 0.5f, 0f)),
            MeshGen.Part.At(MeshGen.Capsule(r, height, 10, 4), new Vector3(width * 0.5f, height * 0.5f, 0f)));
    }

    /// <summary>The sheet of a target decoration, dented by <paramref name="leader"/> and turned so that its dents go along the run.</summary>
    private static GameObject BuildTarget(DecorationSpec d, int index, Transform parent, GameObject leader)
    {
        var go = Solid($"Target {index}", TargetSheetMesh(d.Width, d.Height), Jelly, parent, glossiness: 0.95f, specular: 0.85f);
        go.Transform.Position = new Vector3(d.X, 0f, d.Z);
        // The dent moves vertices along local −z; turned about, that is world +z, the way the leader pushes.
        go.Transform.Rotation = EulerMath.FromEuler(0f, 180f + d.Yaw, 0f);
        Solid("Rim", TargetRimMesh(d.Width, d.Height), JellyRim, go.Transform, glossiness: 0.95f, specular: 0.9f);
        var deform = go.AddComponent<TargetDeform>();
        deform.player = leader;
        deform.power = d.Power;
        var wobble = go.AddComponent<JellyWobble>();
        wobble.pusher = leader.Transform;
        wobble.halfWidth = d.Width * 0.5f;
        return go;
    }
}
