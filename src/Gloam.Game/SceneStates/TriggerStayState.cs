using Gloam.Engine.Physics;
using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Player;

namespace Gloam.Game.SceneStates;

/// <summary>State 0 until a collider with the target tag enters; then the in-state, and the out-state once one leaves.</summary>
public sealed class TriggerStayState : Behaviour, IHaveState
{
    [SerializeField] private int _inState = 1;
    [SerializeField] private int _outState;
    [SerializeField] private string _targetTag = "";
    private int _state;

    public int State => _state;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(_targetTag)) _state = _inState;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(_targetTag)) _state = _outState;
    }
}
