using System.Runtime;
using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>Runs alone: a collection on another thread could start the garbage collector mid-measurement.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}

[Collection(AllocationCollection.Name)]
public sealed class YardAllocationTests
{
    [Fact]
    public void Walking_the_yard_again_after_a_first_round_allocates_nothing()
    {
        using var run = new GameRun(startScene: "Yard");
        run.Step(2);
        // The arrival cutscene is skipped, as a returning player does.
        run.Input.Press(KeyCode.P);
        run.Step();
        run.Input.Release(KeyCode.P);
        run.Step();
        var player = Character.Instance ?? throw new InvalidOperationException("The Yard has no player.");
        player.SetTransform(new Vector3(-3f, 0f, -5f), Quaternion.Identity);
        run.Input.Press(KeyCode.W);
        run.Input.MouseDelta = new Vector2(10f, 0f);
        // A first round meets everything once: objects pointed at, footstep sounds, layout of the prompts.
        run.Step(600);

        var from = player.Transform.Position;
        long allocated;
        // No collection may run inside the measurement: caches rebuilt after one would count as the walk's.
        Assert.True(GC.TryStartNoGCRegion(16 * 1024 * 1024));
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) run.Runtime.Tick(GameRun.Dt);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }

        Assert.True(Vector3.Distance(from, player.Transform.Position) > 2f, "The player walked.");
        Assert.Equal("Yard", run.SceneName);
        Assert.Empty(run.Log.Errors);
        Assert.Equal(0, allocated);
    }
}
