namespace Engine;

/// <summary>Static view of the current run's physics, as behaviours use it.</summary>
public static class Physics
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    private static PhysicsWorld W => World.Current.Physics;

    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Height of the plane dynamic bodies rest on (0 unless changed).</summary>
    public static float GroundHeight { get => W.GroundHeight; set => W.GroundHeight = value; }

    /// <summary>Volumes on layers <paramref name="a"/> and <paramref name="b"/> stop (or start again) reporting contacts with each other.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => W.GetIgnoreLayerCollision(a, b);

    /// <summary>Makes room for that many more bodies and volumes, so a crowd that comes and goes later grows no list in its frames.</summary>
    public static void Reserve(int bodies, int volumes) => W.Reserve(bodies, volumes);

    /// <summary>The enabled volumes touching the sphere, on the layers in <paramref name="layerMask"/>.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
        => W.OverlapSphere(center, radius, layerMask);

    /// <summary>Like <see cref="OverlapSphere"/>, into a buffer the caller keeps; returns the number written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers)
        => W.OverlapSphereNonAlloc(center, radius, results, layerMask);
}
