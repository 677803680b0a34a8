using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A mesh on the GPU, drawn for many objects at once. The vertex buffers hold <see cref="Copies"/>
/// copies of the mesh, each vertex tagged with its copy number, and the objects' matrices, colours
/// and material parameters sit in a float texture (five texels per object). One instanced call
/// draws ceil(n / copies) instances of the copies, and the shader finds each vertex's object from
/// the instance and copy numbers. Software GL pays for every instance of an instanced draw, so
/// fewer, bigger instances make a crowd cheap there, while the call count stays one per mesh.
/// Locations 0–3 hold position, texture coordinate, normal and colour; 8 the copy number.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const uint CopyLocation = 8;
    /// <summary>Objects per texture row; five texels each.</summary>
    public const int InstancesPerRow = 256;
    public const int TexelsPerInstance = 5;
    /// <summary>Draws aim at no more instances than this, so that leftover copies stay few.</summary>
    private const int TargetInstancesPerDraw = 32;
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private uint _vao, _vboPosition, _vboUv, _vboNormal, _vboColor, _vboCopy, _ebo;
    private uint _texture;
    private int _textureRows;
    private int _uploadedVersion = int.MinValue;
    private int _uploads;
    private InstanceData[] _staging = new InstanceData[InstancesPerRow];

    public GpuMesh(Mesh mesh)
    {
        Source = mesh;
        Indexed = mesh.VertexCount <= MaxIndexedVertices;
        Build(1);
    }

    /// <summary>
    /// Several objects' meshes merged into <paramref name="merged"/>, drawn by one call: each
    /// vertex's <paramref name="slots"/> entry says which object of the instance texture places it.
    /// </summary>
    public GpuMesh(Mesh merged, float[] slots)
    {
        if (merged.VertexCount > MaxIndexedVertices) throw new ArgumentException("A merged batch must fit 16-bit indices.", nameof(merged));
        Source = merged;
        _slots = slots;
        Indexed = true;
        Build(1);
    }

    private readonly float[]? _slots;

    public Mesh Source { get; }

    /// <summary>Copies of the mesh in the vertex buffers.</summary>
    public int Copies { get; private set; }

    /// <summary>Indices (or vertices when drawn without indices) of one copy.</summary>
    public int ElementCount { get; private set; }

    public int TriangleCount => ElementCount / 3;

    /// <summary>Vertices one instance of a draw runs through the vertex program.</summary>
    public int VerticesPerInstance => (Indexed ? Source.VertexCount : ElementCount) * Copies;

    public bool Indexed { get; private set; }

    public uint Texture => _texture;

    /// <summary>Set when the mesh was rewritten into arrays that disagree; it is not drawn until fixed.</summary>
    public bool Broken { get; private set; }

    /// <summary>Makes the buffers fit this frame: the mesh's latest version, enough copies for <paramref name="instances"/>.</summary>
    public void Prepare(int instances)
    {
        int want = _slots is null ? CopiesFor(instances) : 1;
        // Grow at once; shrink only when far too many copies are drawn for nothing.
        bool rebuild = Source.Version != _uploadedVersion || want > Copies || want * 4 < Copies;
        if (!rebuild) return;
        try
        {
            Build(want);
            Broken = false;
        }
        catch (ArgumentException e)
        {
            if (!Broken) Log.Error($"Not drawing {Source}: {e.Message}");
            Broken = true;
            // Wait for the next change before trying again.
            _uploadedVersion = Source.Version;
        }
    }

    private int CopiesFor(int instances)
    {
        int v = Math.Max(1, Indexed ? Source.VertexCount : Source.Indices.Length);
        int max = Indexed ? Math.Max(1, MaxIndexedVertices / v) : 1;
        int need = (instances + TargetInstancesPerDraw - 1) / TargetInstancesPerDraw;
        int copies = 1;
        while (copies < need) copies *= 2;
        return Math.Clamp(copies, 1, max);
    }

    // The arrays last uploaded, kept so that a mesh rewritten at the same size (a dent, a wobble)
    // goes to its buffers in place, without new arrays or new buffers.
    private Vector3[] _pos = [], _nor = [];
    private Vector2[] _uv = [];
    private uint[] _col = [];
    private ushort[] _shorts = [];
    private int _builtVertices = -1, _builtIndices = -1;

    private void Build(int copies)
    {
        var mesh = Source;
        mesh.Validate();
        bool indexed = mesh.VertexCount <= MaxIndexedVertices;
        if (!indexed) copies = 1;
        if (_vao != 0 && indexed == Indexed && copies == Copies && mesh.VertexCount == _builtVertices && mesh.Indices.Length == _builtIndices)
        {
            Refresh();
            return;
        }
        Indexed = indexed;
        var idx = mesh.Indices;
        // Meshes past 16-bit indices are drawn unindexed: each triangle corner gets its own vertex.
        int perCopy = Indexed ? mesh.VertexCount : idx.Length;
        int count = perCopy * copies;
        _pos = new Vector3[count];
        _uv = new Vector2[count];
        _nor = new Vector3[count];
        _col = new uint[count];
        var copy = new float[count];
        if (_slots is not null) _slots.AsSpan(0, Math.Min(_slots.Length, perCopy)).CopyTo(copy);
        Fill(perCopy, copies);
        for (int c = 1; c < copies; c++) Array.Fill(copy, c, c * perCopy, perCopy);

        ReleaseBuffers();
        // Meshes that change after their first upload are marked dynamic for the driver.
        bool dynamic = _uploads > 0 && mesh.Version != _uploadedVersion;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vboPosition = Attribute(0, 3, _pos, dynamic);
        _vboUv = Attribute(1, 2, _uv, dynamic);
        _vboNormal = Attribute(2, 3, _nor, dynamic);
        fixed (uint* p = _col) _vboColor = Rlgl.LoadVertexBuffer(p, count * 4, dynamic);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (float* p = copy) _vboCopy = Rlgl.LoadVertexBuffer(p, count * 4, false);
        Rlgl.SetVertexAttribute(CopyLocation, 1, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(CopyLocation);
        if (Indexed)
        {
            _shorts = new ushort[Math.Max(1, idx.Length * copies)];
            FillIndices(idx, perCopy, copies);
            fixed (ushort* p = _shorts) _ebo = Rlgl.LoadVertexBufferElement(p, _shorts.Length * 2, dynamic);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        ElementCount = Indexed ? idx.Length : perCopy;
        Copies = copies;
        _builtVertices = mesh.VertexCount;
        _builtIndices = idx.Length;
        _uploadedVersion = mesh.Version;
        _uploads++;
    }

    /// <summary>Rewrites the buffers of a mesh whose sizes have not changed.</summary>
    private void Refresh()
    {
        var idx = Source.Indices;
        int perCopy = Indexed ? Source.VertexCount : idx.Length;
        Fill(perCopy, Copies);
        int count = perCopy * Copies;
        fixed (Vector3* p = _pos) Rlgl.UpdateVertexBuffer(_vboPosition, p, count * sizeof(Vector3), 0);
        fixed (Vector2* p = _uv) Rlgl.UpdateVertexBuffer(_vboUv, p, count * sizeof(Vector2), 0);
        fixed (Vector3* p = _nor) Rlgl.UpdateVertexBuffer(_vboNormal, p, count * sizeof(Vector3), 0);
        fixed (uint* p = _col) Rlgl.UpdateVertexBuffer(_vboColor, p, count * 4, 0);
        if (Indexed && FillIndices(idx, perCopy, Copies))
        {
            // The element buffer belongs to the vertex array: bind ours before writing it.
            Rlgl.EnableVertexArray(_vao);
            fixed (ushort* p = _shorts) Rlgl.UpdateVertexBufferElements(_ebo, p, _shorts.Length * 2, 0);
            Rlgl.DisableVertexArray();
        }
        Rlgl.DisableVertexBuffer();
        _uploadedVersion = Source.Version;
        _uploads++;
    }

    private void Fill(int perCopy, int copies)
    {
        var mesh = Source;
        var idx = mesh.Indices;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        for (int k = 0; k < perCopy; k++)
        {
            int i = Indexed ? k : idx[k];
            _pos[k] = vertices[i];
            _nor[k] = normals[i];
            _uv[k] = uvs is not null ? uvs[i] : default;
            _col[k] = colors is not null ? Pack(colors[i]) : 0xFFFFFFFFu;
        }
        for (int c = 1; c < copies; c++)
        {
            Array.Copy(_pos, 0, _pos, c * perCopy, perCopy);
            Array.Copy(_uv, 0, _uv, c * perCopy, perCopy);
            Array.Copy(_nor, 0, _nor, c * perCopy, perCopy);
            Array.Copy(_col, 0, _col, c * perCopy, perCopy);
        }
    }

    /// <summary>Writes the copies' indices; true when they differ from what was there.</summary>
    private bool FillIndices(int[] idx, int perCopy, int copies)
    {
        bool changed = false;
        for (int c = 0; c < copies; c++)
            for (int i = 0; i < idx.Length; i++)
            {
                var v = (ushort)(idx[i] + c * perCopy);
                ref var at = ref _shorts[c * idx.Length + i];
                if (at != v) { at = v; changed = true; }
            }
        return changed;
    }

    private static uint Attribute<T>(uint location, int components, T[] data, bool dynamic) where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), dynamic);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    private static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    /// <summary>Puts this frame's objects in the instance texture: <paramref name="first"/> then <paramref name="second"/>.</summary>
    public void WriteInstances(ReadOnlySpan<InstanceData> first, ReadOnlySpan<InstanceData> second)
    {
        int n = first.Length + second.Length;
        if (n == 0) return;
        int rows = (n + InstancesPerRow - 1) / InstancesPerRow;
        if (_staging.Length < rows * InstancesPerRow) _staging = new InstanceData[rows * InstancesPerRow * 2];
        first.CopyTo(_staging);
        second.CopyTo(_staging.AsSpan(first.Length));
        if (rows > _textureRows)
        {
            if (_texture != 0) Rlgl.UnloadTexture(_texture);
            int cap = 1;
            while (cap < rows) cap *= 2;
            _texture = Rlgl.LoadTexture(null, InstancesPerRow * TexelsPerInstance, cap, PixelFormat.UncompressedR32G32B32A32, 1);
            _textureRows = cap;
        }
        fixed (InstanceData* p = _staging)
            Rlgl.UpdateTexture(_texture, 0, 0, InstancesPerRow * TexelsPerInstance, rows, PixelFormat.UncompressedR32G32B32A32, p);
    }

    /// <summary>
    /// Draws objects <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> of
    /// the instance texture, with the shader bound and the texture on its sampler; returns the
    /// number of instances the call ran.
    /// </summary>
    public int Draw(int first, int count, LitShader shader)
    {
        if (count <= 0 || _vao == 0 || Broken) return 0;
        // A merged batch holds every object once: one instance of the whole buffer draws them all.
        int instances = _slots is not null ? 1 : (count + Copies - 1) / Copies;
        shader.SetRange(first, count, Copies);
        Rlgl.EnableVertexArray(_vao);
        if (Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, ElementCount * Copies, null, instances);
        else Rlgl.DrawVertexArrayInstanced(0, ElementCount * Copies, instances);
        Rlgl.DisableVertexArray();
        return instances;
    }

    private void ReleaseBuffers()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vboPosition);
        Rlgl.UnloadVertexBuffer(_vboUv);
        Rlgl.UnloadVertexBuffer(_vboNormal);
        Rlgl.UnloadVertexBuffer(_vboColor);
        Rlgl.UnloadVertexBuffer(_vboCopy);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vboPosition = _vboUv = _vboNormal = _vboColor = _vboCopy = _ebo = 0;
    }

    public void Dispose()
    {
        ReleaseBuffers();
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = 0;
        _textureRows = 0;
    }
}
