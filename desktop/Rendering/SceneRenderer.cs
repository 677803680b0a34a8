using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws what the engine's render components describe: every enabled <see cref="MeshRenderer"/>
/// with a <see cref="MeshFilter"/>, grouped by mesh so that all objects sharing a mesh go out in
/// one instanced call (colour and material parameters travel per instance), soft blob shadows,
/// particles, and world-space <see cref="TextMesh"/> labels. Opaque objects first, then shadows,
/// then see-through objects and dots.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int EvictAfterFrames = 300;

    private readonly LitShader _shader;
    private readonly FontSet _fonts;
    private readonly Dictionary<Mesh, DrawGroup> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawGroup> _used = new();
    private readonly List<Mesh> _evict = new();
    private readonly HashSet<Mesh> _broken = new(ReferenceEqualityComparer.Instance);
    private readonly Mesh _cubeMesh = ParticleCube();
    private readonly Mesh _dotMesh = MeshGen.Quad(1f, 1f, "particle dot");
    private readonly Mesh _shadowMesh = MeshGen.Plane(1f, 1f, 1, 1, "blob shadow");
    private readonly Material _defaultMaterial = new("default");
    private readonly Vector4 _particleParams = new(0.35f, 0f, 0.3f, 0.15f);
    private int _frame;
    private RenderStats _stats;

    public SceneRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _shader = new LitShader();
        _byStretchThenSize = CompareStretchThenSize;
    }

    public RenderSettings Settings { get; } = new();

    /// <summary>Counts of the last frame.</summary>
    public RenderStats Stats => _stats;

    public bool IsReady => _shader.IsValid;

    private sealed class DrawGroup(GpuMesh gpu)
    {
        public readonly GpuMesh Gpu = gpu;
        /// <summary>Set for a figure's meshes: they are drawn by the figure program.</summary>
        public FigureCache? Figure;
        public bool Card;
        /// <summary>A merged batch: its count is its members, one instance of the whole buffer.</summary>
        public bool Merged;
        /// <summary>Lit per vertex as a merged batch is: set for an object drawn alone while its batch waits to be built.</summary>
        public bool VertexLit;
        public int Shown;
        /// <summary>Time this frame's draw calls of the group took.</summary>
        public long DrawTicks;
        public InstanceData[] Opaque = new InstanceData[16];
        public int OpaqueCount;
        public InstanceData[] Transparent = new InstanceData[4];
        public int TransparentCount;
        public int Frame = -1;
        public int LastUsed;
        public float MaxRadius;
        public bool Evicted;
        public Vector3 LocalCentre;
        public float LocalRadius;
        public int BoundsVersion = int.MinValue;

        /// <summary>The next free place for an object, to be written in place.</summary>
        public ref InstanceData Next(bool transparent)
        {
            if (transparent)
            {
                if (TransparentCount == Transparent.Length) Array.Resize(ref Transparent, Transparent.Length * 2);
                return ref Transparent[TransparentCount++];
            }
            if (OpaqueCount == Opaque.Length) Array.Resize(ref Opaque, Opaque.Length * 2);
            return ref Opaque[OpaqueCount++];
        }

        public void Add(in InstanceData d, bool transparent)
        {
            if (transparent)
            {
                if (TransparentCount == Transparent.Length) Array.Resize(ref Transparent, Transparent.Length * 2);
                Transparent[TransparentCount++] = d;
            }
            else
            {
                if (OpaqueCount == Opaque.Length) Array.Resize(ref Opaque, Opaque.Length * 2);
                Opaque[OpaqueCount++] = d;
            }
        }
    }

    private DrawGroup? GroupFor(Mesh mesh)
    {
        if (_broken.Contains(mesh)) return null;
        if (!_groups.TryGetValue(mesh, out var g))
        {
            try { mesh.Validate(); }
            catch (ArgumentException e)
            {
                // One bad mesh is left out (and reported once); the rest of the scene still draws.
                Log.Error($"Not drawing {mesh}: {e.Message}");
                _broken.Add(mesh);
                return null;
            }
            g = new DrawGroup(new GpuMesh(mesh));
            _groups.Add(mesh, g);
        }
        Touch(g);
        return g;
    }

    /// <summary>Takes a group into this frame: empties it the first time it is met.</summary>
    private void Touch(DrawGroup g)
    {
        if (g.Frame == _frame) return;
        g.Frame = _frame;
        g.LastUsed = _frame;
        g.OpaqueCount = 0;
        g.TransparentCount = 0;
        g.MaxRadius = 0f;
        g.DrawTicks = 0;
        g.VertexLit = false;
        var mesh = g.Gpu.Source;
        if (g.BoundsVersion != mesh.Version)
        {
            var b = mesh.Bounds;
            g.LocalCentre = b.Center;
            g.LocalRadius = b.Extents.Length();
            g.BoundsVersion = mesh.Version;
        }
        _used.Add(g);
    }

    /// <summary>Draws the 3D scene and the world-space labels of <paramref name="world"/> into the current frame.</summary>
    public void Render(World world, in ViewSetup view, int width, int height)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        RenderScene(world, view, width, height);
        _stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private void RenderScene(World world, in ViewSetup view, int width, int height)
    {
        _frame++;
        _stats = default;
        _used.Clear();
        if (!_shader.IsValid || width <= 0 || height <= 0) return;

        var registry = RenderRegistry.Of(world);
        var viewProj = view.ViewProjection;
        var camToWorld = view.CameraToWorld;
        var camPos = camToWorld.Translation;
        var frustum = new Frustum(viewProj);
        var light = LightOf(registry);
        float groundY = registry.MainLight?.ShadowGroundHeight ?? 0f;

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        RefreshMergedBatches(registry);
        CollectRenderers(registry, frustum, camPos, groundY);
        CollectMergedBatches(frustum, camPos, groundY);
        CollectFigures(registry, frustum, view, camPos, groundY, height);
        CollectShadows(registry, frustum, camPos, groundY);
        CollectParticles(registry, camToWorld);
        _stats.CollectMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Outward faces show clockwise on screen when the view keeps the world's handedness;
        // GL takes counter-clockwise as front, so the face to drop is GL's front.
        Rlgl.SetCullFace(FrontFacesClockwise(viewProj) ? 0 : 1);
        _shader.BeginFrame(viewProj, camToWorld, light, view.Background, new Vector2(Settings.FogStart, Settings.FogEnd));

        long uploads = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var g in _used)
        {
            g.Gpu.Prepare(g.OpaqueCount + g.TransparentCount);
            g.Gpu.WriteInstances(g.Opaque.AsSpan(0, g.OpaqueCount), g.Transparent.AsSpan(0, g.TransparentCount));
        }
        _stats.UploadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(uploads).TotalMilliseconds;
        Rlgl.ActiveTextureSlot(LitShader.InstanceTextureUnit);
        // Small things first, the big floor last: floor the crowd covers then fails the depth test
        // before it is shaded.
        _used.Sort(s_bySize);

        bool lit = true;
        foreach (var g in _used)
        {
            if (IsDisc(g) || g.OpaqueCount == 0) continue;
            if (g.Figure is { } f)
            {
                _shader.UseFigure(f.Motion, f.Material, g.Card);
                lit = false;
            }
            else if (g.Merged || g.VertexLit)
            {
                _shader.UseVertexLit();
                lit = false;
            }
            else if (!lit)
            {
                _shader.UseLit();
                lit = true;
            }
            Draw(g, 0, g.OpaqueCount);
        }

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        if (_groups.TryGetValue(_shadowMesh, out var shadows) && shadows.Frame == _frame)
        {
            _shader.UseDisc(1f);
            Draw(shadows, 0, shadows.OpaqueCount);
        }
        _shader.UseLit();
        foreach (var g in _used)
            if (!IsDisc(g) && g.TransparentCount > 0) Draw(g, g.OpaqueCount, g.TransparentCount);
        if (_groups.TryGetValue(_dotMesh, out var dots) && dots.Frame == _frame)
        {
            _shader.UseDisc(0.45f);
            Draw(dots, 0, dots.OpaqueCount + dots.TransparentCount);
        }

        _shader.End();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);

        long texts = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawTexts(registry, view, camToWorld, width, height);
        _stats.TextMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(texts).TotalMilliseconds;
        _stats.Meshes = _groups.Count;
        EvictUnused();
    }

    private static readonly Comparison<DrawGroup> s_bySize = static (a, b) => a.MaxRadius.CompareTo(b.MaxRadius);

    private bool IsDisc(DrawGroup g) => ReferenceEquals(g.Gpu.Source, _shadowMesh) || ReferenceEquals(g.Gpu.Source, _dotMesh);

    private void Draw(DrawGroup g, int first, int count)
    {
        if (count <= 0) return;
        // Software GL shades the vertices and bins the triangles inside the call: its time is the draw's cost.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.EnableTexture(g.Gpu.Texture);
        int instances = g.Gpu.Draw(first, count, _shader);
        g.DrawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        _stats.DrawCalls++;
        _stats.Vertices += (long)g.Gpu.VerticesPerInstance * instances;
        if (g.Merged)
        {
            _stats.Instances += g.Shown;
            _stats.Triangles += g.Gpu.TriangleCount;
            return;
        }
        _stats.Instances += count;
        _stats.Triangles += (long)g.Gpu.TriangleCount * count;
    }

    private void CollectRenderers(RenderRegistry registry, in Frustum frustum, Vector3 camPos, float groundY)
    {
        bool cull = Settings.FrustumCulling;
        // Past the end of the fog everything is the background colour: nothing to draw.
        float fogEnd = Settings.FogEnd > Settings.FogStart ? Settings.FogEnd : float.PositiveInfinity;
        float shadowFar = Settings.ShadowDistance * Settings.ShadowDistance;
        foreach (var r in registry.Renderers.AsSpan())
        {
            if (!r.IsActiveAndEnabled || r._mergedBatch is not null) continue;
            var filter = r.Filter;
            if (filter is null) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var pos = world.Translation;
            float d2 = Vector3.DistanceSquared(pos, camPos);
            var mesh = filter.SharedMesh;
            if (filter.LowDetailMesh is { } low && d2 > filter.LowDetailDistance * filter.LowDetailDistance) mesh = low;
            if (mesh is null || mesh.VertexCount == 0) continue;
            // Waiting for its batch: out of view it gets no buffers of its own for those few frames.
            bool waiting = _waiting.Count > 0 && _waiting.Contains(r);
            if (waiting && !InView(mesh, world, frustum, cull, camPos, fogEnd)) { _stats.Culled++; continue; }

            // The two most recent meshes (near and far) keep their batches on the renderer, so a
            // crowd going back and forth between them never looks a batch up.
            DrawGroup? group = null;
            if (ReferenceEquals(r._drawnMeshA, mesh)) group = r._drawBatchA as DrawGroup;
            else if (ReferenceEquals(r._drawnMeshB, mesh)) group = r._drawBatchB as DrawGroup;
            if (group is not null && !group.Evicted) Touch(group);
            else
            {
                group = GroupFor(mesh);
                if (group is null) continue;
                r._drawnMeshB = r._drawnMeshA;
                r._drawBatchB = r._drawBatchA;
                r._drawnMeshA = mesh;
                r._drawBatchA = group;
            }

            var centre = Vector3.Transform(group.LocalCentre, world);
            float radius = group.LocalRadius * MaxScale(world);
            if (cull && !frustum.Intersects(centre, radius)) { _stats.Culled++; continue; }
            float beyond = fogEnd + radius;
            if (Vector3.DistanceSquared(centre, camPos) > beyond * beyond) { _stats.Culled++; continue; }
            var material = r.SharedMaterial ?? _defaultMaterial;
            var color = material.Color;
            InstanceData.Write(ref group.Next(color.A < 0.999f), world, color, material);
            if (waiting) group.VertexLit = true;
            if (radius > group.MaxRadius) group.MaxRadius = radius;
            if (r.CastsShadow && d2 < shadowFar)
            {
                var wb = mesh.Bounds.Transformed(world);
                AddShadow(new Vector3(wb.Center.X, groundY, wb.Center.Z), MathF.Max(wb.Extents.X, wb.Extents.Z) * 1.15f, wb.Min.Y - groundY, Settings.ShadowOpacity);
            }
        }
    }

    private static bool InView(Mesh mesh, in Matrix4x4 world, in Frustum frustum, bool cull, Vector3 camPos, float fogEnd)
    {
        var b = mesh.Bounds;
        var centre = Vector3.Transform(b.Center, world);
        float radius = b.Extents.Length() * MaxScale(world);
        if (cull && !frustum.Intersects(centre, radius)) return false;
        float beyond = fogEnd + radius;
        return Vector3.DistanceSquared(centre, camPos) <= beyond * beyond;
    }

    // ---- merged batches ---------------------------------------------------------------------

    // Objects whose mesh no other object draws would each cost a draw call of their own, and on
    // software GL a call costs far more than its few hundred triangles. Such objects are merged,
    // by stretches of the run, into one vertex buffer per stretch where each vertex names its
    // object; the objects' placements and colours still come from the instance texture every
    // frame, so they may move, turn and recolour. The buffers are rebuilt only when the set of
    // renderers changes.
    private const float BatchStretch = 24f;
    private const int BatchMemberMaxVertices = 6000;
    private const int BatchMaxVertices = 60000;

    // A frame builds new batches up to this many vertices (at least one batch), their meshes
    // merged side by side on the pool's threads: a level's own fit in its first frame. A bigger
    // change spreads over the next frames; the objects still waiting are drawn alone, lit per
    // vertex as their batch will light them, so nothing changes on screen when they join it.
    private const int MergeVerticesPerFrame = 48000;
    private readonly HashSet<MeshRenderer> _waiting = new(ReferenceEqualityComparer.Instance);

    /// <summary>Objects drawn alone this frame because their merged batch is still to be built.</summary>
    public int WaitingToMerge => _waiting.Count;

    private sealed class MergedBatch
    {
        public readonly List<MeshRenderer> Members = new();
        public readonly List<Mesh> Meshes = new();
        /// <summary>Where each member was when the batch was built: one that has gone far from it is moving.</summary>
        public readonly List<Vector3> Places = new();
        public readonly List<int> Versions = new();
        public readonly List<Mesh?> LowMeshes = new();
        public DrawGroup? Group;
        /// <summary>The members' low-detail meshes merged the same way, drawn instead when the whole stretch is far.</summary>
        public DrawGroup? Low;
        public float LowDistance = float.PositiveInfinity;
        public bool[] Visible = [];
        public int Stretch;
        public bool Seen;
        public bool AnyLow;

        // Worked out off this thread while the batch is being built, then uploaded.
        public Mesh? NearMesh, LowMesh;
        public float[]? NearSlots, LowSlots;
        public ArgumentException? Failure;

        /// <summary>Set when a member changed its mesh or material: the batch is built again.</summary>
        public bool Stale;

        /// <summary>
        /// True when the batch holds exactly the candidates from <paramref name="from"/> (with the
        /// meshes it merged) among its objects still drawn; others it held may have gone.
        /// </summary>
        public bool Holds(List<MeshRenderer> candidates, int from, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var r = candidates[from + i];
                int k = r._mergedSlot;
                if (!ReferenceEquals(r._mergedBatch, this) || (uint)k >= (uint)Members.Count || !ReferenceEquals(Members[k], r)) return false;
                var filter = r.Filter!;
                if (!ReferenceEquals(Meshes[k], filter.SharedMesh) || Versions[k] != filter.SharedMesh!.Version
                    || !ReferenceEquals(LowMeshes[k], filter.LowDetailMesh)) return false;
            }
            int shown = 0;
            foreach (var m in Members)
                if (m.IsActiveAndEnabled && ReferenceEquals(m._mergedBatch, this)) shown++;
            return shown == count;
        }

        public void Dispose()
        {
            Group?.Gpu.Dispose();
            Low?.Gpu.Dispose();
        }
    }

    private readonly List<MergedBatch> _batches = new();
    private readonly List<MergedBatch> _batchesKept = new();
    private readonly Dictionary<Mesh, int> _meshUses = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _changingMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _candidates = new();
    private int _batchedRegistryVersion = -1;
    private bool _batchesDirty;
    private bool _mergedLastTime;

    /// <summary>What the last frame drew, mesh by mesh: for finding what costs the most.</summary>
    public IEnumerable<(string Mesh, int Objects, long Triangles, double DrawMilliseconds)> LastFrameGroups()
    {
        foreach (var g in _used)
        {
            int n = g.OpaqueCount + g.TransparentCount;
            yield return (g.Gpu.Source.Name, g.Merged ? g.Shown : n, g.Merged ? g.Gpu.TriangleCount : (long)g.Gpu.TriangleCount * n,
                System.Diagnostics.Stopwatch.GetElapsedTime(0, g.DrawTicks).TotalMilliseconds);
        }
    }

    /// <summary>Turns merging off, for comparing against one call per mesh.</summary>
    public bool MergeSingleObjects { get; set; } = true;

    // Within a stretch the small come first and the big (the table, the cloth) last, so that what
    // lies on them has already filled the depth buffer and their hidden pixels are never shaded.
    private readonly Comparison<MeshRenderer> _byStretchThenSize;

    private int CompareStretchThenSize(MeshRenderer a, MeshRenderer b)
    {
        int c = StretchKey(a).CompareTo(StretchKey(b));
        if (c != 0) return c;
        c = SizeOf(a).CompareTo(SizeOf(b));
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    }

    // Objects seen travelling (the leader's parts) share one batch of their own, drawn wherever
    // they are, instead of rebuilding two stretches each time they cross a border.
    private const int MoversStretch = int.MaxValue;
    private const float MoverDistance = 3f;
    private readonly HashSet<MeshRenderer> _movers = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _sharedMeshes = new(ReferenceEqualityComparer.Instance);

    // A merged object keeps its batch's stretch (one shaking on a border must not hop between
    // two); only objects not yet merged are placed by where they stand.
    private int StretchKey(MeshRenderer r)
    {
        if (_movers.Contains(r)) return MoversStretch;
        if (r._mergedBatch is MergedBatch b && b.Stretch != MoversStretch && (uint)r._mergedSlot < (uint)b.Members.Count
            && ReferenceEquals(b.Members[r._mergedSlot], r)) return b.Stretch;
        return StretchOf(r);
    }

    /// <summary>True when every candidate is drawn by the batch it is in and no batch draws anything else.</summary>
    private bool AllHeld()
    {
        foreach (var r in _candidates)
        {
            if (r._mergedBatch is not MergedBatch b || b.Stale || _movers.Contains(r) != (b.Stretch == MoversStretch)) return false;
            int k = r._mergedSlot;
            if ((uint)k >= (uint)b.Members.Count || !ReferenceEquals(b.Members[k], r)) return false;
            var filter = r.Filter!;
            if (!ReferenceEquals(b.Meshes[k], filter.SharedMesh) || b.Versions[k] != filter.SharedMesh!.Version
                || !ReferenceEquals(b.LowMeshes[k], filter.LowDetailMesh)) return false;
        }
        int shown = 0;
        foreach (var b in _batches)
            foreach (var m in b.Members)
                if (m.IsActiveAndEnabled && ReferenceEquals(m._mergedBatch, b)) shown++;
        return shown == _candidates.Count;
    }

    // By the mesh alone: a pulsing object must not reorder its batch (and so rebuild it) as it pulses.
    private static float SizeOf(MeshRenderer r) => r.Filter!.SharedMesh!.Bounds.Extents.LengthSquared();

    private static int StretchOf(MeshRenderer r) => StretchAt(r.Transform.Position.Z);

    private static int StretchAt(float z) => (int)MathF.Floor(z / BatchStretch);

    private void RefreshMergedBatches(RenderRegistry registry)
    {
        var renderers = registry.Renderers;
        if (!_batchesDirty && renderers.Version == _batchedRegistryVersion && MergeSingleObjects == _mergedLastTime) return;
        _stats.BatchRefreshes++;
        _batchedRegistryVersion = renderers.Version;
        _mergedLastTime = MergeSingleObjects;
        _batchesDirty = false;
        _movers.RemoveWhere(static r => !r.IsActiveAndEnabled);
        _waiting.Clear();

        _candidates.Clear();
        if (MergeSingleObjects)
        {
            _meshUses.Clear();
            foreach (var r in renderers.AsSpan())
                if (r.IsActiveAndEnabled && r.Filter?.SharedMesh is { } mesh)
                    System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_meshUses, mesh, out _)++;
            foreach (var (mesh, uses) in _meshUses)
                if (uses > 1) _sharedMeshes.Add(mesh);
            foreach (var r in renderers.AsSpan())
            {
                if (!r.IsActiveAndEnabled || r.Filter is not { } filter || filter.SharedMesh is not { } mesh) continue;
                // A mesh once drawn by several objects stays instanced: when some of them go, the
                // rest would otherwise move into a merged batch and rebuild it.
                if (_sharedMeshes.Contains(mesh) || _changingMeshes.Contains(mesh)) continue;
                if (!Mergeable(mesh) || (filter.LowDetailMesh is { } low && !Mergeable(low))) continue;
                if ((r.SharedMaterial?.Color.A ?? 1f) < 0.999f) continue;
                _candidates.Add(r);
            }
            // Most changes (a gem taken, a puff of spray) leave every merged object where it was.
            if (AllHeld()) return;
            _candidates.Sort(_byStretchThenSize);
        }
        else _movers.Clear();

        // Keep every batch that still holds its stretch's objects (members that have gone are
        // folded away until it is rebuilt for a newcomer); build the others anew.
        foreach (var b in _batches) b.Seen = false;
        _batchesKept.Clear();
        int i = 0, built = 0;
        while (i < _candidates.Count)
        {
            int stretch = StretchKey(_candidates[i]);
            int end = i, vertices = 0;
            while (end < _candidates.Count && StretchKey(_candidates[end]) == stretch
                   && vertices + _candidates[end].Filter!.SharedMesh!.VertexCount <= BatchMaxVertices)
                vertices += _candidates[end++].Filter!.SharedMesh!.VertexCount;
            var batch = _candidates[i]._mergedBatch as MergedBatch;
            if (batch is null || batch.Seen || batch.Stale || batch.Stretch != stretch || !batch.Holds(_candidates, i, end - i))
            {
                if (built > 0 && built + vertices > MergeVerticesPerFrame)
                {
                    // Left for a later frame: drawn alone until then.
                    for (int k = i; k < end; k++) _waiting.Add(_candidates[k]);
                    _batchesDirty = true;
                    i = end;
                    continue;
                }
                built += vertices;
                batch = BuildBatch(stretch, i, end - i);
            }
            if (!batch.Seen)
            {
                batch.Seen = true;
                _batchesKept.Add(batch);
                for (int k = 0; k < batch.Members.Count; k++)
                {
                    var m = batch.Members[k];
                    if (!m.IsActiveAndEnabled && m._mergedBatch != batch) continue;
                    m._mergedBatch = batch;
                    m._mergedSlot = k;
                }
            }
            i = end;
        }
        FinishBuilds();
        foreach (var b in _batches)
        {
            if (b.Seen) continue;
            foreach (var m in b.Members)
                if (ReferenceEquals(m._mergedBatch, b)) m._mergedBatch = null;
            b.Dispose();
        }
        _batches.Clear();
        _batches.AddRange(_batchesKept);
    }

    private bool Mergeable(Mesh mesh) => mesh.VertexCount > 0 && mesh.VertexCount <= BatchMemberMaxVertices && !_broken.Contains(mesh);

    private MergedBatch BuildBatch(int stretch, int from, int count)
    {
        _stats.Merges++;
        var batch = new MergedBatch { Stretch = stretch, Visible = new bool[count] };
        for (int k = 0; k < count; k++)
        {
            var r = _candidates[from + k];
            var filter = r.Filter!;
            batch.Members.Add(r);
            batch.Meshes.Add(filter.SharedMesh!);
            batch.Places.Add(r.Transform.Position);
            batch.Versions.Add(filter.SharedMesh!.Version);
            batch.LowMeshes.Add(filter.LowDetailMesh);
            if (filter.LowDetailMesh is null) continue;
            batch.AnyLow = true;
            batch.LowDistance = MathF.Min(batch.LowDistance, filter.LowDetailDistance);
        }
        _building.Add(batch);
        return batch;
    }

    private readonly List<MergedBatch> _building = new();

    // The merged meshes of the frame's new batches are worked out side by side (each reads only
    // its members' meshes and writes its own arrays); only the buffers' upload needs this thread.
    private void FinishBuilds()
    {
        if (_building.Count == 0) return;
        if (_building.Count == 1) MergeMeshes(_building[0]);
        else Parallel.For(0, _building.Count, i => MergeMeshes(_building[i]));
        foreach (var batch in _building)
        {
            try
            {
                if (batch.Failure is { } failure) throw failure;
                batch.Group = new DrawGroup(new GpuMesh(batch.NearMesh!, batch.NearSlots!)) { Merged = true };
                if (batch.LowMesh is not null) batch.Low = new DrawGroup(new GpuMesh(batch.LowMesh, batch.LowSlots!)) { Merged = true };
            }
            catch (ArgumentException e)
            {
                Log.Error($"Not merging stretch {batch.Stretch}: {e.Message}");
                foreach (var m in batch.Members)
                    if (ReferenceEquals(m._mergedBatch, batch)) m._mergedBatch = null;
                _batchesKept.Remove(batch);
                batch.Dispose();
            }
            batch.NearMesh = batch.LowMesh = null;
            batch.NearSlots = batch.LowSlots = null;
            batch.Failure = null;
        }
        _building.Clear();
    }

    private static void MergeMeshes(MergedBatch batch)
    {
        try
        {
            (batch.NearMesh, batch.NearSlots) = Merged($"merged stretch {batch.Stretch}", batch, low: false);
            if (batch.AnyLow) (batch.LowMesh, batch.LowSlots) = Merged($"merged stretch {batch.Stretch}, far", batch, low: true);
        }
        catch (ArgumentException e)
        {
            batch.Failure = e;
        }
    }

    /// <summary>The members' meshes (or their low-detail ones) in one mesh, and for each vertex the member it belongs to.</summary>
    private static (Mesh, float[]) Merged(string name, MergedBatch batch, bool low)
    {
        int count = batch.Members.Count;
        var parts = new MeshGen.Part[count];
        int vertices = 0;
        for (int k = 0; k < count; k++)
        {
            var mesh = (low ? batch.LowMeshes[k] : null) ?? batch.Meshes[k];
            parts[k] = new MeshGen.Part(mesh);
            vertices += mesh.VertexCount;
        }
        var slots = new float[vertices];
        int at = 0;
        for (int k = 0; k < count; k++)
        {
            int n = parts[k].Mesh.VertexCount;
            Array.Fill(slots, k, at, n);
            at += n;
        }
        return (MeshGen.Merge(name, parts), slots);
    }

    private void CollectMergedBatches(in Frustum frustum, Vector3 camPos, float groundY)
    {
        if (_batches.Count == 0) return;
        bool cull = Settings.FrustumCulling;
        float fogEnd = Settings.FogEnd > Settings.FogStart ? Settings.FogEnd : float.PositiveInfinity;
        float shadowFar = Settings.ShadowDistance * Settings.ShadowDistance;
        foreach (var batch in _batches)
        {
            var members = batch.Members;
            int drawn = 0;
            // Nearest visible member's surface: the whole stretch goes far once that is past the low-detail distance.
            float nearest = float.PositiveInfinity;
            for (int k = 0; k < members.Count; k++)
            {
                var r = members[k];
                batch.Visible[k] = false;
                // Gone, or drawn by another batch now: folded away.
                if (!r.IsActiveAndEnabled || !ReferenceEquals(r._mergedBatch, batch) || r._mergedSlot != k) continue;
                var filter = r.Filter;
                var mesh = filter?.SharedMesh;
                // A mesh that changes its vertices, a renderer that changed mesh or turned see-through goes back to drawing alone.
                if (mesh is null || !ReferenceEquals(mesh, batch.Meshes[k]) || mesh.Version != batch.Versions[k]
                    || !ReferenceEquals(filter!.LowDetailMesh, batch.LowMeshes[k]) || (r.SharedMaterial?.Color.A ?? 1f) < 0.999f)
                {
                    if (mesh is not null && ReferenceEquals(mesh, batch.Meshes[k]) && mesh.Version != batch.Versions[k]) _changingMeshes.Add(mesh);
                    batch.Stale = true;
                    _batchesDirty = true;
                }
                var world = r.Transform.LocalToWorldMatrix;
                // Moved well away from where it was merged (the parts of one body all at once, unlike a
                // stretch border each part crosses in its own frame); chops, slaps and pulses stay put.
                if (batch.Stretch != MoversStretch && Vector3.DistanceSquared(world.Translation, batch.Places[k]) > MoverDistance * MoverDistance
                    && _movers.Add(r)) _batchesDirty = true;
                var b = batch.Meshes[k].Bounds;
                var centre = Vector3.Transform(b.Center, world);
                float radius = b.Extents.Length() * MaxScale(world);
                float distance = Vector3.Distance(centre, camPos);
                if ((cull && !frustum.Intersects(centre, radius)) || distance > fogEnd + radius) continue;
                batch.Visible[k] = true;
                drawn++;
                nearest = MathF.Min(nearest, distance - radius);
            }
            if (drawn == 0) continue;

            var g = batch.Low is { } low && nearest > batch.LowDistance ? low : batch.Group!;
            bool far = ReferenceEquals(g, batch.Low);
            Touch(g);
            g.MaxRadius = float.MaxValue / 4f;
            g.Shown = drawn;
            for (int k = 0; k < members.Count; k++)
            {
                var r = members[k];
                var mesh = batch.Meshes[k];
                if (!batch.Visible[k])
                {
                    // Out of view or gone: folded to a point, so its triangles cost the rasteriser nothing.
                    g.Next(false) = default;
                    _stats.Culled++;
                    _stats.HiddenVertices += ((far ? batch.LowMeshes[k] : null) ?? mesh).VertexCount;
                    continue;
                }
                var world = r.Transform.LocalToWorldMatrix;
                if (r.CastsShadow && Vector3.DistanceSquared(world.Translation, camPos) < shadowFar)
                {
                    var wb = mesh.Bounds.Transformed(world);
                    AddShadow(new Vector3(wb.Center.X, groundY, wb.Center.Z), MathF.Max(wb.Extents.X, wb.Extents.Z) * 1.15f, wb.Min.Y - groundY, Settings.ShadowOpacity);
                }
                var material = r.SharedMaterial ?? _defaultMaterial;
                InstanceData.Write(ref g.Next(false), world, material.Color, material);
            }
        }
    }

    // ---- figures ----------------------------------------------------------------------------

    /// <summary>A figure's meshes on the GPU and the frame's candidates, kept from frame to frame.</summary>
    private sealed class FigureCache
    {
        public readonly Figure Figure;
        public readonly DrawGroup[] Details;
        public readonly DrawGroup Card;
        public readonly Vector4[] Motion;
        public readonly Vector4 Material;
        public readonly int[] Triangles;
        public Candidate[] Candidates = new Candidate[64];
        public int Count;
        public int Frame = -1;
        public readonly int[] Histogram = new int[HistogramBuckets];

        public FigureCache(Figure figure)
        {
            Figure = figure;
            Details = new DrawGroup[figure.Details.Count];
            for (int i = 0; i < Details.Length; i++) Details[i] = new DrawGroup(new GpuMesh(figure.Details[i].Mesh)) { Figure = this };
            Card = new DrawGroup(new GpuMesh(figure.Card)) { Figure = this, Card = true };
            Motion = FigureMotionTable.Build(figure);
            Material = InstanceData.ParamsOf(figure.Material);
            Triangles = new int[Details.Length + 1];
            for (int i = 0; i < Details.Length; i++) Triangles[i] = figure.Details[i].Mesh.TriangleCount;
            Triangles[^1] = figure.Card.TriangleCount;
        }

        public DrawGroup Level(int level) => level < Details.Length ? Details[level] : Card;
    }

    private struct Candidate
    {
        public InstanceData Data;
        public float ScreenHeight;
        public int Level;
    }

    private const int HistogramBuckets = 128;

    private static int BucketOf(float screenHeight)
        => Math.Clamp((int)(MathF.Log2(MathF.Max(screenHeight, 1f)) * 8f), 0, HistogramBuckets - 1);

    private readonly Dictionary<Figure, FigureCache> _figures = new(ReferenceEqualityComparer.Instance);
    private readonly List<FigureCache> _figuresUsed = new();

    private FigureCache? CacheFor(Figure figure)
    {
        if (_figures.TryGetValue(figure, out var cache)) return cache;
        if (_brokenFigures.Contains(figure)) return null;
        try
        {
            foreach (var d in figure.Details) d.Mesh.Validate();
            figure.Card.Validate();
            cache = new FigureCache(figure);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Not drawing {figure}: {e.Message}");
            _brokenFigures.Add(figure);
            return null;
        }
        _figures.Add(figure, cache);
        return cache;
    }

    private readonly HashSet<Figure> _brokenFigures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Gathers every figure in view with its pose, picks each one's mesh by its height on screen,
    /// and then, when a figure's crowd is over its triangle budget, draws its smallest members
    /// simpler until it fits.
    /// </summary>
    private void CollectFigures(RenderRegistry registry, in Frustum frustum, in ViewSetup view, Vector3 camPos, float groundY, int height)
    {
        var figures = registry.Figures.AsSpan();
        if (figures.Length == 0) return;
        bool cull = Settings.FrustumCulling;
        float fogEnd = Settings.FogEnd > Settings.FogStart ? Settings.FogEnd : float.PositiveInfinity;
        float shadowFar = Settings.ShadowDistance * Settings.ShadowDistance;
        var vp = view.ViewProjection;
        // Pixels per world unit at a depth of one unit.
        float pixels = view.Projection.M22 * height * 0.5f;
        _figuresUsed.Clear();
        Figure? last = null;
        FigureCache? cache = null;
        foreach (var r in figures)
        {
            if (!r.IsActiveAndEnabled) continue;
            var figure = r.Figure;
            if (figure is null) continue;
            if (!ReferenceEquals(figure, last))
            {
                cache = CacheFor(figure);
                last = figure;
                if (cache is not null && cache.Frame != _frame)
                {
                    cache.Frame = _frame;
                    cache.Count = 0;
                    _figuresUsed.Add(cache);
                }
            }
            if (cache is null) continue;

            var world = r.Transform.LocalToWorldMatrix;
            world.Translation = Vector3.Transform(r.LocalPosition, world);
            var centre = Vector3.Transform(figure.Centre, world);
            float scale = MaxScale(world);
            float radius = figure.Radius * scale;
            if (cull && !frustum.Intersects(centre, radius)) { _stats.Culled++; continue; }
            float beyond = fogEnd + radius;
            if (Vector3.DistanceSquared(centre, camPos) > beyond * beyond) { _stats.Culled++; continue; }
            float depth = centre.X * vp.M14 + centre.Y * vp.M24 + centre.Z * vp.M34 + vp.M44;
            float screen = depth > 1e-4f ? figure.Height * scale * pixels / depth : float.MaxValue;

            if (cache.Count == cache.Candidates.Length) Array.Resize(ref cache.Candidates, cache.Count * 2);
            ref var c = ref cache.Candidates[cache.Count++];
            var (clip, time) = r.Pose;
            InstanceData.Write(ref c.Data, world, r.Color, new Vector4(clip, time, r.ShownParts & 0xFF, 0f));
            c.ScreenHeight = screen;

            if (figure.ShadowRadius > 0f && Vector3.DistanceSquared(world.Translation, camPos) < shadowFar)
            {
                var p = world.Translation;
                float sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13);
                float sz = MathF.Sqrt(world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33);
                AddShadow(new Vector3(p.X, groundY, p.Z), figure.ShadowRadius * MathF.Max(sx, sz), p.Y - groundY, figure.ShadowOpacity);
            }
        }
        foreach (var f in _figuresUsed)
        {
            _stats.FiguresDrawn += f.Count;
            PlaceFigures(f);
        }
    }

    private void PlaceFigures(FigureCache cache)
    {
        var figure = cache.Figure;
        var details = figure.Details;
        var tris = cache.Triangles;
        var candidates = cache.Candidates.AsSpan(0, cache.Count);
        int levels = details.Count;
        long total = 0;
        foreach (ref var c in candidates)
        {
            int level = 0;
            while (level < levels && c.ScreenHeight < details[level].MinScreenHeight) level++;
            c.Level = level;
            total += tris[level];
        }

        // Over budget: the smallest on screen step down first, a whole size bucket at a time.
        long budget = figure.TriangleBudget;
        for (int level = 0; budget > 0 && total > budget && level < levels; level++)
        {
            long saving = tris[level] - tris[level + 1];
            if (saving <= 0) continue;
            var histogram = cache.Histogram;
            Array.Clear(histogram);
            int members = 0;
            foreach (ref var c in candidates)
                if (c.Level == level) { histogram[BucketOf(c.ScreenHeight)]++; members++; }
            if (members == 0) continue;
            long need = (total - budget + saving - 1) / saving;
            int cut = 0, taken = 0;
            while (cut < HistogramBuckets && taken < need) taken += histogram[cut++];
            foreach (ref var c in candidates)
            {
                if (c.Level != level || BucketOf(c.ScreenHeight) >= cut) continue;
                c.Level = level + 1;
                total -= saving;
            }
        }

        foreach (ref var c in candidates)
        {
            var g = cache.Level(c.Level);
            Touch(g);
            g.Next(false) = c.Data;
        }
    }

    private void CollectShadows(RenderRegistry registry, in Frustum frustum, Vector3 camPos, float groundY)
    {
        float far = Settings.ShadowDistance * Settings.ShadowDistance;
        foreach (var s in registry.Shadows.AsSpan())
        {
            if (!s.IsActiveAndEnabled) continue;
            var t = s.Transform;
            var p = t.Position;
            var scale = t.LossyScale;
            float r = s.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            var at = new Vector3(p.X, groundY, p.Z);
            if (Vector3.DistanceSquared(at, camPos) > far) continue;
            if (Settings.FrustumCulling && !frustum.Intersects(at, r)) continue;
            AddShadow(at, r, p.Y - groundY, s.Opacity);
        }
    }

    private void AddShadow(Vector3 at, float radius, float height, float opacity)
    {
        if (radius <= 1e-4f) return;
        // Higher objects cast a fainter shadow; one well above the ground casts none.
        float fade = Math.Clamp(1f - MathF.Max(0f, height) / (radius * 4f + 0.5f), 0f, 1f);
        if (fade <= 0f) return;
        var m = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.004f, 0));
        GroupFor(_shadowMesh)!.Add(InstanceData.Create(m, new Color(0.08f, 0.06f, 0.1f, opacity * fade), default), false);
    }

    private void CollectParticles(RenderRegistry registry, in Matrix4x4 camToWorld)
    {
        var camRotation = camToWorld with { M41 = 0, M42 = 0, M43 = 0 };
        foreach (var ps in registry.Particles.AsSpan())
        {
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            bool dots = ps.RenderMode == ParticleRenderMode.Billboard;
            var group = GroupFor(dots ? _dotMesh : _cubeMesh)!;
            foreach (ref readonly var p in ps.Particles)
            {
                if (p.Size <= 1e-5f) continue;
                Matrix4x4 m;
                if (dots) m = Matrix4x4.CreateScale(p.Size) * camRotation;
                else m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Angle);
                m.M41 = p.Position.X;
                m.M42 = p.Position.Y;
                m.M43 = p.Position.Z;
                group.Add(InstanceData.Create(m, p.Color, _particleParams), p.Color.A < 0.999f);
            }
        }
    }

    /// <summary>
    /// A unit cube of eight shared corners: a burst throws hundreds of bits a few pixels across,
    /// where rounded shading looks the same as flat faces at a third of the vertices.
    /// </summary>
    private static Mesh ParticleCube()
    {
        var corners = new Vector3[8];
        var normals = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            normals[i] = Vector3.Normalize(corners[i]);
        }
        // Each face as two triangles wound so that cross(b − a, c − a) points out of the cube.
        int[][] faces = [[0, 2, 3, 1], [4, 5, 7, 6], [0, 1, 5, 4], [2, 6, 7, 3], [0, 4, 6, 2], [1, 3, 7, 5]];
        var indices = new List<int>(36);
        foreach (var f in faces)
        {
            var (a, b, c) = (corners[f[0]], corners[f[1]], corners[f[2]]);
            bool outward = Vector3.Dot(Vector3.Cross(b - a, c - a), a + c) > 0f;
            if (outward) indices.AddRange([f[0], f[1], f[2], f[0], f[2], f[3]]);
            else indices.AddRange([f[0], f[2], f[1], f[0], f[3], f[2]]);
        }
        return new Mesh("particle cube", corners, normals, [.. indices]);
    }

    private LightSetup LightOf(RenderRegistry registry)
    {
        var l = registry.MainLight;
        Vector3 dir = l is null ? Settings.DefaultLightDirection : l.Direction;
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        var c = l?.Color ?? Settings.DefaultLightColor;
        float k = l?.Intensity ?? 1f;
        var a = l?.AmbientColor ?? Settings.DefaultAmbientColor;
        return new LightSetup(Vector3.Normalize(dir), new Vector3(c.R, c.G, c.B) * k, new Vector3(a.R, a.G, a.B),
            Rgb(Settings.SkyColor), Rgb(Settings.GroundColor));
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>True when a triangle wound outward shows clockwise on screen under this view.</summary>
    internal static bool FrontFacesClockwise(in Matrix4x4 viewProj)
    {
        // Screen x, y and the perspective divide as linear maps of world x, y, z: a positive
        // determinant keeps the left-handed world's winding, which shows outward faces clockwise.
        var m = viewProj;
        float det = m.M11 * (m.M22 * m.M34 - m.M24 * m.M32)
                  - m.M21 * (m.M12 * m.M34 - m.M14 * m.M32)
                  + m.M31 * (m.M12 * m.M24 - m.M14 * m.M22);
        return det >= 0f;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    // ---- labels in the world ----------------------------------------------------------------

    private void DrawTexts(RenderRegistry registry, in ViewSetup view, in Matrix4x4 camToWorld, int width, int height)
    {
        var texts = registry.Texts.AsSpan();
        if (texts.Length == 0) return;
        var up = Vector3.Normalize(new Vector3(camToWorld.M21, camToWorld.M22, camToWorld.M23));
        // Labels that would cover the HUD or one another stay out of this frame.
        if (Camera.Main is { } cam) WorldLabelLayout.Run(World.Current, cam);
        foreach (var t in texts)
        {
            if (!t.IsActiveAndEnabled || t.Text.Length == 0 || t.HiddenByLayout) continue;
            var tr = t.Transform;
            var p = tr.Position;
            if (!view.WorldToWindow(p, width, height, out var centre)) continue;
            float worldSize = t.Size * MathF.Abs(tr.LossyScale.Y);
            if (!view.WorldToWindow(p + up * worldSize, width, height, out var top)) continue;
            float px = Vector2.Distance(centre, top);
            if (px < 3f || px > height * 2f) continue;
            var font = _fonts.Get(t.Bold);
            TextDrawing.DrawAnchored(font, t.Text, centre, px, t.Anchor, t.Color, t.OutlineColor);
        }
    }

    private void EvictUnused()
    {
        // Meshes nobody drew for a while (destroyed objects' own copies) leave the GPU.
        if (_frame % 60 != 0) return;
        _evict.Clear();
        foreach (var (mesh, g) in _groups)
            if (_frame - g.LastUsed > EvictAfterFrames) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            var g = _groups[mesh];
            g.Evicted = true;
            g.Gpu.Dispose();
            _groups.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) g.Gpu.Dispose();
        _groups.Clear();
        foreach (var b in _batches) b.Dispose();
        _batches.Clear();
        foreach (var f in _figures.Values)
        {
            foreach (var d in f.Details) d.Gpu.Dispose();
            f.Card.Gpu.Dispose();
        }
        _figures.Clear();
        _shader.Dispose();
    }

    /// <summary>The six planes of a view volume, for sphere tests.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _l, _r, _b, _t, _n, _f;

        public Frustum(in Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _l = Norm(c4 + c1); _r = Norm(c4 - c1);
            _b = Norm(c4 + c2); _t = Norm(c4 - c2);
            // z ≥ −w holds for both depth conventions (−1..1 and 0..1), so it never culls too much.
            _n = Norm(c4 + c3); _f = Norm(c4 - c3);
        }

        private static Vector4 Norm(Vector4 p)
        {
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            return len > 1e-12f ? p / len : p;
        }

        private static float D(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

        public bool Intersects(Vector3 c, float r)
            => D(_l, c) >= -r && D(_r, c) >= -r && D(_b, c) >= -r && D(_t, c) >= -r && D(_n, c) >= -r && D(_f, c) >= -r;
    }
}
