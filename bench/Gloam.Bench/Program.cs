using System.Reflection;

namespace Gloam.Bench;

/// <summary>
/// Marks a static "public static void Run()" method as a benchmark with a short name; a
/// "Run(string[] args)" takes the words after the name (e.g. the scenes to measure).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchmarkAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => (Method: m, Attr: m.GetCustomAttribute<BenchmarkAttribute>()))
            .Where(x => x.Attr is not null)
            .OrderBy(x => x.Attr!.Name)
            .ToList();
        var which = args.Length > 0 ? args[0] : "all";
        var ran = false;
        foreach (var (method, attr) in all)
        {
            if (which != "all" && which != attr!.Name) continue;
            Console.WriteLine($"== {attr!.Name}");
            method.Invoke(null, method.GetParameters().Length == 1 ? [args.Length > 1 ? args[1..] : Array.Empty<string>()] : null);
            ran = true;
        }
        if (!ran)
        {
            Console.Error.WriteLine($"Unknown benchmark '{which}'. Known: all, {string.Join(", ", all.Select(b => b.Attr!.Name))}");
            return 2;
        }
        return 0;
    }
}
