using System.Runtime;
using Gloam.Game.Tests.Playthrough;

namespace Gloam.Game.Tests.UI.Menu;

[Collection(AllocationCollection.Name)]
public sealed class MenuAllocationTests
{
    [Fact]
    public void Resting_on_the_open_stories_list_allocates_nothing()
    {
        using var run = new GameRun();
        run.WaitForMenu();
        run.Click("UI/Menu/Column/Play");
        run.Click("UI/GameModes/Plate/Stories");
        run.Step(120);

        long allocated;
        Assert.True(GC.TryStartNoGCRegion(16 * 1024 * 1024));
        try
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) run.Runtime.Tick(GameRun.Dt);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }

        Assert.True(run.At("UI/GameModes/Stories").ActiveSelf);
        Assert.Empty(run.Log.Errors);
        Assert.Equal(0, allocated);
    }
}
