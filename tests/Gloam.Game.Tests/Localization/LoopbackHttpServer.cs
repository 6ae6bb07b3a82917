/*
 * Answers real HTTP requests on the loopback address with a fixed status and JSON body. The
 * constructor starts the listener and a background loop that takes one connection at a time,
 * records the request line and headers, writes the answer and closes. Dispose ends the loop and
 * waits for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gloam.Game.Tests.Localization;

/// <summary>A one-answer-per-request HTTP server on 127.0.0.1 that serves a canned body and remembers what it was asked.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Port is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _body;
    private readonly int _status;
    private readonly Task _loop;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(string body, int status = 200)
    {
        _body = body;
        _status = status;
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string BaseUrl => $"http://127.0.0.1:{Port}/v4/spreadsheets/";

    public List<string> RequestLines { get; } = new();
    public List<string> Headers { get; } = new();

    /// <summary>A port on which nothing listens: connecting there fails like a network error.</summary>
    public static int ClosedPort()
    {
        // The system hands out a free port, and stopping the listener leaves its number with
        // nobody behind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is how the loop
            // normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            using (client)
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var line = await reader.ReadLineAsync();
                // Recorded before the answer is written, so a client that has its response finds
                // its request here.
                lock (RequestLines) RequestLines.Add(line ?? "");
                string? header;
                while (!string.IsNullOrEmpty(header = await reader.ReadLineAsync()))
                    lock (Headers) Headers.Add(header);
                // Content-Length counts bytes, not characters: a Cyrillic or Arabic letter takes
                // two in UTF-8.
                var bytes = Encoding.UTF8.GetBytes(_body);
                var head = $"HTTP/1.1 {_status} X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
