/*
 * Drives the house ad overlay through an ad manager and checks what the player sees and can do
 * while an ad is up. The constructor registers the texts, reports the internet as reachable,
 * creates and initializes the manager, and runs enough frames for ads to load. Tests then call
 * Show and step frames of a sixtieth of a second, so frame counts stand for the countdown times in
 * the settings. The two counters record the manager's closed and completed events.
 */
using Gloam.Game.Tests.Localization;

namespace Gloam.Game.Tests.Services;

public sealed class HouseAdOverlayTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly HouseAdService _ads;
    private readonly IAdManager _manager;
    private int _closed;
    private int _completed;

    public HouseAdOverlayTests()
    {
        // Uses the repository's own localization table, so the tests must be run from a checkout
        // that contains it.
        var table = File.ReadAllText(Path.Combine(LocalizationTests.RepositoryRoot(), "content", "resources", "LocalizationData.txt"));
        _world.Runtime.Resources.Register(LocalizationManager.ResourceName, new TextAsset(LocalizationManager.ResourceName, table));
        _world.Runtime.Platform.Internet = new FixedInternetReachability(true);
        _ads = new HouseAdService(_world.Runtime, new HouseAdSettings
        {
            InitSeconds = 0f, InterstitialLoadSeconds = 0.5f, RewardedLoadSeconds = 0.5f,
            InterstitialCloseAfterSeconds = 3f, RewardedCloseAfterSeconds = 2f, RewardedSeconds = 5f,
        });
        _manager = _ads.CreateManager(_ads.ManagerIds[0], (_, _) => { });
        _manager.InterstitialClosed += () => _closed++;
        _manager.RewardedVideoCompleted += () => _completed++;
        _manager.Initialize();
        // 40 frames are 0.67 s, which covers the load time of 0.5 s; without them Show would come
        // before an ad is ready.
        _world.Step(40);
    }

    public void Dispose() => _world.Dispose();

    private HouseAdOverlay Overlay => _ads.Overlay!;

    private string CloseLabel => Overlay.CloseButton!.GetComponentInChildren<Gloam.Engine.UI.Text>()!.Value;

    [Fact]
    public void An_interstitial_covers_the_screen_with_its_texts_and_can_be_closed_after_its_countdown()
    {
        // Locked beforehand so that the test can see the ad release the cursor and closing it
        // restore the lock.
        Gloam.Engine.Input.GameInput.CursorLocked = true;
        Assert.False(Overlay.IsVisible);

        _manager.Show(AdType.Interstitial);
        _world.Step();

        Assert.True(Overlay.IsVisible);
        Assert.False(Gloam.Engine.Input.GameInput.CursorLocked);
        var texts = Overlay.GetComponentsInChildren<Gloam.Engine.UI.Text>().Select(t => t.Value).ToList();
        Assert.Contains("Advertisement", texts);
        Assert.Contains("Gloam: Stories", texts);
        Assert.False(Overlay.CloseButton!.Interactable);
        Assert.Equal("Close in 3", CloseLabel);

        // A press during the countdown must do nothing. After 61 frames about 1.98 s remain, and
        // the label rounds up to 2.
        Overlay.CloseButton.Press();
        _world.Step(60);
        Assert.True(Overlay.IsVisible);
        Assert.Equal("Close in 2", CloseLabel);

        // This brings the total to 186 frames, or 3.1 s, just past the 3 s countdown.
        _world.Step(125);
        Assert.True(Overlay.CloseButton.Interactable);
        Assert.Equal("Close", CloseLabel);
        Overlay.CloseButton.Press();
        _world.Step();

        Assert.False(Overlay.IsVisible);
        Assert.Equal(1, _closed);
        Assert.True(Gloam.Engine.Input.GameInput.CursorLocked);
    }

    [Fact]
    public void A_rewarded_video_counts_down_to_its_reward_and_the_next_ad_shows_the_other_house_ad()
    {
        _manager.Show(AdType.Interstitial);
        _world.Step(200);
        Overlay.CloseButton!.Press();
        _world.Step(40);

        _manager.Show(AdType.Rewarded);
        // 150 frames are 2.5 s of the 5 s reward time, so the remaining 2.5 s show as "3". The 185
        // frames further down reach 5.58 s, and the reward must come exactly once.
        _world.Step(150);

        Assert.Contains("Who are you in the dark?", Overlay.GetComponentsInChildren<Gloam.Engine.UI.Text>().Select(t => t.Value));
        Assert.Equal("3", Overlay.CountdownText);
        Assert.Equal(0, _completed);
        _world.Step(185);
        Assert.Equal(1, _completed);
        Assert.Equal("", Overlay.CountdownText);
    }

    [Theory]
    [InlineData(Gloam.Engine.Input.KeyCode.Escape)]
    [InlineData(Gloam.Engine.Input.KeyCode.Return)]
    [InlineData(Gloam.Engine.Input.KeyCode.JoystickButton1)]
    public void The_keys_close_the_ad_once_its_countdown_is_over_and_not_before(Gloam.Engine.Input.KeyCode key)
    {
        var keys = (Gloam.Engine.Input.ScriptedInputDevice)_world.Runtime.Input.Device;
        // Press and release each get a frame of their own, so the second tap is seen as a new key
        // press and not as a held key.
        void Tap()
        {
            keys.Press(key);
            _world.Step();
            keys.Release(key);
            _world.Step();
        }
        // AdOnScreen is read from GameServices, so the service has to be installed there before
        // the flag can follow the ad.
        GameServices.Ads = _ads;
        Assert.False(GameServices.AdOnScreen);
        _manager.Show(AdType.Interstitial);
        _world.Step();
        Assert.True(GameServices.AdOnScreen);

        Tap();
        Assert.True(Overlay.IsVisible);

        // 200 frames are 3.33 s, past the 3 s countdown, so the same tap that was ignored before
        // now closes the ad.
        _world.Step(200);
        Tap();
        Assert.False(Overlay.IsVisible);
        Assert.False(GameServices.AdOnScreen);
        Assert.Equal(1, _closed);
    }
}
