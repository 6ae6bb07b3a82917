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
        _world.StepUntil(() => tape.Lines.Count == 2, 300, Time.FixedDeltaTime);

        Assert.Equal(new[] { "twice start", "twice stop" }, tape.Lines);
        Assert.InRange(train.Transform.Position.Z, 2f, 2.2f);
    }
}
