using Engine;

namespace Antline;

/// <summary>
/// A soft mesh that dents where <see cref="player"/> presses into it: every vertex inside a box
/// 0.6 wide, 0.6 deep and 3.2 high around the player sinks along the mesh's local −z, and the dent
/// stays. The whole vertex array is rewritten at most once every 0.03 s, so it suits modest meshes.
/// </summary>
public sealed class TargetDeform : Behaviour
{
    private const float Interval = 0.03f;
    private const float HalfWidth = 0.3f;
    private const float HalfDepth = 0.3f;
    private const float HalfHeight = 1.6f;

    /// <summary>The object whose position dents the mesh (the crowd's leader).</summary>
    public GameObject? player;

    /// <summary>Dent speed in local units per second of the frame before each pass.</summary>
    public float power;

    // Working copy of the mesh's vertices, in the mesh's local space.
    private Vector3[] vertices = Array.Empty<Vector3>();

    protected override void Start() => StartRoutine(Dent());

    private async FrameTask Dent()
    {
        var filter = GetComponent<MeshFilter>()!;
        while (true)
        {
            // The filter's own copy, so a mesh shared with other objects is never dented.
            var mesh = filter.Mesh!;
            var source = mesh.Vertices;
            if (vertices.Length != source.Length) vertices = new Vector3[source.Length];
            Array.Copy(source, vertices, source.Length);

            await FrameTask.Delay(Interval);

            var toWorld = Transform.LocalToWorldMatrix;
            var p = player!.Transform.Position;
            float sink = Time.DeltaTime * power;
            bool moved = false;
            for (int i = 0; i < vertices.Length; i++)
            {
                var w = Vector3.Transform(vertices[i], toWorld);
                if (MathF.Abs(w.X - p.X) < HalfWidth && MathF.Abs(w.Z - p.Z) < HalfDepth && MathF.Abs(w.Y - p.Y) < HalfHeight)
                {
                    vertices[i].Z -= sink;
                    moved = true;
                }
            }

            // Untouched, the mesh stays as it was: nothing to upload again.
            if (!moved) continue;
            var target = mesh.Vertices;
            if (target.Length == vertices.Length) Array.Copy(vertices, target, vertices.Length);
            else mesh.Vertices = (Vector3[])vertices.Clone();
            mesh.RecalculateBounds();
            // Shading follows the dent only when the normals do.
            mesh.RecalculateNormals();
            filter.Mesh = mesh;
        }
    }
}
