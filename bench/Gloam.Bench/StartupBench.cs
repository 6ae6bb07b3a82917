using System.Diagnostics;
using System.Globalization;

namespace Gloam.Bench;

/// <summary>
/// Start-up as a player gets it: the Release build of the desktop program is launched as a new process
/// with its window (under a virtual display when there is none; the display server is started once, before
/// the timed launches) and asked for --startup-report, which prints the monotonic-clock moment each step
/// finished. Each run is timed from just before the launch to the first frame that shows the first scene.
/// One launch warms the disk caches first; then "startup [RUNS] [game args...]" (three by default) reports
/// every step's min/median/max. Runs share one data folder, as a player's starts share their saves.
/// </summary>
public static class StartupBench
{
    private const string Prefix = "startup-marks";

    // What each mark ends. A step is timed from the mark before it, in the order the marks came, so a
    // step done alongside another (the content while the window opens) shows as the wait it left.
    private static readonly (string Mark, string Step)[] Steps =
    [
        ("main", ".NET start (launch to Main)"),
        ("runtime", "engine runtime"),
        ("window", "window and GL context"),
        ("audio", "sound device"),
        ("content", "content load (and first scene readied)"),
        ("renderer", "font file and shaders"),
        ("frame", "first frame (glyph atlases, GPU warm-up)"),
        ("scene", "first scene built"),
        ("shown", "first scene's first frame"),
    ];

