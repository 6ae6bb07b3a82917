using System.Reflection;

namespace Gloam.Engine;

/// <summary>
/// Sets and reads fields by name, private ones included, walking up base classes. What the content
/// loader does for designers, available to tests and tools that build objects in code.
/// </summary>
public static class Fields
{
    public static FieldInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Sets a field; returns the target so calls chain. Throws when there is no such field.</summary>
    public static T Set<T>(T target, string name, object? value) where T : class
    {
        var f = Find(target.GetType(), name) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{name}'.");
        f.SetValue(target, value);
        return target;
    }

    public static TValue Get<TValue>(object target, string name)
    {
        var f = Find(target.GetType(), name) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{name}'.");
        return (TValue)f.GetValue(target)!;
    }
}
