namespace Gloam.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        var ran = false;
        foreach (var (name, run) in Benchmarks.All)
        {
            if (which != "all" && which != name) continue;
            Console.WriteLine($"== {name}");
            run();
            ran = true;
        }
        if (!ran)
        {
            Console.Error.WriteLine($"Unknown benchmark '{which}'. Known: all, {string.Join(", ", Benchmarks.All.Select(b => b.Name))}");
            return 2;
        }
        return 0;
    }
}

/// <summary>The list of benchmarks; each prints its own figures.</summary>
public static partial class Benchmarks
{
    public static readonly List<(string Name, Action Run)> All = new()
    {
        ("frame", FrameBench.Run),
    };
}
