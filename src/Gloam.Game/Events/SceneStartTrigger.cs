using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Player;
using Gloam.Game.SceneStates;

namespace Gloam.Game.Events;

/// <summary>Fires once, when it begins its first frame, if the scene is then in state <c>_sceneState</c>.</summary>
public sealed class OnSceneStartTrigger : SimpleTrigger
{
    [SerializeField] private int _sceneState;

    protected override void Start()
    {
        var sceneState = SceneState.Instance;
        if (!Obj.IsAlive(sceneState))
        {
            Log.Error("OnSceneStartTrigger " + Name + " found no scene state in the scene.");
            return;
        }
        if (sceneState!.State == _sceneState) Fire();
    }
}
