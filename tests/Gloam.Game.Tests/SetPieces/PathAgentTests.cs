/*
 * Drives two path followers through a simulated world and checks where they end up and which start
 * and stop events they raise. WayAgent walks a way that it finds by name through a WayManager,
 * while SplineAgent is handed its SplineWay directly and takes a set time for each point. Each
 * test builds its scene with Build, attaches its listeners, starts the agent and then steps the
 * world by hand, so time passes only in those steps. Private fields are set by name, so renaming
 * one in the game code breaks these tests at run time and not at compile time.
 */
using Gloam.Engine.Animation;
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.SetPieces;

public sealed class WayAgentTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The way is registered as "Walk" whatever askedName says, so passing another name gives an
    /// agent whose lookup fails. The points become children of the way object, in the order given.
    /// </summary>
    private (WayAgent agent, Animator anim) Build(string askedName, params Vector3[] points) => _world.Build(() =>
    {
        var wayGo = new GameObject("Ways");
        var way = wayGo.AddComponent<Way>();
        var pts = points.Select((p, i) => { var g = new GameObject("P" + i, wayGo.Transform); g.Transform.Position = p; return g.Transform; }).ToArray();
        Fields.Set(way, "_wayName", "Walk");
        Fields.Set(way, "_waypoints", pts);
        var manager = new GameObject("Manager").AddComponent<WayManager>();
        Fields.Set(manager, "_ways", new[] { way });
        var go = new GameObject("Walker");
        var anim = go.AddComponent<Animator>();
        var controller = go.AddComponent<AnimatorController>();
        var agent = go.AddComponent<WayAgent>();
        Fields.Set(agent, "_wayName", askedName);
        Fields.Set(agent, "_moveSpeed", 2f);
        Fields.Set(agent, "_rotationSpeed", 720f);
        // The one-point test uses this same 0.1 as its arrival tolerance, so the two numbers have
        // to change together.
        Fields.Set(agent, "_stoppingDistance", 0.1f);
        Fields.Set(agent, "_anim", controller);
        Fields.Set(agent, "_moveAnimParamName", "walk");
        return (agent, anim);
    });

    private static bool Walking(Animator a) => a.GetBool("walk");

    [Fact]
    public void A_way_of_one_point_is_walked_to_and_the_agent_stops_there_at_its_height()
    {
        var (agent, anim) = Build("Walk", new Vector3(0, 1, 3));
        // Lets the first frame pass before the start; the next test covers a start made ahead of
        // that frame.
        _world.Step();
        var tape = new EventTape();
        tape.Watch(agent, "agent");
        agent.StartWay();
        Assert.True(agent.IsMoving && Walking(anim));
        _world.StepUntil(() => !agent.IsMoving, 300);
        Assert.Equal(new[] { "agent start", "agent stop" }, tape.Lines);
        // The distance is taken in all three axes and the point lies at height 1, so an agent that
        // stayed at height 0 would be at least 1 away and fail.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0, 1, 3)) <= 0.1f);
        Assert.False(Walking(anim));
    }

    [Fact]
    public void An_agent_set_to_walk_when_its_way_is_known_and_started_before_its_first_frame_announces_one_start()
    {
        var (agent, _) = Build("Walk", new Vector3(0, 0, 3));
        // Sets up two reasons to start: this flag and the StartWay call below. The step that
        // follows gives the flag its chance to act, and a second "agent start" on the tape would
        // show that it restarted a walk already under way.
        Fields.Set(agent, "_moveOnAwake", true);
        var tape = new EventTape();
        tape.Watch(agent, "agent");
        agent.StartWay();
        Assert.True(agent.IsMoving);
        _world.Step();
        Assert.Equal(new[] { "agent start" }, tape.Lines);
    }

    [Fact]
    public void Pausing_keeps_the_agent_moving_in_name_but_still_with_the_walk_flag_off_and_resuming_walks_on()
    {
        var (agent, anim) = Build("Walk", new Vector3(0, 0, 10));
        _world.Step();
        agent.StartWay();
        _world.Step(10);
        agent.Pause(true);
        var held = agent.Transform.Position;
        _world.Step(10);
        // A pause is not a stop: IsMoving stays true, so code waiting for the end of the walk
        // keeps waiting, while the position and the walk flag show the halt.
        Assert.True(agent.IsMoving);
        Assert.False(Walking(anim));
        Assert.Equal(held, agent.Transform.Position);
        agent.Pause(false);
        Assert.True(Walking(anim));
        _world.Step(5);
        Assert.True(agent.Transform.Position.Z > held.Z);
    }

    [Fact]
    public void An_unknown_way_is_reported_with_the_manager_and_the_agent_is_never_started()
    {
        var (agent, _) = Build("Nowhere", new Vector3(0, 0, 1));
        _world.Step(2);
        // Comparing the whole list demands exactly one error after two steps, so a report repeated
        // in each frame would fail. "Manager" is the object name given in Build.
        Assert.Equal(new[] { "No ways with name Nowhere found on manager Manager." }, _world.Log.Errors);
        var action = _world.Add<WayAction>("Walk", ("_wayAgent", agent));
        var tape = new EventTape();
        tape.Watch(action, "action");
        action.PlayAction();
        Assert.False(agent.IsMoving);
        // No step runs between PlayAction and this check, so the action has to end inside the
        // call. Otherwise a script would wait for an agent that does not walk.
        Assert.Equal(new[] { "action start", "action stop" }, tape.Lines);
    }

    [Fact]
    public void The_way_action_ends_only_when_the_agent_reaches_the_last_point()
    {
        var (agent, _) = Build("Walk", new Vector3(0, 0, 2), new Vector3(2, 0, 2), new Vector3(2, 0, 4));
        _world.Step();
        var action = _world.Add<WayAction>("Walk", ("_wayAgent", agent));
        var stops = 0;
        action.StopEvent += () => stops++;
        action.PlayAction();
        var passedMiddle = false;
        while (agent.IsMoving)
        {
            _world.Step();
            // Indices count from 0, so 2 is the last of the three points and seeing it proves that
            // the agent went on past the middle one.
            if (agent.WaypointIndex == 2) passedMiddle = true;
            // The stop may arrive in the same step that turns IsMoving false, so the count has to
            // be 0 only while the agent is still moving.
            if (agent.IsMoving) Assert.Equal(0, stops);
        }
        Assert.True(passedMiddle);
        Assert.Equal(1, stops);
    }
}

