/*
 * Plays the shipped sandbox scene with scripted keys and mouse, checking movement, picking up an
 * item and steady-state allocation. Each test makes its own GameWorld and calls Open, which copies
 * the needed content into that world's data folder, installs it, loads the scene and returns the
 * player. From there a test sets input on the scripted device and calls Step for it to take
 * effect. Input stays as set until changed, so keys have to be released and the mouse delta zeroed
 * by hand.
 */
using System.Runtime.CompilerServices;
using Gloam.Engine.Audio;
using Gloam.Engine.Content;
using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Player;

public class PlayerSandboxTests
{
    private const float Dt = 1f / 60f;

    private static ScriptedInputDevice Keys(GameWorld w) => (ScriptedInputDevice)w.Runtime.Input.Device;

    /// <summary>Opens the shipped sandbox scene file in a content folder of its own.</summary>
    private static Character Open(GameWorld w)
    {
        var content = CopyShippedSandbox(Path.Combine(w.DataPath, "content"));
        // Has to come before LoadScene: index 0 refers to the scene list in the copied build.json,
        // which has the sandbox as its one entry.
        ContentLibrary.Install(w.Runtime, content, typeof(Character).Assembly);
        AudioSystem.Of(w.Runtime).ContentRoot = content;
        w.Runtime.Scenes.LoadScene(0);
        w.Step(3, Dt);
        return Character.Instance!;
    }

    /// <summary>
    /// The compiler fills here with this source file's path, and three levels above its folder is
    /// the root that holds content. The source tree must still be at that path when the tests run.
    /// </summary>
    private static string CopyShippedSandbox(string target, [CallerFilePath] string here = "")
    {
        var shipped = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
        foreach (var rel in new[] { "scenes/PlayerSandbox.json", "resources/IntObjects/sandbox_key.json", "resources/LocalizationData.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(target, rel))!);
            // This overload of Copy throws if the file exists, so target must not already hold a
            // copy.
            File.Copy(Path.Combine(shipped, rel), Path.Combine(target, rel));
        }
        var sounds = Path.Combine(target, "sounds", "footsteps");
        Directory.CreateDirectory(sounds);
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "sounds", "footsteps"), "*.wav")) File.Copy(f, Path.Combine(sounds, Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(target, "build.json"), "{ \"scenes\": [ { \"path\": \"Assets/_Game/Scenes/PlayerSandbox.scene\" } ] }");
        return target;
    }

    private static void Tap(GameWorld w, KeyCode key)
    {
        Keys(w).Press(key);
        w.Step(1, Dt);
        Keys(w).Release(key);
        w.Step(1, Dt);
    }

    [Fact]
    public void Player_walks_looks_crouches_and_sprints_in_the_sandbox()
    {
        using var w = new GameWorld();
        var player = Open(w);
        var cam = FirstPersonCamera.Instance!;
        var start = player.Transform.Position;

        Keys(w).Press(KeyCode.W);
        w.Step(60, Dt);
        Keys(w).Release(KeyCode.W);
        // Sixty frames of 1/60 s make one second, so the range is also the average walking speed
        // in metres per second, start-up included.
        Assert.InRange(player.Transform.Position.Z - start.Z, 2.7f, 3.2f);

        Keys(w).MouseDelta = new Vector2(300, 0);
        w.Step(1, Dt);
        Keys(w).MouseDelta = Vector2.Zero;
        // 300 units of mouse travel in one frame turn the view 30 degrees, or 0.1 degree per unit.
        Assert.Equal(30f, cam.RotationY, 2);

        Tap(w, KeyCode.LeftControl);
        // Crouch is a toggle: the key is already up again here, and it takes the second tap to
        // stand.
        Assert.True(player.Movement!.IsCrouch);
        Assert.Equal(0.8f, cam.CamTransform.LocalPosition.Y, 4);
        Tap(w, KeyCode.LeftControl);
        Assert.False(player.Movement.IsCrouch);

        Keys(w).Press(KeyCode.LeftShift);
        w.Step(2, Dt);
        Assert.Equal(4.5f, player.Movement.CurrentSpeed);
        Keys(w).Release(KeyCode.LeftShift);
        w.Step(1, Dt);
        Assert.DoesNotContain(w.Log.Errors, e => !e.StartsWith("Localization", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_picks_the_key_off_the_table_into_the_first_slot_and_holds_it()
    {
        using var w = new GameWorld();
        var player = Open(w);
        // The checks below compare references, so this load must yield the very instance that the
        // scene's key and the inventory use.
        var key = Resources.Load<ObjectData>(ObjectData.ResourceFolder + "sandbox_key")!;
        player.SetTransform(new Vector3(2.5f, 0, 0.7f), Quaternion.Identity);
        w.Step(2, Dt);
        Keys(w).MouseDelta = new Vector2(0, 290); // look down at the table top
        w.Step(1, Dt);
        Keys(w).MouseDelta = Vector2.Zero;
        w.Step(1, Dt);
        Assert.Same(key, player.IntController!.PointedObject?.Info);

        Tap(w, KeyCode.E);
        w.Step(15, Dt);
        var view = ManagerUI.Instance!.GamePnl!.InventoryView!;
        Assert.Same(key, view.Items[0].Info);
        Assert.True(view.Items[0].IsSelected);
        Assert.Same(key, player.IntController.ObjectInHands);
        Assert.Same(key, InventoryManager.GetItemInHands());
        Assert.True(player.ObjViewManager!.GetObjectView(key.Name)!.GameObject.ActiveSelf);
        Assert.Null(GameObject.Find("Key"));
    }

    [Fact]
    public void Walking_and_looking_in_steady_state_allocates_nothing()
    {
        using var w = new GameWorld();
        Open(w);
        Keys(w).Press(KeyCode.W);
        Keys(w).MouseDelta = new Vector2(6, 0); // walks in a circle on the lawn, stepping and aiming
        // The runtime compiles hot methods again after a while; a window without that work shows zero.
        long Window()
        {
            // Counts only what this thread allocates, which covers work that Step does on the
            // calling thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(60, Dt);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var best = long.MaxValue;
        // Keeps the lowest of six one-second windows. A single clean window passes, while code
        // that allocates every frame leaves a nonzero count in all six.
        for (int i = 0; i < 6; i++) best = Math.Min(best, Window());
        Assert.Equal(0, best);
    }
}
