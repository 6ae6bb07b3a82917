namespace Gloam.Engine;

/// <summary>A loaded scene: its name, path, build index and root objects in authored order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly HashSet<GameObject> _rootSet = new(ReferenceEqualityComparer.Instance);
    private bool _stale;
    private Predicate<GameObject>? _isNotRoot;

    internal Scene(Runtime runtime, string name, string path, int buildIndex, bool isTemplateScene = false)
    {
        Runtime = runtime;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        IsTemplateScene = isTemplateScene;
    }

    /// <summary>The run this scene belongs to; objects reach their runtime through it.</summary>
    public Runtime Runtime { get; }

    public string Name { get; }
    public string Path { get; }
    public int BuildIndex { get; }
    internal bool IsTemplateScene { get; }

    /// <summary>The scene's objects are being destroyed for a scene switch (their OnDisable and OnDestroy run now).</summary>
    public bool IsUnloading { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects { get { Compact(); return _roots; } }
    public int RootCount => _rootSet.Count;

    internal void AddRoot(GameObject go)
    {
        Compact();
        if (_rootSet.Add(go)) _roots.Add(go);
    }

    // Removal from the middle only marks the list; it is compacted once at the next read, so destroying
    // a scene of 100,000 roots one by one costs linear time, not quadratic.
    internal void RemoveRoot(GameObject go)
    {
        if (!_rootSet.Remove(go)) return;
        if (!_stale && _roots.Count > 0 && _roots[^1] == go) _roots.RemoveAt(_roots.Count - 1);
        else _stale = true;
    }

    internal int RootIndexOf(GameObject go)
    {
        Compact();
        return _roots.IndexOf(go);
    }

    internal void ClearRoots()
    {
        _roots.Clear();
        _rootSet.Clear();
        _stale = false;
    }

    private void Compact()
    {
        if (!_stale) return;
        _stale = false;
        _roots.RemoveAll(_isNotRoot ??= g => !_rootSet.Contains(g));
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Builds a scene's objects. Throw <see cref="SceneBuildException"/> to refuse the scene whole.</summary>
public delegate void SceneBuilder(Scene scene);

public sealed class SceneBuildException(string message) : Exception(message);

/// <summary>An asynchronous scene load. <see cref="IsDone"/> turns true on a later frame, once the new scene exists.</summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene was refused (its content had errors); the old scene stays.</summary>
    public bool Failed { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;
}

/// <summary>
/// The scene list (build index to path), the loaded scene, and scene switches. A switch happens at the
/// end of a frame: the new scene is built first (so a broken scene is refused with the old one intact),
/// then the old scene's objects are destroyed, except those kept across loads, then the creation step runs.
/// </summary>
public sealed class SceneManager
{
    // The one place the scene path form is written; content, the game and the host all go through it.
    public const string ScenePathPrefix = "Assets/_Game/Scenes/";
    public const string SceneExtension = ".scene";

    /// <summary>The scene list path of a scene name: <see cref="ScenePathPrefix"/> + name + <see cref="SceneExtension"/>.</summary>
    public static string ScenePath(string name) => ScenePathPrefix + name + SceneExtension;

    private readonly Runtime _runtime;
    private readonly List<string> _buildList = new();
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly Queue<(int index, SceneLoadOperation? op)> _pending = new();

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene(_runtime, "Untitled", "", -1);
        PersistentScene = new Scene(_runtime, "DontDestroyOnLoad", "", -1);
        TemplateScene = new Scene(_runtime, "Templates", "", -1, isTemplateScene: true);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Holds template objects: never active, never called.</summary>
    internal Scene TemplateScene { get; }

    /// <summary>Fallback for paths with no registered builder; the content loader sets it.</summary>
    public Func<string, SceneBuilder?>? BuilderSource { get; set; }

    /// <summary>Raised after a new scene's creation step.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Readies a listed scene path ahead of its load (set by the content library).</summary>
    public Action<string>? Preparer { get; set; }

    private readonly HashSet<string> _prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// Readies a scene during a wait before its load, once a run per scene: its content is read and built
    /// into a scratch scene that is thrown away, so the switch itself finds its templates loaded and its
    /// code warm. Nothing of the scene is called. An index outside the list is ignored.
    /// </summary>
    public void PrepareScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count || Preparer is not { } prepare) return;
        if (!_prepared.Add(_buildList[buildIndex])) return;
        prepare(_buildList[buildIndex]);
    }

    public IReadOnlyList<string> BuildList => _buildList;

    public void SetBuildList(IEnumerable<string> paths)
    {
        _buildList.Clear();
        _buildList.AddRange(paths);
    }

    private readonly HashSet<string> _developmentScenes = new(StringComparer.Ordinal);

    /// <summary>Marks the scenes (by path) that are for development only: nothing saved may lead there.</summary>
    public void SetDevelopmentScenes(IEnumerable<string> paths)
    {
        _developmentScenes.Clear();
        _developmentScenes.UnionWith(paths);
    }

    public bool IsDevelopmentScene(int buildIndex) => _developmentScenes.Contains(GetPathByBuildIndex(buildIndex));

    /// <summary>Adds a scene at the end of the build list with a builder; returns its build index.</summary>
    public int AddScene(string name, SceneBuilder builder)
    {
        var path = ScenePath(name);
        var index = _buildList.IndexOf(path);
        if (index < 0)
        {
            _buildList.Add(path);
            index = _buildList.Count - 1;
        }
        _builders[path] = builder;
        return index;
    }

    public void RegisterBuilder(string path, SceneBuilder builder) => _builders[path] = builder;

    public int GetBuildIndexByPath(string path) => _buildList.IndexOf(path);

    /// <summary>Build index of the listed scene with this name, or -1.</summary>
    public int GetBuildIndexByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var wanted = ScenePathPrefix.Length + name.Length + SceneExtension.Length;
        for (int i = 0; i < _buildList.Count; i++)
        {
            var path = _buildList[i];
            if (path.Length == wanted && path.StartsWith(ScenePathPrefix, StringComparison.Ordinal)
                && string.CompareOrdinal(path, ScenePathPrefix.Length, name, 0, name.Length) == 0
                && path.EndsWith(SceneExtension, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The path of a build index, or "" outside the list.</summary>
    public string GetPathByBuildIndex(int index) => index >= 0 && index < _buildList.Count ? _buildList[index] : "";

    public static string NameFromPath(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[(slash + 1)..dot] : path[(slash + 1)..];
    }

    /// <summary>Loads a scene at the end of this frame. An index outside the list is logged and ignored.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!CheckIndex(buildIndex)) return;
        _pending.Enqueue((buildIndex, null));
    }

    /// <summary>Starts an asynchronous load, or returns null (logged) for an index outside the list.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!CheckIndex(buildIndex)) return null;
        var op = new SceneLoadOperation(buildIndex);
        _pending.Enqueue((buildIndex, op));
        return op;
    }

    private bool CheckIndex(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < _buildList.Count) return true;
        Log.Error($"Scene with build index {buildIndex} cannot be loaded: it is not in the scene list.");
        return false;
    }

    internal void ProcessPending()
    {
        // One switch per frame; a second request waits for the next frame's end.
        if (_pending.Count == 0) return;
        var (index, op) = _pending.Dequeue();
        var ok = SwitchTo(index);
        if (op is not null)
        {
            op.Failed = !ok;
            op.IsDone = true;
        }
    }

    internal bool HasPending => _pending.Count > 0;

    private bool SwitchTo(int buildIndex)
    {
        var scene = TakeStaged(buildIndex);
        if (scene is null)
        {
            var path = _buildList[buildIndex];
            var name = NameFromPath(path);
            var builder = BuilderOf(path);
            if (builder is null)
            {
                Log.Error($"Scene '{name}' was not loaded: no content for '{path}'.");
                return false;
            }
            scene = new Scene(_runtime, name, path, buildIndex);
            try
            {
                _runtime.BuildInto(scene, () => builder(scene));
            }
            catch (Exception ex)
            {
                var reason = ex is SceneBuildException ? ex.Message : ex.ToString();
                Log.Error($"Scene '{name}' was not loaded: {reason}");
                _runtime.DiscardUnbuilt(scene);
                return false;
            }
        }

        var old = ActiveScene;
        _runtime.DestroySceneObjects(old);
        ActiveScene = scene;
        _runtime.RunCreationStep(scene.RootObjects.ToArray());
        _runtime.Sound.ReadNewClips();
        SceneLoaded?.Invoke(scene);
        return true;
    }

    private SceneBuilder? BuilderOf(string path) => _builders.TryGetValue(path, out var b) ? b : BuilderSource?.Invoke(path);

    // ---------------------------------------------------------------- staging

    private Scene? _staged;
    private int _stagingIndex = -1;
    private IReadOnlyList<Action> _steps = Array.Empty<Action>();
    private int _nextStep;
    private bool _stagedReady, _stagedNavigation;

    /// <summary>Work per frame while a scene is staged, so the loading screen keeps moving.</summary>
    public const double StagingSliceMilliseconds = 8.0;

    /// <summary>
    /// Builds a listed scene behind whatever is on screen, so that its later load only has to swap it
    /// in. What runs when:
    /// <list type="bullet">
    /// <item>now, or when content names resources for it, over the next frames (<see cref="StagingSteps"/>,
    /// about <see cref="StagingSliceMilliseconds"/> a frame) and then in one frame: the scene's objects are
    /// built into a scene of their own that is not active. Nothing of
    /// them is called (no Awake, OnEnable, Start or Update), nothing finds them, nothing draws them, and
    /// the clock does not start for them;</item>
    /// <item>the next frame, after drawing: its navigation mesh is built beside the current one, and kept
    /// for the load if the woken scene turns out to read exactly the same shapes;</item>
    /// <item>each frame after that: the renderer readies their uploads a slice at a time
    /// (<see cref="Rendering.IRenderer.Prepare"/>) until it says it is done;</item>
    /// <item>at the load of this scene (<see cref="LoadScene"/> or <see cref="LoadSceneAsync"/>, at the
    /// end of a frame as always): the staged objects become the active scene and run their creation
    /// step exactly as a freshly built scene would, so the scene starts when it is first shown.</item>
    /// </list>
    /// Loading any other scene, making an empty one or staging another drops the staged objects without
    /// a callback; so does a load that comes before the staged build (it builds the scene as always). A scene
    /// whose build fails is not staged and nothing is reported here: its load builds it again and refuses
    /// it with the errors, the old scene intact. Returns false for an index outside the list, a scene
    /// without content or a build that failed at once.
    /// </summary>
    public bool StageScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count) return false;
        if (_stagingIndex == buildIndex) return true;
        CancelStaging();
        var path = _buildList[buildIndex];
        if (BuilderOf(path) is null) return false;
        _stagingIndex = buildIndex;
        _steps = StagingSteps?.Invoke(path) ?? Array.Empty<Action>();
        _nextStep = 0;
        return _steps.Count > 0 || BuildStaged();
    }

    /// <summary>
    /// Set by the content library: the loading a scene's build can have done ahead (its resources, one
    /// step each), run a slice a frame before a staged scene is built.
    /// </summary>
    public Func<string, IReadOnlyList<Action>>? StagingSteps { get; set; }

    private bool BuildStaged()
    {
        var path = _buildList[_stagingIndex];
        var scene = new Scene(_runtime, NameFromPath(path), path, _stagingIndex);
        try
        {
            if (BuilderOf(path) is not { } builder) throw new SceneBuildException("no content");
            _runtime.BuildInto(scene, () => builder(scene));
        }
        catch (Exception)
        {
            // Reported by the load itself, which builds it again.
            _runtime.DiscardUnbuilt(scene);
            _stagingIndex = -1;
            return false;
        }
        _prepared.Add(path);
        _staged = scene;
        // Its sounds' headers are read in the wait too, not in the loading frame.
        _runtime.Sound.ReadNewClips();
        return true;
    }

    /// <summary>The staged scene, built and waiting for its load, or null.</summary>
    public Scene? StagedScene => _staged;

    /// <summary>True once the renderer has readied everything the staged scene draws.</summary>
    public bool IsStagedSceneReady => _staged is not null && _stagedReady;

    /// <summary>Drops the staged scene's objects, which were never called; nothing else changes.</summary>
    public void CancelStaging()
    {
        if (_stagingIndex < 0) return;
        if (_staged is not null) _runtime.DiscardUnbuilt(_staged);
        _runtime.Navigation.DropAhead();
        _staged = null;
        _stagingIndex = -1;
        _stagedReady = _stagedNavigation = false;
    }

    /// <summary>
    /// One slice of readying the staged scene; the frame calls it after drawing. The first frame builds its
    /// navigation mesh beside the current one, the next ones ready its drawing.
    /// </summary>
    internal void StepStaging()
    {
        if (_stagingIndex < 0 || _stagedReady) return;
        if (_staged is null)
        {
            // Its resources first, a slice a frame; the build itself in the frame after the last one.
            if (_nextStep < _steps.Count)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                do
                {
                    try { _steps[_nextStep++](); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
                while (_nextStep < _steps.Count && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < StagingSliceMilliseconds);
                return;
            }
            BuildStaged();
            return;
        }
        if (!_stagedNavigation)
        {
            _stagedNavigation = true;
            try { _runtime.Navigation.BuildAhead(_staged, PersistentScene); }
            catch (Exception ex) { Log.Exception(ex); }
            return;
        }
        try { _stagedReady = _runtime.Renderer.Prepare(_staged); }
        catch (Exception ex)
        {
            // Readying is only ahead-of-time work: the first frames do whatever is left.
            _stagedReady = true;
            Log.Exception(ex);
        }
    }

    private Scene? TakeStaged(int buildIndex)
    {
        if (_stagingIndex < 0) return null;
        // Another scene, or this one not built yet: the load builds it as always.
        if (_stagingIndex != buildIndex || _staged is null)
        {
            CancelStaging();
            return null;
        }
        var scene = _staged;
        _staged = null;
        _stagingIndex = -1;
        _stagedReady = _stagedNavigation = false;
        return scene;
    }

    /// <summary>Makes an empty active scene for tests and tools that build objects by hand.</summary>
    public Scene CreateEmptyScene(string name, int buildIndex = -1)
    {
        CancelStaging();
        var scene = new Scene(_runtime, name, buildIndex >= 0 ? GetPathByBuildIndex(buildIndex) : ScenePath(name), buildIndex);
        _runtime.DestroySceneObjects(ActiveScene);
        ActiveScene = scene;
        return scene;
    }

    /// <summary>Moves a root object (or the root of a child) to the persistent scene.</summary>
    internal void KeepAcrossLoads(Obj obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        var root = go.Transform.Root.GameObject;
        var scene = root._scene;
        if (scene == PersistentScene || scene is null || scene.IsTemplateScene) return;
        scene.RemoveRoot(root);
        root._scene = PersistentScene;
        PersistentScene.AddRoot(root);
    }

    internal IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    internal GameObject? FindObject(string nameOrPath)
    {
        var parts = nameOrPath.Split('/');
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (parts.Length > 1)
                {
                    if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                    var t = root.Transform.Find(string.Join('/', parts, 1, parts.Length - 1));
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                    continue;
                }
                var found = FindDepthFirst(root, g => g.Name == nameOrPath);
                if (found is not null) return found;
            }
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindDepthFirst(root, g => g.Tag == tag);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static GameObject? FindDepthFirst(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveInHierarchy) return null;
        if (match(go)) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindDepthFirst(c.GameObject, match);
            if (f is not null) return f;
        }
        return null;
    }
}
