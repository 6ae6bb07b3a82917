using System.Diagnostics;

namespace Gloam.Bench;

/// <summary>
/// The drawing benchmark needs a window, so it lives in the program (Gloam.Desktop --bench-render);
/// this starts it in Release once per scene, under a virtual display when there is no display, and
/// passes its figures on. "render" measures the shipped scenes Menu and Yard and the sandbox crowd;
/// "render House Train" measures the scenes named; "--quality low|medium|high" is passed through.
/// </summary>
public static class RenderBench
{
    private static readonly string[] Shipped = ["Menu", "Yard"];

    [Benchmark("render")]
    public static void Run(string[] args)
    {
        var scenes = new List<string?>();
        var passed = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--quality" && i + 1 < args.Length) { passed.Add(args[i]); passed.Add(args[++i]); }
            else scenes.Add(args[i]);
        }
        if (scenes.Count == 0)
        {
            scenes.AddRange(Shipped);
            scenes.Add(null); // the sandbox with its crowd of primitives
        }
        if (DesktopBuild.Release("render") is not { } build) return;
        var (root, dll) = build;
        var data = Directory.CreateTempSubdirectory("gloam-render-bench-");
        try
        {
            foreach (var scene in scenes)
            {
                var game = new List<string> { "dotnet", dll, "--data-dir", data.FullName, "--bench-render" };
                if (scene is not null) game.AddRange(["--scene", scene]);
                game.AddRange(passed);
                var psi = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = root, RedirectStandardOutput = true };
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                {
                    psi.FileName = "xvfb-run";
                    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) psi.ArgumentList.Add(a);
                    foreach (var a in game) psi.ArgumentList.Add(a);
                }
                else
                {
                    psi.FileName = game[0];
                    foreach (var a in game.Skip(1)) psi.ArgumentList.Add(a);
                }
                using var p = Process.Start(psi)!;
                // Only the figures: the game's own log lines (scene loaded...) are not part of the result.
                while (p.StandardOutput.ReadLine() is { } line)
                    if (line.StartsWith("render", StringComparison.Ordinal)) Console.WriteLine(line);
                p.WaitForExit();
                if (p.ExitCode != 0) Console.WriteLine($"render {scene ?? "Sandbox"}: failed (exit code {p.ExitCode})");
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
