using System.Collections.Concurrent;
using System.Reflection;

namespace Gloam.Engine.Content;

/// <summary>
/// The types content may name, by short name ("InteractiveObject", "MoveAction"), from a list of
/// assemblies (the engine's always). A name must pick exactly one type among those that fit where it is
/// used (a component type, a subtype of the element type...); two that fit are an ambiguity error.
/// Catalogues are immutable and shared between runtimes with the same assemblies.
/// </summary>
public sealed class TypeCatalog
{
    private static readonly ConcurrentDictionary<string, TypeCatalog> Shared = new();

    private readonly Dictionary<string, Type[]> _byName;

    private TypeCatalog(IReadOnlyList<Assembly> assemblies)
    {
        Assemblies = assemblies;
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            foreach (var t in TypesOf(asm))
            {
                // Generic definitions and compiler-made types cannot be named in content.
                if (t.Name.Contains('`') || t.Name.Contains('<') || t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        _byName = map.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    }

    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>The catalogue of the engine plus <paramref name="assemblies"/> (duplicates ignored).</summary>
    public static TypeCatalog For(IEnumerable<Assembly> assemblies)
    {
        var list = new List<Assembly> { typeof(Runtime).Assembly };
        foreach (var a in assemblies)
        {
            if (!list.Contains(a)) list.Add(a);
        }
        var key = string.Join("|", list.Select(a => a.FullName));
        return Shared.GetOrAdd(key, _ => new TypeCatalog(list));
    }

    public IReadOnlyList<Type> Named(string shortName) =>
        _byName.TryGetValue(shortName, out var types) ? types : Array.Empty<Type>();

    public IEnumerable<Type> AllTypes => _byName.Values.SelectMany(t => t);

    internal TypeLookup Resolve(string name, Func<Type, bool> fits)
    {
        var all = Named(name);
        if (all.Count == 0) return new TypeLookup(null, TypeLookupStatus.Unknown, "");
        Type? found = null;
        var count = 0;
        foreach (var t in all)
        {
            if (!fits(t)) continue;
            found ??= t;
            count++;
        }
        if (count == 1) return new TypeLookup(found, TypeLookupStatus.Found, "");
        if (count == 0) return new TypeLookup(all[0], TypeLookupStatus.DoesNotFit, "");
        return new TypeLookup(null, TypeLookupStatus.Ambiguous, string.Join(", ", all.Where(fits).Select(t => t.FullName).Order(StringComparer.Ordinal)));
    }

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null)!; }
    }
}

internal enum TypeLookupStatus { Found, Unknown, DoesNotFit, Ambiguous }

internal readonly record struct TypeLookup(Type? Type, TypeLookupStatus Status, string Candidates);
