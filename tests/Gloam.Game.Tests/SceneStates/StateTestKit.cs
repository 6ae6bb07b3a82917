/*
 * Builds the worlds that scene-state and object tests run in, and records what happens there. A
 * test registers scenes, state descriptions and item data on a GameWorld, then enters a scene,
 * where the SceneState is created ahead of the test's own objects. Component fields are filled by
 * name through Fields.Set. Actions write to a list shared with the test, which compares it to
 * check order and count. The last helpers read, plant and spell out text files under the world's
 * data path.
 */
namespace Gloam.Game.Tests.SceneStates;

/// <summary>An action that writes "name play" / "name instant" to a tape; stops at once unless told to wait for <see cref="Finish"/>.</summary>
public sealed class TapeAction : MyAction
{
    public List<string>? Tape;
    public bool StopsAtOnce = true;

    protected override void Play()
    {
        Tape?.Add(Name + " play");
        // Start and end are both raised before Play returns when StopsAtOnce is set; otherwise the
        // action stays started until the test calls Finish.
        CallStartEvent();
        if (StopsAtOnce) CallEndEvent();
    }

    public void Finish() => CallEndEvent();

    /// <summary>
    /// Raises neither the start nor the end event, so a listener hears nothing of an instant play.
    /// </summary>
    public override void PlayInstantly() => Tape?.Add(Name + " instant");
}

/// <summary>Scenes, descriptions, items and objects for scene-state and object tests.</summary>
public static class StateTestKit
{
    /// <summary>
    /// An empty name becomes "S" plus the index, so State(2) is named S2.
    /// </summary>
    public static StateDescription State(int index, string name = "", bool flashback = false, bool ignorePlayer = false) =>
        new() { Index = index, Name = name == "" ? "S" + index : name, IsFlashback = flashback, IgnorePlayerPosition = ignorePlayer };

    /// <summary>Adds a scene to the build list and, with states, its description; returns the build index.</summary>
    public static int Scene(this GameWorld w, string name, params StateDescription[] states)
    {
        var index = w.AddScene(name);
        if (states.Length > 0)
        {
            w.Runtime.Resources.Register(SceneStateManager.DescriptionsFolder + name,
                new SceneStatesDescription { SceneName = name, States = states });
        }
        return index;
    }

    /// <summary>Item data registered at "IntObjects/" + name.</summary>
    public static ObjectData Item(this GameWorld w, string uniqueName, bool ignoreSaving = false)
    {
        var data = new ObjectData(uniqueName, "name_" + uniqueName, ignoreSaving);
        w.Runtime.Resources.Register(ObjectData.ResourceFolder + uniqueName, data);
        return data;
    }

    /// <summary>Makes <paramref name="buildIndex"/> the active (empty) scene and builds its objects, as a load does.</summary>
    public static T Load<T>(this GameWorld w, int buildIndex, Func<T> build)
    {
        // The name comes from the build list, so the empty scene is called what its description
        // was registered under.
        var name = SceneManager.NameFromPath(w.Runtime.Scenes.GetPathByBuildIndex(buildIndex));
        w.Runtime.Scenes.CreateEmptyScene(name, buildIndex);
        return w.Build(build);
    }

    /// <summary>Loads the scene with a scene state (created first) and whatever <paramref name="build"/> adds.</summary>
    public static SceneState Enter(this GameWorld w, int buildIndex, Action? build = null) =>
        w.Load(buildIndex, () =>
        {
            var state = new GameObject("SceneState").AddComponent<SceneState>();
            build?.Invoke();
            return state;
        });

    public static TapeAction Tape(this List<string> tape, string name, bool stopsAtOnce = true)
    {
        var a = new GameObject(name).AddComponent<TapeAction>();
        a.Tape = tape;
        a.StopsAtOnce = stopsAtOnce;
        return a;
    }

    public static InteractiveObject IntObject(ObjectData? data, bool hopeless = false, bool selfInit = false, PrepareAction[]? prepare = null) =>
        IntObject<InteractiveObject>(data, hopeless, selfInit, prepare);

    public static T IntObject<T>(ObjectData? data, bool hopeless = false, bool selfInit = false, PrepareAction[]? prepare = null) where T : InteractiveObject, new()
    {
        var o = new GameObject(data?.UniqueName ?? "obj").AddComponent<T>();
        Fields.Set(o, "_data", data);
        Fields.Set(o, "_isHopeless", hopeless);
        Fields.Set(o, "_selfInitialization", selfInit);
        Fields.Set(o, "_prepareActions", prepare);
        return o;
    }

    public static string ReadData(this GameWorld w, string fileName) => File.ReadAllText(Path.Combine(w.DataPath, fileName + ".txt"));

    public static bool HasData(this GameWorld w, string fileName) => File.Exists(Path.Combine(w.DataPath, fileName + ".txt"));

    public static void WriteData(this GameWorld w, string fileName, string text)
    {
        // Does nothing if the folder exists; without it a file planted before the game has saved
        // anything could fail to write.
        Directory.CreateDirectory(w.DataPath);
        File.WriteAllText(Path.Combine(w.DataPath, fileName + ".txt"), text);
    }

    /// <summary>
    /// The exact text of a record with nothing filled in: "\n" line ends, four-space indents and a
    /// rotation whose w is 0, not the identity's 1. The scene name goes in unescaped, so it must
    /// hold no quotes or backslashes.
    /// </summary>
    public static string DefaultRecord(string scene, int state) =>
        "{\n" +
        $"    \"SceneName\": \"{scene}\",\n" +
        $"    \"State\": {state},\n" +
        "    \"PlayerPosition\": {\n        \"x\": 0.0,\n        \"y\": 0.0,\n        \"z\": 0.0\n    },\n" +
        "    \"PlayerRotation\": {\n        \"x\": 0.0,\n        \"y\": 0.0,\n        \"z\": 0.0,\n        \"w\": 0.0\n    },\n" +
        "    \"ObjectsInfo\": [],\n" +
        "    \"InventoryInfo\": {\n        \"Items\": [],\n        \"Artefacts\": [],\n        \"ItemInHands\": \"\"\n    },\n" +
        "    \"SnapshotStates\": []\n" +
        "}";

    /// <summary>
    /// The same empty inventory as in DefaultRecord, but as a root object, so its lines sit one
    /// indent further left.
    /// </summary>
    public const string EmptyInventory = "{\n    \"Items\": [],\n    \"Artefacts\": [],\n    \"ItemInHands\": \"\"\n}";
}
