using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>The built-in shapes. Each is one shared, read-only mesh for the whole process.</summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>
/// Triangles with per-vertex positions, normals and texture coordinates, in object space. Triangles
/// wind clockwise seen from their front (the left-handed convention), so cross(b - a, c - a) points out.
/// A mesh may have several submeshes (index lists); renderer material slot i draws submesh i.
/// Every change bumps <see cref="Version"/>, which is how the drawing backend knows to upload again.
/// </summary>
public sealed class Mesh : DataAsset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[][] _submeshes = { Array.Empty<int>() };

    public Mesh() => Name = "Mesh";

    public Mesh(string name) => Name = name;

    /// <summary>The shape this mesh is, when it is one of the shared primitives.</summary>
    public PrimitiveType? Primitive { get; private init; }

    /// <summary>Shared primitives cannot be changed: make a copy with <see cref="Copy"/> first.</summary>
    public bool IsReadOnly { get; private init; }

    public int Version { get; private set; }

    [NonSerialized] private Vector3[]? _boundsOf;
    [NonSerialized] private Vector3 _boundsMin, _boundsMax;

    /// <summary>Corners of the box around the vertices (object space).</summary>
    public Vector3 BoundsMin
    {
        get { EnsureBounds(); return _boundsMin; }
    }

    public Vector3 BoundsMax
    {
        get { EnsureBounds(); return _boundsMax; }
    }

    private void EnsureBounds()
    {
        // Content may set the vertex array directly; the box follows whichever array is current.
        if (!ReferenceEquals(_boundsOf, _vertices)) RecalculateBounds();
    }

    /// <summary>Opaque slot owned by the drawing backend (its uploaded buffers). Engine code leaves it alone.</summary>
    public object? BackendData { get; set; }

    public int VertexCount => _vertices.Length;
    public int SubMeshCount => _submeshes.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            CheckWritable();
            _vertices = value ?? Array.Empty<Vector3>();
            DropTrianglesPastTheVertices();
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { CheckWritable(); _normals = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    public Vector2[] UV
    {
        get => _uv;
        set { CheckWritable(); _uv = value ?? Array.Empty<Vector2>(); Changed(); }
    }

    /// <summary>The index list of submesh 0; setting it makes the mesh one submesh.</summary>
    public int[] Triangles
    {
        get => _submeshes[0];
        set
        {
            CheckWritable();
            CheckIndices(value, 0);
            _submeshes = new[] { value };
            Changed();
        }
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    public void SetSubMeshCount(int count)
    {
        CheckWritable();
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "A mesh has at least one submesh.");
        var old = _submeshes;
        _submeshes = new int[count][];
        for (int i = 0; i < count; i++) _submeshes[i] = i < old.Length ? old[i] : Array.Empty<int>();
        Changed();
    }

    public void SetTriangles(int[] triangles, int submesh)
    {
        CheckWritable();
        if (submesh < 0 || submesh >= _submeshes.Length) throw new ArgumentOutOfRangeException(nameof(submesh), $"Submesh {submesh} does not exist; the mesh has {_submeshes.Length}.");
        CheckIndices(triangles, submesh);
        _submeshes[submesh] = triangles;
        Changed();
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]];
                var face = Vector3.Cross(_vertices[tris[i + 1]] - a, _vertices[tris[i + 2]] - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec.Normalized(n[i]);
        _normals = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        _boundsOf = _vertices;
        if (_vertices.Length == 0)
        {
            _boundsMin = _boundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _boundsMin = min;
        _boundsMax = max;
    }

    /// <summary>A writable copy (of a primitive, for instance).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name + " (Copy)")
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _submeshes = _submeshes.Select(s => (int[])s.Clone()).ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A mesh from vertex and index arrays (one submesh). Missing normals are computed from the
    /// triangles; missing texture coordinates are zero.
    /// </summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': the index count {triangles.Length} is not a multiple of 3.");
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException($"Mesh '{name}': {normals.Length} normals for {vertices.Length} vertices.");
        if (uv is not null && uv.Length != vertices.Length) throw new ArgumentException($"Mesh '{name}': {uv.Length} texture coordinates for {vertices.Length} vertices.");
        var m = new Mesh(name) { _vertices = vertices };
        m.CheckIndices(triangles, 0);
        m._submeshes = new[] { triangles };
        m._uv = uv ?? new Vector2[vertices.Length];
        if (normals is null) m.RecalculateNormals();
        else m._normals = normals;
        m.RecalculateBounds();
        return m;
    }

    // ---------------------------------------------------------------- primitives

    private static readonly Lazy<Mesh>[] Primitives =
    {
        new(() => Seal(PrimitiveMeshes.Cube(), PrimitiveType.Cube)),
        new(() => Seal(PrimitiveMeshes.Sphere(), PrimitiveType.Sphere)),
        new(() => Seal(PrimitiveMeshes.Cylinder(), PrimitiveType.Cylinder)),
        new(() => Seal(PrimitiveMeshes.Capsule(), PrimitiveType.Capsule)),
        new(() => Seal(PrimitiveMeshes.Plane(), PrimitiveType.Plane)),
        new(() => Seal(PrimitiveMeshes.Quad(), PrimitiveType.Quad)),
    };

    /// <summary>The shared mesh of a primitive: built once per process, the same instance every call.</summary>
    public static Mesh GetPrimitive(PrimitiveType type) => Primitives[(int)type].Value;

    public static Mesh Cube => GetPrimitive(PrimitiveType.Cube);
    public static Mesh Sphere => GetPrimitive(PrimitiveType.Sphere);
    public static Mesh Cylinder => GetPrimitive(PrimitiveType.Cylinder);
    public static Mesh Capsule => GetPrimitive(PrimitiveType.Capsule);
    public static Mesh Plane => GetPrimitive(PrimitiveType.Plane);
    public static Mesh Quad => GetPrimitive(PrimitiveType.Quad);

    /// <summary>Finds a primitive by its content name ("cube", "sphere", ..., any case).</summary>
    public static bool TryGetPrimitive(string name, out Mesh mesh)
    {
        if (Enum.TryParse<PrimitiveType>(name, ignoreCase: true, out var t) && Enum.IsDefined(t) && !int.TryParse(name, out _))
        {
            mesh = GetPrimitive(t);
            return true;
        }
        mesh = null!;
        return false;
    }

    private static Mesh Seal(Mesh m, PrimitiveType type)
    {
        var sealedMesh = new Mesh(type.ToString())
        {
            _vertices = m._vertices,
            _normals = m._normals,
            _uv = m._uv,
            _submeshes = m._submeshes,
            Primitive = type,
            IsReadOnly = true,
        };
        sealedMesh.RecalculateBounds();
        return sealedMesh;
    }

    private void CheckWritable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"The shared {Name} mesh cannot be changed; change a Copy() of it.");
    }

    private void CheckIndices(int[] tris, int submesh)
    {
        ArgumentNullException.ThrowIfNull(tris);
        if (tris.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}' submesh {submesh}: the index count {tris.Length} is not a multiple of 3.");
        foreach (var i in tris)
        {
            if (i < 0 || i >= _vertices.Length) throw new ArgumentException($"Mesh '{Name}' submesh {submesh}: index {i} is outside the {_vertices.Length} vertices.");
        }
    }

    // Fewer vertices than the triangles use: the drawing layer would read past the vertex buffer.
    private void DropTrianglesPastTheVertices()
    {
        for (int k = 0; k < _submeshes.Length; k++)
        {
            var tris = _submeshes[k];
            bool outside = false;
            foreach (var i in tris) outside |= (uint)i >= (uint)_vertices.Length;
            if (!outside) continue;
            Log.Error($"Mesh '{Name}' submesh {k}: its triangles use vertices past the {_vertices.Length} now set; they are dropped until new ones are set.");
            _submeshes[k] = Array.Empty<int>();
        }
    }

    private void Changed() => Version++;
}
