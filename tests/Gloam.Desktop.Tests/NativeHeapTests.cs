/*
 * Checks when NativeHeap asks for a limit on malloc arenas, using a made-up environment and
 * platform flag so that the result does not depend on the machine.
 */
namespace Gloam.Desktop.Tests;

public class NativeHeapTests
{
    [Theory]
    [InlineData(true, null, null, true)]
    [InlineData(true, "", "", true)]
    [InlineData(true, "8", null, false)]                                       // the player's own count wins
    [InlineData(true, null, "glibc.malloc.arena_max=4", false)]
    [InlineData(true, null, "glibc.malloc.tcache_count=0:glibc.malloc.arena_max=1", false)]
    [InlineData(true, null, "glibc.malloc.tcache_count=0", true)]               // other tunables leave it to us
    [InlineData(false, null, null, false)]                                     // only glibc's allocator has these arenas
    public void The_arena_limit_applies_only_on_Linux_when_the_player_set_none(bool linux, string? arenaMax, string? tunables, bool expected)
    {
        // GetValueOrDefault answers null for an unknown name, as a real environment lookup does.
        // GLIBC_TUNABLES is a colon-separated list, so the arena setting must be found behind
        // another entry too.
        var environment = new Dictionary<string, string?> { ["MALLOC_ARENA_MAX"] = arenaMax, ["GLIBC_TUNABLES"] = tunables };
        Assert.Equal(expected, NativeHeap.WantsArenaLimit(name => environment.GetValueOrDefault(name), linux));
    }
}
