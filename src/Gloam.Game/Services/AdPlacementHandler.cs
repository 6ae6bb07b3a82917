namespace Gloam.Game.Services;

/// <summary>
/// Serves one interstitial placement and keeps a minimum pause after each ad of it that was shown and
/// closed. The pause runs on scaled time, only while the handler's object is active.
/// </summary>
public sealed class AdPlacementHandler : Behaviour, IShowAd
{
    [SerializeField] private AdPlacement _adPlacement;

    /// <summary>Minimum pause after a shown ad of this placement, in seconds.</summary>
    public float MinDelaySec = 30f;

    private bool _isDelay;
    private float _delayTimer;
    private IShowAd? _requester;

    public AdPlacement Placement => _adPlacement;

    /// <summary>The pause after the last shown ad is running.</summary>
    public bool IsDelay => _isDelay;

    /// <summary>Asks the ads manager for an interstitial, or fails at once while the pause runs.</summary>
    public void ShowAd(IShowAd? requester)
    {
        _requester = requester;
        if (!_isDelay)
        {
            var ads = AdsManager.Instance;
            if (ads is not null)
            {
                ads.ShowInterstitial(_adPlacement, this);
                return;
            }
        }
        Forget()?.OnAdFailed();
    }

    public void OnAdComplete()
    {
        _isDelay = true;
        _delayTimer = MinDelaySec;
        Forget()?.OnAdComplete();
    }

    public void OnAdFailed() => Forget()?.OnAdFailed();

    protected override void Update()
    {
        if (!_isDelay) return;
        _delayTimer -= Time.DeltaTime;
        if (_delayTimer <= 0f) _isDelay = false;
    }

    private IShowAd? Forget()
    {
        var requester = _requester;
        _requester = null;
        return requester;
    }
}
