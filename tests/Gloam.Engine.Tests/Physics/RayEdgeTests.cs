/*
 * Pins down how ray queries behave at their limits: grazing and zero-length rays, rays from inside
 * a shape, undefined input and many hits at one distance. Expected results come from worked
 * distances or from asking the colliders directly through Collider.Raycast, which bypasses the
 * scene-wide search. Comparing the two shows whether Physics.Raycast and Physics.RaycastAll lose,
 * add or reorder hits. Each test creates its TestWorld before placing shapes, because the queries
 * run against that world's colliders.
 */
using System.Numerics;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

using Physics = Gloam.Engine.Physics.Physics;

/// <summary>Rays at the edges: along the axes, from inside, of no length, cut off at a surface, and bad input.</summary>
public class RayEdgeTests
{
    // A unit sphere at z = 5, seen along z from a point whose offset puts it inside the sphere's box but outside
    // the sphere (1.27 from the axis), so every test of the box passes and only the exact test can refuse it.
    private static readonly Vector3 BesideTheSphere = new(0.9f, 0.9f, 0f);

    /// <summary>
    /// The same miss is asked for through the nearest-hit query, the list query and the collider
    /// itself. With no maximum distance given, the range cannot reject a false hit for the shape
    /// test.
    /// </summary>
    [Fact]
    public void An_unlimited_ray_through_a_round_collider_box_that_misses_the_collider_reports_nothing()
    {
        using var w = new TestWorld();
        var sphere = Scene.Sphere(new Vector3(0, 0, 5), 1f, name: "Sphere");
        var capsule = Scene.Capsule(new Vector3(6, 0, 5), 1f, 4f, name: "Capsule");

        Assert.False(Physics.Raycast(BesideTheSphere, Vec.Forward, out _));
        Assert.Empty(Physics.RaycastAll(BesideTheSphere, Vec.Forward));
        Assert.False(sphere.Raycast(new Ray(BesideTheSphere, Vec.Forward), out _));
        // Past the capsule's cap corner: inside its box, outside its end sphere and its side.
        var nearCorner = new Vector3(6.9f, 1.9f, 0f);
        // The capsule has radius 1 and height 4, so its upper cap is centred 1 above its middle.
        // The ray passes 0.9 to the side of that centre and 0.9 above it, 1.27 away and therefore
        // outside the cap, though within the box limits of 1 and 2.
        Assert.False(capsule.Raycast(new Ray(nearCorner, Vec.Forward), out _));
        Assert.Empty(Physics.RaycastAll(nearCorner, Vec.Forward));
    }

