using Gloam.Game.UI;

namespace Gloam.Game.Services;

/// <summary>
/// How the local ad service behaves; tests drive every path through these. Times are real seconds (the
/// service runs outside the game's clock). A load time of <see cref="Never"/> means never ready.
/// </summary>
public sealed class HouseAdSettings
{
    public const float Never = float.PositiveInfinity;

    public bool InitSucceeds { get; set; } = true;
    public float InitSeconds { get; set; } = 0.5f;
    public float InterstitialLoadSeconds { get; set; } = 1f;
    public float RewardedLoadSeconds { get; set; } = 2f;
    public bool InterstitialFailsToShow { get; set; }
    public bool RewardedFailsToShow { get; set; }

    /// <summary>An interstitial can be closed after this long.</summary>
    public float InterstitialCloseAfterSeconds { get; set; } = 5f;

    /// <summary>A rewarded video's length: it completes after this long.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>A rewarded video can be closed (without its reward) after this long.</summary>
    public float RewardedCloseAfterSeconds { get; set; } = 3f;

    /// <summary>Ads load only while the machine is online, like a network's ads.</summary>
    public bool RequiresInternet { get; set; } = true;
}

/// <summary>
/// Our ad service: house advertisements for the game's own modes, shown as a full-screen overlay with a
/// countdown and a close button. It loads, shows and reports like a mediation network, on the timings
/// of <see cref="Settings"/>. Kept alive by a hidden driver object made at the first initialisation.
/// </summary>
public sealed class HouseAdService : IAdMediation
{
    public const string ManagerId = "gloam-house";

    private readonly Runtime _runtime;
    private readonly List<HouseAdManager> _managers = new();

    public HouseAdService(Runtime runtime, HouseAdSettings? settings = null)
    {
        _runtime = runtime;
        Settings = settings ?? new HouseAdSettings();
    }

    public HouseAdSettings Settings { get; }

    public bool InvokeEventsOnMainThread { get; set; }

    public IReadOnlyList<string> ManagerIds { get; } = new[] { ManagerId };

    /// <summary>The ad on screen, if any.</summary>
    public HouseAdManager? Showing
    {
        get
        {
            // Asked every frame by the screens' keys: a plain loop allocates nothing.
            foreach (var m in _managers)
            {
                if (m.ShowingType is not null) return m;
            }
            return null;
        }
    }

    internal Runtime Runtime => _runtime;

    /// <summary>How many managers were built (one per successful or failed initialisation).</summary>
    public int CreatedManagers => _managers.Count;

    public IAdManager CreateManager(string managerId, Action<bool, string> onInitialized)
    {
        var manager = new HouseAdManager(this, onInitialized);
        _managers.Add(manager);
        return manager;
    }

    /// <summary>The full-screen view of the ads, made with the service's first initialisation.</summary>
    public HouseAdOverlay? Overlay => Obj.IsAlive(_overlay) ? _overlay : null;

    private HouseAdDriver? _driver;
    private HouseAdOverlay? _overlay;

    internal void EnsureDriver()
    {
        if (Obj.IsAlive(_driver)) return;
        var go = new GameObject("HouseAdService");
        _driver = go.AddComponent<HouseAdDriver>();
        _driver.Service = this;
        Obj.DontDestroyOnLoad(go);
        _overlay = HouseAdOverlay.Create(this);
        Obj.DontDestroyOnLoad(_overlay.GameObject);
    }

    internal void Tick(float realDt)
    {
        for (int i = 0; i < _managers.Count; i++) _managers[i].Tick(realDt);
    }

    internal void Deliver(Action? callback)
    {
        if (callback is null) return;
        if (InvokeEventsOnMainThread) _runtime.MainThread.Post(callback);
        else callback();
    }

    internal bool IsOnline => !Settings.RequiresInternet || _runtime.Platform.Internet.IsReachable;
}

/// <summary>Advances the house ad service once per frame on real time.</summary>
internal sealed class HouseAdDriver : Behaviour
{
    public HouseAdService? Service;

    protected override void Update() => Service?.Tick(Time.UnscaledDeltaTime);
}

/// <summary>One manager of the house ad service.</summary>
public sealed class HouseAdManager : IAdManager
{
    private readonly HouseAdService _service;
    private readonly Action<bool, string> _onInitialized;
    private float _initTimer = -1f;
    private bool _isInitialized;
    private float _interstitialTimer = -1f;
    private float _rewardedTimer = -1f;
    private bool _interstitialReady;
    private bool _rewardedReady;
    private bool _rewardGiven;
    private float _savedTimeScale = 1f;
    private int _shownCount;

    internal HouseAdManager(HouseAdService service, Action<bool, string> onInitialized)
    {
        _service = service;
        _onInitialized = onInitialized;
    }

    public event Action? RewardedVideoLoaded;
    public event Action<string>? InterstitialFailedToShow;
    public event Action? InterstitialClosed;
    public event Action<string>? RewardedVideoFailedToShow;
    public event Action? RewardedVideoCompleted;
    public event Action? RewardedVideoShown;

    /// <summary>The type of the ad on screen, or null.</summary>
    public AdType? ShowingType { get; private set; }

