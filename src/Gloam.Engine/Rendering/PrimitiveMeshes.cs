/*
 * Generates vertex, normal, texture coordinate and index data for the built-in shapes. Each shape
 * method fills a fresh Builder: it adds vertices first, then joins them by the indices Add
 * returned or by arithmetic on the order they were added in. The Builder picks each triangle's
 * winding from the vertex normals, so shape code must supply outward normals but may list corners
 * in either direction. Build hands the arrays to Mesh.Create, and Mesh wraps the result as a
 * shared read-only primitive. No state is kept between calls.
 */
using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Generates the primitive shapes once. Sizes follow the usual conventions: cube 1 m, sphere 1 m
/// across, cylinder and capsule 2 m tall and 1 m across, plane 10 m by 10 m facing up, quad 1 m facing -Z.
/// </summary>
internal static class PrimitiveMeshes
{
    // Enough for smooth silhouettes at game distances; every instance pays for each triangle.
    private const int Slices = 20;
    /// <summary>
    /// Must stay even: Capsule cuts the sphere at Stacks / 2, and only an even count puts a ring
    /// exactly on the equator (180° * 6 / 12 = 90°).
    /// </summary>
    private const int Stacks = 12;

    private sealed class Builder
    {
        /// <summary>
        /// V, N and T run in parallel, one entry per vertex; Mesh.Create throws if their lengths
        /// differ.
        /// </summary>
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v);
            N.Add(n);
            T.Add(uv);
            return V.Count - 1;
        }

        /// <summary>Adds a triangle wound so its face normal agrees with its vertex normals (clockwise from the front).</summary>
        public void Tri(int a, int b, int c)
        {
            // The three vertices must already be added, since their positions and normals decide
            // the order. A zero-area triangle gives a dot product of 0 and keeps the order given.
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            var normal = N[a] + N[b] + N[c];
            if (Vector3.Dot(face, normal) < 0f) (b, c) = (c, b);
            I.Add(a);
            I.Add(b);
            I.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline, in either direction, because the quad is split along
        /// a-c; a crossed order would make the triangles overlap.
        /// </summary>
        public void QuadTris(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name) => Mesh.Create(name, V.ToArray(), I.ToArray(), N.ToArray(), T.ToArray());
    }

    public static Mesh Cube()
    {
        var b = new Builder();
        Vector3[] axes = { Vec.Right, Vec.Left, Vec.Up, Vec.Down, Vec.Forward, Vec.Back };
        // Faces share no vertices, giving 24 instead of 8, so each keeps its flat normal and full
        // texture. Up and down faces take Vec.Right as u because Vec.Up crossed with a parallel
        // normal is zero.
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vec.Right : Vector3.Cross(Vec.Up, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.QuadTris(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere()
    {
        var b = new Builder();
        AddSphereBand(b, 0.5f, 0f, 0, Stacks, Stacks, 0f, 1f);
        return b.Build("Sphere");
    }

    public static Mesh Capsule()
    {
        // Two hemispheres of radius 0.5 whose centres sit 0.5 above and below the middle.
        var b = new Builder();
        int half = Stacks / 2;
        AddSphereBand(b, 0.5f, 0.5f, 0, half, Stacks, 0f, 0.25f);
        // Start of the upper hemisphere's last ring, its equator. Read it before the next band is
        // added: 7 rings of 21 vertices make 147, so it is 126, and the lower equator starts at
        // 147.
        int topRing = b.V.Count - (Slices + 1);
        AddSphereBand(b, 0.5f, -0.5f, half, Stacks, Stacks, 0.75f, 1f);
        int bottomRing = topRing + Slices + 1;
        // The straight wall reuses both equator rings, whose normals are already horizontal, so
        // shading runs smoothly into the caps; texture v goes from 0.25 to 0.75 across it.
        for (int s = 0; s < Slices; s++) b.QuadTris(topRing + s, topRing + s + 1, bottomRing + s + 1, bottomRing + s);
        return b.Build("Capsule");
    }

    /// <summary>Latitude rings from stack <paramref name="from"/> to <paramref name="to"/> of a sphere cut into <paramref name="total"/> stacks.</summary>
    private static void AddSphereBand(Builder b, float r, float yOffset, int from, int to, int total, float v0, float v1)
    {
        int first = b.V.Count;
        for (int st = from; st <= to; st++)
        {
            var phi = MathF.PI * st / total; // 0 at the top
            var y = MathF.Cos(phi);
            var ring = MathF.Sin(phi);
            var v = v0 + (v1 - v0) * (to == from ? 0f : (st - from) / (float)(to - from));
            // One vertex more than there are slices: the last repeats the first position with u =
            // 1 instead of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= Slices; s++)
            {
                var theta = MathF.Tau * s / Slices;
                // Unit length, as sin² + cos² = 1, so it serves as both the normal and the
                // direction scaled by the radius.
                var n = new Vector3(ring * MathF.Sin(theta), y, ring * MathF.Cos(theta));
                b.Add(n * r + new Vector3(0, yOffset, 0), n, new Vector2(s / (float)Slices, v));
            }
        }
        int rows = to - from;
        for (int row = 0; row < rows; row++)
        {
            for (int s = 0; s < Slices; s++)
            {
                int a = first + row * (Slices + 1) + s;
                int c = a + Slices + 1;
                // Rings at a pole shrink to a point, so half of each quad there would have no
                // area; those rows get one triangle per slice.
                bool atPole = from + row == 0 || from + row + 1 == total;
                if (from + row == 0) b.Tri(a, c, c + 1);
                else if (from + row + 1 == total) b.Tri(a, c, a + 1);
                if (!atPole) b.QuadTris(a, a + 1, c + 1, c);
            }
        }
    }

    public static Mesh Cylinder()
    {
        var b = new Builder();
        const float r = 0.5f;
        int side = b.V.Count;
        for (int s = 0; s <= Slices; s++)
        {
            var theta = MathF.Tau * s / Slices;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Add(n * r + new Vector3(0, 1, 0), n, new Vector2(s / (float)Slices, 0));
            b.Add(n * r + new Vector3(0, -1, 0), n, new Vector2(s / (float)Slices, 1));
        }
        for (int s = 0; s < Slices; s++)
        {
            // Top and bottom vertices alternate, so a is the top of slice s, a + 1 the bottom
            // below it, and a + 2 and a + 3 the next pair.
            int a = side + s * 2;
            b.QuadTris(a, a + 2, a + 3, a + 1);
        }
        // Caps add their own rim vertices, because the side's horizontal normals would round off
        // the hard edge. With y at 1 or -1, n is also the offset to the cap's height.
        foreach (var y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int ring = b.V.Count;
            for (int s = 0; s <= Slices; s++)
            {
                var theta = MathF.Tau * s / Slices;
                var p = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                b.Add(p * r + n, n, new Vector2(0.5f + p.X * 0.5f, 0.5f + p.Z * 0.5f));
            }
            for (int s = 0; s < Slices; s++) b.Tri(centre, ring + s, ring + s + 1);
        }
        return b.Build("Cylinder");
    }

    public static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(x - cells / 2f, 0, z - cells / 2f), Vec.Up, new Vector2(x / (float)cells, 1f - z / (float)cells));
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // Rows hold 11 vertices: cell x = 3, z = 2 has a = 25 and corners 25, 26, 37, 36.
                int a = z * (cells + 1) + x;
                b.QuadTris(a, a + 1, a + cells + 2, a + cells + 1);
            }
        }
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        var n = Vec.Back;
        int a = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        int c = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        int d = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        int e = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        // Listed this way the corners face +Z, against the normal, so Tri swaps them and stores 0,
        // 2, 1 and 0, 3, 2.
        b.QuadTris(a, c, d, e);
        return b.Build("Quad");
    }
}
