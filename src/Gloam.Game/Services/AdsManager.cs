namespace Gloam.Game;

/// <summary>
/// The one facade for interstitials (paced per placement by <see cref="AdPlacementHandler"/>s on its
/// children) and rewarded videos. Lives for the whole run; a later copy destroys itself.
/// </summary>
public sealed class AdsManager : Behaviour
{

    public static AdsManager? Instance => RunLongInstance<AdsManager>.Slot.Instance;

    /// <summary>The ad service reported a successful initialisation.</summary>
    public bool IsInit { get; private set; }

    protected override void Awake() => RunLongInstance<AdsManager>.Slot.Claim(this);

    public void Init()
    {
    }

    /// <summary>The entry for interstitials: goes through the placement's handler and its pause.</summary>
    public void ShowAdByHandler(AdPlacement adPlacement, IShowAd? requester) => requester?.OnAdFailed();

    public void ShowInterstitial(AdPlacement placement, IShowAd? requester) => requester?.OnAdFailed();

    public void ShowRewardedVideo(AdPlacement placement, IShowAd? requester) => requester?.OnAdFailed();
}
