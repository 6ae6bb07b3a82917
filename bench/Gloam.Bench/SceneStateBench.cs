/*
 * Times how long a scene takes to change state and save itself, first in the temporary folder and
 * then, where it exists, in a memory file system. For each folder, Measure creates a runtime on a
 * fresh data path, lets Setup register the descriptions and build the scene, and warms up with
 * untimed switches. It then times full switches and, apart from them, the record write alone. Both
 * loops use the same scene index and the same range of states, so the two figures can be compared.
 */
using System.Diagnostics;
using Gloam.Engine;
using Gloam.Game.App;
using Gloam.Game.Objects;
using Gloam.Game.Player;
using Gloam.Game.SceneStates;

namespace Gloam.Bench;

/// <summary>
/// A state switch in a scene with 300 registered interactive objects: the whole checkpoint (current-state
/// preference, object states, player transform, inventory, snapshot states, record file, common
/// inventory file), and the record write alone.
/// </summary>
public static class SceneStateBench
{
    private const int ObjectCount = 300;
    /// <summary>
    /// Must be at least 2, because states are picked with i % (StateCount - 1).
    /// </summary>
    private const int StateCount = 20;
    private const int Switches = 400;

    [Benchmark("scene-state")]
    public static void Run()
    {
        // A checkpoint syncs its journal once and replaces its files unsynced; a memory file system shows what is left.
        Measure(Path.GetTempPath(), "disk");
        if (Directory.Exists("/dev/shm")) Measure("/dev/shm", "memory file system");
    }

    private static void Measure(string folder, string label)
    {
        var dataPath = Path.Combine(folder, "gloam-bench-state-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try block, so the runtime is disposed before the finally block
            // deletes its folder.
            using var rt = new Runtime(new RuntimeOptions { DataPath = dataPath });
            GameBoot.Prepare(rt);
            var sceneIndex = Setup(rt, out var scene, out var objects);

            // Warm-up: JIT, first writes of every file.
            for (int i = 0; i < 2 * StateCount; i++) Switch(scene, objects, i);

            GC.Collect();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Switches; i++) Switch(scene, objects, i);
            sw.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var writeBefore = GC.GetAllocatedBytesForCurrentThread();
            var write = Stopwatch.StartNew();
            // Cycles through states 1 to 19 without changing any object, so only the writing is
            // timed.
            for (int i = 0; i < Switches; i++) SceneStateManager.SaveSceneStateToFile(sceneIndex, 1 + i % (StateCount - 1));
            write.Stop();
            var writeAllocated = GC.GetAllocatedBytesForCurrentThread() - writeBefore;

            // Reading Length throws if the file is missing. The name combines the scene name and
            // state 1, so it must change along with the scene name in Setup.
            var recordBytes = new FileInfo(Path.Combine(dataPath, "stateInfo_Bench_1.txt")).Length;
            Console.WriteLine($"scene-state ({label}): {sw.Elapsed.TotalMilliseconds / Switches:F3} ms per state switch with {ObjectCount} objects (target < 2 ms)");
            Console.WriteLine($"scene-state ({label}): {(double)allocated / Switches / 1024:F1} KB allocated per state switch");
            Console.WriteLine($"scene-state ({label}): {write.Elapsed.TotalMilliseconds / Switches:F3} ms and {(double)writeAllocated / Switches / 1024:F1} KB per record write alone ({recordBytes / 1024.0:F1} KB file)");
        }
        finally
        {
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Changes one object, then the scene state. States run from 1 to 19 and wrap, so neighbouring
    /// calls always ask for different ones: i = 18 gives 19, i = 19 gives 1. State 0 is never
    /// requested.
    /// </summary>
    private static void Switch(SceneState scene, InteractiveObject[] objects, int i)
    {
        // A few objects change between checkpoints, as in play.
        objects[i % objects.Length].ChangeState(i % 3);
        scene.SetNewState(1 + i % (StateCount - 1));
    }

    private static int Setup(Runtime rt, out SceneState scene, out InteractiveObject[] objects)
    {
        rt.Scenes.AddScene("Menu", _ => { });
        for (int i = 0; i < 8; i++) rt.Scenes.AddScene("Other" + i, _ => { });
        var index = rt.Scenes.AddScene("Bench", _ => { });
        var states = new StateDescription[StateCount];
        for (int i = 0; i < StateCount; i++) states[i] = new StateDescription { Index = i, Name = "State" + i };
        // The resource path ends in the scene's name, and the object paths below end in each
        // object's first argument; keep these pairs equal.
        rt.Resources.Register("SceneDescriptions/Bench", new SceneStatesDescription { SceneName = "Bench", States = states });
        var items = new ObjectData[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            items[i] = new ObjectData("bench_object_" + i, "name_" + i);
            rt.Resources.Register("IntObjects/bench_object_" + i, items[i]);
        }
        rt.Scenes.CreateEmptyScene("Bench", index);
        // A lambda cannot capture an out parameter, so the objects are collected in this local
        // array and handed to the caller at the end.
        var created = new InteractiveObject[ObjectCount];
        scene = rt.Build(() =>
        {
            var s = new GameObject("SceneState").AddComponent<SceneState>();
            new GameObject("Player").AddComponent<Character>();
            for (int i = 0; i < ObjectCount; i++)
            {
                var o = new GameObject("Object" + i).AddComponent<InteractiveObject>();
                // The field is named by a string, so the compiler will not notice if it is
                // renamed.
                Fields.Set(o, "_data", items[i]);
                created[i] = o;
            }
            return s;
        });
        rt.Tick(1f / 60f);
        for (int i = 0; i < 6; i++) InventoryManager.OnPickUpObject(items[i]);
        objects = created;
        return index;
    }
}
