using Gloam.Game.Actions;

namespace Gloam.Game.Hunters;

/// <summary>A grave the grandmother blows up with her spell; once blown up it stays so.</summary>
public sealed class Grave : Behaviour
{
    public Transform? StandingPoint;
    [SerializeField] private MyAction? _explosionAction;

    public bool IsExploded;

    public void Explode()
    {
        if (IsExploded) return;
        IsExploded = true;
        _explosionAction?.PlayAction();
    }
}
