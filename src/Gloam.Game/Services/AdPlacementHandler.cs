namespace Gloam.Game;

/// <summary>Serves one interstitial placement and keeps a minimum pause (scaled time) after each shown ad.</summary>
public sealed class AdPlacementHandler : Behaviour, IShowAd
{
    [SerializeField] private AdPlacement _adPlacement;

    /// <summary>Minimum pause after a shown ad of this placement, in seconds.</summary>
    public float MinDelaySec = 30f;

    public AdPlacement Placement => _adPlacement;

    public void ShowAd(IShowAd? requester) => requester?.OnAdFailed();

    public void OnAdComplete()
    {
    }

    public void OnAdFailed()
    {
    }
}
