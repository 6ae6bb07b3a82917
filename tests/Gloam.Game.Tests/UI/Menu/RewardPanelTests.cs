/*
 * Follows the reward screen from its button to the next scene, with and without an ads manager,
 * online and offline. The state stored for the "Reward" scene picks both the background and the
 * scene that comes next, so tests set it before showing the panel. Ad tests also install a
 * HouseAdService with chosen delays and call Init on the manager before the button is pressed. The
 * "AdShown" event marks the point at which the reward leads on.
 */
using Gloam.Game.Tests.Services;

namespace Gloam.Game.Tests.UI.Menu;

public sealed class RewardPanelTests : IDisposable
{
    private readonly MenuWorld _m = new(sceneName: "Reward");

    public void Dispose() => _m.Dispose();

    private RewardPanel Reward => _m.Get<RewardPanel>("Reward");

    /// <summary>
    /// Writes the preference directly, under the scene's name followed by the state suffix. It has
    /// to run before Show, which reads the state to choose the background.
    /// </summary>
    private static void SetRewardState(int state) => Preferences.SetInt("Reward" + SceneStateManager.CurrentStateKeySuffix, state);

    private void Online(bool online) => _m.Runtime.Platform.Internet = new FixedInternetReachability(online);

    /// <summary>
    /// The index is the scene's position in MenuWorld.SceneNames, so state 0 saves 3 and loads
    /// "Barn". State 5 goes to "Yard", at index 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "Barn")]
    [InlineData(1, 4, "Forest")]
    [InlineData(2, 7, "Church")]
    [InlineData(5, 1, "Yard")]
    public void Without_an_ads_manager_the_reward_leads_to_the_scene_of_the_state_saved_as_last(int state, int index, string scene)
    {
        Online(true);
        SetRewardState(state);
        _m.Show("Reward");

        Reward.OnRewardButton();

        Assert.Equal(new[] { "AdShown" }, _m.GlobalEvents);
        Assert.Equal(index, PlayerData.LastSaveScene);
        _m.WaitForScene(scene);
        Assert.Equal(index, _m.World.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(0, "reward0")]
    [InlineData(2, "reward2")]
    public void Showing_picks_the_background_of_the_scene_state(int state, string sprite)
    {
        SetRewardState(state);

        _m.Show("Reward");

        Assert.Equal(sprite, _m.RewardBackground.Sprite?.Name);
    }

    [Fact]
    public void A_state_without_a_background_keeps_the_image()
    {
        SetRewardState(3);

        _m.Show("Reward");

        // BuildUi gives the image no sprite, so null means it was left alone; the icons end at
        // index 2.
        Assert.Null(_m.RewardBackground.Sprite);
    }

    [Fact]
    public void Offline_the_reward_button_opens_NoInternet_which_returns_and_initialises_the_ads_once_online()
    {
        Online(false);
        // With no start-up delay, the missing connection is the only thing that holds the ads
        // back.
        GameServices.Ads = new HouseAdService(_m.Runtime, new HouseAdSettings { InitSeconds = 0f });
        var ads = _m.World.Add<AdsManager>("AdsManager");
        ads.Init();
        _m.World.Step();
        Assert.False(ads.IsInit);
        _m.Show("Reward");

        Reward.OnRewardButton();
        Assert.Equal(new[] { "NoInternet" }, _m.Shown);
        // Waiting offline must not close the panel; only the return of the connection does.
        _m.World.Step(30);
        Assert.Equal(new[] { "NoInternet" }, _m.Shown);

        Online(true);
        _m.World.Step(2);

        Assert.Equal(new[] { "Reward" }, _m.Shown);
        Assert.True(ads.IsInit);
    }

    [Fact]
    public void The_rewarded_video_leads_on_when_it_completes()
    {
        Online(true);
        SetRewardState(1);
        var service = new HouseAdService(_m.Runtime, new HouseAdSettings { InitSeconds = 0f, RewardedLoadSeconds = 0.5f, RewardedSeconds = 3f });
        GameServices.Ads = service;
        var ads = _m.World.Add<AdsManager>("AdsManager", ("_rewardVideoLoadingTimeout", 10f));
        ads.Init();
        _m.Show("Reward");

        Reward.OnRewardButton();
        Assert.Equal(new[] { "Connection" }, _m.Shown);
        // At 60 frames a second this is 1 s, past the 0.5 s load but well inside the 3 s video.
        // The event list is still empty because it is completing the video that counts, not
        // starting it.
        _m.World.Step(60);
        Assert.NotNull(service.Showing);
        Assert.Empty(_m.GlobalEvents);

        // Together with the 60 steps before, this makes 260 frames, or about 4.3 s at 60 a second,
        // against 3.5 s for load and video. That stays below the 10 s loading timeout, so the
        // timeout cannot be what leads on.
        _m.World.Step(200);
        Assert.Equal(new[] { "AdShown" }, _m.GlobalEvents);
        Assert.Equal(4, PlayerData.LastSaveScene);
    }

    [Fact]
    public void A_video_that_never_comes_still_leads_on_after_the_timeout()
    {
        Online(true);
        SetRewardState(0);
        // Neither kind of ad ever loads, so no other ad can step in and only the 2 s timeout is
        // left to lead on.
        GameServices.Ads = new HouseAdService(_m.Runtime, new HouseAdSettings
        {
            InitSeconds = 0f,
            RewardedLoadSeconds = HouseAdSettings.Never,
            InterstitialLoadSeconds = HouseAdSettings.Never,
        });
        var ads = _m.World.Add<AdsManager>("AdsManager", ("_rewardVideoLoadingTimeout", 2f));
        ads.Init();
        _m.Show("Reward");

        Reward.OnRewardButton();
        // At 60 frames a second, 125 steps are about 2.08 s, just past the timeout.
        _m.World.Step(125);

        Assert.Equal(new[] { "AdShown" }, _m.GlobalEvents);
        _m.WaitForScene("Barn");
    }
}
