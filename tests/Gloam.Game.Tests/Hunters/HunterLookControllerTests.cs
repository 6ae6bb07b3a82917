/*
 * Checks when a hunter sees the player and how many body parts must be in view for it. HunterKit
 * supplies the scene; a test then varies position, cover, crouching or distance bands and asks
 * IsPreyVisible, or asks GetDetectionThreshold directly for the number of parts needed. Height
 * difference, range, view angle and the count of unblocked parts can each turn a sighting down.
 * LastSeenPreyPosition carries over between checks, so the last test depends on the order of its
 * calls.
 */
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Hunters;

public class HunterLookControllerTests
{
    /// <summary>
    /// DistancePart is a share of the detection distance. With the kit's 10 m, one part is enough
    /// up to 3 m, two up to 6 m, and beyond that all are needed.
    /// </summary>
    private static readonly PreyDetectionThreshold[] Bands =
    {
        // Out of order on purpose: the bands are taken nearest first.
        new() { DistancePart = 0.6f, VisibleColliders = 2 },
        new() { DistancePart = 0.3f, VisibleColliders = 1 },
    };

    [Theory]
    [InlineData(2.1f, false)]
    [InlineData(-2.1f, false)]
    [InlineData(1.9f, true)]
    [InlineData(-1.9f, true)]
    public void Player_more_than_two_metres_above_or_below_is_never_seen(float dy, bool seen)
    {
        using var w = new GameWorld();
        // The widest view angle keeps the field of view out of the result. For the negative
        // heights the body parts lie below the floor's top, yet -1.9 still counts as seen because
        // the floor's layer is not on the ray mask.
        var kit = HunterKit.Build(w, player: new Vector3(0, dy, 3), viewAngle: 180f);
        Assert.Equal(seen, kit.Look.IsPreyVisible());
    }

