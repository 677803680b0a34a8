namespace Engine;

/// <summary>
/// How one part of a <see cref="Figure"/> moves in one clip, as a function of the clip's phase
/// φ = 2π · time / period. The part is turned about the x axis through <see cref="Pivot"/> by
/// <see cref="Tilt"/> + <see cref="TiltSwing"/> · sin φ degrees, then moved by
/// <see cref="Sway"/> · sin φ + <see cref="Rise"/> · max(0, cos φ) + <see cref="Fall"/> · max(0, −cos φ),
/// all in the mesh's own units. The renderer does this per vertex on the GPU, so a figure costs
/// the same on the CPU however it moves.
/// </summary>
public readonly record struct PartMotion(Vector3 Sway, Vector3 Rise, Vector3 Fall, Vector3 Pivot, float Tilt = 0f, float TiltSwing = 0f)
{
    public static PartMotion Still => default;
}

/// <summary>A looping clip of a figure: its period and the motion of each part.</summary>
public sealed class FigureClip
{
    public FigureClip(string name, float period, params PartMotion[] parts)
    {
        if (!(period > 0f)) throw new ArgumentOutOfRangeException(nameof(period), "A clip's period must be positive.");
        if (parts.Length > Figure.MaxParts) throw new ArgumentException($"A clip moves at most {Figure.MaxParts} parts.", nameof(parts));
        Name = name;
        Period = period;
        Parts = parts;
    }

    public string Name { get; }

    public float Period { get; }

    /// <summary>Motion by part number; parts past the end stand still.</summary>
    public IReadOnlyList<PartMotion> Parts { get; }
}

/// <summary>One step of a figure's level-of-detail chain: a mesh, and the smallest on-screen height (pixels) it is drawn at.</summary>
public readonly record struct FigureDetail(Mesh Mesh, float MinScreenHeight);

/// <summary>
/// A shared, animated figure drawn many times from per-object data (see <see cref="FigureRenderer"/>):
/// a chain of meshes from most to least detailed, where each vertex's texture coordinate x is
/// its part number; clips that move the parts (the renderer's clip number is the animator's
/// state number); a camera-facing card for far away; the material; and a ground shadow.
/// The renderer picks a mesh for each object by its height on screen and keeps the whole
/// crowd of a figure within <see cref="TriangleBudget"/> by drawing the smallest ones simpler.
/// </summary>
public sealed class Figure
{
    public const int MaxParts = 8;
    public const int MaxClips = 4;

    public Figure(string name, Material material, IReadOnlyList<FigureDetail> details, Mesh card, IReadOnlyList<FigureClip> clips)
    {
        if (details.Count == 0) throw new ArgumentException("A figure needs at least one mesh.", nameof(details));
        if (clips.Count > MaxClips) throw new ArgumentException($"A figure has at most {MaxClips} clips.", nameof(clips));
        Name = name;
        Material = material;
        Details = details;
        Card = card;
        Clips = clips;
        var b = details[0].Mesh.Bounds;
        Centre = b.Center;
        Radius = b.Extents.Length();
        Height = b.Size.Y;
    }

    public string Name { get; }

    public Material Material { get; }

    /// <summary>Meshes from the most detailed (near) to the simplest; each used down to its minimum height on screen.</summary>
    public IReadOnlyList<FigureDetail> Details { get; }

    /// <summary>Drawn facing the camera below the last detail's minimum height: x and y of its vertices span the figure's width and height.</summary>
    public Mesh Card { get; }

    public IReadOnlyList<FigureClip> Clips { get; }

    /// <summary>Centre and radius of the figure in mesh units, for culling.</summary>
    public Vector3 Centre { get; }

    public float Radius { get; }

    /// <summary>Height of the most detailed mesh, in mesh units: what "height on screen" measures.</summary>
    public float Height { get; }

    /// <summary>Radius of the soft ground shadow in mesh units; 0 casts none.</summary>
    public float ShadowRadius { get; init; }

    public float ShadowOpacity { get; init; } = 0.4f;

    /// <summary>Triangles all objects of this figure may take in one frame; 0 for no limit.</summary>
    public long TriangleBudget { get; init; }

    public override string ToString() => $"Figure '{Name}'";
}
