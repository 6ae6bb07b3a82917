namespace Gloam.Game.Tests;

/// <summary>
/// A fresh runtime for game tests: a temporary data folder, a captured log and an empty active scene,
/// stepped by exact frame times. Dispose it at the end of the test (the folder is removed).
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public Runtime Runtime { get; }
    public CaptureLogSink Log { get; }
    public string DataPath { get; }

    public GameWorld(int seed = 1, bool isDevelopment = false)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "gloam-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Runtime = new Runtime(new RuntimeOptions { DataPath = DataPath, Seed = seed, IsDevelopment = isDevelopment });
        Gloam.Game.App.GameBoot.Prepare(Runtime);
        // Scenes built in code here name the game's layers, which the shipped build.json defines.
        Gloam.Engine.Content.ContentLibrary.InstallLayers(Runtime, Playthrough.GameRun.ContentDir);
        Log = Runtime.CaptureLog();
        Runtime.Scenes.CreateEmptyScene("Test");
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> real seconds each.</summary>
    public void Step(int frames = 1, float dt = Dt) => Runtime.Run(frames, dt);

    /// <summary>Runs frames until the condition holds; fails the test when it never does.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1000, float dt = Dt)
    {
        if (!Runtime.RunUntil(condition, dt, maxFrames))
            throw new Xunit.Sdk.XunitException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>Builds objects in the active scene and runs their creation step, as a scene load does.</summary>
    public T Build<T>(Func<T> build) => Runtime.Build(build);

    /// <summary>A new object with one component whose fields are set by name (as scene content does).</summary>
    public T Add<T>(string name, params (string field, object? value)[] fields) where T : Component, new()
    {
        return Build(() =>
        {
            var go = new GameObject(name);
            var c = go.AddComponent<T>();
            foreach (var (field, value) in fields) Fields.Set(c, field, value);
            return c;
        });
    }

    /// <summary>Adds a scene to the scene list ("Assets/_Game/Scenes/" + name + ".scene"); returns its build index.</summary>
    public int AddScene(string name, Action<Scene>? build = null) => Runtime.Scenes.AddScene(name, s => build?.Invoke(s));

    public Scene ActiveScene => Runtime.Scenes.ActiveScene;

    public void Dispose()
    {
        Runtime.Dispose();
        try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}