    [Fact]
    public void Range_is_measured_from_the_eyes_and_its_limit_still_counts()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, 6));
        // The eyes are 1.6 m up, so d is the square root of 1.6² + 6², about 6.21, where a
        // distance along the ground would be 6.
        var d = Vector3.Distance(new Vector3(0, 1.6f, 0), new Vector3(0, 0, 6));
        Fields.Set(kit.Look, "_detectionDistance", d);
        Assert.True(kit.Look.IsPreyVisible());
        // The next smaller float puts the player just out of range, which pins the comparison as
        // inclusive.
        Fields.Set(kit.Look, "_detectionDistance", MathF.BitDecrement(d));
        Assert.False(kit.Look.IsPreyVisible());
    }

    [Theory]
    // The half-angle maps linearly onto the dot product: 45 accepts up to about 60 degrees off the nose.
    [InlineData(45f, 55f, true)]
    [InlineData(45f, 65f, false)]
    [InlineData(90f, 85f, true)]
    [InlineData(90f, 95f, false)]
    [InlineData(180f, 180f, true)]
    [InlineData(180f, 135f, true)]
    public void Field_of_view_follows_the_view_angle(float viewAngle, float bearing, bool seen)
    {
        using var w = new GameWorld();
        // The bearing turns from +Z towards +X, so sine gives x and cosine gives z. On the linear
        // scale an angle of 45 needs a dot product of 0.5: cos 55° is about 0.57 and passes, cos
        // 65° is about 0.42 and fails. An angle of 90 needs 0, and 180 accepts -1, straight
        // behind.
        var rad = bearing * MathF.PI / 180f;
        // Level with the hunter's origin so the height does not narrow the view.
        var kit = HunterKit.Build(w, player: new Vector3(MathF.Sin(rad) * 4f, 0, MathF.Cos(rad) * 4f), viewAngle: viewAngle);
        Assert.Equal(seen, kit.Look.IsPreyVisible());
    }

    [Fact]
    public void Bands_give_the_parts_needed_by_distance_and_all_parts_beyond_them()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, thresholds: Bands);
        Assert.Equal(1, kit.Look.GetDetectionThreshold(2f, 3));
        Assert.Equal(2, kit.Look.GetDetectionThreshold(5f, 3));
        Assert.Equal(3, kit.Look.GetDetectionThreshold(8f, 3));
        // The factor halves the band limits from 3 and 6 m to 1.5 and 3 m, so 2.5 m now falls in
        // the second band and 3.5 m lies past both.
        Assert.Equal(2, kit.Look.GetDetectionThreshold(2.5f, 3, factor: 0.5f));
        Assert.Equal(3, kit.Look.GetDetectionThreshold(3.5f, 3, factor: 0.5f));
        // Without a factor the bands follow the player's crouch (the kit's factor is 0.5).
        kit.Prey.IsCrouch = true;
        Assert.Equal(2, kit.Look.GetDetectionThreshold(2.5f, 3));
        Assert.Equal(3, kit.Look.GetDetectionThreshold(3.5f, 3));
    }

    [Fact]
    public void A_sight_ray_reaches_past_the_body_part_s_own_point_to_its_collider()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, 5), parts: new[] { 1.6f });
        // The sphere sits three metres beyond its object's point, on the same line of sight.
        var part = (SphereCollider)kit.Prey.GetVisionColliders()[0];
        // The object is at z = 5 and its sphere is centred at z = 8, with the near surface at
        // 7.85. A ray that stopped at the object's own point would end short of it and report
        // nothing.
        part.Center = new Vector3(0, 0, 3);
        Assert.True(kit.Look.IsPreyVisible());
    }

    [Theory]
    // Out of order: the nearer band still answers first.
    [InlineData(new[] { 0.6f, 0.3f }, new[] { 2, 1 }, 2f, 1)]
    [InlineData(new[] { 0.6f, 0.3f }, new[] { 2, 1 }, 5f, 2)]
    // Equal limits: the one listed first wins.
    [InlineData(new[] { 0.5f, 0.5f }, new[] { 1, 2 }, 4f, 1)]
    [InlineData(new[] { 0.5f, 0.5f }, new[] { 2, 1 }, 4f, 2)]
    // A band's limit itself still belongs to it.
    [InlineData(new[] { 0.3f }, new[] { 0 }, 3f, 0)]
    [InlineData(new[] { 0.3f }, new[] { 0 }, 3.01f, 3)]
    public void Bands_are_taken_nearest_first_and_equal_ones_in_their_listed_order(float[] parts, int[] needed, float d, int expected)
    {
        using var w = new GameWorld();
        // Pairs each limit with the count at the same index. At 10 m and factor 1, a part of 0.3
        // ends at 3 m, so 3.01 m already asks for all three.
        var bands = parts.Select((p, i) => new PreyDetectionThreshold { DistancePart = p, VisibleColliders = needed[i] }).ToArray();
        var kit = HunterKit.Build(w, thresholds: bands);
        Assert.Equal(expected, kit.Look.GetDetectionThreshold(d, 3, factor: 1f));
        // Asking does not reorder what the scene gave.
        var kept = (PreyDetectionThreshold[])Fields.Find(typeof(HunterLookController), "_detectionThresholds")!.GetValue(kit.Look)!;
        // Sorting the scene's array in place would pass the count check above but fail here for
        // the out-of-order rows.
        Assert.Equal(parts, kept.Select(b => b.DistancePart));
    }

    [Theory]
    // A wall half a metre before the player: 1.4 m leaves only the head, 1.0 m hides only the knees.
    [InlineData(2f, 1.4f, true)]
    [InlineData(5f, 1.4f, false)]
    [InlineData(5f, 1.0f, true)]
    [InlineData(8f, 1.0f, false)]
    [InlineData(8f, 0f, true)]
    public void Cover_hides_body_parts_and_distance_asks_for_more_of_them(float z, float wall, bool seen)
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, z), thresholds: Bands);
        // A height of 0 means no wall. With the player at 2 m and the wall at 1.5 m, the ray to
        // the 1.2 m part crosses at 1.3, under the 1.4 m top, so only the head is left, and one
        // part is enough there. At 5 m two are needed and the head alone fails. Behind the 1.0 m
        // wall two parts stay visible: enough at 5 m, too few at 8 m, where all three count.
        if (wall > 0f) kit.Wall(z - 0.5f, wall);
        Assert.Equal(seen, kit.Look.IsPreyVisible());
    }

    [Theory]
    [InlineData("Obstacle", false)]
    [InlineData("Ignore Raycast", true)]
    public void A_pane_on_the_ray_mask_hides_the_player_and_one_off_it_does_not(string layer, bool seen)
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, 4));
        // At 2.5 m high the pane covers all the sight lines, so the layer alone decides. Its 1 cm
        // depth also shows that a thin collider is enough to block a ray.
        kit.Wall(2f, 2.5f, layer: layer, depth: 0.01f);
        Assert.Equal(seen, kit.Look.IsPreyVisible());
    }

    [Theory]
    // Range 10 and band 0.3 standing, 5 and 0.15 crouching (factor 0.5).
    [InlineData(6f, 0f, false, true)]
    [InlineData(6f, 0f, true, false)]
    [InlineData(2f, 1.4f, false, true)]
    [InlineData(2f, 1.4f, true, false)]
    public void Crouching_shrinks_the_range_and_the_bands(float z, float wall, bool crouch, bool seen)
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, z), thresholds: Bands);
        if (wall > 0f) kit.Wall(z - 0.5f, wall);
        // At 6 m the halved range of 5 m rules the player out. At 2 m the wall leaves the head in
        // view, enough for the standing band up to 3 m; crouching moves that limit to 1.5 m, so
        // two parts are needed.
        kit.Prey.IsCrouch = crouch;
        Assert.Equal(seen, kit.Look.IsPreyVisible());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_crouch_factor_the_scene_leaves_unset_hides_a_crouching_player_at_any_range(bool crouch, bool seen)
    {
        using var w = new GameWorld();
        // Null keeps Build from writing the factor, so the controller's own initial value is what
        // gets tested.
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, 3), crouchFactor: null);
        kit.Prey.IsCrouch = crouch;
        Assert.Equal(seen, kit.Look.IsPreyVisible());
    }

    [Fact]
    public void A_band_edited_in_place_counts_from_the_next_check()
    {
        using var w = new GameWorld();
        var bands = new[]
        {
            new PreyDetectionThreshold { DistancePart = 0.6f, VisibleColliders = 2 },
            new PreyDetectionThreshold { DistancePart = 0.3f, VisibleColliders = 1 },
        };
        var kit = HunterKit.Build(w, thresholds: bands);
        Assert.Equal(2, kit.Look.GetDetectionThreshold(5f, 3));
        Assert.Equal(1, kit.Look.GetDetectionThreshold(2.5f, 3));
        // Changes an element of the very array passed to the kit, after two queries have already
        // used it. An ordering cached from those queries would still answer 1 at 2.5 m.
        bands[1].DistancePart = 0.8f;
        // Now nearest first: {0.6, 2}, {0.8, 1}.
        Assert.Equal(2, kit.Look.GetDetectionThreshold(2.5f, 3));
        Assert.Equal(2, kit.Look.GetDetectionThreshold(5f, 3));
        // 7 m is past the 6 m limit but within the moved band's 8 m, so one part is enough again.
        Assert.Equal(1, kit.Look.GetDetectionThreshold(7f, 3));
    }

    [Theory]
    [InlineData(false, 3f, false)]
    [InlineData(true, 3f, true)]
    [InlineData(true, 8f, true)]
    public void Without_body_parts_only_bands_that_ask_for_none_see_him(bool bands, float z, bool seen)
    {
        using var w = new GameWorld();
        var zero = new[] { new PreyDetectionThreshold { DistancePart = 0.5f, VisibleColliders = 0 } };
        // The zero band ends at 5 m. At 3 m it asks for no parts; at 8 m the need is all of the
        // parts, which is also zero here. With no bands at all the expected answer is still false,
        // so an empty set of parts does not count as a sighting by itself.
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, z), parts: Array.Empty<float>(), thresholds: bands ? zero : null);
        Assert.Equal(seen, kit.Look.IsPreyVisible());
    }

    [Fact]
    public void The_last_seen_point_moves_only_on_a_sighting()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(1, 0, 4));
        // Before any sighting the point is the zero vector, which is also a real place in the
        // yard, so it cannot serve as a sign that nobody was seen.
        Assert.Equal(Vector3.Zero, kit.Look.LastSeenPreyPosition);
        Assert.True(kit.Look.IsPreyVisible());
        Assert.Equal(new Vector3(1, 0, 4), kit.Look.LastSeenPreyPosition);
        // The wall has to stand before the second check: it spans x from -2 to 2 and blocks the
        // lines to the player's new place. The failed check must then leave the old point at z = 4
        // rather than store z = 5.
        kit.Wall(3f, 2.5f);
        kit.PlacePlayer(new Vector3(1, 0, 5));
        Assert.False(kit.Look.IsPreyVisible());
        Assert.Equal(new Vector3(1, 0, 4), kit.Look.LastSeenPreyPosition);
    }
}
