using System.Text.Json;

namespace Gloam.Engine.Content;

/// <summary>
/// Loads one content file into objects, in three passes so that any value may refer to any object of
/// the file: (1) every object, component and template instance is created in authored order; (2) the
/// object-level shorthand handlers run; (3) the component fields are set, references resolved as they
/// are read. Every error is recorded with the file and JSON path; the caller refuses the whole file
/// when there is any.
/// </summary>
internal sealed partial class FileLoader
{
    private enum EntryKind { Plain, Instance, Override }

    private readonly record struct Fill(object Target, Type Type, JsonElement Entry, string Path, GameObject Owner, bool IsOverride);

    private readonly record struct KeyCall(IObjectKeyHandler Handler, GameObject Target, JsonElement Entry, string Path);

    private readonly List<ContentError> _errors;
    private readonly List<GameObject> _tops = new();
    private readonly List<Fill> _fills = new();
    private readonly List<KeyCall> _keyCalls = new();
    private readonly string _scope;
    private HashSet<string>? _reportedResources;
    private HashSet<GameObject>? _placeholders;
    private GameObject? _owner;

    public FileLoader(ContentLibrary library, string file, string? resourcePath, string scope, bool allowsObjectReferences, List<ContentError> errors)
    {
        Library = library;
        File = file;
        ResourcePath = resourcePath;
        _scope = scope;
        AllowsObjectReferences = allowsObjectReferences;
        _errors = errors;
    }

    public ContentLibrary Library { get; }

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The resource path when this file is a resource; null for scenes.</summary>
    public string? ResourcePath { get; }

    public bool AllowsObjectReferences { get; }

    public bool HasErrors => _errors.Count > 0;

    public void Error(string path, string message) => _errors.Add(new ContentError(File, path, message));

    private void Expected(string path, string what, JsonElement found) =>
        Error(path, $"expected {what}, found {ContentText.Describe(found)}");

