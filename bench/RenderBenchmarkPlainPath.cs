/*
 * Draws a world's registered renderers and figures one model at a time, as the baseline for the
 * instanced renderer. Render loads the view's matrices into Rlgl, walks both registries and
 * restores the state; Draw converts each object's rotation and takes its model from ModelFor,
 * which uploads a mesh the first time it is drawn. Those models stay cached until Dispose, which
 * needs the window still open.
 */
using Engine;
using Engine.Desktop;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Bench;

/// <summary>
/// The plain way to draw a scene with the window library: every mesh as a model, one DrawModelEx
/// per object with the default (unlit) shader. Picks the same near or far mesh as the renderer,
/// so both draw the same triangles.
/// </summary>
internal sealed unsafe class RenderBenchmarkPlainPath : IDisposable
{
    /// <summary>
    /// Keyed by reference, so a mesh edited in place after its first draw keeps its old upload.
    /// </summary>
    private readonly Dictionary<Engine.Mesh, Model> _models = new(ReferenceEqualityComparer.Instance);

    public int DrawCalls { get; private set; }

    public void Render(World world, in ViewSetup view)
    {
        DrawCalls = 0;
        // Flushes what is already batched, since a batch is drawn with the matrices current at the
        // flush.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The window library takes column-vector matrices: the transposes of ours.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        // Mode 0 culls front faces; the 1 after the loops returns to culling back faces.
        Rlgl.SetCullFace(0);
        var camPos = view.Position;
        var registry = RenderRegistry.Of(world);
        foreach (var r in registry.Renderers.AsSpan())
        {
            var mesh = r.Filter?.MeshForDistance(Vector3.Distance(r.Transform.Position, camPos));
            if (mesh is null || mesh.VertexCount == 0) continue;
            Draw(mesh, r.Transform, r.Transform.Position, (r.SharedMaterial ?? new Engine.Material()).Color);
        }
        foreach (var f in registry.Figures.AsSpan())
        {
            if (f.Figure is not { } figure) continue;
            // The position is f.Position, while Draw reads rotation and scale from the Transform.
            Draw(figure.Details[0].Mesh, f.Transform, f.Position, f.Color);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    private void Draw(Engine.Mesh mesh, Engine.Transform t, Vector3 at, Engine.Color c)
    {
        var model = ModelFor(mesh);
        var q = t.Rotation;
        // W is the cosine of half the angle: 0.7071 gives 2 × 0.785 = 1.571 rad, or 90°. The clamp
        // keeps rounding past 1 from yielding NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // Near zero rotation the axis is undefined, so any unit axis serves and the division by s
        // is avoided.
        var axis = s < 1e-5f ? Vector3.UnitY : new Vector3(q.X, q.Y, q.Z) / s;
        var tint = new RColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
        Raylib.DrawModelEx(model, at, axis, angle * EulerMath.Rad2Deg, t.LossyScale, tint);
        DrawCalls++;
    }

    private Model ModelFor(Engine.Mesh mesh)
    {
        if (_models.TryGetValue(mesh, out var model)) return model;
        var rm = new RMesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        var v = rm.VerticesAs<Vector3>();
        var n = rm.NormalsAs<Vector3>();
        var col = rm.ColorsAs<RColor>();
        var idx = rm.IndicesAs<ushort>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            v[i] = mesh.Vertices[i];
            n[i] = mesh.Normals[i];
            var c = mesh.Colors?[i] ?? Engine.Color.White;
            col[i] = new RColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
        }
        // Indices are stored in 16 bits, so none may exceed 65,535.
        for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        // Upload writes the buffer ids into rm, so it must precede the by-value copy into the
        // model.
        Raylib.UploadMesh(&rm, false);
        model = Raylib.LoadModelFromMesh(rm);
        _models[mesh] = model;
        return model;
    }

    public void Dispose()
    {
        // Unloading a model also frees its mesh buffers.
        foreach (var m in _models.Values) Raylib.UnloadModel(m);
        _models.Clear();
    }
}
