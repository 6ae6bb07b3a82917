/*
 * Turns missing or malformed core content into error lists, one FileCheck per file examined. Check
 * drives the pass: it takes the scene list from the library, runs the two fixed checks, then looks
 * for a state description under each scene's name. The private checks fetch their assets through
 * the static Resources class, not through the library argument, so the content must be installed
 * before the results are enumerated. CheckValue stands apart from that pass and hands single
 * values to TextKeys.
 */
using Gloam.Engine.Content;
using Gloam.Game.Localization;
using Gloam.Game.SceneStates;

namespace Gloam.Game.App;

/// <summary>
/// What the content check asks beyond files that load: the pieces the game cannot run without, in the
/// shape it needs them. A scene list, the scene-flow template, a readable and non-empty text table, and a state
/// description for a scene that has one with states numbered by their position.
/// </summary>
public static class GameContentCheck
{
    /// <summary>Checked on every loaded component and data asset: its text keys name entries of the table.</summary>
    public static void CheckValue(object value, ContentCheckContext context) => TextKeys.Check(value, context);

    /// <summary>
    /// An iterator: nothing is loaded or checked until the caller enumerates, and enumerating again
    /// repeats the loads.
    /// </summary>
    public static IEnumerable<FileCheck> Check(ContentLibrary library)
    {
        if (library.Scenes.Count == 0)
            yield return new FileCheck(ContentLibrary.BuildFileName, new[] { new ContentError(ContentLibrary.BuildFileName, "$.scenes", "the scene list is empty; the game needs at least its start scene") });
        // These two results are yielded even with an empty error list, which means the file
        // passed; the scene-list result above appears only on failure.
        yield return CheckGameFlow();
        yield return CheckLocalization();
        foreach (var scene in library.Scenes)
        {
            var name = SceneManager.NameFromPath(scene.Path);
            if (CheckDescription(name) is { } check) yield return check;
        }
    }

    /// <summary>
    /// Stricter than GameFlow.Create, which gets by at run time with a bare object or an added
    /// component; here either lack is an error.
    /// </summary>
    private static FileCheck CheckGameFlow()
    {
        const string file = "resources/" + GameFlow.TemplatePath + ".json";
        var errors = new List<ContentError>();
        var template = Resources.Load<GameObject>(GameFlow.TemplatePath);
        if (template is null) errors.Add(new ContentError(file, "$", $"missing: the scene flow is made from the template \"{GameFlow.TemplatePath}\""));
        else if (template.GetComponent<GameFlow>() is null) errors.Add(new ContentError(file, "$", "the template has no GameFlow component"));
        return new FileCheck(file, errors);
    }

    private static FileCheck CheckLocalization()
    {
        const string file = "resources/" + LocalizationManager.ResourceName + ".txt";
        var errors = new List<ContentError>();
        var resource = Resources.Load<object>(LocalizationManager.ResourceName);
        // Catches both null and an asset of another type. Without text there is nothing to parse,
        // so the check ends here.
        if (resource is not TextAsset text)
        {
            errors.Add(new ContentError(file, "$", "missing: every shown text comes from this table"));
            return new FileCheck(file, errors);
        }
        LocalizationData data;
        try
        {
            data = LocalizationManager.Parse(text.Text);
        }
        catch (JsonRecordException ex)
        {
            errors.Add(new ContentError(file, "$", "not a readable text table: " + ex.Message));
            return new FileCheck(file, errors);
        }
        if (data.LocalizationItems.Length == 0) errors.Add(new ContentError(file, "$.LocalizationItems", "the table holds no texts"));
        // Ordinal comparison keeps "Door" and "door" apart. For the names A, B, A, Add returns
        // false at index 2, so the error lands on the later entry. Nameless items never enter the
        // set.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < data.LocalizationItems.Length; i++)
        {
            var item = data.LocalizationItems[i];
            if (item is null || string.IsNullOrEmpty(item.Name)) errors.Add(new ContentError(file, $"$.LocalizationItems[{i}].Name", "an item without a name"));
            else if (!names.Add(item.Name)) errors.Add(new ContentError(file, $"$.LocalizationItems[{i}].Name", $"\"{item.Name}\" is listed twice; only the first is used"));
        }
        return new FileCheck(file, errors);
    }

    /// <summary>
    /// Returns null when the scene has no description, which is allowed and yields no result.
    /// </summary>
    private static FileCheck? CheckDescription(string sceneName)
    {
        var path = SceneStateManager.DescriptionsFolder + sceneName;
        if (Resources.Load<SceneStatesDescription>(path) is not { } description) return null;
        var file = "resources/" + path + ".json";
        var errors = new List<ContentError>();
        if (description.SceneName != sceneName) errors.Add(new ContentError(file, "$.asset.SceneName", $"expected \"{sceneName}\", the scene's name in the list, found \"{description.SceneName}\""));
        if (description.States.Length == 0) errors.Add(new ContentError(file, "$.asset.States", "a scene with a state description needs at least its first state"));
        // Indexes 0, 2, 1 give two errors, at positions 1 and 2. A null state still occupies its
        // position, so later states are not shifted.
        for (int i = 0; i < description.States.Length; i++)
        {
            var state = description.States[i];
            if (state is null) errors.Add(new ContentError(file, $"$.asset.States[{i}]", "a state is null"));
            else if (state.Index != i) errors.Add(new ContentError(file, $"$.asset.States[{i}].Index", $"expected {i}, the state's position in the list, found {state.Index}"));
        }
        return new FileCheck(file, errors);
    }
}
