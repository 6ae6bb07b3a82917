namespace Gloam.Game.Tests.Playthrough;

/// <summary>One thing the bot does, named the way a level designer would say it.</summary>
internal sealed record BotStep(string What, Action<GameRun> Do);

/// <summary>
/// The bot's way through one scene, from its arrival to where it leads on: <see cref="Steps"/> play the
/// scene to its last state, <see cref="Exit"/> (when the scene has one) leaves it for the next scene.
/// </summary>
internal sealed record SceneRoute(string Scene, IReadOnlyList<BotStep> Steps, BotStep? Exit = null)
{
    public SceneRoute(string scene, params BotStep[] steps) : this(scene, (IReadOnlyList<BotStep>)steps) { }

    public SceneRoute WithExit(string what, Action<GameRun> exit) => this with { Exit = new BotStep(what, exit) };

    /// <summary>The steps and then the exit.</summary>
    public IReadOnlyList<BotStep> All => Exit is null ? Steps : Steps.Append(Exit).ToList();

    /// <summary>The same route without its exit: it stops in the scene's last state.</summary>
    public SceneRoute Staying => this with { Exit = null };
}

/// <summary>The bot stuck: where (scene, state, step) and what it waited for.</summary>
internal sealed class BotStuckException(string message, Exception inner) : Xunit.Sdk.XunitException(message, inner)
{
    public override string? StackTrace => InnerException?.StackTrace;
}

/// <summary>
/// Plays routes through a headless run with real input. A step that fails is reported with the scene
/// the run is in, that scene's state, the route and the step, so a broken level shows where it broke.
/// </summary>
internal sealed class CampaignBot
{
    private readonly GameRun _run;
    private bool _closing;

    public CampaignBot(GameRun run)
    {
        _run = run;
        var before = run.AfterFrame;
        run.AfterFrame = () =>
        {
            before?.Invoke();
            CloseAdWhenItCan();
        };
    }

    /// <summary>How many ads the bot closed.</summary>
    public int AdsClosed { get; private set; }

    // As a player does whenever an ad covers the screen: an interstitial closed as soon as its button works,
    // a video watched to its end first. A click is a press on the button one frame, the release the next.
    private void CloseAdWhenItCan()
    {
        if (_closing)
        {
            _run.Input.Release(Gloam.Engine.Input.KeyCode.Mouse0);
            _closing = false;
            return;
        }
        if (GameServices.Ads is not HouseAdService ads || ads.Overlay is not { IsVisible: true } overlay) return;
        if (ads.Showing is not { CanClose: true } ad || ad.RewardedSecondsLeft > 0f) return;
        if (overlay.CloseButton is not { Interactable: true } close) return;
        _run.Input.PointerPosition = close.GetComponent<Gloam.Engine.UI.RectTransform>()!.ScreenRect.Center;
        _run.Input.Press(Gloam.Engine.Input.KeyCode.Mouse0);
        _closing = true;
        AdsClosed++;
    }

    /// <summary>"Scene: step" for every step done, in order (what the bot got through before it stuck).</summary>
    public List<string> Done { get; } = new();

    public void Play(SceneRoute route)
    {
        var steps = route.All;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            try
            {
                step.Do(_run);
            }
            catch (Exception e) when (e is not BotStuckException)
            {
                throw new BotStuckException(Where(route.Scene, steps, i) + ": " + e.Message, e);
            }
            Done.Add(route.Scene + ": " + step.What);
        }
    }

    public void Play(IEnumerable<SceneRoute> routes)
    {
        foreach (var route in routes) Play(route);
    }

    private string Where(string route, IReadOnlyList<BotStep> steps, int index)
    {
        var scene = _run.Runtime.Scenes.ActiveScene?.Name ?? "none";
        var state = SceneState.Instance is { } s && Obj.IsAlive(s) ? s.State.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";
        string at;
        try { at = Character.Instance is { } c && Obj.IsAlive(c) ? FormatPoint(c.Transform.Position) : "no player"; }
        catch (Exception) { at = "no player"; }
        return $"The bot stuck in scene {scene} (route {route}), state {state}, step {index + 1}/{steps.Count} " +
               $"\"{steps[index].What}\"; player {at}, panels [{string.Join(", ", _run.ShownPanels)}]{AdNote()}";
    }

    private static string AdNote() =>
        GameServices.Ads is HouseAdService { Showing: { } ad }
            ? FormattableString.Invariant($", an ad on screen ({ad.ShowingType}, shown {ad.ShownSeconds:0.0} s)")
            : "";

    private static string FormatPoint(Vector3 p) => FormattableString.Invariant($"({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");
}
