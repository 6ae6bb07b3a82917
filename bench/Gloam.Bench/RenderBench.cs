using System.Diagnostics;

namespace Gloam.Bench;

/// <summary>
/// The drawing benchmark needs a window, so it lives in the program (Gloam.Desktop --bench-render);
/// this starts it in Release, under a virtual display when there is no display, and passes its figures on.
/// </summary>
public static class RenderBench
{
    [Benchmark("render")]
    public static void Run()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Gloam.sln"))) root = Path.GetDirectoryName(root);
        if (root is null)
        {
            Console.WriteLine("render: Gloam.sln not found above " + AppContext.BaseDirectory);
            return;
        }
        var psi = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = root };
        var game = new[] { "dotnet", "run", "-c", "Release", "--project", Path.Combine("src", "Gloam.Desktop"), "--", "--bench-render" };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }) psi.ArgumentList.Add(a);
            foreach (var a in game) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = game[0];
            foreach (var a in game[1..]) psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }
}
