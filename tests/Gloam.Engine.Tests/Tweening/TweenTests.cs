/*
 * Checks tween sequences by advancing a TweenPlayer by hand with chosen time steps and reading the
 * transform after each one, so no frame loop or real clock is involved. Steps are chained onto the
 * sequence that Create returns: Append puts a step after the earlier ones, Insert puts it at a
 * given time, and Join runs it beside the step before. Most expected values follow from the
 * elapsed time, with linear easing wherever a midpoint is checked.
 */
using System.Numerics;
using Gloam.Engine.Tweening;

namespace Gloam.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Created anew for each test, since xUnit builds a new instance of the class every time. The
    /// game objects are made without being handed a runtime, so this one must exist before them.
    /// </summary>
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    private Transform NewTransform() => new GameObject("T").Transform;

    /// <summary>
    /// The middle values follow from the curves: OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and
    /// InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125. InCubic at -1 must give 0 rather than -1,
    /// which shows that time before the start is clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 1f, 1f)]
    [InlineData(Ease.InCubic, -1f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Eases_start_at_zero_end_at_one_and_shape_the_middle(Ease ease, float t, float expected)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void A_move_then_back_carries_on_from_where_the_first_step_left_the_transform()
    {
        var t = NewTransform();
        var player = new TweenPlayer();
        // The first step covers 0 to 0.5 s and the second 0.5 to 1.5 s. The updates bring the
        // clock to 0.25, 0.5, 1.0 and 1.6 s, so the third lands halfway back at 0.5 and the last
        // overshoots the end, yet stops exactly on 0.
        player.Create().AppendLocalMoveY(t, 1f, 0.5f, Ease.Linear).AppendLocalMoveY(t, 0f, 1f, Ease.Linear);
        player.Update(0.25f);
        Assert.Equal(0.5f, t.LocalPosition.Y, 4);
        player.Update(0.25f);
        Assert.Equal(1f, t.LocalPosition.Y, 4);
        player.Update(0.5f);
        Assert.Equal(0.5f, t.LocalPosition.Y, 4);
        player.Update(0.6f);
        Assert.Equal(0f, t.LocalPosition.Y, 4);
        Assert.Equal(0, player.RunningCount);
    }

    [Fact]
    public void Inserted_rotations_run_beside_the_moves_and_every_step_lands_on_its_end_value()
    {
        var t = NewTransform();
        var player = new TweenPlayer();
        // The moves fill 0 to 0.1 s and 0.1 to 0.6 s, and each rotation is inserted at the start
        // time of the move it accompanies.
        player.Create()
            .AppendLocalMoveY(t, 0.2f, 0.1f)
            .InsertLocalRotate(0f, t, new Vector3(-10, 0, 0), 0.1f)
            .AppendLocalMoveY(t, 0f, 0.5f)
            .InsertLocalRotate(0.1f, t, Vector3.Zero, 0.5f);
        player.Update(0.1f);
        Assert.Equal(0.2f, t.LocalPosition.Y, 4);
        Assert.True(Rotation.Angle(t.LocalRotation, Rotation.Euler(-10, 0, 0)) < 0.01f);
        // Ten updates of 0.07 s add 0.7 s to the first 0.1 s, passing the end at 0.6 s with steps
        // that do not line up with it.
        for (int i = 0; i < 10; i++) player.Update(0.07f);
        Assert.Equal(0f, t.LocalPosition.Y, 4);
        Assert.True(Rotation.Angle(t.LocalRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void Sequences_run_side_by_side_and_finished_ones_are_reused()
    {
        var a = NewTransform();
        var b = NewTransform();
        var player = new TweenPlayer();
        var first = player.Create().AppendLocalMoveZ(a, 1f, 0.2f);
        player.Update(0.1f);
        player.Create().AppendLocalMoveZ(b, 2f, 0.2f);
        Assert.Equal(2, player.RunningCount);
        player.Update(0.1f);
        Assert.Equal(1f, a.LocalPosition.Z, 4);
        Assert.Equal(1, player.RunningCount);
        // The finished sequence is handed out again as the same object with its length back at
        // zero, so a reference kept after the end may come to describe someone else's animation.
        var reused = player.Create();
        Assert.Same(first, reused);
        Assert.Equal(0f, reused.Duration);
    }

    [Fact]
    public void A_sequence_whose_target_is_destroyed_just_ends()
    {
        var go = new GameObject("Gone");
        var player = new TweenPlayer();
        player.Create().AppendLocalMoveY(go.Transform, 1f, 1f);
        Obj.DestroyImmediate(go);
        // One update jumps past the whole one-second step, so the player meets the destroyed
        // target and must drop the sequence without throwing.
        player.Update(2f);
        Assert.Equal(0, player.RunningCount);
    }

    [Fact]
    public void A_one_axis_move_leaves_the_other_axes_to_whatever_else_moves_them()
    {
        var t = NewTransform();
        var player = new TweenPlayer();
        player.Create().AppendLocalMoveZ(t, 1f, 1f, Ease.Linear).JoinLocalMoveY(t, 2f, 1f, Ease.Linear);

        player.Update(0.5f);
        Assert.Equal(new Vector3(0f, 1f, 0.5f), t.LocalPosition);
        // Something else moves X in the middle of the tween. The value 3 survives only if each
        // step writes its own axis and leaves the rest of the position as it finds it.
        t.LocalPosition = t.LocalPosition with { X = 3f };
        player.Update(0.6f);

        Assert.Equal(new Vector3(3f, 2f, 1f), t.LocalPosition);
    }

    [Fact]
    public void A_step_of_no_number_length_lands_at_once_and_the_sequence_still_ends()
    {
        var log = _runtime.CaptureLog();
        var t = NewTransform();
        var player = new TweenPlayer();
        // NaN comes in as a step length, as a start time and, below, as a frame time. None of them
        // may reach the duration or the position, and exactly two errors are logged for the three.
        var seq = player.Create()
            .AppendLocalMoveY(t, 2f, float.NaN, Ease.Linear)
            .InsertLocalMoveY(float.NaN, t, 3f, 1f, Ease.Linear);
        Assert.True(float.IsFinite(seq.Duration));
        player.Update(float.NaN);
        player.Update(0.5f);
        Assert.True(float.IsFinite(t.LocalPosition.Y), $"{t.LocalPosition}");
        // The valid updates now total 1.1 s, beyond the one-second inserted move, so its end value
        // 3 wins over the 2 of the appended step.
        player.Update(0.6f);
        Assert.False(seq.IsPlaying);
        Assert.Equal(3f, t.LocalPosition.Y, 4);
        Assert.Equal(2, log.Errors.Count());
    }
}