public sealed class SplineAgentTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private SplineAgent Build(params (Vector3 p, float time)[] points) => _world.Build(() =>
    {
        var wayGo = new GameObject("Spline");
        var way = wayGo.AddComponent<SplineWay>();
        var wps = points.Select((p, i) =>
        {
            var g = new GameObject("P" + i, wayGo.Transform);
            g.Transform.Position = p.p;
            // Each point gets its own yaw, 90 degrees for the first and 180 for the second, so the
            // final rotation tells which point it was taken from.
            g.Transform.Rotation = Rotation.Euler(0, 90 * (i + 1), 0);
            var w = g.AddComponent<SplineWaypoint>();
            Fields.Set(w, "_animTime", p.time);
            return w;
        }).ToArray();
        Fields.Set(way, "_waypoints", wps);
        var agent = new GameObject("Glider").AddComponent<SplineAgent>();
        Fields.Set(agent, "_way", way);
        return agent;
    });

    [Fact]
    public void Gliding_reaches_each_point_in_its_time_with_its_rotation_and_then_stops()
    {
        var agent = Build((new Vector3(0, 0, 2), 0.5f), (new Vector3(2, 0, 2), 0.5f));
        var tape = new EventTape();
        tape.Watch(agent, "glide");
        agent.StartWay();
        _world.Step(15, 1f / 60f);
        // 15 steps of 1/60 s make 0.25 s, half of the first segment. An even glide would be at z
        // 1, and the wide range leaves room for easing.
        Assert.InRange(agent.Transform.Position.Z, 0.5f, 1.6f);
        _world.StepUntil(() => tape.Lines.Count == 2, 200);
        Assert.Equal(new[] { "glide start", "glide stop" }, tape.Lines);
        // Exact equality, so the glide must land on the point itself; coming within a stopping
        // distance, as WayAgent does, is not enough.
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
        Assert.True(Rotation.Angle(agent.Transform.Rotation, Rotation.Euler(0, 180, 0)) < 0.01f);
    }

    [Fact]
    public void Stopping_mid_segment_leaves_the_object_between_points_and_a_new_start_goes_from_there_to_point_zero()
    {
        var agent = Build((new Vector3(0, 0, 4), 1f), (new Vector3(4, 0, 4), 1f));
        var stops = 0;
        agent.StopEvent += () => stops++;
        agent.StartWay();
        _world.Step(30);
        agent.Stop();
        Assert.Equal(1, stops);
        var mid = agent.Transform.Position;
        Assert.InRange(mid.Z, 0.5f, 3.5f);
        _world.Step(30);
        Assert.Equal(mid, agent.Transform.Position);
        agent.StartWay();
        // A new start begins again at point 0 from wherever the object was left, and does not
        // resume the broken segment.
        Assert.Equal(0, agent.WaypointIndex);
        _world.StepUntil(() => agent.WaypointIndex == 1, 200);
        _world.StepUntil(() => stops == 2, 200);
        Assert.Equal(new Vector3(4, 0, 4), agent.Transform.Position);
    }

    [Fact]
    public void A_point_without_time_is_reached_at_once_and_an_empty_way_is_reported_and_ends_at_once()
    {
        var agent = Build((new Vector3(0, 3, 0), 0f), (new Vector3(1, 3, 0), 0f));
        var stops = 0;
        agent.StopEvent += () => stops++;
        agent.StartWay();
        // Still no step has run: both zero-time points are passed and the stop is raised inside
        // StartWay.
        Assert.Equal(1, stops);
        Assert.Equal(new Vector3(1, 3, 0), agent.Transform.Position);

        // With no points the array is empty, not null. The stop counter is shared with the first
        // agent, hence the expected 2.
        var empty = Build();
        empty.StopEvent += () => stops++;
        empty.StartWay();
        Assert.Equal(2, stops);
        Assert.Contains("Spline agent Glider has no waypoints to follow.", _world.Log.Errors);
    }
}
