using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.UI;

namespace Gloam.Game.Services;

/// <summary>What a plain snapshot reporter reports; the value names are sent.</summary>
public enum AnalyticsGameState
{
    Menu = 0,
    PersonalityTest = 1,
}

/// <summary>
/// The one facade for analytics events. Whether statistics are sent is drawn once per install (one in
/// ten) and kept in "SendStatistics"; ad impressions are sent regardless. Calls into the analytics service
/// are wrapped so an exception there is logged and play goes on. Lives for the whole run; a later copy
/// destroys itself.
/// </summary>
public sealed class AnalyticManager : Behaviour
{
    public const string SendStatisticsKey = "SendStatistics";
    public const float SampledShare = 0.1f;

    public const string AppStartEvent = "MyAppStart";
    public const string LevelProgressEvent = "LevelProgress";
    public const string StoryProgressEvent = "StoryProgress";
    public const string GameSnapshotEvent = "GameSnapshot";
    public const string AdEvent = "AdEvent";

    [SerializeField] private float _snapshotsSendingPeriod;

    public static AnalyticManager? Instance => RunLongInstance<AnalyticManager>.Slot.Instance;

    /// <summary>The period of snapshot events, in seconds.</summary>
    public float SnapshotsSendingPeriod => _snapshotsSendingPeriod;

    /// <summary>Whether optional statistics are sent; absent reads as false. Writing saves at once.</summary>
    public static bool SendStatistics
    {
        get => Preferences.GetInt(SendStatisticsKey, 0) == 1;
        set
        {
            Preferences.SetInt(SendStatisticsKey, value ? 1 : 0);
            Preferences.Flush();
        }
    }

    protected override void Awake()
    {
        if (!RunLongInstance<AnalyticManager>.Slot.Claim(this)) return;
        // Drawn once per install; the choice never changes afterwards.
        if (!Preferences.HasKey(SendStatisticsKey)) SendStatistics = Rand.Value <= SampledShare;
    }

    protected override void Start()
    {
        // A copy made by a scene load lives until the end of its first frame; only the kept one reports.
        if (Instance != this) return;
        ReportEvent(AppStartEvent);
    }

    public void ReportEvent(string eventName)
    {
        if (!SendStatistics) return;
        Send(eventName, null);
    }

    public void ReportEvent(string eventName, string paramName, object paramValue)
    {
        if (!SendStatistics) return;
        Send(eventName, new Dictionary<string, object> { [paramName] = paramValue });
    }

    /// <summary>"LevelProgress" with "stage" = scene name + "_" + state name.</summary>
    public void ReportLevelProgressFunnel(string sceneName, string stateName)
    {
        if (!SendStatistics) return;
        ReportEvent(LevelProgressEvent, "stage", sceneName + "_" + stateName);
    }

    /// <summary>"StoryProgress" with "storyName", "chapterName" and "isComplete", in this order.</summary>
    public void ReportStoryProgress(string storyName, string chapterName, bool isComplete)
    {
        if (!SendStatistics) return;
        Send(StoryProgressEvent, new Dictionary<string, object>
        {
            ["storyName"] = storyName,
            ["chapterName"] = chapterName,
            ["isComplete"] = isComplete,
        });
    }

    /// <summary>"GameSnapshot" with "gameStatus".</summary>
    public void ReportSnapshot(string gameStatus)
    {
        if (!SendStatistics) return;
        ReportEvent(GameSnapshotEvent, "gameStatus", gameStatus);
    }

    /// <summary>"AdEvent" with "AdType" and "Placement" (the value name); sent whatever <see cref="SendStatistics"/> says.</summary>
    public void ReportMyCustomAdImpression(string adType, AdPlacement placement) =>
        Send(AdEvent, new Dictionary<string, object> { ["AdType"] = adType, ["Placement"] = placement.ToString() });

    private static void Send(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        try
        {
            var sink = GameServices.Analytics;
            if (parameters is null) sink.ReportEvent(eventName);
            else sink.ReportEvent(eventName, parameters);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
