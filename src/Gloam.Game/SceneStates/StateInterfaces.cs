using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Localization;
using Gloam.Game.Player;

namespace Gloam.Game.SceneStates;

/// <summary>Anything with an integer state.</summary>
public interface IHaveState
{
    int State { get; }
}

/// <summary>A condition.</summary>
public interface IBoolCheck
{
    bool Check();
}

/// <summary>An action played instantly when its holder starts in the given state.</summary>
[Serializable]
public class PrepareAction
{
    public int State;
    public MyAction? Action;
}