    /// <summary>Adds the errors of a resource this file uses, once per resource.</summary>
    internal void AddResourceErrors(string resourcePath, IReadOnlyList<ContentError> errors)
    {
        _reportedResources ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedResources.Add(resourcePath)) _errors.AddRange(errors);
    }

    // ------------------------------------------------------------------ files

    /// <summary>A scene file: {"objects": [...]}. The objects go into the scene under construction.</summary>
    public void LoadScene(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Expected("$", "a scene {\"objects\": [...]}", root);
            return;
        }
        var found = false;
        foreach (var p in root.EnumerateObject())
        {
            if (p.NameEquals("objects"))
            {
                found = true;
                CreateObjects(p.Value, "$.objects", null);
            }
            else Error("$." + p.Name, $"unknown key \"{p.Name}\"; a scene file has \"objects\"");
        }
        if (!found) Error("$", "missing \"objects\": the list of the scene's root objects");
        Finish();
    }

    /// <summary>A template: one object entry whose tree becomes the template. <paramref name="onRoot"/> sees the root before fields are set.</summary>
    public GameObject? LoadTemplate(JsonElement entry, string path, string defaultName, Action<GameObject> onRoot)
    {
        var root = CreateObject(entry, path, null, defaultName);
        if (root is null) return null;
        onRoot(root);
        Finish();
        return root;
    }

    /// <summary>A data asset: {"type": "ObjectData", fields...}. <paramref name="onCreated"/> sees it before its fields are set.</summary>
    public DataAsset? LoadAsset(JsonElement e, string path, string name, Action<DataAsset> onCreated)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Expected(path, "a data asset {\"type\": ..., fields...}", e);
            return null;
        }
        if (!e.TryGetProperty("type", out var typeValue))
        {
            Error(path, "missing \"type\": the data asset's type name");
            return null;
        }
        if (typeValue.ValueKind != JsonValueKind.String)
        {
            Expected(path + ".type", "a data asset type name", typeValue);
            return null;
        }
        var typeName = typeValue.GetString()!;
        var lookup = Library.Types.Resolve(typeName, t => typeof(DataAsset).IsAssignableFrom(t));
        var at = path + ".type";
        switch (lookup.Status)
        {
            case TypeLookupStatus.Unknown: Error(at, $"unknown data asset type {ContentText.Quote(typeName)}"); return null;
            case TypeLookupStatus.DoesNotFit: Error(at, $"{ContentText.Quote(typeName)} is not a data asset type"); return null;
            case TypeLookupStatus.Ambiguous: Error(at, $"data asset type {ContentText.Quote(typeName)} is ambiguous: {lookup.Candidates}"); return null;
        }
        var type = lookup.Type!;
        if (type == typeof(TextAsset))
        {
            Error(at, "a text asset is a .txt file, not a JSON data asset");
            return null;
        }
        if (!TryCreate(type, at, out var created)) return null;
        var asset = (DataAsset)created!;
        asset.Name = name;
        onCreated(asset);
        FillMembers(asset, type, e, path, SkipType);
        return asset;
    }

    private void Finish()
    {
        foreach (var call in _keyCalls)
        {
            _owner = call.Target;
            try { call.Handler.Apply(new ObjectKeyContext(this, call.Target, call.Entry, call.Path)); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Error(call.Path, $"{call.Handler.GetType().Name} failed: {ex.Message}");
            }
        }
        foreach (var fill in _fills)
        {
            _owner = fill.Owner;
            FillMembers(fill.Target, fill.Type, fill.Entry, fill.Path, fill.IsOverride ? SkipOverrideKeys : SkipType);
        }
        _owner = null;
    }

    private static bool SkipType(string key) => key == "type";

    private static bool SkipOverrideKeys(string key) => key is "path" or "component";

    // ------------------------------------------------------------------ pass 1: objects

    private void CreateObjects(JsonElement list, string path, Transform? parent)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Expected(path, "an array of objects", list);
            return;
        }
        var i = 0;
        foreach (var e in list.EnumerateArray()) CreateObject(e, $"{path}[{i++}]", parent, null);
    }

    private GameObject? CreateObject(JsonElement e, string path, Transform? parent, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Expected(path, "an object entry {\"name\": ..., \"components\": [...]}", e);
            return null;
        }
        GameObject go;
        var instance = e.TryGetProperty("template", out var template);
        var templateFailed = false;
        if (instance)
        {
            var source = TemplateOf(template, path + ".template");
            templateFailed = source is null;
            // A placeholder keeps the rest of the entry checked when the template is broken.
            // The placeholder takes the name the instance would have had, so references to it stay quiet.
            var guess = defaultName ?? (template.ValueKind == JsonValueKind.String ? ContentPaths.LastName(template.GetString()!) : "GameObject");
            if (source is null) (_placeholders ??= new()).Add(go = new GameObject(guess, parent));
            else go = Library.Runtime.Instantiate(source, parent);
            if (source is not null && defaultName is not null && !e.TryGetProperty("name", out _)) go.Name = defaultName;
        }
        else go = new GameObject(defaultName ?? "GameObject", parent);
        if (parent is null) _tops.Add(go);
        ApplyEntry(go, e, path, instance ? EntryKind.Instance : EntryKind.Plain, templateFailed);
        return go;
    }

    private GameObject? TemplateOf(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            Expected(path, "a template's resource path such as \"Templates/Hunter\"", value);
            return null;
        }
        return Library.TemplateFor(this, value.GetString()!, path);
    }

    private void ApplyEntry(GameObject go, JsonElement e, string path, EntryKind kind, bool templateFailed = false)
    {
        JsonElement overrides = default;
        var hasOverrides = false;
        IObjectKeyHandler? firstHandler = null;
        List<IObjectKeyHandler>? moreHandlers = null;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "name":
                    if (v.ValueKind == JsonValueKind.String) go.Name = v.GetString()!;
                    else Expected(at, "a string", v);
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) go.Tag = v.GetString()!;
                    else Expected(at, "a string", v);
                    break;
                case "layer":
                    if (TryReadLayer(v, at, out var layer)) go.Layer = layer;
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) go.SetActive(v.GetBoolean());
                    else Expected(at, "true or false", v);
                    break;
                case "position":
                    if (TryRead(typeof(System.Numerics.Vector3), v, at, out var pos)) go.Transform.LocalPosition = (System.Numerics.Vector3)pos!;
                    break;
                case "rotation":
                    if (TryRead(typeof(System.Numerics.Quaternion), v, at, out var rot)) go.Transform.LocalRotation = (System.Numerics.Quaternion)rot!;
                    break;
                case "scale":
                    if (TryRead(typeof(System.Numerics.Vector3), v, at, out var scale)) go.Transform.LocalScale = (System.Numerics.Vector3)scale!;
                    break;
                case "components":
                    CreateComponents(go, v, at);
                    break;
                case "children":
                    CreateObjects(v, at, go.Transform);
                    break;
                case "template" when kind == EntryKind.Instance:
                    break;
                case "overrides" when kind == EntryKind.Instance:
                    overrides = v;
                    hasOverrides = true;
                    break;
                case "path" when kind == EntryKind.Override:
                    break;
                default:
                    if (Library.ObjectKeys.TryGet(p.Name, out var handler))
                    {
                        // One call per handler and object, however many of its keys the entry has.
                        if (firstHandler is null) firstHandler = handler;
                        else if (firstHandler != handler && !(moreHandlers?.Contains(handler) ?? false)) (moreHandlers ??= new()).Add(handler);
                    }
                    else UnknownObjectKey(at, p.Name, kind);
                    break;
            }
        }
        if (firstHandler is not null) _keyCalls.Add(new KeyCall(firstHandler, go, e, path));
        if (moreHandlers is not null)
        {
            foreach (var h in moreHandlers) _keyCalls.Add(new KeyCall(h, go, e, path));
        }
        if (hasOverrides && !templateFailed) ApplyOverrides(go, overrides, path + ".overrides");
    }

    private void UnknownObjectKey(string at, string key, EntryKind kind)
    {
        var known = new List<string> { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
        if (kind == EntryKind.Plain) known.Add("template");
        if (kind == EntryKind.Instance) { known.Add("template"); known.Add("overrides"); }
        if (kind == EntryKind.Override) { known.Add("path"); known.Add("component"); }
        known.AddRange(Library.ObjectKeys.Keys);
        var what = kind switch
        {
            EntryKind.Instance => "a template instance",
            EntryKind.Override => "an override",
            _ => "an object",
        };
        Error(at, $"unknown key \"{key}\" on {what}; known keys: {string.Join(", ", known)}");
    }

    private bool TryReadLayer(JsonElement v, string at, out int layer)
    {
        layer = 0;
        if (v.ValueKind == JsonValueKind.String)
        {
            layer = Layers.NameToLayer(v.GetString()!);
            if (layer >= 0) return true;
            Error(at, $"unknown layer {ContentText.Describe(v)}");
            return false;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out layer) && layer is >= 0 and < 32) return true;
        Expected(at, "a layer name such as \"Interactive\" or a layer number 0 to 31", v);
        return false;
    }

    private void CreateComponents(GameObject go, JsonElement list, string path)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Expected(path, "an array of components", list);
            return;
        }
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object)
            {
                Expected(at, "a component {\"type\": ..., fields...}", e);
                continue;
            }
            if (!e.TryGetProperty("type", out var typeValue))
            {
                Error(at, "missing \"type\": the component's type name");
                continue;
            }
            if (typeValue.ValueKind != JsonValueKind.String)
            {
                Expected(at + ".type", "a component type name", typeValue);
                continue;
            }
            var type = ComponentType(typeValue.GetString()!, at + ".type");
            if (type is null) continue;
            Component c;
            try { c = go.AddComponent(type); }
            catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException or InvalidOperationException)
            {
                Error(at, $"{type.Name} could not be created: {(ex.InnerException ?? ex).Message}");
                continue;
            }
            _fills.Add(new Fill(c, type, e, at, go, false));
        }
    }

    private Type? ComponentType(string name, string at)
    {
        var lookup = Library.Types.Resolve(name, t => typeof(Component).IsAssignableFrom(t));
        switch (lookup.Status)
        {
            case TypeLookupStatus.Unknown: Error(at, $"unknown component type {ContentText.Quote(name)}"); return null;
            case TypeLookupStatus.DoesNotFit: Error(at, $"{ContentText.Quote(name)} is not a component type"); return null;
            case TypeLookupStatus.Ambiguous: Error(at, $"component type {ContentText.Quote(name)} is ambiguous: {lookup.Candidates}"); return null;
        }
        var type = lookup.Type!;
        if (type == typeof(Transform))
        {
            Error(at, "Transform is part of every object; set \"position\", \"rotation\" and \"scale\" on the object");
            return null;
        }
        if (type.IsAbstract)
        {
            Error(at, $"component type {ContentText.Quote(name)} is abstract");
            return null;
        }
        return type;
    }

    private void ApplyOverrides(GameObject root, JsonElement list, string path)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Expected(path, "an array of overrides", list);
            return;
        }
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object)
            {
                Expected(at, "an override {\"path\": ..., ...}", e);
                continue;
            }
            var target = root;
            if (e.TryGetProperty("path", out var pathValue))
            {
                if (pathValue.ValueKind != JsonValueKind.String)
                {
                    Expected(at + ".path", "a child path such as \"Body/Head\" (\"\" for the instance itself)", pathValue);
                    continue;
                }
                var rel = pathValue.GetString()!;
                if (rel.Length > 0)
                {
                    target = Descend(root, rel.Split('/'), 0, out var why)!;
                    if (target is null)
                    {
                        Error(at + ".path", why);
                        continue;
                    }
                }
            }
            if (e.TryGetProperty("component", out var componentValue))
            {
                if (componentValue.ValueKind != JsonValueKind.String)
                {
                    Expected(at + ".component", "a component type name such as \"MoveAction\" or \"MoveAction[1]\"", componentValue);
                    continue;
                }
                var c = OverriddenComponent(target, componentValue.GetString()!, at + ".component");
                if (c is not null) _fills.Add(new Fill(c, c.GetType(), e, at, target, true));
            }
            else ApplyEntry(target, e, at, EntryKind.Override);
        }
    }

    private Component? OverriddenComponent(GameObject target, string spec, string at)
    {
        if (!TryParseComponentSpec(spec, out var name, out var index))
        {
            Error(at, $"expected a component type name such as \"MoveAction\" or \"MoveAction[1]\", found {ContentText.Quote(spec)}");
            return null;
        }
        var type = ReferencedComponentType(name, at);
        if (type is null) return null;
        var matches = ComponentsOf(target, type);
        if (matches.Count == 0)
        {
            Error(at, $"\"{target.Name}\" has no {ContentText.TypeName(type)} component");
            return null;
        }
        if (index >= 0)
        {
            if (index < matches.Count) return matches[index];
            Error(at, $"\"{target.Name}\" has {Count(matches.Count, ContentText.TypeName(type) + " component")}, so there is no [{index}]");
            return null;
        }
        if (matches.Count > 1)
        {
            Error(at, $"\"{target.Name}\" has {matches.Count} {ContentText.TypeName(type)} components; add an index, e.g. \"{name}[1]\"");
            return null;
        }
        return matches[0];
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private static List<Component> ComponentsOf(GameObject go, Type type)
    {
        var list = new List<Component>();
        foreach (var c in go.Components)
        {
            if (!c._destroyed && type.IsInstanceOfType(c)) list.Add(c);
        }
        return list;
    }

    private static bool TryParseComponentSpec(string spec, out string name, out int index)
    {
        index = -1;
        name = spec;
        var open = spec.IndexOf('[');
        if (open < 0) return spec.Length > 0 && !spec.Contains(']');
        if (!spec.EndsWith(']') || open == 0) return false;
        name = spec[..open];
        return int.TryParse(spec.AsSpan(open + 1, spec.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index);
    }

    /// <summary>A component type or interface named after "#" in a reference or by an override.</summary>
    private Type? ReferencedComponentType(string name, string at)
    {
        var lookup = Library.Types.Resolve(name, t => typeof(Component).IsAssignableFrom(t) || t.IsInterface);
        switch (lookup.Status)
        {
            case TypeLookupStatus.Unknown: Error(at, $"unknown component type {ContentText.Quote(name)}"); return null;
            case TypeLookupStatus.DoesNotFit: Error(at, $"{ContentText.Quote(name)} is not a component type"); return null;
            case TypeLookupStatus.Ambiguous: Error(at, $"component type {ContentText.Quote(name)} is ambiguous: {lookup.Candidates}"); return null;
        }
        return lookup.Type;
    }

    // ------------------------------------------------------------------ paths

    /// <summary>Follows child names from <paramref name="start"/>; null with the reason when a step is missing or ambiguous.</summary>
    private static GameObject? Descend(GameObject start, string[] names, int from, out string why) =>
        Descend(start, names, from, out why, out _, out _);

    private static GameObject? Descend(GameObject start, string[] names, int from, out string why, out bool ambiguous, out GameObject stoppedAt)
    {
        ambiguous = false;
        var current = start;
        for (var i = from; i < names.Length; i++)
        {
            GameObject? next = null;
            var count = 0;
            foreach (var child in current.Transform.Children)
            {
                if (child.GameObject.Name != names[i] || child.GameObject._destroyed) continue;
                next ??= child.GameObject;
                count++;
            }
            if (count != 1)
            {
                stoppedAt = current;
                ambiguous = count > 1;
                why = count == 0
                    ? $"no object \"{names[i]}\" under \"{current.Transform.HierarchyPath}\""
                    : $"{count} objects named \"{names[i]}\" under \"{current.Transform.HierarchyPath}\"";
                return null;
            }
            current = next!;
        }
        why = "";
        stoppedAt = current;
        return current;
    }

    /// <summary>
    /// The object at a reference path. A path starts at the file's top ("Door/Leaf": the scene's root
    /// "Door", or in a template file the template's root by its name), or at the object whose field is
    /// being set: "." is that object, "./Leaf" its child, ".." its parent, "../Frame" a sibling; ".." from
    /// a root object reaches the file's top, so "../Door" from a root names another root.
    /// </summary>
    private GameObject? FindObject(string objectPath, string full, string at)
    {
        var names = objectPath.Split('/');
        GameObject? current = null;   // null: the file's top
        var i = 0;
        if (names[0] is "." or "..")
        {
            if (_owner is null)
            {
                Error(at, $"unresolved reference {ContentText.Quote(full)}: a relative path needs an object to start from");
                return null;
            }
            current = _owner;
            for (; i < names.Length && names[i] is "." or ".."; i++)
            {
                if (names[i] == ".") continue;
                if (current is null)
                {
                    Error(at, $"unresolved reference {ContentText.Quote(full)}: the path goes above the top of the {_scope}");
                    return null;
                }
                current = current.Transform.Parent?.GameObject;
            }
        }
        if (current is null)
        {
            if (i >= names.Length)
            {
                Error(at, $"unresolved reference {ContentText.Quote(full)}: the top of the {_scope} is not an object");
                return null;
            }
            var count = 0;
            foreach (var top in _tops)
            {
                if (top.Name != names[i] || top._destroyed) continue;
                current ??= top;
                count++;
            }
            if (count == 0)
            {
                Error(at, $"unresolved reference {ContentText.Quote(full)}: no object \"{names[i]}\" at the top of the {_scope}");
                return null;
            }
            if (count > 1)
            {
                Error(at, $"ambiguous reference {ContentText.Quote(full)}: {count} objects named \"{names[i]}\" at the top of the {_scope}");
                return null;
            }
            i++;
        }
        var found = Descend(current!, names, i, out var why, out var ambiguous, out var stoppedAt);
        // Below a broken template's placeholder every path fails; the template's error says why already.
        if (found is null && !IsUnderPlaceholder(stoppedAt))
            Error(at, $"{(ambiguous ? "ambiguous" : "unresolved")} reference {ContentText.Quote(full)}: {why}");
        return found;
    }

    private bool IsUnderPlaceholder(GameObject go)
    {
        if (_placeholders is null) return false;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (_placeholders.Contains(t.GameObject)) return true;
        }
        return false;
    }
}
