namespace Gloam.Game.Services;

public enum AdType
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// The ad mediation service, as the game uses it: one setting, the manager identifiers of its
/// configuration, and building a manager with an initialisation listener.
/// </summary>
public interface IAdMediation
{
    /// <summary>When on, every callback of a manager is delivered on the game's main thread.</summary>
    bool InvokeEventsOnMainThread { get; set; }

    /// <summary>The manager identifiers of the service's configuration; the game uses the first.</summary>
    IReadOnlyList<string> ManagerIds { get; }

    /// <summary>Builds a manager; <paramref name="onInitialized"/> gets (success, error text) once <see cref="IAdManager.Initialize"/> has finished.</summary>
    IAdManager CreateManager(string managerId, Action<bool, string> onInitialized);
}

/// <summary>One ad manager: readiness and showing per ad type, and the callbacks of shown ads.</summary>
public interface IAdManager
{
    void Initialize();

    event Action? RewardedVideoLoaded;
    event Action<string>? InterstitialFailedToShow;
    event Action? InterstitialClosed;
    event Action<string>? RewardedVideoFailedToShow;
    event Action? RewardedVideoCompleted;
    event Action? RewardedVideoShown;

    bool IsReady(AdType type);

    void Show(AdType type);
}
