using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.UI;

namespace Gloam.Game.Services;

/// <summary>
/// The one facade for interstitials (paced per placement by the <see cref="AdPlacementHandler"/>s on its
/// children) and rewarded videos. Every request ends in exactly one call of its requester, and never
/// blocks: a missing, unready or refused ad fails at once. Calls into the ad service are wrapped so an
/// exception there is logged and play goes on. Lives for the whole run; a later copy destroys itself.
/// In a development run no ad is shown and every request completes at once.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const string InterstitialAdType = "Interstitial";
    public const string RewardedAdType = "Rewarded";
    public const string ConnectionPanelName = "Connection";

    [SerializeField] private float _rewardVideoLoadingTimeout;

    private bool _isAdsDisabled;
    private IAdManager? _manager;
    private IShowAd? _requester;
    private bool _isRequesterWaiting;
    private float _rewardTimer;
    private AdPlacement _rewardedPlacement;
    private AdPlacement _interstitialPlacement;
    private AdPlacementHandler[] _placementHandlers = Array.Empty<AdPlacementHandler>();
    private bool _isInitPending;
    private RemoteConfigManager? _subscribedConfig;
    private ManagerUI? _connectionShownOn;
    private string? _panelUnderConnection;

    public static AdsManager? Instance => RunLongInstance<AdsManager>.Slot.Instance;

    /// <summary>The ad service reported a successful initialisation (at once in a development run).</summary>
    public bool IsInit { get; private set; }

    private static bool IsDevelopment => Runtime.Current.IsDevelopment;

    protected override void Awake() => RunLongInstance<AdsManager>.Slot.Claim(this);

    protected override void OnDestroy()
    {
        if (_subscribedConfig is not null) _subscribedConfig.ConfigFetchedEvent -= ApplyRemoteSettings;
        Unsubscribe();
    }

    /// <summary>Initialises once; a later call after success does nothing, one after a failure tries again.</summary>
    public void Init()
    {
        if (IsInit || _isInitPending) return;
        if (IsDevelopment)
        {
            IsInit = true;
            return;
        }

        try
        {
            _placementHandlers = GetComponentsInChildren<AdPlacementHandler>().ToArray();
            var config = RemoteConfigManager.Instance;
            if (config is not null)
            {
                // A fetch that brought nothing keeps the scene's pauses, just as one that never answers does;
                // its values (0 s pauses) would otherwise switch pacing off whenever it answered before this.
                if (config.IsFetched)
                {
                    if (config.HasSettings) ApplyRemoteSettings();
                }
                else if (_subscribedConfig != config)
                {
                    config.ConfigFetchedEvent += ApplyRemoteSettings;
                    _subscribedConfig = config;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }

        try
        {
            var mediation = GameServices.Ads;
            mediation.InvokeEventsOnMainThread = true;
            Unsubscribe();
            _isInitPending = true;
            _manager = mediation.CreateManager(mediation.ManagerIds[0], OnInitialized);
            _manager.RewardedVideoLoaded += OnRewardedVideoLoaded;
            _manager.InterstitialFailedToShow += OnInterstitialFailedToShow;
            _manager.InterstitialClosed += OnInterstitialClosed;
            _manager.RewardedVideoFailedToShow += OnRewardedVideoFailedToShow;
            _manager.RewardedVideoCompleted += OnRewardedVideoCompleted;
            _manager.RewardedVideoShown += OnRewardedVideoShown;
            _manager.Initialize();
        }
        catch (Exception ex)
        {
            _isInitPending = false;
            Log.Exception(ex);
        }
    }

    private void OnInitialized(bool success, string error)
    {
        _isInitPending = false;
        IsInit = success;
    }

    private void Unsubscribe()
    {
        if (_manager is null) return;
        _manager.RewardedVideoLoaded -= OnRewardedVideoLoaded;
        _manager.InterstitialFailedToShow -= OnInterstitialFailedToShow;
        _manager.InterstitialClosed -= OnInterstitialClosed;
        _manager.RewardedVideoFailedToShow -= OnRewardedVideoFailedToShow;
        _manager.RewardedVideoCompleted -= OnRewardedVideoCompleted;
        _manager.RewardedVideoShown -= OnRewardedVideoShown;
        _manager = null;
    }

    private void ApplyRemoteSettings()
    {
        var config = RemoteConfigManager.Instance;
        if (config is null) return;
        _isAdsDisabled = config.AdsDisabled;
        var mainGame = GetPlacementHandler(AdPlacement.MainGame);
        if (mainGame is not null) mainGame.MinDelaySec = config.AdMinDelay_MainGame;
        var stories = GetPlacementHandler(AdPlacement.Stories);
        if (stories is not null) stories.MinDelaySec = config.AdMinDelay_Stories;
    }

    /// <summary>The entry for interstitials: through the placement's handler and its pause.</summary>
    public void ShowAdByHandler(AdPlacement adPlacement, IShowAd? requester)
    {
        _requester = requester;
        if (IsDevelopment || _isAdsDisabled)
        {
            CompleteRequester();
            return;
        }
        var handler = GetPlacementHandler(adPlacement);
        if (handler is not null) handler.ShowAd(requester);
        else FailRequester();
    }

    /// <summary>Shows an interstitial if one is ready; otherwise the requester fails at once.</summary>
    public void ShowInterstitial(AdPlacement placement, IShowAd? requester)
    {
        _requester = requester;
        if (IsDevelopment || _isAdsDisabled)
        {
            CompleteRequester();
            return;
        }
        _interstitialPlacement = placement;
        if (!TryShow(AdType.Interstitial)) FailRequester();
    }

    /// <summary>
    /// Shows a rewarded video, waiting up to the loading timeout (scaled time) behind the "Connection" panel
    /// when none is ready; on timeout an interstitial stands in, else the requester fails.
    /// </summary>
    public void ShowRewardedVideo(AdPlacement placement, IShowAd? requester)
    {
        _requester = requester;
        _rewardedPlacement = placement;
        if (IsDevelopment)
        {
            CompleteRequester();
            return;
        }
        _isRequesterWaiting = true;
        _rewardTimer = _rewardVideoLoadingTimeout;
        if (!IsInit || !IsReady(AdType.Rewarded))
        {
            ShowConnection();
            return;
        }
        _isRequesterWaiting = false;
        HideConnection();
        if (!TryShow(AdType.Rewarded)) FailRequester();
    }

    protected override void Update()
    {
        if (!_isRequesterWaiting) return;
        _rewardTimer -= Time.DeltaTime;
        if (_rewardTimer > 0f) return;
        _isRequesterWaiting = false;
        HideConnection();
        // The stored requester now waits for the interstitial's closed callback.
        if (IsReady(AdType.Interstitial) && TryShow(AdType.Interstitial)) return;
        FailRequester();
    }

    // The notice has no button: it must give the screen back once the wait ends, or a video closed early
    // (which calls nothing back) would leave the player on it with no way on.
    private void ShowConnection()
    {
        var ui = ManagerUI.Instance;
        if (ui is null) return;
        if (_connectionShownOn != ui)
        {
            _panelUnderConnection = null;
            foreach (var panel in ui.Panels)
            {
                if (Obj.IsAlive(panel) && panel.GameObject.ActiveSelf && panel.Name != ConnectionPanelName)
                {
                    _panelUnderConnection = panel.Name;
                    break;
                }
            }
            _connectionShownOn = ui;
        }
        ui.ShowPanel(ConnectionPanelName);
    }

    private void HideConnection()
    {
        var ui = _connectionShownOn;
        var under = _panelUnderConnection;
        _connectionShownOn = null;
        _panelUnderConnection = null;
        // Another scene's interface, or one that has moved on from the notice, is left as it is.
        if (ui is null || ui != ManagerUI.Instance) return;
        var showing = false;
        foreach (var panel in ui.Panels)
        {
            if (Obj.IsAlive(panel) && panel.Name == ConnectionPanelName && panel.GameObject.ActiveSelf) showing = true;
        }
        if (!showing) return;
        if (under is not null) ui.ShowPanel(under);
        else ui.GetPanel(ConnectionPanelName)?.Hide();
    }

    private AdPlacementHandler? GetPlacementHandler(AdPlacement placement)
    {
        foreach (var handler in _placementHandlers)
        {
            if (Obj.IsAlive(handler) && handler.Placement == placement) return handler;
        }
        Log.Error($"Ad handler for placement {placement} not found in AdsManager.");
        return null;
    }

    private bool IsReady(AdType type)
    {
        if (_manager is null) return false;
        try { return _manager.IsReady(type); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    private bool TryShow(AdType type)
    {
        if (!IsInit || !IsReady(type)) return false;
        try
        {
            _manager!.Show(type);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    private void CompleteRequester()
    {
        var requester = _requester;
        _requester = null;
        requester?.OnAdComplete();
    }

    private void FailRequester()
    {
        var requester = _requester;
        _requester = null;
        requester?.OnAdFailed();
    }

    // ------------------------------------------------ service callbacks (main thread)

    private void OnRewardedVideoLoaded()
    {
        if (_isRequesterWaiting) ShowRewardedVideo(AdPlacement.MainGameChapterBlock, _requester);
    }

    private void OnInterstitialClosed()
    {
        CompleteRequester();
        AnalyticManager.Instance?.ReportMyCustomAdImpression(InterstitialAdType, _interstitialPlacement);
    }

    private void OnInterstitialFailedToShow(string error) => FailRequester();

    private void OnRewardedVideoShown() => AnalyticManager.Instance?.ReportMyCustomAdImpression(RewardedAdType, _rewardedPlacement);

    private void OnRewardedVideoCompleted() => CompleteRequester();

    private void OnRewardedVideoFailedToShow(string error) => FailRequester();
}
