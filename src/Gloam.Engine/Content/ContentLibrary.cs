using System.Runtime.CompilerServices;
using System.Reflection;
using System.Text.Json;

namespace Gloam.Engine.Content;

/// <summary>A scene of the build list: its path ("Assets/_Game/Scenes/Yard.scene") and its file ("scenes/Yard.json").</summary>
/// <summary>A scene of the list; a development scene is one no save may name (a sandbox).</summary>
public readonly record struct SceneEntry(string Path, string File, bool Development = false);

/// <summary>The result of checking one content file.</summary>
public sealed record FileCheck(string File, IReadOnlyList<ContentError> Errors)
{
    public bool IsOk => Errors.Count == 0;
}

/// <summary>
/// The content folder of a runtime: the scene list of build.json, scene files built on demand, and the
/// resources (templates, data assets, texts) under resources/ served lazily through
/// <see cref="ResourceRegistry.Provider"/>. A scene or resource with any error is refused whole, with
/// every error of the file reported (see Content/README.md for the file formats).
/// </summary>
public sealed class ContentLibrary
{
    public const string BuildFileName = "build.json";
    public const string ScenesFolder = "scenes";
    public const string ResourcesFolder = "resources";

    /// <summary>How deep resources may use each other (a template inside a template inside ...).</summary>
    public const int MaxNesting = 32;

    /// <summary>Largest content file read (JSON or text); the largest scene is well under a MB.</summary>
    public const long MaxFileBytes = 64 * 1024 * 1024;

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly List<SceneEntry> _scenes = new();
    private readonly Dictionary<string, string> _sceneFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _layers = new();
    private readonly Dictionary<string, object> _inProgress = new(StringComparer.Ordinal);
    private readonly List<string> _loadingStack = new();
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IReadOnlyList<ContentError>> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _dependents = new(StringComparer.Ordinal);

    // Field lists of finished loads, kept for the next one: a big scene's list is past the large-object
    // threshold, and that heap is swept only by full collections. One list per file being loaded at once
    // (a template loads inside the scene that uses it).
    private readonly Stack<List<FileLoader.Fill>> _spareFills = new();

    /// <summary>A library over <paramref name="contentDir"/>; nothing is read until asked. See <see cref="Install"/>.</summary>
    public ContentLibrary(Runtime runtime, string contentDir, IEnumerable<Assembly> assemblies)
    {
        Runtime = runtime;
        ContentDir = Path.GetFullPath(contentDir);
        Types = TypeCatalog.For(assemblies);
        ObjectKeys = new ObjectKeyRegistry();
        ObjectKeys.Discover(Types.AllTypes);
    }

    public Runtime Runtime { get; }
    public string ContentDir { get; }
    public TypeCatalog Types { get; }

    /// <summary>Object-level shorthand keys; handlers marked [ObjectKeyHandler] in the assemblies are already here.</summary>
    public ObjectKeyRegistry ObjectKeys { get; }

    /// <summary>Set while <see cref="CheckAll"/> runs: components check themselves too (see <see cref="IContentCheck"/>).</summary>
    public bool IsChecking { get; set; }

    /// <summary>
    /// While checking: called with every loaded data asset and every filled component, overrides of a
    /// template's components included, for values only the game can judge (a text key the table lacks).
    /// </summary>
    public Action<object, ContentCheckContext>? ValueCheck { get; set; }

    /// <summary>The scene list of build.json in build order (after <see cref="ReadBuildFile"/>).</summary>
    public IReadOnlyList<SceneEntry> Scenes => _scenes;

    /// <summary>
    /// Names the layers of build.json in <paramref name="runtime"/> and nothing else, for runs that build
    /// their scenes in code but use the game's layer names. Throws <see cref="ContentException"/> when
    /// build.json has errors.
    /// </summary>
    public static void InstallLayers(Runtime runtime, string contentDir)
    {
        var library = new ContentLibrary(runtime, contentDir, Array.Empty<Assembly>());
        var errors = library.ReadBuildFile();
        if (errors.Count > 0) throw new ContentException(errors);
        foreach (var (layer, name) in library._layers) runtime.Layers.Define(layer, name);
    }

