/*
 * Plays a train move and a walk along a way in a fresh GameWorld and checks that their start and
 * stop events come once and in order. An EventTape subscribes before play and turns the events
 * into text lines, which the tests compare after stepping the world. Both cases re-enter an action
 * from inside its own event, where an extra or a lost stop would show.
 */
namespace Gloam.Game.Tests.Actions.SetPieces;

public sealed class SetPieceActionTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_train_move_played_again_as_it_ends_waits_for_the_second_move_too()
    {
        var train = _world.Add<Train>("Train");
        var move = _world.Add<TrainMoveAction>("Move", ("_train", train), ("_startSpeed", 5f), ("_endSpeed", 5f), ("_distance", 1f),
            ("_speedCurve", AnimationCurve.Linear(0, 0, 1, 1)));
        var tape = new EventTape();
        // The same move twice in a row: the second run starts from inside the first one's stop.
        var twice = tape.Watch(_world.Sequence("Twice", move, move), "twice");

        twice.PlayAction();
        // Stepping ends at the second line or after 300 steps, so a sequence that never stops
        // fails the comparison below instead of hanging.
        _world.StepUntil(() => tape.Lines.Count == 2, 300, Time.FixedDeltaTime);

        Assert.Equal(new[] { "twice start", "twice stop" }, tape.Lines);
        // Each run covers a distance of 1, so about 2 proves that both ran; the upper bound leaves
        // room for overshoot.
        Assert.InRange(train.Transform.Position.Z, 2f, 2.2f);
    }

    [Fact]
    public void A_way_action_whose_agent_is_stopped_as_it_sets_off_ends_once()
    {
        var agent = _world.Build(() =>
        {
            var ways = new GameObject("Ways");
            var way = ways.AddComponent<Way>();
            var point = new GameObject("P0", ways.Transform);
            point.Transform.Position = new Vector3(0, 0, 3);
            Fields.Set(way, "_wayName", "Walk");
            Fields.Set(way, "_waypoints", new[] { point.Transform });
            Fields.Set(new GameObject("Manager").AddComponent<WayManager>(), "_ways", new[] { way });
            var walker = new GameObject("Walker").AddComponent<WayAgent>();
            Fields.Set(walker, "_wayName", "Walk");
            Fields.Set(walker, "_moveSpeed", 2f);
            return walker;
        });
        _world.Step();
        // Something that hears the agent set off stops it at once.
        agent.StartEvent += agent.Stop;
        var walk = _world.Add<WayAction>("Walk", ("_wayAgent", agent));
        var tape = new EventTape();
        tape.Watch(walk, "walk");

        walk.PlayAction();
        // The extra steps give a second stop time to appear on the tape.
        _world.Step(5);

        Assert.Equal(new[] { "walk start", "walk stop" }, tape.Lines);
    }
}
