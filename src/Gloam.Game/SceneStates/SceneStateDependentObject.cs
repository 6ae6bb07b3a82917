using Gloam.Game.Actions;

namespace Gloam.Game.SceneStates;

/// <summary>A scene object that is active only in the listed scene states; follows every switch.</summary>
public class SceneStateDependentObject : Behaviour
{
    [SerializeField] protected int[] ActiveInSceneStates = Array.Empty<int>();

    protected override void Start()
    {
        var sceneState = SceneState.Instance;
        if (sceneState is null) return;
        OnSceneStateSwitch(sceneState.RegisterDependentObject(this));
    }

    public virtual void OnSceneStateSwitch(int sceneState) =>
        GameObject.SetActive(ActiveInSceneStates is { } states && Array.IndexOf(states, sceneState) >= 0);
}