    /// <summary>Real seconds the ad on screen has been shown.</summary>
    public float ShownSeconds { get; private set; }

    /// <summary>Which of the house ads is on screen (they take turns).</summary>
    public int Creative { get; private set; }

    /// <summary>Seconds until the close button works; 0 when it does.</summary>
    public float CloseInSeconds => ShowingType switch
    {
        AdType.Interstitial => MathF.Max(0f, _service.Settings.InterstitialCloseAfterSeconds - ShownSeconds),
        AdType.Rewarded => MathF.Max(0f, _service.Settings.RewardedCloseAfterSeconds - ShownSeconds),
        _ => 0f,
    };

    /// <summary>Seconds left of the rewarded video; 0 once it completed.</summary>
    public float RewardedSecondsLeft => ShowingType == AdType.Rewarded ? MathF.Max(0f, _service.Settings.RewardedSeconds - ShownSeconds) : 0f;

    public bool CanClose => ShowingType is not null && CloseInSeconds <= 0f;

    public void Initialize()
    {
        if (_isInitialized || _initTimer >= 0f) return;
        _service.EnsureDriver();
        _initTimer = _service.Settings.InitSeconds;
        if (_initTimer <= 0f) FinishInit();
    }

    public bool IsReady(AdType type) => _isInitialized && ShowingType is null && _service.IsOnline &&
        (type == AdType.Interstitial ? _interstitialReady : _rewardedReady);

    public void Show(AdType type)
    {
        var settings = _service.Settings;
        if (!IsReady(type))
        {
            Fail(type, "No ad is ready.");
            return;
        }
        if (type == AdType.Interstitial ? settings.InterstitialFailsToShow : settings.RewardedFailsToShow)
        {
            Fail(type, "The ad could not be shown.");
            return;
        }
        if (type == AdType.Interstitial) _interstitialReady = false;
        else _rewardedReady = false;
        ShowingType = type;
        ShownSeconds = 0f;
        _rewardGiven = false;
        Creative = _shownCount++ % 2;
        // The game stands still under a full-screen ad, as an app does behind a network's ad.
        var time = _service.Runtime.Time;
        _savedTimeScale = time.TimeScale;
        time.TimeScale = 0f;
        if (type == AdType.Rewarded) _service.Deliver(RewardedVideoShown);
    }

    /// <summary>The close button: works once <see cref="CanClose"/>; a rewarded video closed early gives no reward.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        var type = ShowingType!.Value;
        ShowingType = null;
        _service.Runtime.Time.TimeScale = IsPauseScreenShown() ? 0f : _savedTimeScale;
        if (type == AdType.Interstitial)
        {
            _interstitialTimer = _service.Settings.InterstitialLoadSeconds;
            _service.Deliver(InterstitialClosed);
        }
        else _rewardedTimer = _service.Settings.RewardedLoadSeconds;
        return true;
    }

    // Escape still reaches the game under the ad: a pause screen opened there keeps the game stopped after it.
    private static bool IsPauseScreenShown()
    {
        var ui = ManagerUI.Instance;
        if (ui is null) return false;
        foreach (var panel in ui.Panels)
        {
            if (Obj.IsAlive(panel) && panel is PausePanel && panel.GameObject.ActiveInHierarchy) return true;
        }
        return false;
    }

    internal void Tick(float dt)
    {
        if (_initTimer >= 0f)
        {
            _initTimer -= dt;
            if (_initTimer <= 0f) FinishInit();
            return;
        }
        if (!_isInitialized) return;

        if (ShowingType is { } showing)
        {
            ShownSeconds += dt;
            if (showing == AdType.Rewarded && !_rewardGiven && ShownSeconds >= _service.Settings.RewardedSeconds)
            {
                _rewardGiven = true;
                _service.Deliver(RewardedVideoCompleted);
            }
            return;
        }

        if (!_service.IsOnline) return;
        if (_interstitialTimer >= 0f)
        {
            _interstitialTimer -= dt;
            if (_interstitialTimer <= 0f)
            {
                _interstitialTimer = -1f;
                _interstitialReady = true;
            }
        }
        if (_rewardedTimer >= 0f)
        {
            _rewardedTimer -= dt;
            if (_rewardedTimer <= 0f)
            {
                _rewardedTimer = -1f;
                _rewardedReady = true;
                _service.Deliver(RewardedVideoLoaded);
            }
        }
    }

    private void FinishInit()
    {
        _initTimer = -1f;
        var settings = _service.Settings;
        var ok = settings.InitSucceeds && _service.IsOnline;
        if (ok)
        {
            _isInitialized = true;
            _interstitialTimer = settings.InterstitialLoadSeconds;
            _rewardedTimer = settings.RewardedLoadSeconds;
        }
        var error = ok ? "" : settings.InitSucceeds ? "No internet connection." : "Initialisation failed.";
        _service.Deliver(() => _onInitialized(ok, error));
    }

    private void Fail(AdType type, string error)
    {
        if (type == AdType.Interstitial)
        {
            var handlers = InterstitialFailedToShow;
            _service.Deliver(handlers is null ? null : () => handlers(error));
        }
        else
        {
            var handlers = RewardedVideoFailedToShow;
            _service.Deliver(handlers is null ? null : () => handlers(error));
        }
    }
}
