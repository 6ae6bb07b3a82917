/*
 * Checks that menu screens left alone allocate no managed memory. Each test opens a screen in a
 * GameRun and steps 120 frames, so that the one-time work of opening is over.
 * AllocatedOver120Frames then ticks 120 more frames, and the test expects exactly zero bytes and
 * an empty error log.
 */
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

        Assert.Equal(0, AllocatedOver120Frames(run));
        Assert.True(run.At("UI/GameModes/Stories").ActiveSelf);
        Assert.Empty(run.Log.Errors);
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Settings")]
    [InlineData("Credits")]
    [InlineData("PersonalityTest")]
    [InlineData("PersonalityTestNoInternet")]
    [InlineData("GameModesSpecial")]
    public void Resting_on_a_menu_screen_allocates_nothing(string panel)
    {
        using var run = new GameRun();
        run.WaitForMenu();
        ManagerUI.Instance!.ShowPanel(panel);
        run.Step(120);

        Assert.Equal(0, AllocatedOver120Frames(run));
        Assert.Empty(run.Log.Errors);
    }

    private static long AllocatedOver120Frames(GameRun run)
    {
        long allocated;
        // The 16 MB budget keeps the collector from running while the frames are measured.
        Assert.True(GC.TryStartNoGCRegion(16 * 1024 * 1024));
        try
        {
            // The counter belongs to the calling thread, so only work that Tick does on this
            // thread is measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) run.Runtime.Tick(GameRun.Dt);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            // Allocating past the budget ends the region early, and EndNoGCRegion would then throw
            // and hide the measured result.
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }

        return allocated;
    }
}
