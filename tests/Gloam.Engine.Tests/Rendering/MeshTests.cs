using System.Numerics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<PrimitiveType, float, float> Primitives => new()
    {
        // shape, expected height, expected width (x extent)
        { PrimitiveType.Cube, 1f, 1f },
        { PrimitiveType.Sphere, 1f, 1f },
        { PrimitiveType.Cylinder, 2f, 1f },
        { PrimitiveType.Capsule, 2f, 1f },
        { PrimitiveType.Plane, 0f, 10f },
        { PrimitiveType.Quad, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_has_its_size_and_every_triangle_faces_along_its_normals(PrimitiveType type, float height, float width)
    {
        var mesh = Mesh.GetPrimitive(type);
        Assert.Equal(height, mesh.BoundsMax.Y - mesh.BoundsMin.Y, 3);
        Assert.Equal(width, mesh.BoundsMax.X - mesh.BoundsMin.X, 3);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.True(t.Length >= 6);
        for (int i = 0; i < t.Length; i += 3)
        {
            // Clockwise seen from the front: cross(b - a, c - a) points out of the surface.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.Length() > 1e-7f, $"{type}: triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type}: triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Closed_primitives_have_normals_pointing_away_from_their_centre()
    {
        foreach (var type in new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule })
        {
            var mesh = Mesh.GetPrimitive(type);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                if (mesh.Vertices[i] == Vector3.Zero) continue;
                Assert.True(Vector3.Dot(mesh.Vertices[i], mesh.Normals[i]) > 0f, $"{type}: vertex {i} normal points inwards");
            }
        }
        // The quad faces the camera of a default view (looking along +Z), the plane faces up.
        Assert.All(Mesh.Quad.Normals, nrm => Assert.Equal(-Vector3.UnitZ, nrm));
        Assert.All(Mesh.Plane.Normals, nrm => Assert.Equal(Vector3.UnitY, nrm));
    }

    [Fact]
    public void Primitives_are_one_shared_read_only_instance_and_copies_are_writable()
    {
        Assert.Same(Mesh.Sphere, Mesh.GetPrimitive(PrimitiveType.Sphere));
        Assert.True(Mesh.TryGetPrimitive("capsule", out var capsule));
        Assert.Same(Mesh.Capsule, capsule);
        Assert.False(Mesh.TryGetPrimitive("teapot", out _));
        Assert.False(Mesh.TryGetPrimitive("1", out _));

        var ex = Assert.Throws<InvalidOperationException>(() => Mesh.Cube.Vertices = new Vector3[3]);
        Assert.Equal("The shared Cube mesh cannot be changed; change a Copy() of it.", ex.Message);

        var copy = Mesh.Cube.Copy();
        var before = copy.Version;
        copy.Vertices = copy.Vertices.Select(p => p * 2f).ToArray();
        Assert.True(copy.Version > before);
        Assert.Equal(2f, copy.BoundsMax.X - copy.BoundsMin.X, 4);
        Assert.Equal(1f, Mesh.Cube.BoundsMax.X - Mesh.Cube.BoundsMin.X, 4);
    }

    [Fact]
    public void Generated_mesh_gets_normals_from_its_triangles_and_rejects_bad_indices()
    {
        var quad = Mesh.Create("floor", new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) }, new[] { 0, 1, 2, 0, 2, 3 });
        Assert.All(quad.Normals, nrm => Assert.Equal(Vector3.UnitY, nrm));

        var bad = Assert.Throws<ArgumentException>(() => Mesh.Create("bad", new Vector3[3], new[] { 0, 1, 3 }));
        Assert.Equal("Mesh 'bad' submesh 0: index 3 is outside the 3 vertices.", bad.Message);
        var ragged = Assert.Throws<ArgumentException>(() => Mesh.Create("ragged", new Vector3[3], new[] { 0, 1 }));
        Assert.Equal("Mesh 'ragged': the index count 2 is not a multiple of 3.", ragged.Message);
    }
}

public class MeshVertexChangeTests
{
    [Fact]
    public void Setting_fewer_vertices_than_the_triangles_use_drops_those_triangles_with_a_log_line()
    {
        using var w = new TestWorld();
        var quad = Mesh.Create("Quad", new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) }, new[] { 0, 1, 2, 0, 2, 3 });
        quad.SetSubMeshCount(2);
        quad.SetTriangles(new[] { 0, 1, 2 }, 1);

        quad.Vertices = new Vector3[] { new(0, 0, 0), new(2, 0, 0), new(2, 2, 0) };

        Assert.Empty(quad.GetTriangles(0));             // used vertex 3
        Assert.Equal(new[] { 0, 1, 2 }, quad.GetTriangles(1));
        Assert.Single(w.Log.Errors, e => e.Contains("Mesh 'Quad' submesh 0", StringComparison.Ordinal));
        Assert.Equal(new Vector3(2, 2, 0), quad.BoundsMax);

        // Moving vertices without changing their number keeps every triangle and says nothing.
        quad.Vertices = new Vector3[] { new(0, 0, 1), new(2, 0, 1), new(2, 2, 1) };
        Assert.Equal(new[] { 0, 1, 2 }, quad.GetTriangles(1));
        Assert.Single(w.Log.Errors);
    }
}