    public static IEnumerable<object[]> AxisCases()
    {
        // origin, direction, expected distance (NaN = miss): a unit box at the origin, rays along each axis
        // both ways, along its faces and edges (grazing hits) and just past them
        var miss = float.NaN;
        // The box reaches 0.5 from its centre, so a start 5 away leaves 5 - 0.5 = 4.5.
        yield return new object[] { new Vector3(-5, 0, 0), Vec.Right, 4.5f };
        yield return new object[] { new Vector3(5, 0, 0), Vec.Left, 4.5f };
        yield return new object[] { new Vector3(0, -5, 0), Vec.Up, 4.5f };
        yield return new object[] { new Vector3(0, 5, 0), Vec.Down, 4.5f };
        yield return new object[] { new Vector3(0, 0, -5), Vec.Forward, 4.5f };
        yield return new object[] { new Vector3(0, 0, 5), Vec.Back, 4.5f };
        yield return new object[] { new Vector3(-5, 0.5f, 0.5f), Vec.Right, 4.5f };     // along an edge
        yield return new object[] { new Vector3(0.5f, -5, -0.5f), Vec.Up, 4.5f };
        // Only 0.0001 beyond the face at 0.5: the graze must not come from a generous tolerance.
        yield return new object[] { new Vector3(-5, 0.5001f, 0), Vec.Right, miss };
        yield return new object[] { new Vector3(0, -0.5f, -5), Vec.Forward, 4.5f };     // along the bottom face
        yield return new object[] { new Vector3(0, -0.5001f, -5), Vec.Forward, miss };
        // Only entering a surface counts, so a ray that starts inside does not report the face it
        // leaves through.
        yield return new object[] { new Vector3(0.2f, 0.1f, -0.3f), Vec.Right, miss };  // inside
        yield return new object[] { new Vector3(0.2f, 0.1f, -0.3f), Vec.Down, miss };
    }

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Rays_along_the_axes_hit_faces_edges_and_grazes_like_the_collider_alone(Vector3 origin, Vector3 direction, float expected)
    {
        using var w = new TestWorld();
        var box = Scene.Box(Vector3.Zero, Vector3.One);
        // Neighbours so the ray walks a real tree rather than a single leaf.
        for (int i = 0; i < 12; i++) Scene.Box(new Vector3(20 + i * 3, i % 3, 10 + i), Vector3.One, name: "Other");

        // The neighbours lie clear of the rays in AxisCases, so they shape the search without
        // becoming hits themselves.
        var hit = Physics.Raycast(origin, direction, out var info, 100f);
        var alone = box.Raycast(new Ray(origin, direction), out var aloneInfo, 100f);

        Assert.Equal(!float.IsNaN(expected), hit);
        Assert.Equal(alone, hit);
        // On a miss there is no hit data worth comparing.
        if (!hit) return;
        Assert.Same(box, info.Collider);
        Assert.Equal(expected, info.Distance, 4);
        // Normal and point are compared exactly, without a tolerance, so the scene query has to
        // give the same numbers as the collider's own test.
        Assert.Equal(aloneInfo.Normal, info.Normal);
        Assert.Equal(aloneInfo.Point, info.Point);
        // This holds on edges too: a ray along the edge at y = 0.5, z = 0.5 must report the face
        // it meets head-on, not the top or side it slides along.
        Assert.Equal(-direction, info.Normal);
    }

    /// <summary>
    /// From x = -5 the distance is 5 less the half width: 0.5 for the box and the capsule's side, 1
    /// for the sphere.
    /// </summary>
    [Theory]
    [InlineData("box", 4.5f)]
    [InlineData("sphere", 4f)]
    [InlineData("capsule", 4.5f)]
    public void A_ray_whose_length_ends_exactly_at_a_surface_hits_it_and_one_a_hair_shorter_does_not(string shape, float surface)
    {
        using var w = new TestWorld();
        // The result is discarded because the queries find the shape through the world. The cast
        // gives the switch a common type, which the three collider types would not supply by
        // themselves.
        _ = shape switch
        {
            "box" => (Collider)Scene.Box(Vector3.Zero, Vector3.One),
            "sphere" => Scene.Sphere(Vector3.Zero, 1f),
            _ => Scene.Capsule(Vector3.Zero, 0.5f, 3f),
        };
        var origin = new Vector3(-5, 0, 0);

        Assert.True(Physics.Raycast(origin, Vec.Right, out var info, surface));
        Assert.Equal(surface, info.Distance, 4);
        // For the box this is a length of 4.499 against a surface at 4.5. The limit is inclusive,
        // but by less than a thousandth.
        Assert.False(Physics.Raycast(origin, Vec.Right, surface - 1e-3f));
        Assert.Empty(Physics.RaycastAll(origin, Vec.Right, surface - 1e-3f));
        Assert.Single(Physics.RaycastAll(origin, Vec.Right, surface));
    }

