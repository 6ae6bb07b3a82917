using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>
/// The House played headless from its own start: a player who watches the old woman and slips behind
/// her gets the key and out unseen; one who walks into her view is caught, sees the death screen, and
/// its reload puts him back at the checkpoint with her starting her round over.
/// </summary>
public sealed class HousePlaythroughTests
{
    private static readonly string[] Alarmed = { nameof(SuspiciousHunterState), nameof(ChaseState), nameof(AttackState) };

    private static (GameRun run, Hunter hunter, List<string> states) Start()
    {
        var run = new GameRun(startScene: "House");
        run.WaitForScene("House");
        var hunter = run.Get<Hunter>("Hunter");
        var states = new List<string>();
        run.AfterFrame = () =>
        {
            var s = hunter.CurrentState?.GetType().Name ?? "none";
            if (states.Count == 0 || states[^1] != s) states.Add(s);
        };
        return (run, hunter, states);
    }

    [Fact]
    public void Sneaking_behind_her_round_takes_the_key_and_the_back_door_unseen()
    {
        var (run, hunter, states) = Start();
        using var _ = run;
        Assert.Equal(0, SceneState.Instance!.State);
        Assert.Null(hunter.CurrentState);

        run.WalkTo(0, 2.7f);
        Assert.Equal(1, SceneState.Instance!.State);
        // Into the far corner and down while she wakes and heads for the bedroom.
        run.WalkTo(3.4f, 0.6f);
        run.Tap(KeyCode.LeftControl);
        run.StepUntil(() => hunter.Transform.Position.Z > 8.2f, 20, "her walk into the bedroom");
        run.Tap(KeyCode.LeftControl);
        run.WalkTo(-3.6f, 5.0f);
        run.WalkTo(-5.8f, 7.8f);
        run.InteractWith(run.At("Key").Transform.Position);
        run.StepSeconds(0.5f);
        Assert.Equal("house_key", InventoryManager.GetItemInHands()?.UniqueName);
        // Wait in the bedroom until she is back in the big room, then through the study to the pantry.
        run.StepUntil(() => hunter.Transform.Position.Z < 4.5f && hunter.Transform.Position.X > 2f, 20, "her return to the big room");
        run.WalkTo(-1.6f, 8.65f);
        run.WalkTo(4.95f, 8.2f);
        run.InteractWith(run.At("PantryHinge/Door").Transform.Position);
        run.StepSeconds(1.5f);
        Assert.Equal(2, SceneState.Instance!.State);
        run.WalkTo(5f, 10.6f);
        run.InteractWith(run.At("BackHinge/BackDoor").Transform.Position);
        run.StepSeconds(1.6f);
        Assert.Equal(3, SceneState.Instance!.State);
        // The door stands open onto the yard behind the house.
        run.WalkTo(5f, 14.5f);
        Assert.DoesNotContain(states, s => Alarmed.Contains(s));
        Assert.Contains(nameof(WalkingHunterState), states);
        Assert.False(run.IsShown("Death"));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void Walking_into_her_view_is_caught_and_the_reload_restores_the_checkpoint()
    {
        var (run, hunter, states) = Start();
        using var _ = run;
        // Where he stood when the awake state was entered (its checkpoint is written that frame).
        Vector3? checkpoint = null;
        var track = run.AfterFrame;
        run.AfterFrame = () =>
        {
            track?.Invoke();
            if (checkpoint is null && SceneState.Instance?.State == 1) checkpoint = run.Player.Transform.Position;
        };
        run.WalkTo(0, 2.7f);
        Assert.Equal(1, SceneState.Instance!.State);
        // Into the way she walks: she stares for a second, runs and catches.
        run.WalkTo(-1.2f, 4.6f);
        run.StepUntil(() => hunter.CurrentState is AttackState, 8, "the catch");
        Assert.Equal(new[] { "none", nameof(WalkingHunterState), nameof(SuspiciousHunterState), nameof(ChaseState), nameof(AttackState) }, states);
        Assert.True(run.Player.IsMovementDisabled);
        Assert.True(run.Camera.IsDisabledControls);
        run.StepUntil(() => run.IsShown("Death"), 5, "the death screen");
        Assert.False(run.IsShown("Game"));

        run.Step(2);
        var before = SceneState.Instance;
        run.Click("UI/Death/Column/Reload");
        run.StepUntil(() => SceneState.Instance is { } s && !ReferenceEquals(s, before), 6, "the reload");
        run.WaitForScene("House");
        Assert.Equal(1, SceneState.Instance!.State);
        Assert.True(Vector3.Distance(checkpoint!.Value, run.Player.Transform.Position) < 0.05f,
            $"the player stands at {run.Player.Transform.Position}, the checkpoint was {checkpoint}");
        Assert.False(run.Player.IsMovementDisabled);

        // She starts over as the awake state says: the curse, then her round from the chair.
        var again = run.Get<Hunter>("Hunter");
        Assert.NotSame(hunter, again);
        Assert.Null(again.CurrentState);
        run.StepUntil(() => again.CurrentState is WalkingHunterState, 3, "her round after the reload");
        Assert.True(Vector3.Distance(again.Transform.Position, new Vector3(-5.55f, 0, 2.05f)) < 0.5f);
        Assert.Empty(run.Log.Errors);
    }
}
