namespace Gloam.Game.Tests.Events;

/// <summary>A simple trigger the test fires by hand.</summary>
public sealed class ManualTrigger : Behaviour, ISimpleTrigger
{
    public event Action? StopEvent;

    public void Fire() => StopEvent?.Invoke();
}

/// <summary>Plays <c>_action</c> when it begins its first frame.</summary>
public sealed class PlayOnStart : Behaviour
{
    [SerializeField] private MyAction? _action;

    protected override void Start() => _action?.PlayAction();
}

/// <summary>Records every name the scene's event manager broadcasts, from its own first frame on.</summary>
public sealed class EventListener : Behaviour
{
    public List<string> Heard { get; } = new();

    protected override void Awake() => EventManager.Instance!.EventReceived += Heard.Add;
}
