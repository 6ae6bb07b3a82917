/*
 * Tests the navigation mesh from end to end: sampling points, finding paths, area costs, and
 * agents that walk those paths. NavScene builds the scenery from box colliders, where a box with a
 * NavMeshSurface is walkable ground and one without it is an obstacle. A test creates its
 * TestWorld first, then the scenery, and then queries NavMesh directly or gives an agent a
 * destination and steps the world. Agents get their path only when the world steps, so their state
 * is read after a step. Expected positions follow from the box faces and the agent radius of 0.4
 * m.
 */
using System.Numerics;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Navigation;

using Physics = Gloam.Engine.Physics.Physics;

internal static class NavScene
{
    /// <summary>
    /// The center is that of the box, not of its top: a floor 1 m thick at y = -0.5 has its
    /// walkable face at y = 0. The area number becomes a bit in query masks, so area 3 is matched
    /// by 1 &lt;&lt; 3.
    /// </summary>
    public static BoxCollider Floor(Vector3 center, Vector3 size, int area = 0, Quaternion? rotation = null, string name = "Floor")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        go.AddComponent<NavMeshSurface>().Area = area;
        return box;
    }

    /// <summary>
    /// Has no NavMeshSurface, which is the one thing that sets it apart from a floor; the mesh is
    /// expected to leave a hole round it.
    /// </summary>
    public static BoxCollider Wall(Vector3 center, Vector3 size, string name = "Wall")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static NavMeshAgent Agent(Vector3 at, float speed = 3.5f, float stopping = 0f)
    {
        var go = new GameObject("Agent");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stopping;
        return agent;
    }

    /// <summary>Segments of the path stay clear of every solid collider at knee height.</summary>
    public static void AssertClear(IReadOnlyList<Vector3> corners)
    {
        // Starts at 1 because each segment joins a corner to the one before it; a path with fewer
        // than two corners has no segment and passes.
        for (int i = 1; i < corners.Count; i++)
        {
            // Raised by half a metre so that the line runs above the floor it follows and meets
            // only what stands on it.
            var a = corners[i - 1] + new Vector3(0, 0.5f, 0);
            var b = corners[i] + new Vector3(0, 0.5f, 0);
            Assert.False(Physics.Linecast(a, b, out var hit), $"segment {a} -> {b} crosses {hit.Collider?.Name}");
        }
    }

    /// <summary>
    /// Adds up the straight pieces between neighbours, which gives 0 for an empty list or a single
    /// corner.
    /// </summary>
    public static float Length(IReadOnlyList<Vector3> c)
    {
        var sum = 0f;
        for (int i = 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
        return sum;
    }
}

