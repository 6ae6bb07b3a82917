using System.Text.Json;

namespace Gloam.Engine.Content;

/// <summary>
/// Adds object-level shorthand keys to content (for example "mesh" and "material" on an object entry,
/// which a rendering handler turns into components). A handler is called once per object entry that
/// has at least one of its <see cref="Keys"/>, after every object of the file exists and before any
/// component field is set, so fields may refer to components the handler adds.
/// </summary>
public interface IObjectKeyHandler
{
    IReadOnlyList<string> Keys { get; }

    void Apply(ObjectKeyContext context);
}

/// <summary>
/// Marks an <see cref="IObjectKeyHandler"/> with a public parameterless constructor that every content
/// library registers on its own when the handler's assembly is in its list.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ObjectKeyHandlerAttribute : Attribute
{
}

/// <summary>The object keys a content library understands beyond the built-in ones.</summary>
public sealed class ObjectKeyRegistry
{
    /// <summary>The keys of object entries that handlers cannot take.</summary>
    public static readonly IReadOnlyList<string> BuiltInKeys = new[]
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children",
        "template", "overrides", "path", "component", "type",
    };

    private readonly Dictionary<string, IObjectKeyHandler> _handlers = new(StringComparer.Ordinal);

    public IEnumerable<string> Keys => _handlers.Keys;

    /// <summary>Registers a handler for its keys. A built-in key or one already taken throws.</summary>
    public void Register(IObjectKeyHandler handler)
    {
        foreach (var key in handler.Keys)
        {
            if (BuiltInKeys.Contains(key)) throw new InvalidOperationException($"Object key \"{key}\" is built in and cannot be given to {handler.GetType().Name}.");
            if (_handlers.TryGetValue(key, out var other) && other != handler)
                throw new InvalidOperationException($"Object key \"{key}\" is taken by {other.GetType().Name}; {handler.GetType().Name} cannot have it too.");
        }
        foreach (var key in handler.Keys) _handlers[key] = handler;
    }

    public bool TryGet(string key, out IObjectKeyHandler handler) => _handlers.TryGetValue(key, out handler!);

    internal void Discover(IEnumerable<Type> types)
    {
        foreach (var t in types)
        {
            if (t.IsAbstract || !t.IsDefined(typeof(ObjectKeyHandlerAttribute), false) || !typeof(IObjectKeyHandler).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) throw new InvalidOperationException($"{t.Name} is marked [ObjectKeyHandler] but has no public parameterless constructor.");
            Register((IObjectKeyHandler)Activator.CreateInstance(t)!);
        }
    }
}

/// <summary>What a handler sees of one object entry: the object, its keys and the file's value reader.</summary>
public sealed class ObjectKeyContext
{
    private readonly FileLoader _loader;
    private readonly JsonElement _entry;
    private readonly JPath _path;

    internal ObjectKeyContext(FileLoader loader, GameObject target, JsonElement entry, JPath path)
    {
        _loader = loader;
        Object = target;
        _entry = entry;
        _path = path;
    }

    public GameObject Object { get; }

    /// <summary>The content file being loaded, relative to the content folder.</summary>
    public string File => _loader.File;

    public bool Has(string key) => _entry.TryGetProperty(key, out _);

    /// <summary>The raw value of a key (Undefined when absent).</summary>
    public JsonElement Get(string key) => _entry.TryGetProperty(key, out var v) ? v : default;

    public string PathOf(string key) => _path.Member(key).ToString();

    /// <summary>
    /// Reads a key as any content value kind (numbers, vectors, colours, records, "ref:" and "asset:"
    /// references...). On a wrong value the error is recorded and false returned.
    /// </summary>
    public bool TryRead<T>(string key, out T value)
    {
        value = default!;
        if (!_entry.TryGetProperty(key, out var e)) return false;
        if (!_loader.ReadFor(Object, typeof(T), e, _path.Member(key), out var v)) return false;
        value = (T)v!;
        return true;
    }

    /// <summary>Reads part of a value at an explicit JSON path (for handlers that take objects apart).</summary>
    public bool TryRead(Type type, JsonElement value, string jsonPath, out object? result) =>
        _loader.ReadFor(Object, type, value, jsonPath, out result);

    /// <summary>Records an error at a key of this entry; the file is then refused.</summary>
    public void Error(string key, string message) => _loader.Error(_path.Member(key), message);

    public void ErrorAt(string jsonPath, string message) => _loader.Error(jsonPath, message);

    /// <summary>The catalogue of types content may name (for handlers that take a type name).</summary>
    public TypeCatalog Types => _loader.Library.Types;
}
