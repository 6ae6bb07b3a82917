/*
 * Turns boxes, circles and capsules into coloured line segments appended to the caller's list,
 * which is never cleared here; Capsule builds its rings through Circle, and no state is kept
 * between calls.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>Line-segment outlines of shapes for the development overlay (no drawing here).</summary>
internal static class DebugDraw
{
    private const int CircleSegments = 16;

    /// <summary>A box from its centre and three half-axis vectors: twelve edges.</summary>
    public static void Box(List<LineSegment> into, Vector3 c, Vector3 x, Vector3 y, Vector3 z, Color color)
    {
        Span<Vector3> v = stackalloc Vector3[8];
        // Each bit of the index picks the sign of one half-axis, so corner 5 (binary 101) is c + x
        // - y + z.
        for (int i = 0; i < 8; i++)
            v[i] = c + ((i & 1) != 0 ? x : -x) + ((i & 2) != 0 ? y : -y) + ((i & 4) != 0 ? z : -z);
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // Corners one bit apart share an edge; starting only where the bit is clear adds
                // it once: corner 0 starts three edges, corner 7 none.
                if ((i & bit) == 0) into.Add(new LineSegment(v[i], v[i | bit], color));
            }
        }
    }

    public static void Circle(List<LineSegment> into, Vector3 c, Vector3 u, Vector3 v, float r, Color color)
    {
        var prev = c + u * r;
        for (int i = 1; i <= CircleSegments; i++)
        {
            // The last step, i = 16, reaches a full turn and closes the ring.
            var a = i * MathF.Tau / CircleSegments;
            var next = c + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            into.Add(new LineSegment(prev, next, color));
            prev = next;
        }
    }

    /// <summary>A capsule (a sphere when both points are equal): rings at the ends and four side lines.</summary>
    public static void Capsule(List<LineSegment> into, Vector3 p0, Vector3 p1, float r, Color color)
    {
        var axis = p1 - p0;
        var up = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        // The cross product vanishes as the axis nears vertical and could not be normalised, so X
        // takes over.
        var side = MathF.Abs(up.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY)) : Vector3.UnitX;
        var fwd = Vector3.Cross(side, up);
        Circle(into, p0, side, fwd, r, color);
        Circle(into, p1, side, fwd, r, color);
        Circle(into, p0, side, up, r, color);
        Circle(into, p0, fwd, up, r, color);
        // A sphere stops here with 64 segments; a full capsule adds 100.
        if (axis.LengthSquared() <= 1e-12f) return;
        Circle(into, p1, side, up, r, color);
        Circle(into, p1, fwd, up, r, color);
        into.Add(new LineSegment(p0 + side * r, p1 + side * r, color));
        into.Add(new LineSegment(p0 - side * r, p1 - side * r, color));
        into.Add(new LineSegment(p0 + fwd * r, p1 + fwd * r, color));
        into.Add(new LineSegment(p0 - fwd * r, p1 - fwd * r, color));
    }
}
