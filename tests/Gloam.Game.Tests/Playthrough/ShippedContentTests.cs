/*
 * Checks the shipped content as a whole instead of playing it: the files pass the content check,
 * the layer numbers carry the expected names, and the texts of five scenes come from the
 * localization table. The scene test loads a scene, walks its object tree with AllObjects and
 * gathers table keys from prompts, localized texts and interactive objects. It then looks the
 * distinct keys up in the table in six languages. Texts with no source in the table are collected
 * by their PathOf path, so one failure lists them together.
 */
using Gloam.Engine.Content;
using Gloam.Engine.UI;

namespace Gloam.Game.Tests.Playthrough;

/// <summary>Checks over the whole shipped content: it loads cleanly and every text a player sees comes from the table.</summary>
public sealed class ShippedContentTests
{
    // Texts that code fills at play time (the aimed object's name, the flashback notice).
    private static readonly string[] FilledByCode = { "UI/Game/ObjectName", "UI/Game/FlashbackNotice" };

    [Fact]
    public void Every_shipped_content_file_passes_the_content_check()
    {
        var results = ContentLibrary.CheckAll(GameRun.ContentDir, stopAtFirstError: false, typeof(GameFlow).Assembly);

        // Comparing the flattened error texts with an empty list makes a failure print the errors
        // themselves.
        Assert.Empty(results.Where(r => !r.IsOk).SelectMany(r => r.Errors).Select(e => e.ToString()));
        // Guards the assertion above, which would also pass if the check had found no files.
        Assert.Contains(results, r => r.File == "scenes/Yard.json");
    }

    [Fact]
    public void The_shipped_build_file_names_the_game_layers_at_their_numbers()
    {
        using var w = new GameWorld();   // names them from content/build.json
        string[] expected = { "Player", "Interactive", "Floor", "Hunter", "Obstacle", "PlayerVision", "Item", "Trigger", "Hands", "Bullet", "Wall", "Altar" };
        // The first name belongs to layer 8 and the twelfth to layer 19, so inserting a name in
        // the middle shifts the numbers of those after it.
        Assert.Equal(expected, Enumerable.Range(8, expected.Length).Select(w.Runtime.Layers.LayerToName));
        Assert.Equal("UI", w.Runtime.Layers.LayerToName(Layers.UI));
        // Layer 20 is the first after the list, so a thirteenth name added there fails until the
        // list is extended.
        Assert.Equal("", w.Runtime.Layers.LayerToName(20));
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("Menu")]
    [InlineData("Yard")]
    [InlineData("Reward")]
    [InlineData("House")]
    public void Every_text_and_object_name_of_the_scene_comes_from_the_table_in_all_six_languages(string sceneName)
    {
        using var run = new GameRun();
        var table = LocalizationManager.Parse(File.ReadAllText(Path.Combine(GameRun.ContentDir, "resources", "LocalizationData.txt")));
        run.Runtime.Scenes.LoadScene(MyUtility.GetSceneBuildIndexByName(sceneName));
        run.Step(2);
        // Without this, the keys of some other scene could be checked under this scene's name.
        Assert.Equal(sceneName, run.SceneName);

        var keys = new List<string>();
        var untranslated = new List<string>();
        foreach (var go in AllObjects(run.Runtime.Scenes.ActiveScene))
        {
            var path = PathOf(go);
            var prompt = go.GetComponent<KeyPrompt>();
            // A key prompt is its table text with the bound key's name, or the key's name alone.
            if (go.GetComponent<Text>() is { } text && go.GetComponent<TextLocalization>() is null && prompt is null && !FilledByCode.Contains(path) && text.Value.Length > 0)
                untranslated.Add(path + ": \"" + text.Value + "\"");
            // The pattern also rejects a missing prompt and a null key, so a prompt that shows the
            // bare key name adds nothing to look up.
            if (prompt is { TextKey.Length: > 0 }) keys.Add(prompt.TextKey);
            foreach (var loc in go.GetComponents<TextLocalization>()) keys.Add(loc.ItemName);
            // An object without data adds a sentence that is no table key, so the lookup below
            // fails and its message names the object's path.
            foreach (var io in go.GetComponents<InteractiveObject>()) keys.Add(io.Info?.Name ?? path + " has no object data");
        }
        Assert.Empty(untranslated);
        // With no keys gathered, the loop below would check nothing and still pass.
        Assert.NotEmpty(keys);
        foreach (var key in keys.Distinct())
        {
            var item = table.LocalizationItems.FirstOrDefault(i => i.Name == key);
            Assert.True(item is not null, $"The key '{key}' is not in the table.");
            foreach (var language in new[] { LanguageCodes.English, LanguageCodes.Russian, LanguageCodes.French, LanguageCodes.German, LanguageCodes.Spanish, LanguageCodes.Arabic })
                Assert.False(string.IsNullOrWhiteSpace(item.TextOf(language)) || item.TextOf(language) == TextItem.Missing, $"'{key}' has no text for language {language}.");
        }
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Walks depth first with its own stack and does not look at ActiveSelf, so hidden panels are
    /// covered too.
    /// </summary>
    private static IEnumerable<GameObject> AllObjects(Scene scene)
    {
        var stack = new Stack<Transform>(scene.RootObjects.Select(r => r.Transform).Reverse());
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            // Pushed last to first because a stack reverses: children A, B, C go in as C, B, A and
            // come out in scene order.
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// Climbs from the object to its root, then reverses the names, giving the form used in
    /// FilledByCode, such as UI/Game/ObjectName.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
