namespace Engine.Desktop;

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    /// <summary>GPU draw calls issued for the 3D scene.</summary>
    public int DrawCalls;

    /// <summary>Objects, particles and shadows drawn.</summary>
    public int Instances;

    public long Triangles;

    /// <summary>Figures (the crowd's bodies) in view and drawn.</summary>
    public int FiguresDrawn;

    /// <summary>Vertices the draw calls ran through the vertex program (software GL's main cost).</summary>
    public long Vertices;

    /// <summary>Of those, the vertices of merged objects that were out of view (folded to a point).</summary>
    public long HiddenVertices;

    /// <summary>Objects skipped because they were outside the view.</summary>
    public int Culled;

    /// <summary>Distinct meshes on the GPU.</summary>
    public int Meshes;

    /// <summary>Milliseconds spent gathering what to draw (before any draw call).</summary>
    public double CollectMilliseconds;

    /// <summary>Milliseconds spent putting the frame's objects in the instance textures.</summary>
    public double UploadMilliseconds;

    /// <summary>Milliseconds spent laying out and queuing the labels in the world.</summary>
    public double TextMilliseconds;

    /// <summary>Merged batches built this frame (each a new vertex buffer).</summary>
    public int Merges;

    /// <summary>Times this frame the merged batches were checked against the renderers (when the set of renderers changed).</summary>
    public int BatchRefreshes;

    /// <summary>Bytes the frame's drawing allocated on the calling thread (the tick's are not counted).</summary>
    public long AllocatedBytes;

    public override readonly string ToString() => $"{DrawCalls} draw calls, {Instances} instances, {Triangles} triangles, {Vertices} vertices ({HiddenVertices} hidden), {Culled} culled, {Meshes} meshes, {Merges} merges, {BatchRefreshes} batch checks, {CollectMilliseconds:0.00} ms gathering, {UploadMilliseconds:0.00} ms uploading, {TextMilliseconds:0.00} ms on labels";
}
