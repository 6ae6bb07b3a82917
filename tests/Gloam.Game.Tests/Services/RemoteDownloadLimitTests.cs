/*
 * Feeds the remote settings service a bad answer through an in-memory message handler and checks
 * that the document already on disk wins. The test writes the cache file, switches the internet on
 * and builds the service around a handler whose content is chosen by the case name. Adding the
 * manager sets the fetch going; the wait then blocks until it ends and steps one frame so that the
 * manager sees the outcome. The endless stream is shared by test and handler, so the bytes taken
 * from it can be counted afterwards.
 */
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Gloam.Game.Tests.Services;

/// <summary>A settings server that misbehaves: the download is capped, timed out and checked, and the cached document stays in use.</summary>
public sealed class RemoteDownloadLimitTests : IDisposable
{
    private const string Url = "https://config.example/gloam.json";
    /// <summary>
    /// Says true where the refused bodies say false, so PersonalityTestEnabled alone shows which
    /// document won.
    /// </summary>
    private const string Cached = """{ "PersonalityTestEnabled": true, "AdMinDelay_MainGame": 60 }""";
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A body that never ends: a JSON string that goes on for ever, a byte at a time or in big blocks.</summary>
    private sealed class EndlessStream(bool slow) : Stream
    {
        private long _read;

        public long BytesRead => _read;

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (slow) Thread.Sleep(50);
            var n = slow ? 1 : count;
            // Only the first byte ever served is a brace; the rest is white space, which JSON
            // allows there, so the text never turns invalid and never ends. Slow mode gives one
            // byte per 50 ms, about ten within the half-second timeout.
            for (int i = 0; i < n; i++) buffer[offset + i] = _read++ == 0 ? (byte)'{' : (byte)' ';
            return n;
        }

        public override bool CanRead => true;
        /// <summary>
        /// Without seeking, StreamContent cannot work out a length, so no Content-Length header
        /// announces the size.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private sealed class Server(Func<HttpContent> content) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content() });
    }

    public static TheoryData<string> Misbehaviours => new() { "endless body", "declared too large", "not JSON by type", "too slow" };

    private static HttpContent Answer(string kind, EndlessStream endless)
    {
        switch (kind)
        {
            case "endless body":
            case "too slow":
                return new StreamContent(endless);
            case "declared too large":
                var big = new StringContent("{ \"PersonalityTestEnabled\": false }");
                // The body is 35 characters of valid JSON; only the header claims 50,000,000
                // bytes.
                big.Headers.ContentLength = 50_000_000;
                return big;
            default:
                var html = new StringContent("{ \"PersonalityTestEnabled\": false }");
                html.Headers.ContentType = new MediaTypeHeaderValue("text/html");
                return html;
        }
    }

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void A_misbehaving_server_is_refused_and_the_cached_settings_are_used(string kind)
    {
        var cache = Path.Combine(_world.DataPath, RemoteConfigSettings.CacheFileName);
        File.WriteAllText(cache, Cached);
        _world.Runtime.Platform.Internet = new FixedInternetReachability(true);
        var endless = new EndlessStream(slow: kind == "too slow");
        var settings = new RemoteConfigSettings { Url = Url, Timeout = TimeSpan.FromSeconds(kind == "too slow" ? 0.5 : 5) };
        var service = new LocalRemoteConfigService(_world.Runtime, settings, new Server(() => Answer(kind, endless)));
        GameServices.RemoteConfig = service;

        var manager = _world.Add<RemoteConfigManager>("RemoteConfigManager");
        ServiceWorld.WaitForFetch(_world, service);

        Assert.True(manager.IsFetched);
        Assert.True(manager.PersonalityTestEnabled);
        Assert.Equal(60f, manager.AdMinDelay_MainGame);
        Assert.Equal(Cached, File.ReadAllText(cache));
        // Reading in blocks may overshoot the cap, so 65,536 bytes are allowed on top; cases that
        // do not use the stream count 0.
        Assert.InRange(endless.BytesRead, 0, settings.MaxBytes + 64 * 1024);
    }
}
