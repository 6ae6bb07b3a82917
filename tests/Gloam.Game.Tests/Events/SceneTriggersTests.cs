/*
 * Checks the triggers that fire from an object's or a scene's life cycle rather than from the
 * player: first activation, and the start of a scene in a given state. Enable triggers are built
 * straight into the active scene, while most scene start tests register a scene, load it and step
 * a few frames. The order of steps is what is being tested, because a state set before the load
 * counts and one set afterwards does not. A small helper component activates an object from inside
 * a frame's Update, which a test cannot do from outside.
 */
using Gloam.Game.Tests.Actions;

namespace Gloam.Game.Tests.Events;

public sealed class SceneTriggersTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Needs at least one action, the first of them a TimedTestAction, as it is cast and returned;
    /// null or an empty list throws.
    /// </summary>
    private static TimedTestAction HandledBy(GameObject go, params MyAction[]? actions)
    {
        var handler = go.AddComponent<SimpleHandler>();
        Fields.Set(handler, "_actions", actions);
        return (TimedTestAction)actions![0];
    }

    [Fact]
    public void An_enable_trigger_fires_at_the_end_of_the_first_frame_it_is_active_and_never_again()
    {
        var action = _world.Timed("Act");
        var late = new List<long>();
        var go = _world.Build(() =>
        {
            var g = new GameObject("OnEnable");
            g.AddComponent<OnEnableTrigger>();
            HandledBy(g, action);
            return g;
        });
        // Subscribing after the build is early enough, since the trigger waits for the end of the
        // first frame. Recording the frame number, not just a count, shows when it fired.
        action.StartEvent += () => late.Add(Time.FrameCount);

        _world.Step(3);
        // Switching the object off and on again, followed by three more frames, must not add a
        // second entry.
        go.SetActive(false);
        go.SetActive(true);
        _world.Step(3);

        Assert.Equal(new long[] { 1 }, late);
    }

    [Fact]
    public void An_enable_trigger_on_an_object_that_starts_inactive_fires_in_the_frame_it_is_first_activated()
    {
        var action = _world.Timed("Act");
        var go = _world.Build(() =>
        {
            var g = new GameObject("OnEnable");
            g.AddComponent<OnEnableTrigger>();
            HandledBy(g, action);
            // It is switched off inside the build, before the creation step, so the object has
            // never been active when the frames start.
            g.SetActive(false);
            return g;
        });
        _world.Step(5);
        Assert.Equal(0, action.PlayCount);

        var activator = _world.Add<ActivateInUpdate>("Activator", ("_target", go));
        _world.Step(1);   // the activator's first update activates it; the trigger fires at the end of that frame
        Assert.Equal(1, action.PlayCount);

        go.SetActive(false);
        go.SetActive(true);
        _world.Step(3);
        Assert.Equal(1, action.PlayCount);
        Assert.True(activator.HasRun);
    }

    [Fact]
    public void An_enable_trigger_deactivated_within_its_first_frame_fires_when_next_active()
    {
        var action = _world.Timed("Act");
        var go = _world.Build(() =>
        {
            var g = new GameObject("OnEnable");
            g.AddComponent<OnEnableTrigger>();
            HandledBy(g, action);
            return g;
        });
        // The object has been created active but has not yet lived through a frame. The pending
        // firing must be neither lost nor carried out while the object is off.
        go.SetActive(false);
        _world.Step(2);
        Assert.Equal(0, action.PlayCount);

        go.SetActive(true);
        _world.Step(1);

        Assert.Equal(1, action.PlayCount);
    }

    // ------------------------------------------------------------ scene start

    private int SceneWithStartTrigger(int triggerState, List<int> fired)
    {
        // The action notes the scene's state at the moment it starts, so the list shows how often
        // the trigger fired and in which state. The returned build index is what both the state
        // setter and the loader take.
        return _world.AddScene("Crypt", _ =>
        {
            new GameObject("SceneState").AddComponent<SceneState>();
            var go = new GameObject("OnStart");
            var t = go.AddComponent<OnSceneStartTrigger>();
            Fields.Set(t, "_sceneState", triggerState);
            var action = go.AddComponent<TimedTestAction>();
            var handler = go.AddComponent<SimpleHandler>();
            Fields.Set(handler, "_actions", new MyAction[] { action });
            action.StartEvent += () => fired.Add(SceneState.Instance!.State);
        });
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 2, true)]
    [InlineData(0, 2, false)]
    [InlineData(2, 0, false)]
    public void A_scene_start_trigger_fires_once_at_scene_start_only_in_its_state(int sceneStartsIn, int triggerState, bool fires)
    {
        var fired = new List<int>();
        var crypt = SceneWithStartTrigger(triggerState, fired);
        // The state is stored under the scene's index before loading, so that the scene already
        // starts in it.
        SceneStateManager.SetSceneState(crypt, sceneStartsIn);

        _world.Runtime.Scenes.LoadScene(crypt);
        _world.Step(5);

        Assert.Equal(fires ? new[] { triggerState } : Array.Empty<int>(), fired);
    }

    [Fact]
    public void A_scene_start_trigger_does_not_fire_when_the_scene_later_switches_to_its_state()
    {
        var fired = new List<int>();
        var crypt = SceneWithStartTrigger(2, fired);
        _world.Runtime.Scenes.LoadScene(crypt);
        _world.Step(2);

        // By now the scene's start is two frames past. The final check on the state proves that
        // the switch did happen and the trigger still kept silent.
        SceneState.Instance!.SetNewState(2);
        _world.Step(5);

        Assert.Empty(fired);
        Assert.Equal(2, SceneState.Instance!.State);
    }

    /// <summary>
    /// The trigger fires as it begins its first frame, which is also when a sender starts to
    /// listen. A sender placed after it on the same object begins too late and misses the event.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Dawn" })]
    [InlineData(false, new string[0])]
    public void A_simple_sender_hears_a_scene_start_trigger_only_when_placed_before_it(bool senderFirst, string[] raised)
    {
        var heard = new List<string>();
        var crypt = _world.AddScene("Crypt", _ =>
        {
            new GameObject("SceneState").AddComponent<SceneState>();
            new GameObject("Events").AddComponent<EventManager>().EventReceived += heard.Add;
            var go = new GameObject("OnStart");
            // Components begin their first frame in hierarchy order, then in their order on the object.
            if (senderFirst) Fields.Set(go.AddComponent<SimpleEventSender>(), "_eventName", "Dawn");
            go.AddComponent<OnSceneStartTrigger>();
            if (!senderFirst) Fields.Set(go.AddComponent<SimpleEventSender>(), "_eventName", "Dawn");
        });

        _world.Runtime.Scenes.LoadScene(crypt);
        _world.Step(3);

        Assert.Equal(raised, heard);
    }

    [Fact]
    public void A_scene_start_trigger_without_a_scene_state_reports_it()
    {
        // The world's initial scene is empty, so there is no SceneState for the trigger to find in
        // its first frame.
        _world.Add<OnSceneStartTrigger>("OnStart");

        _world.Step(1);

        Assert.Equal(new[] { "OnSceneStartTrigger OnStart found no scene state in the scene." }, _world.Log.Errors);
    }
}

/// <summary>Activates <c>_target</c> in its first Update.</summary>
public sealed class ActivateInUpdate : Behaviour
{
    [SerializeField] private GameObject? _target;

    public bool HasRun { get; private set; }

    protected override void Update()
    {
        // Running once matters: the test later switches the target off, and a repeated activation
        // would interfere with that.
        if (HasRun) return;
        HasRun = true;
        _target!.SetActive(true);
    }
}
