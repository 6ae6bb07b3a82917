using Gloam.Engine.Storage;

namespace Gloam.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder for preferences and data files; defaults to the per-user data folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>
    /// The folder name under the per-user data folder, used when <see cref="DataPath"/> is not set. With
    /// neither, the run keeps its data in a fresh folder under the temporary folder.
    /// </summary>
    public string? AppFolderName { get; init; }

    public int? Seed { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>True in development runs (the --dev flag).</summary>
    public bool IsDevelopment { get; init; }
}

/// <summary>
/// One running game. The properties below are everything a run holds (the game adds its stores at boot,
/// see <see cref="Register{T}"/>), and <see cref="Tick"/> is everything a frame does, top to bottom.
/// Objects reach their run through their scene; the static facades (Time, Log, Resources,
/// Preferences...) read the runtime current on this thread, so a test makes a fresh one and nothing
/// leaks between tests. Object lifecycle (callback lists, creation, destruction) is in Runtime.Lifecycle.cs.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;

    private readonly Dictionary<Type, object> _stores = new();
    private readonly Dictionary<Type, object> _holders = new();

    /// <summary>Bumped on any change of any transform of this run, so the physics world can skip re-reading unmoved scenes.</summary>
    internal int TransformChanges;
    internal long DeepTreeReportedFrame = -1; // a too deep hierarchy is reported once a frame, not once per object
    private double _fixedAccumulator;
    private CaptureLogSink? _capture;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        // Without either, a throwaway folder: a bare test runtime must never touch a player's saves.
        DataPath = options.DataPath
            ?? (options.AppFolderName is { } app ? DataFolder.Default(app) : Path.Combine(Path.GetTempPath(), "runtime-data", Guid.NewGuid().ToString("N")));
        Time = new TimeState();
        Logger = new Logger();
        if (options.LogToConsole) Logger.AddSink(new ConsoleLogSink());
        Random = new RandomSource(options.Seed);
        Routines = new RoutineScheduler(Time);
        MainThread = new MainThreadDispatcher();
        _current = this;
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry();
        Preferences = new PreferenceStore(System.IO.Path.Combine(DataPath, PreferenceStore.FileName));
        // Before anything reads a save: a checkpoint a crash cut short is finished from the journal.
        Preferences.Files.Journal = new SaveJournal(System.IO.Path.Combine(DataPath, SaveJournal.FileName));
        Preferences.Files.Journal.Recover(Preferences.Files);
        Platform = new PlatformServices();
        Input = new Input.InputSystem();
        Physics = new Physics.PhysicsWorld(this);
        Layers = new LayerNames();
        Screen = new Rendering.ScreenState();
        Rendering = new Rendering.RenderWorld();
        Sound = new Audio.AudioSystem();
        Touch = new Input.TouchScreen();
        TouchWidgets = new UI.TouchControls.Registry();
        Ui = new UI.UiSystem(this);
        Navigation = new Navigation.NavMeshWorld(this);
    }

    /// <summary>The runtime of this thread. Throws when none was created.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime is active on this thread; create one with new Runtime(options).");

    public static bool HasCurrent => _current is not null;

    public RuntimeOptions Options { get; }
    public bool IsDevelopment => Options.IsDevelopment;
    public TimeState Time { get; }
    public Logger Logger { get; }
    public RandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadDispatcher MainThread { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; }
    public string DataPath { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>How save files are written and read; a test swaps it to fail a chosen write.</summary>
    public SaveFiles SaveFiles
    {
        get => Preferences.Files;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // The journal (what it owes the disk, which slot comes next) belongs to the run, not the writer.
            value.Journal ??= Preferences.Files.Journal;
            Preferences.Files = value;
        }
    }
    public PlatformServices Platform { get; }
    public Input.InputSystem Input { get; }
    public Physics.PhysicsWorld Physics { get; }

    /// <summary>The object layers by name (content may rename the game's).</summary>
    public LayerNames Layers { get; }

    /// <summary>The window's drawing area; the host writes it every frame.</summary>
    public Rendering.ScreenState Screen { get; }

    /// <summary>What the renderer draws: renderers, lights, cameras, sprites.</summary>
    public Rendering.RenderWorld Rendering { get; }

    /// <summary>What is heard: loaded clips and the listener (<see cref="Audio"/> is the device that plays them).</summary>
    public Audio.AudioSystem Sound { get; }

    /// <summary>The fingers on the screen, written by the host while polling.</summary>
    public Input.TouchScreen Touch { get; }

    /// <summary>The on-screen buttons, joysticks and touchpads by name.</summary>
    internal UI.TouchControls.Registry TouchWidgets { get; }

    /// <summary>The interface: canvases, pointer routing, selection.</summary>
    public UI.UiSystem Ui { get; }

    /// <summary>The navigation mesh of the loaded scenes.</summary>
    public Navigation.NavMeshWorld Navigation { get; }

    /// <summary>Draws the frame; headless by default, the desktop layer sets its own.</summary>
    public Engine.Rendering.IRenderer Renderer { get; set; } = Engine.Rendering.NullRenderer.Instance;

    /// <summary>Plays sound; silent by default, the desktop layer sets its own.</summary>
    public Audio.IAudioDevice Audio { get; set; } = Engine.Audio.SilentAudioDevice.Instance;

    /// <summary>Most fixed steps one frame runs (a second of 50 Hz steps).</summary>
    public const int MaxFixedStepsPerFrame = 50;

    public void MakeCurrent() => _current = this;

    public void Dispose()
    {
        // What the journal still owes is synced, so the next start has nothing to finish.
        if (SaveFiles.Journal is { } journal)
        {
            var previous = _current;
            _current = this;
            journal.TrySettle(SaveFiles);
            journal.Close();
            _current = previous;
        }
        if (_current == this) _current = null;
    }

    /// <summary>Adds a sink that keeps every log line; returns it for assertions.</summary>
    public CaptureLogSink CaptureLog()
    {
        if (_capture is null)
        {
            _capture = new CaptureLogSink();
            Logger.AddSink(_capture);
        }
        return _capture;
    }

    /// <summary>
    /// Adds a store of a static manager (scene-state records, inventory, localization table...) to this
    /// run. A run's stores are all registered at boot, so one list says what a run holds.
    /// </summary>
    public T Register<T>(T store) where T : class
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!_stores.TryAdd(typeof(T), store))
            throw new InvalidOperationException($"{typeof(T).FullName} is registered with this runtime already.");
        return store;
    }

    public bool IsRegistered<T>() where T : class => _stores.ContainsKey(typeof(T));

    /// <summary>The store of type T registered at boot. Throws when none was registered.</summary>
    public T GetState<T>() where T : class
    {
        if (_stores.TryGetValue(typeof(T), out var s)) return (T)s;
        throw new InvalidOperationException($"{typeof(T).FullName} is not registered with this runtime; a run's stores are registered at boot with Runtime.Register.");
    }

    /// <summary>The holder behind one singleton kind (<see cref="SceneInstance{T}"/>, <see cref="RunLongInstance{T}"/>).</summary>
    internal THolder Holder<THolder>() where THolder : class, new()
    {
        if (_holders.TryGetValue(typeof(THolder), out var h)) return (THolder)h;
        var created = new THolder();
        _holders[typeof(THolder)] = created;
        return created;
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame that advances the clock by <paramref name="dt"/> real seconds. This is the whole frame, in order.</summary>
    public void Tick(float dt)
    {
        _current = this;
        Time.BeginFrame(dt);
        MainThread.Drain();                 // continuations posted from other threads

        Input.BeginFrame(Time.UnscaledDeltaTime);
        Ui.RouteFrame();                    // pointers reach the interface before any Start or Update

        RunPendingStarts();
        MergeLists();

        RunFixedSteps();                    // FixedUpdate, physics and its callbacks, fixed-step routines

        CallList(_updates, static b => b.InvokeUpdate());
        Routines.RunFrame();
        CallList(_lateUpdates, static b => b.InvokeLateUpdate());
        try { Audio.Update(); } catch (Exception ex) { Log.Exception(ex); }   // after every source moved its voices

        try { Renderer.Render(this); } catch (Exception ex) { Log.Exception(ex); }
        Scenes.StepStaging();               // a scene waiting behind a loading screen readies its drawing

        Routines.RunEndOfFrame();
        ProcessDestroyQueue();
        Scenes.ProcessPending();            // a scene switch happens only here, at the very end
        Routines.Compact();
    }

    // Fragile, test both modes: exact steps (--dt, tests) must not lose a step to float rounding, which the
    // epsilon prevents, and wall-clock frames of odd lengths must neither drift nor run extra steps.
    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.FrameDeltaTime;
        var step = Time.FixedDeltaTime;
        var steps = 0;
        while (step > 0f && _fixedAccumulator + 1e-7 >= step)
        {
            // Whatever the frame's length, a frame runs a bounded number of steps; the rest of a
            // huge step is dropped rather than holding the loop.
            if (++steps > MaxFixedStepsPerFrame)
            {
                _fixedAccumulator = 0;
                break;
            }
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            Time.FixedStepCount++;
            Time.FixedTime += step;
            CallList(_fixedUpdates, static b => b.InvokeFixedUpdate());
            try { Physics.Step(step); } catch (Exception ex) { Log.Exception(ex); }
            Routines.RunFixed();
            Time.InFixedStep = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> each.</summary>
    public void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until the condition holds or the frame budget is spent; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float dt, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick(dt);
        }
        return condition();
    }

    // ---------------------------------------------------------------- lookups

    /// <summary>First live component of type T in the loaded scenes, in hierarchy order (active objects unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return list;
    }
}