    [Fact]
    public void A_ray_of_no_length_hits_only_a_surface_it_starts_on()
    {
        using var w = new TestWorld();
        Scene.Box(Vector3.Zero, Vector3.One, name: "Box");

        // The start lies on the face at x = -0.5, so the distance is 0 and the normal still points
        // back against the ray.
        Assert.True(Physics.Raycast(new Vector3(-0.5f, 0, 0), Vec.Right, out var info, 0f));
        Assert.Equal(0f, info.Distance);
        Assert.Equal(Vec.Left, info.Normal);
        // Outside by 0.1, with no length to cover the gap.
        Assert.False(Physics.Raycast(new Vector3(-0.6f, 0, 0), Vec.Right, 0f));
        Assert.False(Physics.Raycast(new Vector3(-0.4f, 0, 0), Vec.Right, 0f));   // inside
        // The box would be within reach of this unlimited ray, so only the missing direction can
        // make it a miss.
        Assert.False(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.Zero, out _));   // no direction
        Assert.Empty(Physics.RaycastAll(new Vector3(-5, 0, 0), Vector3.Zero));
        Assert.False(Physics.SphereCast(new Vector3(-5, 0, 0), 0.5f, Vector3.Zero, out _));
    }

    /// <summary>
    /// Each row takes a ray that would hit the box and spoils one argument. An infinite maximum
    /// distance is valid, so in the rows that pass inf last it is the origin that is wrong.
    /// </summary>
    public static IEnumerable<object[]> BadInput()
    {
        var nan = float.NaN;
        var inf = float.PositiveInfinity;
        // origin, direction, max distance
        yield return new object[] { new Vector3(nan, 0, 0), Vec.Right, 100f };
        yield return new object[] { new Vector3(-5, nan, 0), Vec.Right, inf };
        yield return new object[] { new Vector3(-inf, 0, 0), Vec.Right, inf };
        yield return new object[] { new Vector3(-5, 0, 0), new Vector3(nan, 0, 0), 100f };
        yield return new object[] { new Vector3(-5, 0, 0), new Vector3(inf, 0, 0), 100f };
        yield return new object[] { new Vector3(-5, 0, 0), new Vector3(1, inf, 0), 100f };
        // Comparisons with NaN are false, so a check of the form "distance > maximum" would let
        // hits through.
        yield return new object[] { new Vector3(-5, 0, 0), Vec.Right, nan };
        yield return new object[] { new Vector3(-5, 0, 0), Vec.Right, -1f };
        yield return new object[] { new Vector3(-5, 0, 0), Vec.Right, -inf };
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Rays_with_undefined_or_infinite_input_hit_nothing(Vector3 origin, Vector3 direction, float maxDistance)
    {
        using var w = new TestWorld();
        // One collider of each shape along the x axis, so the shared query and each shape's own
        // ray test both face the bad input.
        var colliders = new Collider[] { Scene.Box(Vector3.Zero, Vector3.One), Scene.Sphere(new Vector3(3, 0, 0), 1f), Scene.Capsule(new Vector3(6, 0, 0), 0.5f, 2f) };

        Assert.False(Physics.Raycast(origin, direction, out var info, maxDistance));
        // A miss must also leave the out value without a collider.
        Assert.Null(info.Collider);
        Assert.Empty(Physics.RaycastAll(origin, direction, maxDistance));
        Assert.False(Physics.SphereCast(origin, 0.5f, direction, out _, maxDistance));
        Assert.All(colliders, c => Assert.False(c.Raycast(new Ray(origin, direction), out _, maxDistance)));
    }

    [Fact]
    public void Stacked_copies_in_one_place_are_all_found_nearest_first()
    {
        using var w = new TestWorld();
        // Twenty boxes in one spot cannot be split apart, so they share leaves; spheres stacked a little
        // farther along show the order across leaves.
        var stacked = new List<Collider>();
        // The front faces are at z = 4.5. The stack has a layer of its own so that the last query
        // can mask it out.
        for (int i = 0; i < 20; i++) stacked.Add(Scene.Box(new Vector3(0, 0, 5), Vector3.One, layer: 3, name: "Box" + i));
        for (int i = 0; i < 9; i++) Scene.Sphere(new Vector3(0, 0, 10 + i * 0.01f), 1f, name: "Sphere" + i);

        var hits = Physics.RaycastAll(Vector3.Zero, Vec.Forward, 50f);

        Assert.Equal(29, hits.Length);
        // The twenty boxes tie at one distance, so their order among themselves is left open.
        // Sorting both name lists makes this a check of membership only.
        Assert.Equal(stacked.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal),
            hits.Take(20).Select(h => h.Collider!.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.All(hits.Take(20), h => Assert.Equal(4.5f, h.Distance, 4));
        // The spheres start 0.01 apart, at 9, 9.01 and so on, so here the order is fixed.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => "Sphere" + i), hits.Skip(20).Select(h => h.Collider!.Name));
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out var nearest, 50f));
        // Any box of the tie may win.
        Assert.Contains(nearest.Collider, stacked);

        // Through the stack when the mask leaves its layer out.
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out var past, 50f, ~(1 << 3)));
        Assert.Equal("Sphere0", past.Collider!.Name);
        Assert.Equal(9f, past.Distance, 4);
    }

    /// <summary>
    /// Compares the scene queries with a plain loop over the colliders, in a scene crowded enough
    /// that a search which stops early or skips a branch would show up as a different hit.
    /// </summary>
    [Fact]
    public void Dense_clusters_give_the_same_nearest_hit_and_hit_list_as_testing_every_collider()
    {
        using var w = new TestWorld();
        // A fixed seed repeats the same scene and rays. Adding, removing or reordering a call to R
        // shifts the values drawn after it.
        var rnd = new Random(11);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var colliders = new List<Collider>();
        // Tight, overlapping clusters so nodes often have several children a ray enters, plus a floor that
        // every tree node overlaps, on two layers and with some triggers.
        colliders.Add(Scene.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), name: "Floor"));
        for (int cluster = 0; cluster < 8; cluster++)
        {
            var c = new Vector3(R(-25, 25), R(0, 3), R(-25, 25));
            for (int i = 0; i < 40; i++)
            {
                var p = c + new Vector3(R(-2, 2), R(-1, 1), R(-2, 2));
                // The running count picks shape, layer and trigger. The floor is 0, so clusters
                // start at 1: 15 is a box on layer 3, 22 a trigger sphere. Capsules take the
                // default layer and are not marked as triggers.
                var k = colliders.Count;
                colliders.Add((k % 3) switch
                {
                    0 => Scene.Box(p, new Vector3(R(0.2f, 2), R(0.2f, 2), R(0.2f, 2)), layer: k % 5 == 0 ? 3 : 0, trigger: k % 11 == 0,
                        rotation: Rotation.Euler(0, R(0, 90), 0), name: "B" + k),
                    1 => Scene.Sphere(p, R(0.1f, 1), layer: k % 5 == 0 ? 3 : 0, trigger: k % 11 == 0, name: "S" + k),
                    _ => Scene.Capsule(p, R(0.1f, 0.6f), R(0.5f, 3), direction: k % 3, name: "C" + k),
                });
            }
        }
        // The queries below pass no trigger handling of their own and so follow this setting. The
        // expected list drops triggers to match.
        Physics.QueriesHitTriggers = false;
        var mask = ~(1 << 3);

        for (int k = 0; k < 400; k++)
        {
            var origin = new Vector3(R(-30, 30), R(0.1f, 4), R(-30, 30));
            var dir = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.4f, 0.4f), R(-1, 1)));
            // A quarter of the rays are unlimited, the rest between 0.5 and 40 long, so both
            // endless and cut-off searches are covered.
            var range = k % 4 == 0 ? float.PositiveInfinity : R(0.5f, 40);
            // The reference answer: filter by layer and trigger, ask each remaining collider, turn
            // misses into null and drop them, then sort by distance.
            var expected = colliders
                .Where(c => (mask & (1 << c.GameObject.Layer)) != 0 && !c.IsTrigger)
                .Select(c => c.Raycast(new Ray(origin, dir), out var h, range) ? h : (RaycastHit?)null)
                .Where(h => h is not null)
                .Select(h => h!.Value)
                .OrderBy(h => h.Distance)
                .ToList();

            var got = Physics.Raycast(origin, dir, out var hit, range, mask);
            var all = Physics.RaycastAll(origin, dir, range, mask);

            Assert.Equal(expected.Count > 0, got);
            Assert.Equal(expected.Count, all.Length);
            if (!got) continue;
            Assert.Equal(expected[0].Distance, hit.Distance, 4);
            Assert.True(Vector3.Distance(expected[0].Point, hit.Point) < 1e-4f);
            Assert.True(Vector3.Distance(expected[0].Normal, hit.Normal) < 1e-4f);
            // Only distances are compared along the list, since colliders hit at equal distances
            // could appear in either order.
            for (int i = 0; i < all.Length; i++) Assert.Equal(expected[i].Distance, all[i].Distance, 4);
        }
    }
}
