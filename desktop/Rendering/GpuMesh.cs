using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A mesh's vertex buffers on the GPU, with a per-instance buffer attached to the same vertex
/// array so that any number of copies draws in one call. Locations 0–3 hold position, texture
/// coordinate, normal and colour; 8–11 the instance matrix; 12 the material parameters.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const uint InstanceLocation = 8;
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private uint _vao, _vboPosition, _vboUv, _vboNormal, _vboColor, _ebo, _vboInstances;
    private int _instanceCapacity;
    private int _boundFirstInstance = -1;
    private int _uploadedVersion = int.MinValue;
    private int _uploads;
    private int _vertexCount;

    public GpuMesh(Mesh mesh)
    {
        Source = mesh;
        Upload();
    }

    public Mesh Source { get; }

    /// <summary>Indices (or vertices when drawn without indices) per instance.</summary>
    public int ElementCount { get; private set; }

    public int TriangleCount => ElementCount / 3;

    public bool Indexed { get; private set; }

    public bool IsValid => _vao != 0;

    /// <summary>Uploads the mesh again when its version moved since the last upload.</summary>
    public void Refresh()
    {
        if (Source.Version != _uploadedVersion) Upload();
    }

    private void Upload()
    {
        var mesh = Source;
        int n = mesh.VertexCount;
        var idx = mesh.Indices;
        bool indexed = n <= MaxIndexedVertices;
        // Meshes past 16-bit indices are drawn unindexed: each triangle corner gets its own vertex.
        int count = indexed ? n : idx.Length;
        var pos = new Vector3[count];
        var uv = new Vector2[count];
        var nor = new Vector3[count];
        var col = new uint[count];
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? k : idx[k];
            pos[k] = mesh.Vertices[i];
            nor[k] = mesh.Normals[i];
            uv[k] = mesh.Uvs is { } u ? u[i] : default;
            col[k] = mesh.Colors is { } c ? Pack(c[i]) : 0xFFFFFFFFu;
        }

        bool sameShape = _vao != 0 && ElementCount == (indexed ? idx.Length : count) && Indexed == indexed && _vertexCount == count;
        if (sameShape)
        {
            // A mesh rewritten in place (same sizes) only needs its data replaced.
            Rlgl.EnableVertexArray(_vao);
            fixed (Vector3* p = pos) Rlgl.UpdateVertexBuffer(_vboPosition, p, count * 12, 0);
            fixed (Vector2* p = uv) Rlgl.UpdateVertexBuffer(_vboUv, p, count * 8, 0);
            fixed (Vector3* p = nor) Rlgl.UpdateVertexBuffer(_vboNormal, p, count * 12, 0);
            fixed (uint* p = col) Rlgl.UpdateVertexBuffer(_vboColor, p, count * 4, 0);
            if (indexed)
            {
                var shorts = ToShorts(idx);
                fixed (ushort* p = shorts) Rlgl.UpdateVertexBufferElements(_ebo, p, shorts.Length * 2, 0);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
        }
        else
        {
            ReleaseBuffers();
            // Meshes that change after their first upload are marked dynamic for the driver.
            bool dynamic = _uploads > 0;
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            fixed (Vector3* p = pos) _vboPosition = Rlgl.LoadVertexBuffer(p, count * 12, dynamic);
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            fixed (Vector2* p = uv) _vboUv = Rlgl.LoadVertexBuffer(p, count * 8, dynamic);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
            fixed (Vector3* p = nor) _vboNormal = Rlgl.LoadVertexBuffer(p, count * 12, dynamic);
            Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(2);
            fixed (uint* p = col) _vboColor = Rlgl.LoadVertexBuffer(p, count * 4, dynamic);
            Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
            Rlgl.EnableVertexAttribute(3);
            if (indexed)
            {
                var shorts = ToShorts(idx);
                fixed (ushort* p = shorts) _ebo = Rlgl.LoadVertexBufferElement(p, Math.Max(2, shorts.Length * 2), dynamic);
            }
            _instanceCapacity = 0;
            _boundFirstInstance = -1;
            EnsureInstanceCapacity(64);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            Indexed = indexed;
            ElementCount = indexed ? idx.Length : count;
            _vertexCount = count;
        }
        _uploadedVersion = mesh.Version;
        _uploads++;
    }

    private static ushort[] ToShorts(int[] idx)
    {
        var s = new ushort[idx.Length];
        for (int i = 0; i < idx.Length; i++) s[i] = (ushort)idx[i];
        return s;
    }

    private static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    private void EnsureInstanceCapacity(int count)
    {
        if (count <= _instanceCapacity) return;
        int cap = Math.Max(64, _instanceCapacity);
        while (cap < count) cap *= 2;
        Rlgl.EnableVertexArray(_vao);
        if (_vboInstances != 0) Rlgl.UnloadVertexBuffer(_vboInstances);
        _vboInstances = Rlgl.LoadVertexBuffer(null, cap * InstanceData.Size, true);
        for (uint i = 0; i < 5; i++)
        {
            Rlgl.EnableVertexAttribute(InstanceLocation + i);
            Rlgl.SetVertexAttributeDivisor(InstanceLocation + i, 1);
        }
        _instanceCapacity = cap;
        _boundFirstInstance = -1;
        PointInstanceAttributes(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    // Without a base-instance draw in this GL version, a later range of the buffer is reached by
    // pointing the instance attributes at it.
    private void PointInstanceAttributes(int firstInstance)
    {
        if (_boundFirstInstance == firstInstance) return;
        Rlgl.EnableVertexBuffer(_vboInstances);
        int baseOffset = firstInstance * InstanceData.Size;
        for (uint i = 0; i < 5; i++)
            Rlgl.SetVertexAttribute(InstanceLocation + i, 4, Rlgl.FLOAT, false, InstanceData.Size, baseOffset + (int)i * 16);
        _boundFirstInstance = firstInstance;
    }

    /// <summary>Writes the instances for this frame into the instance buffer, starting at <paramref name="first"/>.</summary>
    public void WriteInstances(ReadOnlySpan<InstanceData> data, int first)
    {
        if (data.Length == 0) return;
        EnsureInstanceCapacity(first + data.Length);
        fixed (InstanceData* p = data)
            Rlgl.UpdateVertexBuffer(_vboInstances, p, data.Length * InstanceData.Size, first * InstanceData.Size);
    }

    /// <summary>Draws <paramref name="count"/> instances starting at <paramref name="first"/>, with the shader already bound.</summary>
    public void Draw(int first, int count)
    {
        if (count <= 0 || _vao == 0) return;
        Rlgl.EnableVertexArray(_vao);
        PointInstanceAttributes(first);
        if (Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, ElementCount, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, ElementCount, count);
        Rlgl.DisableVertexArray();
    }

    private void ReleaseBuffers()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vboPosition);
        Rlgl.UnloadVertexBuffer(_vboUv);
        Rlgl.UnloadVertexBuffer(_vboNormal);
        Rlgl.UnloadVertexBuffer(_vboColor);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vboInstances != 0) Rlgl.UnloadVertexBuffer(_vboInstances);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vboPosition = _vboUv = _vboNormal = _vboColor = _ebo = _vboInstances = 0;
        _instanceCapacity = 0;
    }

    public void Dispose() => ReleaseBuffers();
}
