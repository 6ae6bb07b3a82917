/*
 * Covers the everyday contract of the physics queries: what a ray, sphere cast or overlap reports
 * for each shape, which layers and triggers it sees, and how soon changes to a collider show. Most
 * tests build a small scene with distances that can be worked out by hand and then query it. A
 * randomised test instead uses each collider's own ray test as the reference for the scene-wide
 * search. Queries are made straight after the scene is built or changed, with no simulation step
 * between.
 */
using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

using Physics = Gloam.Engine.Physics.Physics;

public class RaycastTests
{
    public static IEnumerable<object[]> ShapeCases()
    {
        // shape, origin, direction, max distance, expected distance (NaN = miss), expected normal
        var inf = float.PositiveInfinity;
        var miss = float.NaN;
        // Packs a row in the parameter order of the theory. The two must change together, since
        // the values travel as plain objects.
        object[] C(string shape, Vector3 o, Vector3 d, float max, float dist, Vector3 n) => new object[] { shape, o, d, max, dist, n };
        var none = Vector3.Zero;
        // The x and z size of a unit normal halfway between two axes, about 0.7071.
        var s = MathF.Sqrt(0.5f);
        yield return C("box", new(-5, 0, 0), Vec.Right, inf, 4.5f, Vec.Left);
        yield return C("box", new(0, 5, 0), Vec.Down, inf, 4.5f, Vec.Up);
        yield return C("box", new(-5, 0.5f, 0), Vec.Right, inf, 4.5f, Vec.Left);          // grazing the top face
        yield return C("box", new(-5, 0.501f, 0), Vec.Right, inf, miss, none);            // just above it
        yield return C("box", new(0.1f, 0.2f, 0), Vec.Right, inf, miss, none);            // origin inside
        // A start on the surface counts as entering at distance 0, unlike the start inside in the
        // row above.
        yield return C("box", new(-0.5f, 0, 0), Vec.Right, inf, 0f, Vec.Left);            // origin on the face, pointing in
        yield return C("box", new(-5, 0, 0), Vec.Right, 4.4f, miss, none);               // short of it
        // The maximum distance is inclusive.
        yield return C("box", new(-5, 0, 0), Vec.Right, 4.5f, 4.5f, Vec.Left);           // exactly reaching it
        yield return C("box", new(-5, 0, 0), Vec.Left, inf, miss, none);                 // pointing away
        // Turned by 45 degrees, the box shows a flat face to this diagonal ray: sqrt(50) - 0.5 is
        // about 6.571. The direction has length 1.414, so the row also shows that distances are in
        // world units and not in multiples of the direction.
        yield return C("box45", new(-5, 0, -5), new(1, 0, 1), inf, MathF.Sqrt(50) - 0.5f, new Vector3(-s, 0, -s));
        // The half width becomes 1, so 5 - 1 = 4.
        yield return C("box2x", new(-5, 0, 0), Vec.Right, inf, 4f, Vec.Left);            // scaled by 2
        yield return C("sphere", new(0, 0, -5), Vec.Forward, inf, 4f, Vec.Back);
        // The ray touches the sphere at its topmost point only, level with the centre, hence 5 and
        // a normal at right angles to the ray.
        yield return C("sphere", new(-5, 1, 0), Vec.Right, inf, 5f, Vec.Up);              // tangent
        yield return C("sphere", new(-5, 1.001f, 0), Vec.Right, inf, miss, none);
        yield return C("sphere", new(0.2f, 0, 0), Vec.Right, inf, miss, none);           // inside
        yield return C("sphere", new(0, 0, -5), Vec.Back, inf, miss, none);
        yield return C("capsule", new(-5, 0, 0), Vec.Right, inf, 4.5f, Vec.Left);
        yield return C("capsule", new(0, 5, 0), Vec.Down, inf, 4f, Vec.Up);               // top cap
        // The upper cap is centred at y = 0.5 with radius 0.5. At y = 0.9 the ray is 0.4 above
        // that centre and meets the cap sqrt(0.25 - 0.16) = 0.3 before the axis: 5 - 0.3 = 4.7,
        // with normal (-0.6, 0.8, 0).
        yield return C("capsule", new(-5, 0.9f, 0), Vec.Right, inf, 4.7f, Vector3.Normalize(new Vector3(-0.3f, 0.4f, 0)));
        yield return C("capsule", new(-5, 1.001f, 0), Vec.Right, inf, miss, none);
        yield return C("capsule", new(0, 0.8f, 0), Vec.Up, inf, miss, none);             // inside the cap
        // Direction 0 lays the capsule along x, so its end is 1 from the centre and its side 0.5.
        yield return C("capsuleX", new(5, 0, 0), Vec.Left, inf, 4f, Vec.Right);          // lying along x
        yield return C("capsuleX", new(0, 5, 0), Vec.Down, inf, 4.5f, Vec.Up);
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Ray_against_a_shape_reports_the_entry_point_normal_and_distance(string shape, Vector3 origin, Vector3 direction, float maxDistance, float expected, Vector3 normal)
    {
        using var w = new TestWorld();
        // An unknown name throws, so a mistyped row fails instead of testing another shape.
        Collider c = shape switch
        {
            "box" => Scene.Box(Vector3.Zero, Vector3.One),
            "box45" => Scene.Box(Vector3.Zero, Vector3.One, rotation: Rotation.Euler(0, 45, 0)),
            "box2x" => Scene.Box(Vector3.Zero, Vector3.One),
            "sphere" => Scene.Sphere(Vector3.Zero, 1f),
            "capsule" => Scene.Capsule(Vector3.Zero, 0.5f, 2f),
            "capsuleX" => Scene.Capsule(Vector3.Zero, 0.5f, 2f, direction: 0),
            _ => throw new ArgumentException(shape),
        };
        // The scale is set on a collider that already exists, so the query has to pick up the new
        // size.
        if (shape == "box2x") c.Transform.LocalScale = new Vector3(2f);

        var hit = Physics.Raycast(origin, direction, out var info, maxDistance);

        // NaN marks an expected miss and needs IsNaN, because NaN does not equal itself.
        if (float.IsNaN(expected))
        {
            Assert.False(hit);
            Assert.Null(info.Collider);
            return;
        }
        Assert.True(hit);
        Assert.Same(c, info.Collider);
        Assert.Equal(expected, info.Distance, 3);
        Assert.True(Vector3.Distance(normal, info.Normal) < 1e-3f, $"normal {info.Normal}, expected {normal}");
        // The direction is normalised first because one row passes (1, 0, 1); unscaled, the point
        // would lie 1.414 times too far along.
        var point = origin + Vector3.Normalize(direction) * expected;
        Assert.True(Vector3.Distance(point, info.Point) < 1e-3f, $"point {info.Point}, expected {point}");
        Assert.Same(c.Transform, info.Transform);
    }

    public static IEnumerable<object[]> FilterCases()
    {
        // near collider on layer 8 (or a trigger), far one on layer 0; which one the ray reports
        yield return new object[] { false, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "Near" };
        // The mask has one bit per layer: 1 << 0 admits layer 0 alone, so the ray passes through
        // the near box on layer 8.
        yield return new object[] { false, 1 << 0, QueryTriggerInteraction.UseGlobal, true, "Far" };
        yield return new object[] { false, 1 << 8, QueryTriggerInteraction.UseGlobal, true, "Near" };
        // An empty mask admits no layer; the empty name stands for a miss.
        yield return new object[] { false, 0, QueryTriggerInteraction.UseGlobal, true, "" };
        yield return new object[] { true, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "Near" };
        yield return new object[] { true, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, "Far" };
        // Ignore and Collide on the call override the global setting, here and in the next row.
        // UseGlobal defers to it, as the two rows above show.
        yield return new object[] { true, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "Far" };
        yield return new object[] { true, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "Near" };
    }

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Ray_honours_layer_mask_and_trigger_handling(bool nearIsTrigger, int mask, QueryTriggerInteraction triggers, bool globalHitsTriggers, string expected)
    {
        using var w = new TestWorld();
        // The near box is on layer 8 in every case; only its trigger flag varies.
        Scene.Box(new Vector3(0, 0, 2), Vector3.One, layer: 8, trigger: nearIsTrigger, name: "Near");
        Scene.Box(new Vector3(0, 0, 6), Vector3.One, layer: 0, name: "Far");
        Physics.QueriesHitTriggers = globalHitsTriggers;

        var hit = Physics.Raycast(Vector3.Zero, Vec.Forward, out var info, 100f, mask, triggers);

        Assert.Equal(expected != "", hit);
        // A miss leaves no collider, which becomes the empty name used in the rows.
        Assert.Equal(expected, info.Collider?.Name ?? "");
    }

    [Fact]
    public void Default_mask_skips_the_ignore_raycast_layer()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(0, 0, 2), Vector3.One, layer: Layers.IgnoreRaycast, name: "Ignored");
        Scene.Box(new Vector3(0, 0, 6), Vector3.One, name: "Wall");

        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out var info));
        Assert.Equal("Wall", info.Collider!.Name);
        // The same ray with all layers allowed finds the nearer box, which proves that the mask
        // hid it and not its position.
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out info, 100f, Physics.AllLayers));
        Assert.Equal("Ignored", info.Collider!.Name);
    }

    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_and_disabled_colliders_are_gone()
    {
        using var w = new TestWorld();
        // The farthest shape is created first, so the order of creation cannot pass for the order
        // of distance.
        var far = Scene.Sphere(new Vector3(0, 0, 9), 1f, name: "C");
        Scene.Box(new Vector3(0, 0, 3), Vector3.One, name: "A");
        Scene.Box(new Vector3(0, 0, 6), Vector3.One, trigger: true, name: "B");

        var hits = Physics.RaycastAll(Vector3.Zero, Vec.Forward, 20f);
        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(h => h.Collider!.Name));
        // Near surfaces at 3 - 0.5, 6 - 0.5 and 9 - 1. Rounding allows an exact comparison of the
        // lists.
        Assert.Equal(new[] { 2.5f, 5.5f, 8f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        far.Enabled = false;
        Assert.Equal(new[] { "A", "B" }, Physics.RaycastAll(Vector3.Zero, Vec.Forward, 20f).Select(h => h.Collider!.Name));
        // C is still disabled here and Ignore drops the trigger B, which leaves A.
        Assert.Equal(new[] { "A" }, Physics.RaycastAll(Vector3.Zero, Vec.Forward, 20f, Physics.AllLayers, QueryTriggerInteraction.Ignore).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void A_collider_moved_by_its_transform_is_seen_by_the_next_query_without_a_step()
    {
        using var w = new TestWorld();
        var wall = Scene.Box(new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out var info));
        Assert.Equal(4.5f, info.Distance, 4);

        // No step follows the move, so the query itself has to notice the new position: 10 - 0.5 =
        // 9.5.
        wall.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out info));
        Assert.Equal(9.5f, info.Distance, 4);

        // The wall now spans x from 4.5 to 5.5, off the ray. A hit would mean that an earlier
        // position was still being searched.
        wall.Transform.Position = new Vector3(5, 0, 10);
        Assert.False(Physics.Raycast(Vector3.Zero, Vec.Forward, 100f));
    }

    [Fact]
    public void Capsule_height_change_takes_effect_at_once()
    {
        using var w = new TestWorld();
        var capsule = Scene.Capsule(Vector3.Zero, 0.4f, 2f);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vec.Down, out var info));
        // The height includes the caps: the top is at 2 / 2 = 1, so 5 - 1 = 4. At height 1 the top
        // drops to 0.5 and the distance grows to 4.5.
        Assert.Equal(4f, info.Distance, 4);

        capsule.Height = 1f;
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vec.Down, out info));
        Assert.Equal(4.5f, info.Distance, 4);
        // At y = 0.8 the ray would have struck the old capsule but passes above the new one.
        Assert.False(Physics.Raycast(new Vector3(-2, 0.8f, 0), Vec.Right, 5f));
    }

    [Fact]
    public void Overlap_sphere_finds_touching_and_inner_colliders_on_the_mask()
    {
        using var w = new TestWorld();
        Scene.Box(new Vector3(2, 0, 0), Vector3.One, name: "Touching");     // face at x = 1.5
        Scene.Sphere(new Vector3(0, 0, 0.5f), 0.1f, name: "Inside");
        Scene.Box(new Vector3(0, 3, 0), Vector3.One, name: "Far");
        Scene.Capsule(new Vector3(-1.2f, 0, 0), 0.3f, 2f, name: "Capsule");
        Scene.Box(new Vector3(0, 0, -1), Vector3.One, layer: 9, name: "OtherLayer");

        // Touching at exactly the radius counts as overlap. Names are sorted because the test does
        // not rely on the order of the results.
        var all = Physics.OverlapSphere(Vector3.Zero, 1.5f).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Capsule", "Inside", "OtherLayer", "Touching" }, all);

        var layer0 = Physics.OverlapSphere(Vector3.Zero, 1.5f, 1 << 0).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Capsule", "Inside", "Touching" }, layer0);

        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 10, 0), 1f));
        var buffer = new Collider[2];
        // Four colliders overlap but the buffer holds two: the result is the number stored, not
        // the number found.
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1.5f, buffer));
    }

    [Fact]
    public void Rays_through_the_broad_phase_agree_with_testing_every_collider()
    {
        using var w = new TestWorld();
        // The seed keeps scene and rays the same from run to run, as long as the calls to R keep
        // their order.
        var rnd = new Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(R(-40, 40), R(-5, 5), R(-40, 40));
            // Shapes rotate by index. For capsules the index is 2, 5, 8 and so on, so i % 2
            // alternates between directions 0 and 1.
            colliders.Add((i % 3) switch
            {
                0 => Scene.Box(p, new Vector3(R(0.2f, 4), R(0.2f, 4), R(0.2f, 4)), rotation: Rotation.Euler(R(0, 90), R(0, 90), 0), name: "B" + i),
                1 => Scene.Sphere(p, R(0.2f, 2), name: "S" + i),
                _ => Scene.Capsule(p, R(0.2f, 1), R(1, 4), direction: i % 2, name: "C" + i),
            });
        }
        // A few move after creation, so the moving-collider tree is exercised too.
        for (int i = 0; i < 30; i++) colliders[i * 7].Transform.Position += new Vector3(R(-3, 3), 0, R(-3, 3));

        for (int k = 0; k < 500; k++)
        {
            var origin = new Vector3(R(-50, 50), R(-8, 8), R(-50, 50));
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1)));
            // The nearest hit found by asking each collider in turn, or null when none is hit.
            // Nothing here has a special layer or trigger flag, so no filter is needed.
            var expected = colliders
                .Select(c => c.Raycast(new Ray(origin, dir), out var h, 60f) ? h : (RaycastHit?)null)
                .Where(h => h is not null)
                .OrderBy(h => h!.Value.Distance)
                .FirstOrDefault();
            var got = Physics.Raycast(origin, dir, out var hit, 60f);
            Assert.Equal(expected is not null, got);
            // Only the distance is compared, not which collider was hit, so a tie between two
            // colliders cannot fail the test.
            if (got) Assert.Equal(expected!.Value.Distance, hit.Distance, 3);
        }
    }
}

