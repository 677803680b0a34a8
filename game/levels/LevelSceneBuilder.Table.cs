using Engine;

namespace Antline;

/// <summary>The kitchen table the level is played on: the board, the checked cloth, the rims, the light and the camera.</summary>
public static partial class LevelSceneBuilder
{
    /// <summary>Length of the track built as one cloth mesh; a long track is several, built over frames.</summary>
    public const float SectionLength = 20f;

    public const float RimHeight = 0.22f;
    public const float RimWidth = 0.18f;
    private const float TableThickness = 0.5f;
    private const float ClothLift = 0.004f;
    private const int PlanksAcross = 7;

    /// <summary>Number of cloth sections of <paramref name="track"/>.</summary>
    public static int SectionCount(TrackSpec track) => Math.Max(1, (int)MathF.Ceiling(track.Length / SectionLength));

    private static GameObject Solid(string name, Mesh mesh, Color color, Transform? parent = null, float glossiness = 0.3f, float specular = 0.2f)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(color, name) { Glossiness = glossiness, Specular = specular };
        return go;
    }

    private static Light BuildLight()
    {
        var go = new GameObject("Directional Light");
        go.Transform.Rotation = EulerMath.FromEuler(52f, -28f, 0f);
        var light = go.AddComponent<Light>();
        light.Intensity = 0.8f;
        light.AmbientColor = new Color(0.5f, 0.5f, 0.56f);
        light.ShadowGroundHeight = ClothLift;
        return light;
    }

    private static (Camera Camera, CameraFollow Follow) BuildCamera(LevelFile level)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 400f;
        camera.BackgroundColor = level.Track.Look.Background;
        var follow = go.AddComponent<CameraFollow>();
        // A wider track needs the camera higher and further back to show both rims.
        float widen = MathF.Max(1f, level.Track.Width / 4.5f);
        follow.offset *= widen;
        follow.lookAhead *= widen;
        go.Transform.Position = new Vector3(level.Leader.X, 0f, level.Leader.Z) + follow.offset;
        return (camera, follow);
    }

    /// <summary>The wooden table top under the whole level, planks along the run.</summary>
    private static GameObject BuildTable(LevelFile level)
    {
        var track = level.Track;
        float width = track.Width + 2f * (LevelValidator.TableMargin + 1f);
        float start = -LevelValidator.TableMargin - 2f, end = track.Length + LevelValidator.TableMargin + 4f;
        float length = end - start;
        var plank = MeshGen.Box(1f, 1f, 1f);
        var parts = new MeshGen.Part[PlanksAcross];
        float plankWidth = width / PlanksAcross;
        for (int i = 0; i < PlanksAcross; i++)
        {
            // Neighbouring planks differ a little in shade, as real boards do.
            float shade = 0.92f + 0.08f * ((i * 37) % 5) / 4f;
            var tint = new Color(shade, shade * 0.98f, shade * 0.96f);
            float x = -width * 0.5f + plankWidth * (i + 0.5f);
            parts[i] = MeshGen.Part.At(plank, new Vector3(x, -TableThickness * 0.5f, start + length * 0.5f), Quaternion.Identity,
                new Vector3(plankWidth * 0.985f, TableThickness, length), tint);
        }
        return Solid("Table", MeshGen.Merge("Table", parts), track.Look.Table);
    }

    /// <summary>One section of the checked cloth, from z <paramref name="from"/> to <paramref name="to"/>, and its rims.</summary>
    private static void BuildClothSection(LevelFile level, Transform parent, int index, float from, float to)
    {
        var track = level.Track;
        var look = track.Look;
        float size = look.CheckSize;
        int across = Math.Max(1, (int)MathF.Round(track.Width / size));
        float cellX = track.Width / across;
        int firstRow = (int)MathF.Floor(from / size);
        int lastRow = (int)MathF.Ceiling(to / size);
        var square = MeshGen.Plane(1f, 1f);
        var parts = new List<MeshGen.Part>((lastRow - firstRow) * across);
        for (int row = firstRow; row < lastRow; row++)
        {
            float z0 = MathF.Max(from, row * size), z1 = MathF.Min(to, (row + 1) * size);
            if (z1 <= z0) continue;
            for (int col = 0; col < across; col++)
            {
                var tint = ((row + col) & 1) == 0 ? look.Cloth : look.Checks;
                var centre = new Vector3(-track.HalfWidth + cellX * (col + 0.5f), ClothLift, (z0 + z1) * 0.5f);
                parts.Add(MeshGen.Part.At(square, centre, Quaternion.Identity, new Vector3(cellX, 1f, z1 - z0), tint));
            }
        }
        // Vertex colours carry the checks; the material stays white so they show as they are.
        Solid($"Cloth {index}", MeshGen.Merge($"Cloth {index}", parts.ToArray()), Color.White, parent, glossiness: 0.15f, specular: 0.08f);

        var rim = MeshGen.Box(RimWidth, RimHeight, to - from);
        float x = track.HalfWidth + RimWidth * 0.5f;
        var rims = MeshGen.Merge($"Rims {index}",
            MeshGen.Part.At(rim, new Vector3(-x, RimHeight * 0.5f, (from + to) * 0.5f)),
            MeshGen.Part.At(rim, new Vector3(x, RimHeight * 0.5f, (from + to) * 0.5f)));
        Solid($"Rims {index}", rims, look.Edge, parent, glossiness: 0.45f, specular: 0.3f);
    }
}
