namespace Gloam.Game;

/// <summary>What a plain snapshot reporter reports; the value names are sent.</summary>
public enum AnalyticsGameState
{
    Menu = 0,
    PersonalityTest = 1,
}

/// <summary>
/// The one facade for analytics events. Whether statistics are sent is drawn once per install (one in
/// ten); ad impressions are sent regardless. Lives for the whole run; a later copy destroys itself.
/// </summary>
public sealed class AnalyticManager : Behaviour
{
    public const string SendStatisticsKey = "SendStatistics";

    [SerializeField] private float _snapshotsSendingPeriod;

    public static AnalyticManager? Instance => RunLongInstance<AnalyticManager>.Slot.Instance;

    public float SnapshotsSendingPeriod => _snapshotsSendingPeriod;

    public static bool SendStatistics
    {
        get => Preferences.GetInt(SendStatisticsKey, 0) == 1;
        set
        {
            Preferences.SetInt(SendStatisticsKey, value ? 1 : 0);
            Preferences.Flush();
        }
    }

    protected override void Awake() => RunLongInstance<AnalyticManager>.Slot.Claim(this);

    public void ReportEvent(string eventName)
    {
    }

    public void ReportEvent(string eventName, string paramName, object paramValue)
    {
    }

    public void ReportLevelProgressFunnel(string sceneName, string stateName)
    {
    }

    public void ReportStoryProgress(string storyName, string chapterName, bool isComplete)
    {
    }

    public void ReportSnapshot(string gameStatus)
    {
    }

    public void ReportMyCustomAdImpression(string adType, AdPlacement placement)
    {
    }
}