/// <summary>
/// Checks sphere casts, overlap tests and debug lines against distances worked out from the shapes,
/// with pairs of cases placed just either side of first contact.
/// </summary>
public class SweepAndOverlapTests
{
    /// <summary>
    /// Sweeping a sphere of radius 0.5 against one of radius 1 is like casting a ray at a sphere of
    /// radius 1.5. At offset 1.4 it touches sqrt(2.25 - 1.96) = 0.5385 before the centre, and at
    /// 1.6 it passes outside.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0f, 5f - 1.5f)]        // sphere r 1 at x = 5: the 0.5 sweep touches at 3.5
    [InlineData("sphere", 1.4f, 5f - 0.53852f)]   // offset 1.4: touches at 5 - sqrt(1.5^2 - 1.4^2)
    [InlineData("sphere", 1.6f, float.NaN)]      // passes by
    [InlineData("box", 0f, 5f - 1.5f)]           // unit-half box at x = 5: face at 4, sweep stops at 3.5
    [InlineData("box", 0.9f, 5f - 1.5f)]         // still the face
    public void Sphere_cast_stops_where_the_sphere_first_touches(string shape, float offsetZ, float expected)
    {
        using var w = new TestWorld();
        if (shape == "sphere") Scene.Sphere(new Vector3(5, 0, 0), 1f);
        else Scene.Box(new Vector3(5, 0, 0), new Vector3(2f));
        // The distance reported is how far the sphere's centre travels, not how far away the
        // contact point is.
        var hit = Physics.SphereCast(new Vector3(0, 0, offsetZ), 0.5f, Vec.Right, out var info, 20f);
        if (float.IsNaN(expected))
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, info.Distance, 3);
    }

    [Fact]
    public void Check_sphere_and_overlap_box_see_rotated_boxes_and_skip_what_they_only_nearly_touch()
    {
        using var w = new TestWorld();
        Scene.Box(Vector3.Zero, new Vector3(2, 2, 2), rotation: Rotation.Euler(0, 45, 0), name: "Diamond");   // corner at x = 1.414
        // The sphere reaches back to 1.8 - 0.4 = 1.4, just short of the corner's 1.414, so it
        // overlaps. An unrotated box would end at 1 and be missed. From 1.9 it reaches only 1.5.
        Assert.True(Physics.CheckSphere(new Vector3(1.8f, 0, 0), 0.4f));
        Assert.False(Physics.CheckSphere(new Vector3(1.9f, 0, 0), 0.4f));
        // OverlapBox takes half extents, while Scene.Box takes full sizes. The query box starts at
        // 2.4 - 1 = 1.4 and overlaps the corner; at 2.5 it starts at 1.5 and does not.
        Assert.Single(Physics.OverlapBox(new Vector3(2.4f, 0, 0), new Vector3(1, 1, 1), Quaternion.Identity));
        Assert.Empty(Physics.OverlapBox(new Vector3(2.5f, 0, 0), new Vector3(1, 1, 1), Quaternion.Identity));
        // Two diamonds corner to corner: apart once the centres are more than 2 x 1.414 apart.
        Assert.Single(Physics.OverlapBox(new Vector3(2.8f, 0, 0), new Vector3(1, 1, 1), Rotation.Euler(0, 45, 0)));
        Assert.Empty(Physics.OverlapBox(new Vector3(2.9f, 0, 0), new Vector3(1, 1, 1), Rotation.Euler(0, 45, 0)));
    }

    [Fact]
    public void Debug_lines_outline_each_collider()
    {
        using var w = new TestWorld();
        Scene.Box(Vector3.Zero, Vector3.One);
        var lines = new List<LineSegment>();
        Runtime.Current.Physics.DebugLines(lines);
        // One line for each of the box's 12 edges, each as long as the unit box.
        Assert.Equal(12, lines.Count);
        Assert.All(lines, l => Assert.Equal(1f, Vector3.Distance(l.A, l.B), 4));
        Scene.Sphere(new Vector3(3, 0, 0), 1f, trigger: true);
        // Cleared so that the match below comes from the second call.
        lines.Clear();
        Runtime.Current.Physics.DebugLines(lines);
        // Looks for a green line starting on the trigger sphere's surface, 1 from its centre. The
        // box lies more than 2 away from that centre, so its lines cannot match.
        Assert.Contains(lines, l => l.Color == Color.Green && Vector3.Distance(l.A, new Vector3(3, 0, 0)) is > 0.99f and < 1.01f);
    }
}