    /// <summary>
    /// Reads build.json and installs the content into <paramref name="runtime"/>: the scene list, a scene
    /// builder for every listed scene (a scene with errors is refused whole and the old one stays), and the
    /// resource provider behind Resources.Load. Throws <see cref="ContentException"/> when build.json has errors.
    /// </summary>
    public static ContentLibrary Install(Runtime runtime, string contentDir, params Assembly[] assemblies)
    {
        var library = new ContentLibrary(runtime, contentDir, assemblies);
        var errors = library.ReadBuildFile();
        if (errors.Count > 0) throw new ContentException(errors);
        library.Apply();
        return library;
    }

    private void Apply()
    {
        foreach (var (layer, name) in _layers) Runtime.Layers.Define(layer, name);
        Runtime.Scenes.SetBuildList(_scenes.Select(s => s.Path));
        Runtime.Scenes.SetDevelopmentScenes(_scenes.Where(s => s.Development).Select(s => s.Path));
        Runtime.Scenes.BuilderSource = BuilderFor;
        Runtime.Scenes.Preparer = PrepareScene;
        Runtime.Scenes.StagingSteps = LoadingStepsOf;
        Runtime.Resources.Provider = Provide;
    }

    /// <summary>The folder holding content/build.json, searched from <paramref name="startDir"/> upwards; null when there is none.</summary>
    public static string? FindContentDir(string startDir)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startDir)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BuildFileName))) return candidate;
        }
        return null;
    }

    // ------------------------------------------------------------------ build.json

    /// <summary>Reads and checks build.json; on success <see cref="Scenes"/> holds the scene list.</summary>
    public IReadOnlyList<ContentError> ReadBuildFile()
    {
        _scenes.Clear();
        _sceneFiles.Clear();
        _layers.Clear();
        var errors = new List<ContentError>();
        using var doc = Parse(BuildFileName, errors);
        if (doc is null) return errors;
        var root = doc.RootElement;
        void Error(string path, string message) => errors.Add(new ContentError(BuildFileName, path, message));

        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("$", $"expected {{\"scenes\": [...]}}, found {ContentText.Describe(root)}");
            return errors;
        }
        var hasScenes = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "scenes": hasScenes = true; ReadScenes(p.Value, Error); break;
                case "layers": ReadLayers(p.Value, Error); break;
                default: Error("$." + p.Name, $"unknown key \"{p.Name}\"; build.json has \"scenes\" and \"layers\""); break;
            }
        }
        if (!hasScenes) Error("$", "missing \"scenes\": the scene list in build order");
        if (errors.Count > 0)
        {
            _scenes.Clear();
            _sceneFiles.Clear();
            _layers.Clear();
        }
        return errors;
    }

    private void ReadScenes(JsonElement list, Action<string, string> error)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            error("$.scenes", $"expected an array of scenes, found {ContentText.Describe(list)}");
            return;
        }
        var i = 0;
        foreach (var e in list.EnumerateArray())
        {
            var at = $"$.scenes[{i++}]";
            if (e.ValueKind != JsonValueKind.Object)
            {
                error(at, $"expected {{\"path\": \"Assets/_Game/Scenes/Name.scene\", \"file\": \"scenes/Name.json\"}}, found {ContentText.Describe(e)}");
                continue;
            }
            string? path = null, file = null;
            var development = false;
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "development")
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) development = p.Value.GetBoolean();
                    else error(at + ".development", $"expected true or false, found {ContentText.Describe(p.Value)}");
                    continue;
                }
                if (p.Name is not ("path" or "file"))
                {
                    error(at + "." + p.Name, $"unknown key \"{p.Name}\"; a scene has \"path\", \"file\" and \"development\"");
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    error(at + "." + p.Name, $"expected a string, found {ContentText.Describe(p.Value)}");
                    continue;
                }
                if (p.Name == "path") path = p.Value.GetString();
                else file = p.Value.GetString();
            }
            if (path is null)
            {
                if (!e.TryGetProperty("path", out _)) error(at, "missing \"path\", e.g. \"Assets/_Game/Scenes/Yard.scene\"");
                continue;
            }
            var name = SceneManager.NameFromPath(path);
            if (!path.StartsWith(SceneManager.ScenePathPrefix, StringComparison.Ordinal) || !path.EndsWith(SceneManager.SceneExtension, StringComparison.Ordinal)
                || name.Length == 0 || path.Length != SceneManager.ScenePathPrefix.Length + name.Length + SceneManager.SceneExtension.Length)
            {
                error(at + ".path", $"expected a scene path of the form \"Assets/_Game/Scenes/<Name>.scene\", found {ContentText.Quote(path)}");
                continue;
            }
            if (_sceneFiles.ContainsKey(path))
            {
                error(at + ".path", $"scene {ContentText.Quote(path)} is listed twice");
                continue;
            }
            file ??= $"{ScenesFolder}/{name}.json";
            if (ContentPaths.Check(file, "file path") is { } why)
            {
                error(at + ".file", why);
                continue;
            }
            if (!file.EndsWith(".json", StringComparison.Ordinal))
            {
                error(at + ".file", $"expected a .json file, found {ContentText.Quote(file)}");
                continue;
            }
            if (!File.Exists(Path.Combine(ContentDir, file)))
            {
                error(at + ".file", $"file {ContentText.Quote(file)} does not exist");
                continue;
            }
            _scenes.Add(new SceneEntry(path, file, development));
            _sceneFiles[path] = file;
        }
    }

    private void ReadLayers(JsonElement layers, Action<string, string> error)
    {
        if (layers.ValueKind != JsonValueKind.Object)
        {
            error("$.layers", $"expected {{\"20\": \"LayerName\", ...}}, found {ContentText.Describe(layers)}");
            return;
        }
        foreach (var p in layers.EnumerateObject())
        {
            var at = "$.layers." + p.Name;
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var layer) || layer is < 8 or > 31)
            {
                error(at, $"expected a layer number from 8 to 31 (0 to 7 are the engine's), found \"{p.Name}\"");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
            {
                error(at, $"expected a layer name, found {ContentText.Describe(p.Value)}");
                continue;
            }
            _layers[layer] = p.Value.GetString()!;
        }
    }

    // ------------------------------------------------------------------ scenes

    /// <summary>The builder of a listed scene path, for <see cref="SceneManager.BuilderSource"/>; null for a path not in build.json.</summary>
    public SceneBuilder? BuilderFor(string scenePath)
    {
        if (!_sceneFiles.TryGetValue(scenePath, out var file)) return null;
        return _ =>
        {
            var errors = LoadSceneObjects(file);
            if (errors.Count > 0) throw new SceneBuildException(ContentError.Format(errors));
        };
    }

    /// <summary>A scratch build of a listed scene; its errors are left for the real load to report.</summary>
    public void PrepareScene(string scenePath)
    {
        if (_sceneFiles.TryGetValue(scenePath, out var file)) CheckScene(file);
    }

    /// <summary>
    /// The loading a listed scene's build can have done ahead, one step per resource its file names
    /// ("template" entries and "asset:" values, in file order), so a staged scene's build does not read them
    /// all in one frame. A step loads as the build would: a resource with errors is reported once, when read.
    /// </summary>
    public IReadOnlyList<Action> LoadingStepsOf(string scenePath)
    {
        if (!_sceneFiles.TryGetValue(scenePath, out var file)) return Array.Empty<Action>();
        var errors = new List<ContentError>();
        using var doc = Parse(file, errors);
        if (doc is null) return Array.Empty<Action>();
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Collect(doc.RootElement, null);
        return names.Select(n => (Action)(() => LoadAhead(n))).ToArray();

        void Collect(JsonElement e, string? property)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) Collect(p.Value, p.Name);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Collect(item, null);
                    break;
                case JsonValueKind.String:
                    var text = e.GetString()!;
                    var name = property == "template" ? text : text.StartsWith("asset:", StringComparison.Ordinal) ? text["asset:".Length..] : null;
                    if (name is { Length: > 0 } && seen.Add(name)) names.Add(name);
                    break;
            }
        }
    }

    private void LoadAhead(string path)
    {
        if (ContentPaths.Check(path) is not null || _loaded.ContainsKey(path) || _failed.ContainsKey(path)) return;
        Runtime.Resources.Load<object>(path);
    }

    /// <summary>Builds the objects of a scene file into the scene under construction; returns every error.</summary>
    private List<ContentError> LoadSceneObjects(string file)
    {
        var errors = new List<ContentError>();
        using var doc = Parse(file, errors);
        if (doc is null) return errors;
        new FileLoader(this, file, null, "scene", allowsObjectReferences: true, errors).LoadScene(doc.RootElement);
        return errors;
    }

    /// <summary>Builds a scene file into a scratch scene that is thrown away; returns every error. Nothing is called.</summary>
    public IReadOnlyList<ContentError> CheckScene(string file)
    {
        var scene = new Scene(Runtime, Path.GetFileNameWithoutExtension(file), "", -1);
        List<ContentError> errors = new();
        try { Runtime.BuildInto(scene, () => errors = LoadSceneObjects(file)); }
        finally { Runtime.DiscardUnbuilt(scene); }
        return errors;
    }

    // ------------------------------------------------------------------ resources

    /// <summary>
    /// The resource at <paramref name="path"/> (cached by the runtime's registry): a template
    /// (GameObject), a data asset, or a <see cref="TextAsset"/>; null with the errors when it has any,
    /// null with none when there is no such resource.
    /// </summary>
    public object? LoadResource(string path, out IReadOnlyList<ContentError> errors)
    {
        errors = Array.Empty<ContentError>();
        if (ContentPaths.Check(path) is { } why)
        {
            errors = new[] { new ContentError(ResourcesFolder + "/" + path, "$", why) };
            return null;
        }
        var found = Runtime.Resources.Load<object>(path);
        if (found is null && _failed.TryGetValue(path, out var failed)) errors = failed;
        return found;
    }

    private object? Provide(string path)
    {
        if (_failed.ContainsKey(path)) return null;
        if (ContentPaths.Check(path) is { } why)
        {
            if (_loadingStack.Count == 0) Runtime.Logger.Write(LogLevel.Error, $"Resource '{path}' was not loaded: {why}");
            return null;
        }
        var found = LoadResourceFile(path, out var errors);
        if (errors.Count > 0 && _loadingStack.Count == 0)
            Runtime.Logger.Write(LogLevel.Error, $"Resource '{path}' was not loaded: {ContentError.Format(errors)}");
        return found;
    }

    private object? LoadResourceFile(string path, out IReadOnlyList<ContentError> result)
    {
        var errors = new List<ContentError>();
        result = errors;
        var jsonFile = $"{ResourcesFolder}/{path}.json";
        var textFile = $"{ResourcesFolder}/{path}.txt";
        var jsonFull = ContentPaths.Under(ContentDir, jsonFile);
        var textFull = ContentPaths.Under(ContentDir, textFile);
        var hasJson = jsonFull is not null && File.Exists(jsonFull);
        var hasText = textFull is not null && File.Exists(textFull);
        if (!hasJson && !hasText) return null;
        if (hasJson && hasText)
        {
            errors.Add(new ContentError(jsonFile, "$", $"resource {ContentText.Quote(path)} is both {jsonFile} and {textFile}; keep one"));
            _failed[path] = errors;
            return null;
        }
        if (hasText)
        {
            // Regular files only, without blocking and under the limit: a pipe there would hold the game in open().
            try { return Remember(path, new TextAsset(ContentPaths.LastName(path), ContentText.Utf8(Storage.SaveFiles.Shared.ReadAll(textFull!, MaxFileBytes)))); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.Add(new ContentError(textFile, "$", $"cannot read the file: {ex.Message}"));
                _failed[path] = errors;
                return null;
            }
        }

        object? made = null;
        using (var doc = Parse(jsonFile, errors))
        {
            if (doc is not null)
            {
                _loadingStack.Add(path);
                try { made = BuildResource(doc.RootElement, path, jsonFile, errors); }
                finally
                {
                    _inProgress.Remove(path);
                    _loadingStack.RemoveAt(_loadingStack.Count - 1);
                }
            }
        }
        if (errors.Count > 0)
        {
            if (made is GameObject broken) Runtime.DestroyImmediate(broken);
            _failed[path] = errors;
            Invalidate(path);
            made = null;
        }
        if (_loadingStack.Count == 0) _dependents.Clear();
        return made is null ? null : Remember(path, made);
    }

    private object Remember(string path, object resource)
    {
        _loaded[path] = resource;
        return resource;
    }

    private object? BuildResource(JsonElement root, string path, string file, List<ContentError> errors)
    {
        const string shape = "{\"template\": {...}} or {\"asset\": {\"type\": ...}}";
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, "$", $"expected {shape}, found {ContentText.Describe(root)}"));
            return null;
        }
        JsonElement body = default;
        string? kind = null;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is "template" or "asset" && kind is null)
            {
                kind = p.Name;
                body = p.Value;
            }
            else if (p.Name is "template" or "asset")
                errors.Add(new ContentError(file, "$." + p.Name, $"a resource file holds one template or one data asset, not both"));
            else
                errors.Add(new ContentError(file, "$." + p.Name, $"unknown key \"{p.Name}\"; a resource file is {shape}"));
        }
        if (kind is null)
        {
            errors.Add(new ContentError(file, "$", $"missing \"template\" or \"asset\": a resource file is {shape}"));
            return null;
        }
        var name = ContentPaths.LastName(path);
        if (kind == "asset")
            return new FileLoader(this, file, path, "asset", allowsObjectReferences: false, errors)
                .LoadAsset(body, "$.asset", name, a => _inProgress[path] = a);

        var loader = new FileLoader(this, file, path, "template", allowsObjectReferences: true, errors);
        GameObject? template = null;
        Runtime.BuildInto(Runtime.Scenes.TemplateScene, () => template = loader.LoadTemplate(body, "$.template", name, r => _inProgress[path] = r));
        return template;
    }

    /// <summary>A resource that failed takes down those that took a reference to it while it was loading.</summary>
    private void Invalidate(string path)
    {
        if (!_dependents.Remove(path, out var dependents)) return;
        foreach (var d in dependents)
        {
            if (_failed.ContainsKey(d)) continue;
            Runtime.Resources.Remove(d);
            if (_loaded.Remove(d, out var made) && made is GameObject template) Runtime.DestroyImmediate(template);
            _failed[d] = new[] { new ContentError($"{ResourcesFolder}/{d}.json", "$", $"uses resource {ContentText.Quote(path)}, which has errors") };
            Invalidate(d);
        }
    }

    /// <summary>A resource for an "asset:" reference of <paramref name="from"/>; errors go to that file.</summary>
    internal object? ResourceFor(FileLoader from, string path, JPath jsonPath)
    {
        if (_inProgress.TryGetValue(path, out var partial))
        {
            // A cycle of references: hand out the object being built; it is refused with its loader if that fails.
            if (from.ResourcePath is { } me && me != path)
            {
                if (!_dependents.TryGetValue(path, out var list)) _dependents[path] = list = new List<string>();
                list.Add(me);
            }
            return partial;
        }
        // Each nested resource is built inside the one that uses it: a chain of thousands would overflow the stack.
        if (!_loaded.ContainsKey(path) && (_loadingStack.Count >= MaxNesting || !RuntimeHelpers.TryEnsureSufficientExecutionStack()))
        {
            var chain = _loadingStack.Count == 0 ? path : $"{_loadingStack[0]} -> ... -> {_loadingStack[^1]} -> {path}";
            from.Error(jsonPath, $"resource {ContentText.Quote(path)} is nested too deep ({chain}); resources may use each other at most {MaxNesting} deep");
            return null;
        }
        var found = Runtime.Resources.Load<object>(path);
        if (found is not null) return found;
        if (_failed.TryGetValue(path, out var errors))
        {
            from.Error(jsonPath, $"resource {ContentText.Quote(path)} has errors");
            from.AddResourceErrors(path, errors);
            return null;
        }
        from.Error(jsonPath, $"no resource {ContentText.Quote(path)} (looked for {ResourcesFolder}/{path}.json and {ResourcesFolder}/{path}.txt)");
        return null;
    }

    /// <summary>The template for an instance entry ("template": "Templates/Hunter") of <paramref name="from"/>.</summary>
    internal GameObject? TemplateFor(FileLoader from, string path, JPath jsonPath)
    {
        if (ContentPaths.Check(path) is { } why)
        {
            from.Error(jsonPath, why);
            return null;
        }
        var cycle = _loadingStack.IndexOf(path);
        if (cycle >= 0)
        {
            var chain = string.Join(" -> ", _loadingStack.Skip(cycle).Append(path));
            from.Error(jsonPath, $"template {ContentText.Quote(path)} contains an instance of itself ({chain})");
            return null;
        }
        var found = ResourceFor(from, path, jsonPath);
        if (found is null) return null;
        if (found is GameObject template) return template;
        from.Error(jsonPath, $"resource {ContentText.Quote(path)} is {ContentText.A(ContentText.TypeName(found.GetType()))}, not a template");
        return null;
    }

    internal List<FileLoader.Fill> RentFills() => _spareFills.Count > 0 ? _spareFills.Pop() : new List<FileLoader.Fill>();

    internal void ReturnFills(List<FileLoader.Fill> fills)
    {
        fills.Clear();   // drops the references to the components and documents
        if (_spareFills.Count < 4) _spareFills.Push(fills);
    }

    // ------------------------------------------------------------------ files

    private ContentDocument? Parse(string file, List<ContentError> errors)
    {
        var full = ContentPaths.Under(ContentDir, file);
        if (full is null)
        {
            errors.Add(new ContentError(file, "$", $"file path {ContentText.Quote(file)} leaves the content folder"));
            return null;
        }
        try { return ContentDocument.Read(full, file, errors); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(file, "$", $"cannot read the file: {ex.Message}"));
            return null;
        }
    }

    // ------------------------------------------------------------------ checking

    /// <summary>
    /// Checks every file of a content folder in a fresh runtime: build.json, then every resource
    /// (sorted), then the scenes in build order, then scene files the list leaves out. With
    /// <paramref name="stopAtFirstError"/> it stops after the first file with errors.
    /// </summary>
    public static List<FileCheck> CheckAll(string contentDir, bool stopAtFirstError, params Assembly[] assemblies) =>
        CheckAll(contentDir, stopAtFirstError, null, assemblies);

    /// <summary>
    /// As above, then <paramref name="gameChecks"/> (run in the check's runtime with the content installed)
    /// for what only the game knows it needs: files that load but that it cannot use.
    /// </summary>
    public static List<FileCheck> CheckAll(string contentDir, bool stopAtFirstError, Func<ContentLibrary, IEnumerable<FileCheck>>? gameChecks, params Assembly[] assemblies) =>
        CheckAll(contentDir, stopAtFirstError, gameChecks, valueCheck: null, assemblies);

    /// <summary>As above, with <paramref name="valueCheck"/> as the library's <see cref="ValueCheck"/>.</summary>
    public static List<FileCheck> CheckAll(string contentDir, bool stopAtFirstError, Func<ContentLibrary, IEnumerable<FileCheck>>? gameChecks,
        Action<object, ContentCheckContext>? valueCheck, params Assembly[] assemblies)
    {
        var results = new List<FileCheck>();
        var previous = Runtime.HasCurrent ? Runtime.Current : null;
        var dataPath = Path.Combine(Path.GetTempPath(), "gloam-content-check");
        var runtime = new Runtime(new RuntimeOptions { DataPath = dataPath });
        try
        {
            var library = new ContentLibrary(runtime, contentDir, assemblies) { IsChecking = true, ValueCheck = valueCheck };
            bool Add(FileCheck check)
            {
                results.Add(check);
                return check.IsOk || !stopAtFirstError;
            }

            if (!Add(new FileCheck(BuildFileName, library.ReadBuildFile())) || results[0].Errors.Count > 0) return results;
            library.Apply();

            var resourcesDir = Path.Combine(library.ContentDir, ResourcesFolder);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var rel in FilesUnder(resourcesDir))
            {
                var file = ResourcesFolder + "/" + rel;
                var ext = Path.GetExtension(rel);
                if (ext is not (".json" or ".txt"))
                {
                    if (!Add(new FileCheck(file, new[] { new ContentError(file, "$", "unexpected file: resources/ holds .json templates and data assets and .txt texts") }))) return results;
                    continue;
                }
                var resource = rel[..^ext.Length];
                if (!seen.Add(resource)) continue;
                library.LoadResource(resource, out var errors);
                if (!Add(new FileCheck(file, errors))) return results;
            }

            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var scene in library.Scenes)
            {
                if (!listed.Add(scene.File)) continue;
                if (!Add(new FileCheck(scene.File, library.CheckScene(scene.File)))) return results;
            }
            foreach (var rel in FilesUnder(Path.Combine(library.ContentDir, ScenesFolder)))
            {
                var file = ScenesFolder + "/" + rel;
                if (listed.Contains(file)) continue;
                var errors = Path.GetExtension(rel) == ".json"
                    ? library.CheckScene(file)
                    : new[] { new ContentError(file, "$", "unexpected file: scenes/ holds .json scene files") };
                if (!Add(new FileCheck(file, errors))) return results;
            }
            if (gameChecks is not null)
            {
                foreach (var check in gameChecks(library))
                {
                    // A file already listed is checked again by the game: its errors go with that entry.
                    var at = results.FindIndex(r => r.File == check.File);
                    if (at >= 0) results[at] = new FileCheck(check.File, results[at].Errors.Concat(check.Errors).ToList());
                    else results.Add(check);
                    if (stopAtFirstError && !check.IsOk) return results;
                }
            }
            return results;
        }
        finally
        {
            runtime.Dispose();
            previous?.MakeCurrent();
        }
    }

    private static IEnumerable<string> FilesUnder(string dir)
    {
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(f => f, StringComparer.Ordinal);
    }
}