    [Benchmark("startup")]
    public static void Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3;
        var extra = args.Length > 0 && runs.ToString(CultureInfo.InvariantCulture) == args[0] ? args[1..] : args;
        if (UnderVirtualDisplay("startup", args)) return;
        if (DesktopBuild.Release("startup") is not { } build) return;
        var dll = build.Dll;
        var data = Directory.CreateTempSubdirectory("gloam-startup-bench-");
        try
        {
            var results = new List<double[]>();
            for (int run = 0; run <= runs; run++)
            {
                var steps = Launch(dll, data.FullName, extra);
                if (steps is null) return;
                if (run == 0) continue; // warms the disk caches
                results.Add(steps);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup run {run}: {steps[Steps.Length] * 1000:0} ms to the first scene's first frame, exit {steps[Steps.Length + 1] * 1000:0} ms"));
            }
            for (int s = 0; s <= Steps.Length + 1; s++)
            {
                var label = s < Steps.Length ? Steps[s].Step : s == Steps.Length ? "total: launch to the first scene shown" : "closing (after the first frame)";
                var v = results.Select(r => r[s] * 1000).Order().ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {label,-44} min {v[0],6:0.0} ms  median {v[v.Length / 2],6:0.0} ms  max {v[^1],6:0.0} ms"));
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Without a display, runs this benchmark again inside one virtual display (true: it has run there), so
    /// starting the display server is part of no launch that is timed or sampled.
    /// </summary>
    private static bool UnderVirtualDisplay(string name, string[] args)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", self }) psi.ArgumentList.Add(a);
        if (!self.EndsWith("Gloam.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        psi.ArgumentList.Add(name);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return true;
    }

    /// <summary>One launch: each step's seconds, then the total and the time to exit; null (said) when it failed.</summary>
    private static double[]? Launch(string dll, string data, string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--data-dir", data, "--startup-report" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var launched = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        string? report = null;
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(Prefix, StringComparison.Ordinal)) report = line;
        p.WaitForExit();
        var exited = Stopwatch.GetTimestamp();
        var marks = report is null ? null : ParseMarks(report);
        if (p.ExitCode != 0 || marks is null)
        {
            Console.WriteLine($"startup: the game failed (exit code {p.ExitCode}{(marks is null ? ", no report" : "")})");
            return null;
        }
        var result = new double[Steps.Length + 2];
        var before = launched / (double)Stopwatch.Frequency;
        foreach (var (mark, _) in Steps)
        {
            if (marks.ContainsKey(mark)) continue;
            Console.WriteLine($"startup: the report has no '{mark}'");
            return null;
        }
        double last = before;
        foreach (var (mark, at) in marks.OrderBy(m => m.Value))
        {
            var s = Array.FindIndex(Steps, x => x.Mark == mark);
            if (s < 0) continue;
            result[s] = at - last;
            last = at;
        }
        result[Steps.Length] = marks["shown"] - before;
        result[Steps.Length + 1] = exited / (double)Stopwatch.Frequency - marks["shown"];
        return result;
    }

    /// <summary>
    /// "memory [SCENE...]" (Menu and Yard by default): the resident set of the desktop program a few seconds
    /// after its launch, three launches a scene (min/median/max), then the last launch's mappings by
    /// what they hold: the native heap, other anonymous memory, shared memory, and each library's pages.
    /// </summary>
    [Benchmark("memory")]
    public static void Memory(string[] args)
    {
        if (!Directory.Exists("/proc/self"))
        {
            Console.WriteLine("memory: needs Linux's /proc");
            return;
        }
        if (UnderVirtualDisplay("memory", args)) return;
        if (DesktopBuild.Release("memory") is not { } build) return;
        var dll = build.Dll;
        var scenes = args.Length > 0 ? args : ["Menu", "Yard"];
        var data = Directory.CreateTempSubdirectory("gloam-memory-bench-");
        try
        {
            foreach (var scene in scenes)
            {
                var runs = new List<ResidentSet>();
                for (int run = 0; run < 3; run++)
                {
                    var r = Sample(dll, data.FullName, scene);
                    if (r is null) return;
                    runs.Add(r);
                }
                foreach (var (label, pick) in new (string, Func<ResidentSet, long>)[]
                {
                    ("resident", r => r.Rss), ("proportional (shared pages split)", r => r.Pss), ("anonymous", r => r.Anonymous),
                    ("file-backed", r => r.File), ("shared memory", r => r.Shmem),
                })
                {
                    var v = runs.Select(pick).Order().ToArray();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory {scene} {label,-34} min {v[0] / 1024.0,6:0.0} MiB  median {v[1] / 1024.0,6:0.0} MiB  max {v[2] / 1024.0,6:0.0} MiB"));
                }
                var last = runs[^1];
                Console.WriteLine($"memory {scene}: {last.Threads} threads; the largest mappings of the last run (resident, of it private):");
                foreach (var (name, rss, priv) in last.ByMapping.OrderByDescending(m => m.Rss).Take(14))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory {scene}   {rss / 1024.0,6:0.0} MiB  {priv / 1024.0,6:0.0} MiB  {name}"));
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private sealed record ResidentSet(long Rss, long Pss, long Anonymous, long File, long Shmem, int Threads, List<(string Name, long Rss, long Private)> ByMapping);

    /// <summary>Seconds from the launch to the sample: the scene has long been loaded and its first frames' one-time work done.</summary>
    private const int SettleSeconds = 8;

    private static ResidentSet? Sample(string dll, string data, string scene)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { dll, "--data-dir", data, "--scene", scene }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read all along, so a chatty run never blocks on a full pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        if (p.WaitForExit(TimeSpan.FromSeconds(SettleSeconds)))
        {
            Console.WriteLine($"memory {scene}: the game ended early (exit code {p.ExitCode}): {output.Result.Trim()}");
            return null;
        }
        ResidentSet? sample = null;
        try
        {
            sample = Read(p.Id);
        }
        catch (IOException ex)
        {
            Console.WriteLine($"memory {scene}: the game ended before the sample ({ex.Message})");
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        output.Wait();
        return sample;
    }

    private static ResidentSet Read(int pid)
    {
        long Field(string[] lines, string name)
        {
            foreach (var l in lines)
                if (l.StartsWith(name, StringComparison.Ordinal))
                    return long.Parse(l.AsSpan(name.Length).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
            return 0;
        }
        var status = File.ReadAllLines($"/proc/{pid}/status");
        var rollup = File.ReadAllLines($"/proc/{pid}/smaps_rollup");
        var byName = new Dictionary<string, (long Rss, long Private)>(StringComparer.Ordinal);
        string current = "";
        foreach (var l in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var space = l.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0 && l.AsSpan(0, space).Contains('-') && !l.AsSpan(0, space).Contains(':'))
            {
                // "start-end perms offset dev inode [path]": the path, or what kind of anonymous memory it is.
                var parts = l.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = parts.Length < 6 ? "(anonymous)" : Path.GetFileName(parts[5].Trim()) is { Length: > 0 } f ? f : parts[5].Trim();
                continue;
            }
            var rss = l.StartsWith("Rss:", StringComparison.Ordinal);
            var priv = l.StartsWith("Private_Clean:", StringComparison.Ordinal) || l.StartsWith("Private_Dirty:", StringComparison.Ordinal);
            if (!rss && !priv) continue;
            var kb = long.Parse(l.AsSpan(l.IndexOf(':', StringComparison.Ordinal) + 1).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
            byName.TryGetValue(current, out var t);
            byName[current] = rss ? (t.Rss + kb, t.Private) : (t.Rss, t.Private + kb);
        }
        return new ResidentSet(Field(status, "VmRSS:"), Field(rollup, "Pss:"), Field(status, "RssAnon:"), Field(status, "RssFile:"), Field(status, "RssShmem:"),
            (int)Field(status, "Threads:"), byName.Select(kv => (kv.Key, kv.Value.Rss, kv.Value.Private)).ToList());
    }

    /// <summary>"startup-marks hz=F name=TICKS ...": each mark in seconds; null when the line is not one.</summary>
    private static Dictionary<string, double>? ParseMarks(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2 || !words[1].StartsWith("hz=", StringComparison.Ordinal)) return null;
        if (!long.TryParse(words[1].AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out var hz) || hz <= 0) return null;
        // The game's clock must be this process's, or the launch time cannot be set before its marks.
        if (hz != Stopwatch.Frequency) return null;
        var marks = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var w in words.AsSpan(2))
        {
            var eq = w.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !long.TryParse(w.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)) return null;
            marks[w[..eq]] = ticks / (double)hz;
        }
        return marks;
    }
}
