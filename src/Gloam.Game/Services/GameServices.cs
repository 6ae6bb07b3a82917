using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.UI;

namespace Gloam.Game.Services;

/// <summary>
/// The outside services behind the run-long managers: the ad mediation, the analytics sink and the remote
/// configuration. Each is made on first use from its local implementation; tests and the desktop program
/// may install their own before the managers are created.
/// </summary>
public static class GameServices
{
    internal sealed class Slot
    {
        public IAdMediation? Ads;
        public IAnalyticsSink? Analytics;
        public IRemoteConfigService? RemoteConfig;
    }

    private static Slot S => Runtime.Current.GetState<Slot>();

    public static IAdMediation Ads
    {
        get => S.Ads ??= new HouseAdService(Runtime.Current);
        set => S.Ads = value;
    }

    public static IAnalyticsSink Analytics
    {
        get => S.Analytics ??= new JsonLinesAnalyticsSink(Runtime.Current);
        set => S.Analytics = value;
    }

    /// <summary>Whether the house ad covers the screen; it answers without making the ad service.</summary>
    public static bool AdOnScreen => S.Ads is HouseAdService { Showing: not null };

    public static IRemoteConfigService RemoteConfig
    {
        get => S.RemoteConfig ??= new LocalRemoteConfigService(Runtime.Current, RemoteConfigSettings.FromEnvironment());
        set => S.RemoteConfig = value;
    }
}