public class NavMeshTests
{
    [Fact]
    public void Sampling_finds_the_floor_keeps_clear_of_walls_by_the_agent_radius_and_fails_off_the_mesh()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        NavScene.Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 2));   // faces at +-1

        Assert.True(NavMesh.SamplePosition(new Vector3(4, 0.3f, 3), out var hit, 1f, NavMesh.AllAreas));
        Assert.True(Vector3.Distance(new Vector3(4, 0, 3), hit.Position) < 1e-4f, $"{hit.Position}");
        // The distance counts height as well: the point lies 0.3 m straight above the floor.
        Assert.Equal(0.3f, hit.Distance, 4);
        // A mask of 1 is 1 << 0, the bit of the floor's area 0.
        Assert.Equal(1, hit.Mask);

        // From inside the wall: the nearest spot is at least the radius (0.4) outside its face.
        Assert.True(NavMesh.SamplePosition(new Vector3(0.8f, 0, 0.1f), out hit, 2f, NavMesh.AllAreas));
        Assert.InRange(hit.Position.X, 1.4f - 1e-3f, 1.7f);
        Assert.Equal(0f, hit.Position.Y, 4);

        // Near the floor's outer edge, and far off it.
        Assert.True(NavMesh.SamplePosition(new Vector3(10.5f, 0, 0), out hit, 1.5f, NavMesh.AllAreas));
        // The floor ends at x = 10, and 10 less the radius gives 9.6 as the furthest spot. That is
        // 0.9 m from the point asked for, within the reach of 1.5.
        Assert.InRange(hit.Position.X, 9.2f, 9.6f);
        Assert.False(NavMesh.SamplePosition(new Vector3(30, 0, 0), out hit, 5f, NavMesh.AllAreas));
        // The same variable held a successful hit before, so a failed query has to overwrite it.
        Assert.False(hit.Hit);
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0.5f, 0), out _, 0.5f, NavMesh.AllAreas));   // inside the carved wall
        Assert.False(NavMesh.SamplePosition(new Vector3(4, 3, 3), out _, 2f, NavMesh.AllAreas));        // too high above
    }

    [Fact]
    public void Sampling_honours_the_area_mask()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), area: 0);
        NavScene.Floor(new Vector3(12, -0.5f, 0), new Vector3(10, 1, 10), area: 3, name: "Mud");

        // The plain floor ends at x = 5 and the mud starts at x = 7. Although the point stands on
        // plain floor, the mask admits only mud, so the answer is the mud's near edge plus the
        // radius: 7.4.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 0), out var hit, 20f, 1 << 3));
        Assert.Equal(1 << 3, hit.Mask);
        Assert.InRange(hit.Position.X, 7.4f, 7.9f);
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 0), out hit, 20f, 1 << 0));
        Assert.Equal(2f, hit.Position.X, 3);
        // No surface has area 5, so even a reach of 20 m finds nothing.
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0, 0), out _, 20f, 1 << 5));
    }

    [Fact]
    public void Path_goes_round_a_wall_through_the_gap_and_is_pulled_taut()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        NavScene.Wall(new Vector3(0, 1, -2), new Vector3(0.5f, 2, 16));   // z from -10 to 6, gap above
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        // The ends are compared exactly: both points lie on the mesh, so the path must begin and
        // end on them and not on a nearby cell.
        Assert.Equal(new Vector3(-5, 0, 0), c[0]);
        Assert.Equal(new Vector3(5, 0, 0), c[^1]);
        NavScene.AssertClear(c);
        // Taut: about 2 x 7.7 m of diagonals plus the 1.3 m across the wall's end.
        Assert.InRange(path.Length, 16.4f, 17.6f);
        // The eroded wall end is bevelled, so the path may turn at two points on each side of it.
        Assert.InRange(c.Length, 3, 7);
        Assert.All(c, p => Assert.Equal(0f, p.Y, 4));
    }

    [Fact]
    public void Paths_through_a_field_of_obstacles_never_cross_one()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A fixed seed gives the same field on each run. The walls and the query points draw from
        // the one sequence, so an added or reordered call to R changes everything drawn after it.
        var rnd = new Random(11);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        for (int i = 0; i < 60; i++)
        {
            var wall = NavScene.Wall(new Vector3(R(-17, 17), 1, R(-17, 17)), new Vector3(R(0.3f, 4), 2, R(0.3f, 4)), "Block" + i);
            wall.Transform.Rotation = Rotation.Euler(0, R(0, 90), 0);
        }
        var path = new NavMeshPath();
        var found = 0;
        for (int k = 0; k < 40; k++)
        {
            var a = new Vector3(R(-18, 18), 0, R(-18, 18));
            var b = new Vector3(R(-18, 18), 0, R(-18, 18));
            // Points within or close to a block have no mesh within 0.1 m and are passed over; the
            // count at the end keeps this from hiding a failure.
            if (!NavMesh.SamplePosition(a, out var ha, 0.1f, NavMesh.AllAreas) || !NavMesh.SamplePosition(b, out var hb, 0.1f, NavMesh.AllAreas)) continue;
            Assert.True(NavMesh.CalculatePath(ha.Position, hb.Position, NavMesh.AllAreas, path));
            // Blocks can close off a pocket of floor, so a partial path is a valid answer here and
            // is not checked further.
            if (path.Status != NavMeshPathStatus.PathComplete) continue;
            found++;
            NavScene.AssertClear(path.Corners);
            // No path can be shorter than the straight line between its ends; the millimetre
            // allows for rounding.
            Assert.True(path.Length >= Vector3.Distance(ha.Position, hb.Position) - 1e-3f);
        }
        // Without this the test would pass even if every pair had been skipped.
        Assert.True(found >= 15, $"only {found} complete paths");
    }

    [Theory]
    [InlineData(3f, 0.2f, 1.5f)]
    [InlineData(9f, 0.2f, 1.5f)]
    [InlineData(7.3f, 0.35f, 2.2f)]
    public void An_agent_at_rest_after_arriving_reads_within_its_stopping_distance(float x, float stopping, float speed)
    {
        // Rounding once left the halted agent a hair beyond its stopping distance, so arrival never read true.
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var agent = NavScene.Agent(Vector3.Zero, speed: speed, stopping: stopping);
        agent.Acceleration = 20f;
        Assert.True(agent.SetDestination(new Vector3(x, 0, 0)));
        // Velocity is also zero before the agent sets off, so the loop goes on until it has passed
        // x = 0.1 as well. The cap of 900 steps ends the wait if it never halts.
        for (int i = 0; i < 900 && (agent.PathPending || agent.Velocity != Vector3.Zero || agent.Transform.Position.X < 0.1f); i++) w.Step();
        w.Step(5);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Compared without slack on purpose, since game code makes this same comparison to detect
        // arrival. The R format prints enough digits to show a difference in the last place.
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance, $"remaining {agent.RemainingDistance:R} beyond {agent.StoppingDistance:R}");
    }

    [Fact]
    public void Agent_reaches_its_destination_and_then_reports_zero_velocity_and_remaining_distance_within_stopping_distance()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        NavScene.Wall(new Vector3(0, 1, -2), new Vector3(0.5f, 2, 16));
        var agent = NavScene.Agent(new Vector3(-5, 0, 0), speed: 3f, stopping: 0.5f);

        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        // SetDestination only accepts the request; until the next step there is no path, and the
        // infinite distance keeps an arrival check from reading true too early.
        Assert.True(agent.PathPending);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        w.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.InRange(agent.RemainingDistance, 16f, 17.6f);

        var maxSpeed = 0f;
        var frames = 0;
        // Both conditions are needed: the agent can come within the stopping distance while it is
        // still braking.
        while (frames < 1200 && !(agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity == Vector3.Zero))
        {
            w.Step();
            frames++;
            maxSpeed = MathF.Max(maxSpeed, new Vector3(agent.Velocity.X, 0, agent.Velocity.Z).Length());
            // The wall is 0.5 m thick, so its faces are at x = -0.25 and 0.25. The agent may be
            // within 0.5 m of its middle line only beyond z = 6.2, past the wall's end at z = 6.
            Assert.True(agent.Transform.Position.X < -0.5f || agent.Transform.Position.X > 0.5f || agent.Transform.Position.Z > 6.2f, $"walked through the wall at {agent.Transform.Position}");
        }

        Assert.True(frames < 1200, "never arrived");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= 0.5f + 1e-4f);
        // The agent halts about half a metre short of the target; the lower bound catches one that
        // ignores its stopping distance and walks on.
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(5, 0, 0)), 0.3f, 0.51f);
        // The largest horizontal speed seen must come up to the set 3 m/s and not overshoot it.
        Assert.InRange(maxSpeed, 2.9f, 3.01f);
        // It stays put.
        var rest = agent.Transform.Position;
        w.Step(30);
        Assert.Equal(rest, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Destination_on_a_separate_island_gives_a_partial_path_to_the_nearest_reachable_spot()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The first floor ends at x = 5 and the island begins at x = 11, which leaves 6 m without
        // ground.
        NavScene.Floor(new Vector3(14, -0.5f, 0), new Vector3(6, 1, 6), name: "Island");
        var agent = NavScene.Agent(new Vector3(-3, 0, 0));

        Assert.True(agent.SetDestination(new Vector3(14, 0, 0)));
        w.Step(600);

        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        // The nearest reachable spot is the floor's edge less the radius, 5 - 0.4 = 4.6, which is
        // still 9.4 m from the destination.
        Assert.InRange(agent.Transform.Position.X, 4.4f, 4.8f);
        Assert.Equal(0f, agent.Transform.Position.Z, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(14, 0, 0)) > 9f);
    }

    [Fact]
    public void Destination_far_off_the_mesh_is_refused_and_the_agent_stays()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var agent = NavScene.Agent(new Vector3(-3, 0, 0));

        // The point is 35 m beyond the floor's edge. Unlike the island, there is no mesh near it,
        // so the request itself fails and leaves neither a path nor a pending one.
        Assert.False(agent.SetDestination(new Vector3(40, 0, 0)));
        w.Step(60);

        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(new Vector3(-3, 0, 0), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(NavMesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(40, 0, 0), NavMesh.AllAreas, new NavMeshPath()));
    }

    [Fact]
    public void Agent_follows_the_height_of_a_ramp_onto_a_platform()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 6));
        // A 20-degree ramp from x = 5 up to a platform at y = 1.5.
        var rise = 1.5f;
        // With a rise of 1.5 at 20 degrees the run is about 4.12 m and the sloping length about
        // 4.39 m, so the platform begins near x = 9.12.
        var run = rise / MathF.Tan(20f * Mathf.Deg2Rad);
        var len = MathF.Sqrt(run * run + rise * rise);
        // The box is centred halfway up the slope and lowered by half its thickness, so that its
        // upper face and not its middle joins floor and platform.
        NavScene.Floor(new Vector3(5 + run / 2, rise / 2 - 0.05f, 0), new Vector3(len, 0.1f, 6), rotation: Rotation.Euler(0, 0, 20), name: "Ramp");
        NavScene.Floor(new Vector3(5 + run + 3, rise - 0.5f, 0), new Vector3(6, 1, 6), name: "Platform");
        var agent = NavScene.Agent(new Vector3(-2, 0, 0));

        Assert.True(agent.SetDestination(new Vector3(5 + run + 3, rise, 0)));
        var sawMidway = false;
        // HasPath is part of the condition because the agent also stands still before its first
        // step.
        for (int i = 0; i < 900 && !(agent.HasPath && agent.Velocity == Vector3.Zero && agent.RemainingDistance < 0.01f); i++)
        {
            w.Step();
            var p = agent.Transform.Position;
            // In the middle fifth of the ramp the height should lie between 0.6 and 0.9; 0.15 m of
            // slack is added on either side.
            if (p.X > 5 + run * 0.4f && p.X < 5 + run * 0.6f)
            {
                sawMidway = true;
                Assert.InRange(p.Y, rise * 0.4f - 0.15f, rise * 0.6f + 0.15f);
            }
        }
        // Shows that the height check in the loop ran at least once.
        Assert.True(sawMidway);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(rise, agent.Transform.Position.Y, 1);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(5 + run + 3, rise, 0)) < 0.05f);
    }

    [Fact]
    public void Stopped_agent_brakes_to_exactly_zero_keeps_its_path_and_goes_on_when_released()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 10));
        var agent = NavScene.Agent(new Vector3(-12, 0, 0), speed: 4f);
        agent.SetDestination(new Vector3(12, 0, 0));
        w.Step(60);
        Assert.True(agent.Velocity.Length() > 3f);

        agent.IsStopped = true;
        w.Step(60);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Stopping holds the agent but keeps the path, which is why the release below needs no new
        // SetDestination.
        Assert.True(agent.HasPath);
        var held = agent.Transform.Position;
        w.Step(10);
        Assert.Equal(held, agent.Transform.Position);

        agent.IsStopped = false;
        // About 24 m at 4 m/s takes some 6 seconds, so 600 frames leave time to spare.
        w.Step(600);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), agent.Transform.Position) < 0.01f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_mesh_and_a_disabled_agent_does_not_move()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var agent = NavScene.Agent(new Vector3(0, 0, 0));

        // The height of 1.2 is dropped: the agent lands on the mesh below, at y = 0. A refused
        // warp, as the next one, must leave it where it was.
        Assert.True(agent.Warp(new Vector3(3, 1.2f, 3)));
        Assert.Equal(new Vector3(3, 0, 3), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(50, 0, 0)));
        Assert.Equal(new Vector3(3, 0, 3), agent.Transform.Position);

        // Given before the agent is disabled and not repeated, so the walk after enabling shows
        // that the destination was kept.
        agent.SetDestination(new Vector3(-5, 0, 3));
        agent.Enabled = false;
        w.Step(60);
        Assert.Equal(new Vector3(3, 0, 3), agent.Transform.Position);
        agent.Enabled = true;
        w.Step(300);
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 3), agent.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Area_costs_steer_paths_round_expensive_ground()
    {
        using var w = new TestWorld();
        NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A strip of mud across the middle, slightly above the floor so it wins in its columns.
        NavScene.Floor(new Vector3(0, -0.45f, -2), new Vector3(4, 1, 16), area: 2, name: "Mud");
        var path = new NavMeshPath();
        NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path);
        var straight = path.Length;
        Assert.InRange(straight, 11.9f, 12.2f);

        // The 4 m of mud now count as 40, while the way round its end at z = 6 is about 18 m of
        // ordinary floor, so the detour becomes cheaper.
        NavMesh.SetAreaCost(2, 10f);
        NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), NavMesh.AllAreas, path);
        Assert.True(path.Length > 16f, $"went {path.Length} m, through the mud");

        // Clearing bit 2 bars the mud altogether, so corners may lie only past its end or at the
        // start and goal, x = -6 and 6.
        NavMesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), ~(1 << 2), path);
        Assert.All(path.Corners, c => Assert.True(c.Z > 5.5f || MathF.Abs(c.X) > 5.9f, $"corner {c}"));
    }

    [Fact]
    public void The_mesh_is_built_when_a_scene_loads_and_offers_debug_outlines_and_paths()
    {
        using var w = new TestWorld();
        var index = w.Runtime.Scenes.AddScene("Yard", _ =>
        {
            NavScene.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            NavScene.Wall(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
            NavScene.Agent(new Vector3(-3, 0, -3));
        });
        // Fetched before the load, so the test also requires that the load fills this same object.
        var world = NavMesh.World;
        w.Runtime.Scenes.LoadScene(index);
        w.Step();
        Assert.True(world.IsBuilt);
        Assert.True(world.RegionCount > 0);
        Assert.True(w.Runtime.FindObjectOfType<NavMeshAgent>()!.SetDestination(new Vector3(3, 0, 3)));
        // The agent's path is worked out in this step; without it there would be no path to draw.
        w.Step();

        var lines = new List<LineSegment>();
        world.DebugSegments(lines);
        // The outer outline is pulled in by the radius; the wall leaves a hole round it.
        Assert.Contains(lines, l => MathF.Abs(l.A.X - l.B.X) > 8f);
        Assert.Contains(lines, l => l.A.X is > 1.3f and < 1.5f && l.B.X is > 1.3f and < 1.5f);
        Assert.Contains(lines, l => l.Color == new Color(1f, 0.9f, 0.1f));
    }
}
