using System.Diagnostics;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// Runs the built game in its own process, so a crash in native drawing code cannot take the test
/// host down. Without a display it runs under xvfb-run.
/// </summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static string GameDll
    {
        get
        {
            // The game's own build output, same configuration as the tests.
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var dll = Path.Combine(RepoPaths.Root, "src", "Gloam.Desktop", "bin", config, "net10.0", "Gloam.Desktop.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Build the solution first: " + dll);
            return dll;
        }
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, withDisplay: true, new Dictionary<string, string?>(), args);

    /// <summary>Runs the game with changed environment variables (null removes one); without a display it is started bare.</summary>
    public static Result Run(TimeSpan timeout, bool withDisplay, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        if (!withDisplay) psi.FileName = "dotnet";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (!File.Exists("/usr/bin/xvfb-run")) throw new InvalidOperationException("No display and no xvfb-run: run the tests with ./run-tests, which installs Xvfb.");
            psi.FileName = "/usr/bin/xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds:0} s.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }
}
