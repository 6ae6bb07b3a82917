using Gloam.Engine;

namespace Gloam.Engine.Tests;

/// <summary>A fresh runtime with a temporary data folder and a captured log, stepped by exact frame times.</summary>
public sealed class TestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public Runtime Runtime { get; }
    public CaptureLogSink Log { get; }
    public string DataPath { get; }

    public TestWorld(int seed = 1)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "gloam-tests", Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataPath = DataPath, Seed = seed });
        Runtime.Register(new Content.AwakeLog());
        // Layer names the content tests use; a game names its own in build.json.
        Runtime.Layers.Define(9, "Interactive");
        Runtime.Layers.Define(10, "Floor");
        Log = Runtime.CaptureLog();
        Runtime.Scenes.CreateEmptyScene("Test");
    }

    public void Step(int frames = 1, float dt = Dt) => Runtime.Run(frames, dt);

    public T Build<T>(Func<T> build) => Runtime.Build(build);

    public void Dispose()
    {
        Runtime.Dispose();
        try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}
