using System.Text.Json;
using Gloam.Engine.Content;

namespace Gloam.Engine.Tests.Content;

/// <summary>A throwaway content folder written by a test: build.json, scenes/ and resources/.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly List<string> _scenes = new();

    public ContentFolder()
    {
        Dir = Path.Combine(Path.GetTempPath(), "gloam-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        WriteBuild();
    }

    public string Dir { get; }

    /// <summary>Writes scenes/NAME.json and appends the scene to the build list.</summary>
    public ContentFolder Scene(string name, string json)
    {
        Write($"scenes/{name}.json", json);
        if (!_scenes.Contains(name))
        {
            _scenes.Add(name);
            WriteBuild();
        }
        return this;
    }

    public ContentFolder Resource(string path, string json) => Write($"resources/{path}.json", json);

    public ContentFolder Text(string path, string text) => Write($"resources/{path}.txt", text);

    public ContentFolder Write(string relative, string text)
    {
        var full = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    private void WriteBuild()
    {
        var scenes = _scenes.Select(n => new Dictionary<string, string>
        {
            ["path"] = $"Assets/_Game/Scenes/{n}.scene",
            ["file"] = $"scenes/{n}.json",
        });
        Write("build.json", JsonSerializer.Serialize(new { scenes }));
    }

    public ContentLibrary Install(Runtime runtime) => ContentLibrary.Install(runtime, Dir, typeof(Probe).Assembly);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

public static class ContentWorld
{
    /// <summary>Asks for the scene by name and runs the frame at whose end it is switched in.</summary>
    public static void LoadScene(this TestWorld world, string name)
    {
        var index = world.Runtime.Scenes.GetBuildIndexByPath($"Assets/_Game/Scenes/{name}.scene");
        Assert.True(index >= 0, $"scene {name} is not in the build list");
        world.Runtime.Scenes.LoadScene(index);
        world.Step();
        Assert.True(world.Runtime.Scenes.ActiveScene.Name == name, string.Join("\n", world.Log.Errors));
    }

    public static GameObject Root(this TestWorld world, string name) =>
        world.Runtime.Scenes.ActiveScene.RootObjects.Single(r => r.Name == name);

    public static GameObject At(this TestWorld world, string path)
    {
        var parts = path.Split('/', 2);
        var root = world.Root(parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])!.GameObject;
    }
}
