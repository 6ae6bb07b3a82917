/*
 * Tests the static UI command queue, which the scene flow drains one command per frame while a UI
 * manager exists. Queue adds commands that write their names to _ran, so that list shows which ran
 * and in what order. Opening a scene already steps two frames, so whether a test queues before or
 * after Open decides which frames can run its commands.
 */
namespace Gloam.Game.Tests.App;

public sealed class CommandsBufferUITests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly FlowScenes _scenes;
    private readonly List<string> _ran = new();

    public CommandsBufferUITests() => _scenes = new FlowScenes(_world);

    public void Dispose() => _world.Dispose();

    private void Queue(params string[] names)
    {
        // Each pass has its own n, so every command records its own name.
        foreach (var n in names) CommandsBufferUI.Enqueue(() => _ran.Add(n));
    }

    [Fact]
    public void The_scene_flow_runs_one_queued_command_per_frame_oldest_first()
    {
        _scenes.Open(_scenes.Yard);
        // The value is discarded; the read is there to have the flow running before frames are
        // stepped.
        _ = GameFlow.Instance;
        Queue("a", "b", "c");

        _world.Step(1);
        Assert.Equal(new[] { "a" }, _ran);
        _world.Step(1);
        Assert.Equal(new[] { "a", "b" }, _ran);
        // More frames than commands left, so stepping with an empty queue is covered too.
        _world.Step(5);

        Assert.Equal(new[] { "a", "b", "c" }, _ran);
        Assert.Equal(0, CommandsBufferUI.Count);
    }

    [Fact]
    public void Without_a_UI_manager_the_queue_is_left_untouched_until_one_exists()
    {
        _scenes.Open(_scenes.Boot);
        _ = GameFlow.Instance;
        Queue("a", "b");

        _world.Step(10);
        Assert.Empty(_ran);
        Assert.Equal(2, CommandsBufferUI.Count);

        _scenes.Open(_scenes.Yard);      // the new manager exists from the second of these frames
        Assert.Equal(new[] { "a" }, _ran);
        _world.Step(1);
        Assert.Equal(new[] { "a", "b" }, _ran);
    }

    [Fact]
    public void LoadMenuScene_without_a_panel_keeps_queued_commands_and_with_a_panel_drops_them()
    {
        _scenes.Open(_scenes.Boot);
        Queue("kept");

        GameFlow.Instance.LoadMenuScene();
        Assert.Equal(1, CommandsBufferUI.Count);

        GameFlow.Instance.LoadMenuScene("Menu");
        Assert.Equal(0, CommandsBufferUI.Count);
        // Gives a surviving command plenty of frames to run before checking that none did.
        _world.Step(20, FlowScenes.Dt);
        Assert.Empty(_ran);
    }

    [Fact]
    public void ClearBuffer_drops_commands_without_running_them()
    {
        Queue("a", "b");

        CommandsBufferUI.ClearBuffer();
        _scenes.Open(_scenes.Yard);
        _ = GameFlow.Instance;
        _world.Step(5);

        Assert.Empty(_ran);
    }
}
