using System.Net;
using System.Net.Http;

namespace Gloam.Game.Tests.Services;

/// <summary>Counts the callbacks a requester receives, in order.</summary>
internal sealed class RecordingRequester : IShowAd
{
    public List<string> Calls { get; } = new();
    public int Completed => Calls.Count(c => c == "complete");
    public int Failed => Calls.Count(c => c == "failed");

    public void OnAdComplete() => Calls.Add("complete");
    public void OnAdFailed() => Calls.Add("failed");
}

/// <summary>Answers every request at once with a canned status and body, or throws like a dead network.</summary>
internal sealed class CannedHttpHandler(HttpStatusCode status, string body, bool networkDown = false) : HttpMessageHandler
{
    public int Requests { get; private set; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Requests++;
        if (networkDown) throw new HttpRequestException("connection refused");
        return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
    }
}

internal static class ServiceWorld
{
    /// <summary>Installs a remote configuration service with no address (every fetch answers "default").</summary>
    public static LocalRemoteConfigService InstallRemoteConfig(GameWorld world, string? url = null, HttpMessageHandler? handler = null)
    {
        var service = new LocalRemoteConfigService(world.Runtime, new RemoteConfigSettings { Url = url }, handler);
        GameServices.RemoteConfig = service;
        return service;
    }

    /// <summary>Creates the remote settings manager and lets its fetch answer.</summary>
    public static RemoteConfigManager CreateRemoteConfig(GameWorld world, LocalRemoteConfigService service)
    {
        var manager = world.Add<RemoteConfigManager>("RemoteConfigManager");
        WaitForFetch(world, service);
        return manager;
    }

    /// <summary>Blocks on the fetch (it runs off the main thread), then runs the frame that delivers its answer.</summary>
    public static void WaitForFetch(GameWorld world, LocalRemoteConfigService service)
    {
        Assert.True(service.PendingFetch?.Wait(TimeSpan.FromSeconds(10)) ?? false, "the fetch did not start or did not end");
        world.Step();
    }

    public static (AnalyticManager manager, JsonLinesAnalyticsSink sink) CreateAnalytics(GameWorld world, bool sendStatistics, float period = 10f)
    {
        AnalyticManager.SendStatistics = sendStatistics;
        var sink = new JsonLinesAnalyticsSink(world.Runtime);
        GameServices.Analytics = sink;
        var manager = world.Add<AnalyticManager>("AnalyticManager", ("_snapshotsSendingPeriod", period));
        return (manager, sink);
    }
}
