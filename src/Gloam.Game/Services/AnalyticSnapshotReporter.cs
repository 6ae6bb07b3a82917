using Gloam.Game.SceneStates;

namespace Gloam.Game.Services;

/// <summary>
/// Reports where the player is every <see cref="AnalyticManager.SnapshotsSendingPeriod"/> seconds of scaled
/// time (none while paused); the first snapshot comes one period after start. A plain reporter reports its
/// manual state. Without an analytics manager at its start it does nothing.
/// </summary>
public class AnalyticSnapshotReporter : Behaviour
{
    [SerializeField] protected AnalyticsGameState _manualGameState;

    private float _timer;
    private bool _isActive;

    protected virtual string GetGameState() => _manualGameState.ToString();

    protected override void Start()
    {
        var manager = AnalyticManager.Instance;
        if (manager is null) return;
        _isActive = true;
        _timer = manager.SnapshotsSendingPeriod;
        OnReporterStart();
    }

    /// <summary>The reporter's own start-up, after the timer is set.</summary>
    protected virtual void OnReporterStart()
    {
    }

    protected override void Update()
    {
        if (!_isActive) return;
        var manager = AnalyticManager.Instance;
        if (manager is null) return;
        _timer -= Time.DeltaTime;
        if (_timer > 0f) return;
        _timer = manager.SnapshotsSendingPeriod;
        manager.ReportSnapshot(GetGameState());
    }
}

/// <summary>Reports the main game's scene and state: scene name + "_" + the current state's name.</summary>
public sealed class MainGameSnapshotsReporter : AnalyticSnapshotReporter
{
    public const string ObjectName = "Snapshots Reporter";

    private SceneStatesDescription? _sceneDescriptions;

    protected override void OnReporterStart() =>
        _sceneDescriptions = SceneStateManager.GetSceneStateDescriptions(Runtime.Scenes.ActiveScene.BuildIndex);

    protected override string GetGameState()
    {
        var buildIndex = Runtime.Scenes.ActiveScene.BuildIndex;
        var state = SceneStateManager.GetSceneState(buildIndex);
        var description = _sceneDescriptions;
        // A scene without a description, or a state it does not list, still reports where the player is.
        if (description is null) return Runtime.Scenes.ActiveScene.Name + "_" + state;
        if (state < 0 || state >= description.States.Length) return description.SceneName + "_" + state;
        return description.SceneName + "_" + description.States[state].Name;
    }
}
