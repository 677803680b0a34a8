namespace Engine;

/// <summary>
/// Triangle geometry in local space: positions, normals, optional texture coordinates and vertex
/// colours, and three indices per triangle. Front faces wind so that cross(b − a, c − a) points
/// out of the surface (clockwise seen from the front in this left-handed world).
/// The arrays are the mesh's own: a behaviour may rewrite them in place and call
/// <see cref="MarkChanged"/>, or assign new ones; either bumps <see cref="Version"/>, which tells
/// the renderer to upload the mesh again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices;
    private Vector3[] _normals;
    private Vector2[]? _uvs;
    private Color[]? _colors;
    private int[] _indices;
    private Bounds _bounds;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _indices = Array.Empty<int>();
    }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        Name = name;
        _vertices = vertices;
        _normals = normals;
        _indices = indices;
        _uvs = uvs;
        _colors = colors;
        Validate();
        RecalculateBounds();
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change; the renderer re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Positions in local space. Setting them recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? throw new ArgumentNullException(nameof(value));
            RecalculateBounds();
        }
    }

    /// <summary>One unit normal per vertex.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Texture coordinates, one per vertex, or null.</summary>
    public Vector2[]? Uvs
    {
        get => _uvs;
        set { _uvs = value; Version++; }
    }

    /// <summary>Vertex colours that multiply the material's colour, one per vertex, or null (white).</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; Version++; }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>The local-space box around the vertices, as of the last recalculation.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set { _bounds = value; Version++; }
    }

    /// <summary>Tells the renderer that array contents were rewritten in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Replaces all the geometry at once.</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        _vertices = vertices;
        _normals = normals;
        _indices = indices;
        _uvs = uvs;
        _colors = colors;
        Validate();
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        _bounds = Bounds.FromPoints(_vertices);
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        Version++;
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _indices = (int[])_indices.Clone(),
            _uvs = (Vector2[]?)_uvs?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _bounds = _bounds,
        };
        return copy;
    }

    /// <summary>Checks that the arrays agree; a wrong index would otherwise surface as a native crash.</summary>
    public void Validate()
    {
        int n = _vertices.Length;
        if (_normals.Length != n) throw new ArgumentException($"Mesh '{Name}': {_normals.Length} normals for {n} vertices.");
        if (_uvs is not null && _uvs.Length != n) throw new ArgumentException($"Mesh '{Name}': {_uvs.Length} texture coordinates for {n} vertices.");
        if (_colors is not null && _colors.Length != n) throw new ArgumentException($"Mesh '{Name}': {_colors.Length} colours for {n} vertices.");
        if (_indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': {_indices.Length} indices is not a whole number of triangles.");
        foreach (int i in _indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh '{Name}': index {i} is outside its {n} vertices.");
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
