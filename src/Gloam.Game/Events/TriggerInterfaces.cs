namespace Gloam.Game.Events;

/// <summary>Anything that announces a start and a stop: actions, cutscene players, the train, path agents.</summary>
public interface IStartStopTrigger
{
    event Action? StartEvent;
    event Action? StopEvent;
}

/// <summary>Anything that fires one event when it is activated: trigger components, interactive objects.</summary>
public interface ISimpleTrigger
{
    event Action? StopEvent;
}
