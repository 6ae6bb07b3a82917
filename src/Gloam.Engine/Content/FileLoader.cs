/*
 * Builds the live objects of one parsed scene, template or data asset. LoadScene and LoadTemplate
 * send entries through CreateObject and ApplyEntry, which call each other down the tree, build it
 * at once and queue the remaining work in _keyCalls and _fills. Finish then works through both
 * queues, handlers first, so it has to follow the last CreateObject call. LoadAsset has no tree
 * and fills its single object directly. A bad entry is added to the shared error list and the walk
 * goes on, so one load can report many mistakes. References are looked up through _tops and
 * _owner.
 */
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
    /// <summary>
    /// Decides which extra keys ApplyEntry accepts: "template" and "overrides" on an instance,
    /// "path" on an override. Elsewhere those keys fall through to the handler lookup and, if no
    /// handler claims them, to the unknown-key error.
    /// </summary>
    private enum EntryKind { Plain, Instance, Override }

    /// <summary>
    /// Field-setting work put off until the tree is complete. Owner is the object from which
    /// relative references in the entry start. Entry still reads from its JsonDocument, so that
    /// document must not be disposed before Finish has run.
    /// </summary>
    internal readonly record struct Fill(object Target, Type Type, JsonElement Entry, JPath Path, GameObject Owner, bool IsOverride);

    /// <summary>
    /// Carries the object's whole entry, not just the key that matched, so a handler with several
    /// keys can read them all in one call.
    /// </summary>
    private readonly record struct KeyCall(IObjectKeyHandler Handler, GameObject Target, JsonElement Entry, JPath Path);

    /// <summary>
    /// The caller's list, not a copy: errors already in it when the loader is constructed count
    /// towards HasErrors too.
    /// </summary>
    private readonly List<ContentError> _errors;
    /// <summary>
    /// Objects created without a parent, in authored order. Absolute reference paths start here; in
    /// a template file the list holds the template's root.
    /// </summary>
    private readonly List<GameObject> _tops = new();
    private List<Fill>? _fills;   // rented from the library on the first component, given back by Finish
    /// <summary>
    /// Finish reads this list without emptying it, so a loader serves a single load.
    /// </summary>
    private readonly List<KeyCall> _keyCalls = new();
    /// <summary>
    /// The word for the file that goes into messages such as "at the top of the ...".
    /// </summary>
    private readonly string _scope;
    private HashSet<string>? _reportedResources;
    /// <summary>
    /// Objects standing in for instances whose template could not be had. It stays null while there
    /// are none, which lets IsUnderPlaceholder return at once.
    /// </summary>
    private HashSet<GameObject>? _placeholders;
    /// <summary>
    /// The object whose handler or fields are being processed, set by Finish before each call. It
    /// is null the rest of the time, also throughout LoadAsset, and FindObject then refuses paths
    /// that begin with "." or "..".
    /// </summary>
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

    public void Error(JPath path, string message) => _errors.Add(new ContentError(File, path.ToString(), message));

    private void Expected(JPath path, string what, JsonElement found) =>
        Error(path, $"expected {what}, found {ContentText.Describe(found)}");

    /// <summary>Adds the errors of a resource this file uses, once per resource.</summary>
    internal void AddResourceErrors(string resourcePath, IReadOnlyList<ContentError> errors)
    {
        _reportedResources ??= new HashSet<string>(StringComparer.Ordinal);
        // Add returns false for a path already seen, so five instances of one broken template
        // bring in its errors once. The set compares ordinally: paths that differ in case count as
        // different resources.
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
                // The null parent is what makes these objects roots and puts them in _tops.
                CreateObjects(p.Value, "$.objects", null);
            }
            else Error("$." + p.Name, $"unknown key \"{p.Name}\"; a scene file has \"objects\"");
        }
        if (!found) Error("$", "missing \"objects\": the list of the scene's root objects");
        // Runs even when errors were found above, so mistakes in component fields are reported in
        // the same load as mistakes in the tree.
        Finish();
    }

    /// <summary>A template: one object entry whose tree becomes the template. <paramref name="onRoot"/> sees the root before fields are set.</summary>
    public GameObject? LoadTemplate(JsonElement entry, JPath path, string defaultName, Action<GameObject> onRoot)
    {
        var root = CreateObject(entry, path, null, defaultName);
        // CreateObject gives null only when the entry is not a JSON object, and then nothing is
        // queued. Any other mistake still yields a root, so a non-null result does not mean the
        // template is good; the error list tells that.
        if (root is null) return null;
        // At this point the whole tree and its components exist, but no handler has run and no
        // field from the file has been set.
        onRoot(root);
        Finish();
        return root;
    }

    /// <summary>A data asset: {"type": "ObjectData", fields...}. <paramref name="onCreated"/> sees it before its fields are set.</summary>
    public DataAsset? LoadAsset(JsonElement e, JPath path, string name, Action<DataAsset> onCreated)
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
            Expected(path.Member("type"), "a data asset type name", typeValue);
            return null;
        }
        var typeName = typeValue.GetString()!;
        // The predicate lets the lookup tell a name that matches nothing from one that matches a
        // type of the wrong kind; the two get different messages below.
        var lookup = Library.Types.Resolve(typeName, t => typeof(DataAsset).IsAssignableFrom(t));
        var at = path.Member("type");
        switch (lookup.Status)
        {
            case TypeLookupStatus.Unknown: Error(at, $"unknown data asset type {ContentText.Quote(typeName)}"); return null;
            case TypeLookupStatus.DoesNotFit: Error(at, $"{ContentText.Quote(typeName)} is not a data asset type"); return null;
            case TypeLookupStatus.Ambiguous: Error(at, $"data asset type {ContentText.Quote(typeName)} is ambiguous: {lookup.Candidates}"); return null;
        }
        var type = lookup.Type!;
        // TextAsset passes the predicate above because it is itself a data asset type, so it has
        // to be turned away separately.
        if (type == typeof(TextAsset))
        {
            Error(at, "a text asset is a .txt file, not a JSON data asset");
            return null;
        }
        if (!TryCreate(type, at, out var created)) return null;
        var asset = (DataAsset)created!;
        asset.Name = name;
        onCreated(asset);
        // Filled at once instead of through _fills. As _owner is null here, an object reference in
        // these fields has no object to start a relative path from.
        FillMembers(asset, type, e, path, Skip.Type);
        // The checks look at finished values, so they have to stay after FillMembers.
        if (asset is IContentCheck check) check.CheckContent(new ContentCheckContext(this, path));
        if (Library.IsChecking) Library.ValueCheck?.Invoke(asset, new ContentCheckContext(this, path));
        return asset;
    }

    /// <summary>
    /// Runs the queued work: handlers, then fields, then checks. Both queues are walked with
    /// foreach, which throws if the list changes, so neither a handler nor FillMembers may cause
    /// new entries to be queued on this loader.
    /// </summary>
    private void Finish()
    {
        foreach (var call in _keyCalls)
        {
            _owner = call.Target;
            // An exception from a handler becomes a content error at the entry's path, and the
            // remaining handlers still run. Running out of memory is let through, since it says
            // nothing about the content.
            try { call.Handler.Apply(new ObjectKeyContext(this, call.Target, call.Entry, call.Path)); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Error(call.Path, $"{call.Handler.GetType().Name} failed: {ex.Message}");
            }
        }
        if (_fills is not null)
        {
            // Goes in queue order. An entry's overrides are queued after its own components, so
            // when both set the same field of an added component, the override's value is written
            // last.
            foreach (var fill in _fills)
            {
                _owner = fill.Owner;
                FillMembers(fill.Target, fill.Type, fill.Entry, fill.Path, fill.IsOverride ? Skip.OverrideKeys : Skip.Type);
            }
            if (Library.IsChecking)
            {
                // A second loop, not part of the first, so that a check on one component can look
                // at others whose fields are also set by now.
                foreach (var fill in _fills)
                {
                    // CheckContent is skipped for override fills, while ValueCheck below sees
                    // those as well.
                    if (fill.Target is IContentCheck check && !fill.IsOverride) check.CheckContent(new ContentCheckContext(this, fill.Path));
                    Library.ValueCheck?.Invoke(fill.Target, new ContentCheckContext(this, fill.Path));
                }
            }
            // The list belongs to the library again after this call. Clearing the field keeps the
            // loader from touching a list that may have been rented to someone else.
            Library.ReturnFills(_fills);
            _fills = null;
        }
        _owner = null;
    }

    // ------------------------------------------------------------------ pass 1: objects

    private void CreateObjects(JsonElement list, JPath path, Transform? parent)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Expected(path, "an array of objects", list);
            return;
        }
        var i = 0;
        path = path.Fixed();
        // The index also advances past entries that are refused, so "$.objects[2]" in an error is
        // the third entry as written in the file.
        foreach (var e in list.EnumerateArray()) CreateObject(e, path.Index(i++), parent, null);
    }

    private GameObject? CreateObject(JsonElement e, JPath path, Transform? parent, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Expected(path, "an object entry {\"name\": ..., \"components\": [...]}", e);
            return null;
        }
        GameObject go;
        // The presence of the key decides, not its value: {"template": 5} is treated as an
        // instance whose template failed, not as a plain object.
        var instance = e.TryGetProperty("template"u8, out var template);
        var templateFailed = false;
        if (instance)
        {
            var source = TemplateOf(template, path.Member("template"));
            templateFailed = source is null;
            // A placeholder keeps the rest of the entry checked when the template is broken.
            // The placeholder takes the name the instance would have had, so references to it stay quiet.
            var guess = defaultName ?? (template.ValueKind == JsonValueKind.String ? ContentPaths.LastName(template.GetString()!) : "GameObject");
            if (source is null) (_placeholders ??= new()).Add(go = new GameObject(guess, parent));
            else go = Library.Runtime.Instantiate(source, parent);
            // Only for a caller that supplies a default name, and only when the entry has no
            // "name" of its own; ApplyEntry handles that key. Without a default, the instance
            // keeps the name Instantiate gave it.
            if (source is not null && defaultName is not null && !e.TryGetProperty("name"u8, out _)) go.Name = defaultName;
        }
        else go = new GameObject(defaultName ?? "GameObject", parent);
        // Added before ApplyEntry goes down into the children. They are created with a parent, so
        // they do not end up in this list.
        if (parent is null) _tops.Add(go);
        ApplyEntry(go, e, path, instance ? EntryKind.Instance : EntryKind.Plain, templateFailed);
        return go;
    }

    /// <summary>
    /// A null result makes CreateObject use a placeholder instead of dropping the entry.
    /// </summary>
    private GameObject? TemplateOf(JsonElement value, JPath path)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            Expected(path, "a template's resource path such as \"Templates/Hunter\"", value);
            return null;
        }
        return Library.TemplateFor(this, value.GetString()!, path);
    }

    /// <summary>
    /// Applies the keys in the order they are written, but holds handlers and overrides back until
    /// the loop is done. A value of the wrong kind is reported and leaves the property as it was.
    /// Children are processed inside the loop, so their handler calls are queued before their
    /// parent's, and those of the overrides come last.
    /// </summary>
    private void ApplyEntry(GameObject go, JsonElement e, JPath path, EntryKind kind, bool templateFailed = false)
    {
        JsonElement overrides = default;
        var hasOverrides = false;
        // The first handler gets a plain local and a list is made only for a second one, so the
        // usual entry with one handler or none allocates nothing here.
        IObjectKeyHandler? firstHandler = null;
        List<IObjectKeyHandler>? moreHandlers = null;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            var key = KeyName(p);
            var at = path.Member(key);
            switch (key)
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
                    if (TryReadVector3(v, at, out var pos)) go.Transform.LocalPosition = pos;
                    break;
                case "rotation":
                    if (TryQuaternion(v, at, out var rot)) go.Transform.LocalRotation = rot;
                    break;
                case "scale":
                    if (TryReadVector3(v, at, out var scale)) go.Transform.LocalScale = scale;
                    break;
                case "components":
                    CreateComponents(go, v, at);
                    break;
                case "children":
                    // Recursion: each child passes through CreateObject and ApplyEntry before the
                    // next key of this entry is read.
                    CreateObjects(v, at, go.Transform);
                    break;
                // CreateObject has already used this value; the case only keeps the key from being
                // reported as unknown.
                case "template" when kind == EntryKind.Instance:
                    break;
                case "overrides" when kind == EntryKind.Instance:
                    // Kept for later because an override may name a child or component that this
                    // same entry adds further down.
                    overrides = v;
                    hasOverrides = true;
                    break;
                // ApplyOverrides has already followed this path to find the object.
                case "path" when kind == EntryKind.Override:
                    break;
                default:
                    if (Library.ObjectKeys.TryGet(key, out var handler))
                    {
                        // One call per handler and object, however many of its keys the entry has.
                        if (firstHandler is null) firstHandler = handler;
                        else if (firstHandler != handler && !(moreHandlers?.Contains(handler) ?? false)) (moreHandlers ??= new()).Add(handler);
                    }
                    else UnknownObjectKey(at, key, kind);
                    break;
            }
        }
        if (firstHandler is not null) _keyCalls.Add(new KeyCall(firstHandler, go, e, path));
        if (moreHandlers is not null)
        {
            foreach (var h in moreHandlers) _keyCalls.Add(new KeyCall(h, go, e, path));
        }
        // A placeholder has none of the template's children or components, so its overrides would
        // only produce follow-on errors. They are skipped altogether.
        if (hasOverrides && !templateFailed) ApplyOverrides(go, overrides, path.Member("overrides"));
    }

    /// <summary>
    /// The built-in keys encoded once as UTF-8, so KeyName can compare them with the bytes of the
    /// file without decoding each key.
    /// </summary>
    private static readonly (byte[] Utf8, string Name)[] EntryKeys = ObjectKeyRegistry.BuiltInKeys
        .Select(k => (System.Text.Encoding.UTF8.GetBytes(k), k)).ToArray();

    /// <summary>A key's name; built-in keys come back as the shared literal, so no string is made for them.</summary>
    private static string KeyName(JsonProperty p)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
        foreach (var (utf8, name) in EntryKeys)
        {
            if (utf8.Length == raw.Length && raw.SequenceEqual(utf8)) return name;
        }
        return p.Name;
    }

    private void UnknownObjectKey(JPath at, string key, EntryKind kind)
    {
        // Kept by hand in step with the switch in ApplyEntry; a key added there has to be added
        // here too, or the message will leave it out.
        var known = new List<string> { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
        // Offered on a plain object because adding the key is what turns the entry into an
        // instance. "overrides" is not offered: without "template" it is itself an unknown key.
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

    /// <summary>
    /// The out value means something only when the result is true. After a failure it can be a
    /// negative number for an unknown name, or an out-of-range number such as 40.
    /// </summary>
    private bool TryReadLayer(JsonElement v, JPath at, out int layer)
    {
        layer = 0;
        if (v.ValueKind == JsonValueKind.String)
        {
            layer = Layers.NameToLayer(v.GetString()!);
            if (layer >= 0) return true;
            Error(at, $"unknown layer {ContentText.Describe(v)}");
            return false;
        }
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 or a value too big for an int, and those end in the same message as 32 or
        // -1.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out layer) && layer is >= 0 and < 32) return true;
        Expected(at, "a layer name such as \"Interactive\" or a layer number 0 to 31", v);
        return false;
    }

    private void CreateComponents(GameObject go, JsonElement list, JPath path)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Expected(path, "an array of components", list);
            return;
        }
        var i = 0;
        path = path.Fixed();
        foreach (var e in list.EnumerateArray())
        {
            // Taken before any of the checks below can skip the entry, so the indexes in error
            // paths match positions in the file.
            var at = path.Index(i++);
            if (e.ValueKind != JsonValueKind.Object)
            {
                Expected(at, "a component {\"type\": ..., fields...}", e);
                continue;
            }
            if (!e.TryGetProperty("type"u8, out var typeValue))
            {
                Error(at, "missing \"type\": the component's type name");
                continue;
            }
            if (typeValue.ValueKind != JsonValueKind.String)
            {
                Expected(at.Member("type"), "a component type name", typeValue);
                continue;
            }
            var type = CachedComponentType(typeValue, at.Member("type"));
            if (type is null) continue;
            Component c;
            // An exception thrown by a component's constructor can arrive wrapped in
            // TargetInvocationException, which is why the message is taken from the inner
            // exception when there is one. Exception types not listed here end the load.
            try { c = go.AddComponent(type); }
            catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException or InvalidOperationException)
            {
                Error(at, $"{type.Name} could not be created: {(ex.InnerException ?? ex).Message}");
                continue;
            }
            (_fills ??= Library.RentFills()).Add(new Fill(c, type, e, at, go, false));
        }
    }

    /// <summary>
    /// Only names that resolved are kept. A wrong name is looked up again and reported at each
    /// place it is used.
    /// </summary>
    private List<(byte[] Raw, Type Type)>? _componentTypes;

    /// <summary>The component type a "type" value names; names already seen in this file are matched by their bytes.</summary>
    private Type? CachedComponentType(JsonElement value, JPath at)
    {
        // These are the bytes of the JSON token as written, quotes included. An escaped spelling
        // of a known name does not match, so it is resolved separately and gets an entry of its
        // own.
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value);
        if (_componentTypes is not null)
        {
            foreach (var (seen, type) in _componentTypes)
            {
                if (seen.Length == raw.Length && raw.SequenceEqual(seen)) return type;
            }
        }
        var found = ComponentType(value.GetString()!, at);
        // The span points into the JSON document's memory, so the bytes are copied before they are
        // kept.
        if (found is not null) (_componentTypes ??= new()).Add((raw.ToArray(), found));
        return found;
    }

    private Type? ComponentType(string name, JPath at)
    {
        var lookup = Library.Types.Resolve(name, t => typeof(Component).IsAssignableFrom(t));
        switch (lookup.Status)
        {
            case TypeLookupStatus.Unknown: Error(at, $"unknown component type {ContentText.Quote(name)}"); return null;
            case TypeLookupStatus.DoesNotFit: Error(at, $"{ContentText.Quote(name)} is not a component type"); return null;
            case TypeLookupStatus.Ambiguous: Error(at, $"component type {ContentText.Quote(name)} is ambiguous: {lookup.Candidates}"); return null;
        }
        var type = lookup.Type!;
        // Transform is a component type and passes the predicate, but an object already has one,
        // so the author is pointed to the object-level keys instead.
        if (type == typeof(Transform))
        {
            Error(at, "Transform is part of every object; set \"position\", \"rotation\" and \"scale\" on the object");
            return null;
        }
        // Refused because an abstract type cannot be instantiated. ReferencedComponentType has no
        // such test, since it only picks among components that already exist.
        if (type.IsAbstract)
        {
            Error(at, $"component type {ContentText.Quote(name)} is abstract");
            return null;
        }
        return type;
    }

    /// <summary>
    /// Works through the list in order and takes effect as it goes. If one override renames "Body"
    /// to "Torso", a later path in the same list has to say "Torso/Head". An override that cannot
    /// be used is reported and skipped.
    /// </summary>
    private void ApplyOverrides(GameObject root, JsonElement list, JPath path)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Expected(path, "an array of overrides", list);
            return;
        }
        var i = 0;
        path = path.Fixed();
        foreach (var e in list.EnumerateArray())
        {
            var at = path.Index(i++);
            if (e.ValueKind != JsonValueKind.Object)
            {
                Expected(at, "an override {\"path\": ..., ...}", e);
                continue;
            }
            // A missing path and an empty one both mean the instance itself.
            var target = root;
            if (e.TryGetProperty("path", out var pathValue))
            {
                if (pathValue.ValueKind != JsonValueKind.String)
                {
                    Expected(at.Member("path"), "a child path such as \"Body/Head\" (\"\" for the instance itself)", pathValue);
                    continue;
                }
                var rel = pathValue.GetString()!;
                if (rel.Length > 0)
                {
                    var steps = new PathSegments(rel);
                    target = Descend(root, ref steps, out var why, out _, out _)!;
                    if (target is null)
                    {
                        Error(at.Member("path"), why);
                        continue;
                    }
                }
            }
            // This key splits overrides in two: with it the entry holds fields of one component,
            // without it object keys as in any other entry, so it can also add components and
            // children.
            if (e.TryGetProperty("component", out var componentValue))
            {
                if (componentValue.ValueKind != JsonValueKind.String)
                {
                    Expected(at.Member("component"), "a component type name such as \"MoveAction\" or \"MoveAction[1]\"", componentValue);
                    continue;
                }
                var c = OverriddenComponent(target, componentValue.GetString()!, at.Member("component"));
                // Uses the component's actual type, because the selector may have named an
                // interface or a base class that lacks the fields being set.
                if (c is not null) (_fills ??= Library.RentFills()).Add(new Fill(c, c.GetType(), e, at, target, true));
            }
            else ApplyEntry(target, e, at, EntryKind.Override);
        }
    }

    /// <summary>
    /// Turns a selector into exactly one component or reports why it can't. Several matches without
    /// an index are an error, not a silent choice of the first. Indexes start at 0, so
    /// "MoveAction[1]" is the second.
    /// </summary>
    private Component? OverriddenComponent(GameObject target, string selector, JPath at)
    {
        if (!TryParseComponentSelector(selector, out var name, out var index))
        {
            Error(at, $"expected a component type name such as \"MoveAction\" or \"MoveAction[1]\", found {ContentText.Quote(selector)}");
            return null;
        }
        var type = ReferencedComponentType(name, at);
        if (type is null) return null;
        var picked = PickComponent(target, type, index, out var count);
        if (count == 0)
        {
            Error(at, $"\"{target.Name}\" has no {ContentText.TypeName(type)} component");
            return null;
        }
        if (index >= 0)
        {
            if (picked is not null) return picked;
            Error(at, $"\"{target.Name}\" has {Count(count, ContentText.TypeName(type) + " component")}, so there is no [{index}]");
            return null;
        }
        if (count > 1)
        {
            Error(at, $"\"{target.Name}\" has {count} {ContentText.TypeName(type)} components; add an index, e.g. \"{name}[1]\"");
            return null;
        }
        return picked;
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>The component of <paramref name="type"/> at <paramref name="index"/> among those on the object (the first for -1), and how many there are.</summary>
    private static Component? PickComponent(GameObject go, Type type, int index, out int count)
    {
        // The walk goes on after the wanted component is found, because callers need the full
        // count for their messages.
        Component? first = null, picked = null;
        count = 0;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Destroyed components take up no index, and subclasses or implementers of the type
            // count as matches.
            if (c._destroyed || !type.IsInstanceOfType(c)) continue;
            if (count == 0) first = c;
            if (count == index) picked = c;
            count++;
        }
        // An index past the end gives null together with the real count; the first match is
        // returned only when no index was asked for.
        return index >= 0 ? picked : first;
    }

    private static bool TryParseComponentSelector(string selector, out string name, out int index)
    {
        // -1 stands for "no index given". After a failed parse the out values mean nothing.
        index = -1;
        name = selector;
        var open = selector.IndexOf('[');
        if (open < 0) return selector.Length > 0 && !selector.Contains(']');
        if (!selector.EndsWith(']') || open == 0) return false;
        name = selector[..open];
        // For "MoveAction[1]" the bracket is at 10 and the length is 13, so the slice starts at 11
        // and is 13 - 10 - 2 = 1 character long. NumberStyles.None accepts digits only, so "[]",
        // "[-1]" and "[ 1]" fail, as does "A[1][2]", whose slice is "1][2".
        return int.TryParse(selector.AsSpan(open + 1, selector.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index);
    }

    /// <summary>A component type or interface named after "#" in a reference or by an override.</summary>
    private Type? ReferencedComponentType(string name, JPath at)
    {
        // Interfaces are allowed here, unlike in ComponentType, because the name selects existing
        // components instead of creating one.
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

    /// <summary>The "/"-separated names of a path, one at a time, without making strings.</summary>
    private ref struct PathSegments(ReadOnlySpan<char> path)
    {
        /// <summary>
        /// Holds a view of the caller's text plus a reading position. It has to be passed by ref,
        /// as Descend takes it, because a copy would advance on its own.
        /// </summary>
        private readonly ReadOnlySpan<char> _path = path;
        private int _pos;
        private bool _done;
        /// <summary>
        /// One step of history, so Back can undo only the latest Next.
        /// </summary>
        private int _lastPos;
        private bool _lastDone;

        /// <summary>
        /// "Door/Leaf" gives "Door" and moves the position to 5, then gives "Leaf" and sets _done.
        /// An empty path still gives one empty name, and "Door/" gives "Door" and then an empty
        /// one.
        /// </summary>
        public bool Next(out ReadOnlySpan<char> segment)
        {
            segment = default;
            _lastPos = _pos;
            _lastDone = _done;
            if (_done) return false;
            var rest = _path[_pos..];
            var slash = rest.IndexOf('/');
            if (slash < 0)
            {
                segment = rest;
                // The end is marked by the flag, not the position, so that an empty last name is
                // still handed out once.
                _done = true;
            }
            else
            {
                segment = rest[..slash];
                _pos += slash + 1;
            }
            return true;
        }

        /// <summary>Un-reads the name the last <see cref="Next"/> gave.</summary>
        public void Back()
        {
            _pos = _lastPos;
            _done = _lastDone;
        }
    }

    private static bool Is(ReadOnlySpan<char> segment, string name) => segment.SequenceEqual(name);

    /// <summary>Follows child names from <paramref name="start"/>; null with the reason when a step is missing or ambiguous.</summary>
    private static GameObject? Descend(GameObject start, ref PathSegments names, out string why, out bool ambiguous, out GameObject stoppedAt)
    {
        // If no names are left, the loop does not run and the start object is the result; that is
        // how a path of a single top-level name resolves.
        ambiguous = false;
        var current = start;
        while (names.Next(out var name))
        {
            GameObject? next = null;
            var count = 0;
            var children = current.Transform._children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                // Destroyed children can still be in the list and must neither match nor make a
                // name ambiguous.
                if (child._destroyed || !name.SequenceEqual(child.Name)) continue;
                next ??= child;
                count++;
            }
            // All children are counted, instead of stopping at the first match, so that two with
            // the same name are reported and not picked by order.
            if (count != 1)
            {
                // The last object that was reached. FindObject uses it to tell whether the failure
                // lies below a placeholder.
                stoppedAt = current;
                ambiguous = count > 1;
                why = count == 0
                    ? $"no object \"{name}\" under \"{current.Transform.HierarchyPath}\""
                    : $"{count} objects named \"{name}\" under \"{current.Transform.HierarchyPath}\"";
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
    private GameObject? FindObject(ReadOnlySpan<char> objectPath, ReadOnlySpan<char> full, JPath at)
    {
        var names = new PathSegments(objectPath);
        // The result can be ignored, since the first Next succeeds even on an empty path.
        names.Next(out var name);
        GameObject? current = null;   // null: the file's top
        var atTop = true;
        if (Is(name, ".") || Is(name, ".."))
        {
            if (_owner is null)
            {
                Error(at, $"unresolved reference {ContentText.Quote(full.ToString())}: a relative path needs an object to start from");
                return null;
            }
            current = _owner;
            atTop = false;
            // Consumes the leading "." and ".." steps in any mix. They are special only here: in
            // "Door/.." the ".." is looked up as a child's name.
            while (true)
            {
                if (Is(name, ".."))
                {
                    // A null current means the top was reached by an earlier "..". From a root
                    // object, "../../Door" gets there with the first step and fails on the second.
                    if (current is null)
                    {
                        Error(at, $"unresolved reference {ContentText.Quote(full.ToString())}: the path goes above the top of the {_scope}");
                        return null;
                    }
                    current = current.Transform.Parent?.GameObject;
                }
                else if (!Is(name, ".")) break;
                if (!names.Next(out name))
                {
                    // The path ended on a relative step, so the object reached is the answer: the
                    // owner for ".", its parent for "..". From a root, ".." alone ends at the top,
                    // which is no object.
                    if (current is not null) return current;
                    Error(at, $"unresolved reference {ContentText.Quote(full.ToString())}: the top of the {_scope} is not an object");
                    return null;
                }
            }
            // From a root, "../Door" arrives here with a null current and "Door" as the name, and
            // goes on like an absolute path.
            atTop = current is null;
        }
        if (atTop)
        {
            var count = 0;
            for (var i = 0; i < _tops.Count; i++)
            {
                var top = _tops[i];
                if (top._destroyed || !name.SequenceEqual(top.Name)) continue;
                // Keeps the first match while the count goes on, so a duplicate name is found
                // before the match is used.
                current ??= top;
                count++;
            }
            if (count == 0)
            {
                Error(at, $"unresolved reference {ContentText.Quote(full.ToString())}: no object \"{name}\" at the top of the {_scope}");
                return null;
            }
            if (count > 1)
            {
                Error(at, $"ambiguous reference {ContentText.Quote(full.ToString())}: {count} objects named \"{name}\" at the top of the {_scope}");
                return null;
            }
        }
        else names.Back();   // the first name after the relative steps is a child of where they led
        // The names left depend on the branch: for "Door/Leaf" the top search has used up "Door",
        // while for "./Leaf" the un-read name "Leaf" comes first again.
        var found = Descend(current!, ref names, out var why, out var ambiguous, out var stoppedAt);
        // Below a broken template's placeholder every path fails; the template's error says why already.
        if (found is null && !IsUnderPlaceholder(stoppedAt))
            Error(at, $"{(ambiguous ? "ambiguous" : "unresolved")} reference {ContentText.Quote(full.ToString())}: {why}");
        return found;
    }

    private bool IsUnderPlaceholder(GameObject go)
    {
        if (_placeholders is null) return false;
        // Starts with the object itself, so a path that fails directly under the placeholder is
        // covered as well as one that fails under a child the file added to it.
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (_placeholders.Contains(t.GameObject)) return true;
        }
        return false;
    }
}
