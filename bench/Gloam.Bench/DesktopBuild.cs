using System.Diagnostics;

namespace Gloam.Bench;

/// <summary>The benchmarks that launch the desktop program (render, startup, memory) measure its Release build.</summary>
internal static class DesktopBuild
{
    /// <summary>
    /// Builds src/Gloam.Desktop in Release and returns the repository root and the program's Gloam.Desktop.dll;
    /// null, said under the benchmark's <paramref name="name"/>, when there is no repository or the build failed.
    /// </summary>
    public static (string Root, string Dll)? Release(string name)
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Gloam.sln"))) root = Path.GetDirectoryName(root);
        if (root is null)
        {
            Console.WriteLine($"{name}: Gloam.sln not found above {AppContext.BaseDirectory}");
            return null;
        }
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-nologo", "-v", "q", Path.Combine("src", "Gloam.Desktop")]) { WorkingDirectory = root, RedirectStandardOutput = true })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        var dll = Directory.GetFiles(Path.Combine(root, "src", "Gloam.Desktop", "bin", "Release"), "Gloam.Desktop.dll", SearchOption.AllDirectories).FirstOrDefault();
        if (build.ExitCode == 0 && dll is not null) return (root, dll);
        Console.WriteLine($"{name}: the Release build of Gloam.Desktop failed");
        return null;
    }
}
