using Gloam.Game.PersonalityTest;
using Gloam.Game.Stories;
using Gloam.Game.Tests.App;

namespace Gloam.Game.Tests.Stories;

/// <summary>
/// Stories built in code over scenes built in code: "Yard" and "Cellar" (main game), "Menu" (with
/// "GameModesSpecial"), chapter scenes "A0".."A2" (story "a", three chapters), "B0", "B1" (story "b") and a
/// story "c" still in development. The "StoriesManager" template holds them in that order.
/// </summary>
internal sealed class StoriesWorld : IDisposable
{
    public const float Dt = FlowScenes.Dt;

    public GameWorld World { get; }
    public FlowScenes Scenes { get; }
    public StoryData A { get; }
    public StoryData B { get; }
    public StoryData C { get; }

    public StoriesWorld(bool development = false, string? dataPath = null)
    {
        World = new GameWorld(isDevelopment: development);
        Scenes = new FlowScenes(World);
        foreach (var name in new[] { "A0", "A1", "A2", "B0", "B1" })
            World.AddScene(name, _ => FlowScenes.BuildUi("Game", "Loading"));
        A = Story("a", 3);
        B = Story("b", 2);
        C = new StoryData("c", new PersonalityData("priest", "nameC"));
        var stories = new[] { A, B, C };
        World.Runtime.Resources.Register(StoriesManager.TemplatePath, World.Runtime.BuildTemplate(() =>
        {
            var go = new GameObject("StoriesTemplate");
            var manager = go.AddComponent<StoriesManager>();
            Fields.Set(manager, "_stories", stories);
            return go;
        }));
    }

    private static StoryData Story(string id, int chapters) =>
        new(id, new PersonalityData(id + "p", "name" + id), Enumerable.Range(0, chapters).Select(i => new StoryChapterData(id.ToUpperInvariant() + i, i, "chapter" + id + i)).ToArray());

    public StoriesManager Manager => StoriesManager.Instance;

    public string ActiveScene => World.ActiveScene.Name;

    public void SetProgress(StoryData story, int last)
    {
        Preferences.SetInt(StoriesManager.ProgressKeyPrefix + story.Id, last);
        Preferences.Flush();
    }

    /// <summary>Opens a scene directly (as the player would have arrived there) and runs its first frames.</summary>
    public void Open(string scene) => Scenes.Open(World.Runtime.Scenes.GetBuildIndexByPath(MyUtility.ScenesFolder + scene + MyUtility.SceneExtension));

    public void StepSeconds(float seconds) => World.Step((int)MathF.Ceiling(seconds / Dt), Dt);

    public void Dispose() => World.Dispose();
}
