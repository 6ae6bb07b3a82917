using Gloam.Engine.UI;
using Gloam.Game.Actions;
using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.SceneStates;
using Gloam.Game.Services;

namespace Gloam.Game.UI;

/// <summary>
/// The reward screen between parts of the main game ("Reward"): a rewarded video leads on to the next
/// part, chosen by the scene state. The flow never blocks: without the ads, with a failed video or a
/// timeout the player goes on all the same.
/// </summary>
public class RewardPanel : PanelUI, IShowAd
{
    public const string PanelName = "Reward";
    public const string NoInternetPanelName = "NoInternet";
    public const string AdShownEvent = "AdShown";

    [SerializeField] private Image? _backgroundImg;
    [SerializeField] private Sprite?[] _backgroundIcons = Array.Empty<Sprite?>();

    private static int SceneStateNow => SceneStateManager.GetSceneState(Runtime.Current.Scenes.ActiveScene.BuildIndex);

    public override void Show()
    {
        base.Show();
        var s = SceneStateNow;
        if (_backgroundImg is not null && s >= 0 && s < _backgroundIcons.Length) _backgroundImg.Sprite = _backgroundIcons[s];
    }

    public void OnRewardButton()
    {
        if (!Runtime.Platform.Internet.IsReachable)
        {
            ManagerUI.Instance?.ShowPanel(NoInternetPanelName);
            return;
        }
        var ads = AdsManager.Instance;
        if (ads is null) OnAdComplete();
        else ads.ShowRewardedVideo(AdPlacement.MainGameChapterBlock, this);
    }

    /// <summary>The build index of the scene after the reward, by scene state: 0 → 3, 1 → 4, 2 → 7, else 1.</summary>
    public static int NextSceneIndex(int sceneState) => sceneState switch
    {
        0 => 3,
        1 => 4,
        2 => 7,
        _ => 1,
    };

    public void OnAdComplete()
    {
        var index = NextSceneIndex(SceneStateNow);
        EventManager.Instance?.OnEvent(AdShownEvent);
        GameFlow.Instance.LoadScene(index, true, null);
    }

    public void OnAdFailed() => OnAdComplete();
}
