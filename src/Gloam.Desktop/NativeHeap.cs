using System.Runtime.InteropServices;

namespace Gloam.Desktop;

/// <summary>
/// glibc's allocator gives a thread that meets a busy heap an arena of its own, up to eight per core; the
/// software GPU's many rasterizer threads each leave one behind, mostly empty but resident. The game's own
/// work is on one thread, so two arenas do. A player who sets the arena count themselves keeps theirs.
/// </summary>
internal static partial class NativeHeap
{
    public const int ArenaLimit = 2;

    private const int ArenaMaxOption = -8; // M_ARENA_MAX in glibc's malloc.h

    /// <summary>Whether the limit applies: on Linux, when neither MALLOC_ARENA_MAX nor a glibc tunable for it is set.</summary>
    public static bool WantsArenaLimit(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return false;
        if (!string.IsNullOrEmpty(environment("MALLOC_ARENA_MAX"))) return false;
        return environment("GLIBC_TUNABLES") is not { } tunables || !tunables.Contains("glibc.malloc.arena_max", StringComparison.Ordinal);
    }

    /// <summary>Limits the arenas for the rest of the run (set before the window opens its threads); false when it did not apply.</summary>
    public static bool LimitArenas()
    {
        if (!WantsArenaLimit(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux())) return false;
        try
        {
            return MallOpt(ArenaMaxOption, ArenaLimit) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // not glibc (musl has no such arenas)
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);
}
