using System.Net;
using System.Net.Sockets;
using System.Text;

namespace StoreFixture;

/// <summary>What the server answers to one request.</summary>
public sealed record FixtureResponse(int Status, byte[] Body, string ContentType = "text/html; charset=utf-8")
{
    public Dictionary<string, string> Headers { get; init; } = new();
    /// <summary>Keeps sending this many bytes after the body, never ending the response (a hostile server).</summary>
    public bool Endless { get; init; }
    /// <summary>Waits this long before answering (a hanging server).</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Claims a larger length than it sends.</summary>
    public long? ClaimedLength { get; init; }

    public static FixtureResponse Html(string text) => new(200, Encoding.UTF8.GetBytes(text));
    public static FixtureResponse Json(string text) => new(200, Encoding.UTF8.GetBytes(text), "application/json");
    public static FixtureResponse Redirect(string location, int status = 302) =>
        new(status, Array.Empty<byte>()) { Headers = { ["Location"] = location } };
}

/// <summary>
/// A small HTTP/1.1 server on the loopback address that plays the stores: fixed answers by path and query, and the
/// hostile ones (huge, endless, hanging, redirecting). Every connection is closed after one answer.
/// </summary>
public sealed class FixtureServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, Func<FixtureResponse>> routes = new(StringComparer.Ordinal);
    private readonly List<string> requests = new();
    private readonly Task loop;

    public FixtureServer(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        loop = Task.Run(Accept);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>The request targets seen so far (path and query), oldest first.</summary>
    public IReadOnlyList<string> Requests { get { lock (requests) return requests.ToArray(); } }

    /// <summary>Answers for a path and query ("/store/apps/details?id=x&amp;hl=en"), or for a path with any query.</summary>
    public FixtureServer On(string target, Func<FixtureResponse> answer)
    {
        lock (routes) routes[target] = answer;
        return this;
    }

    public FixtureServer On(string target, FixtureResponse answer) => On(target, () => answer);

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string? target = await ReadRequestTarget(stream);
                if (target == null) return;
                lock (requests) requests.Add(target);
                Func<FixtureResponse>? answer;
                lock (routes)
                    if (!routes.TryGetValue(target, out answer)) routes.TryGetValue(target.Split('?')[0], out answer);
                var r = answer?.Invoke() ?? new FixtureResponse(404, Encoding.UTF8.GetBytes("not found"), "text/plain");
                if (r.Delay > TimeSpan.Zero) await Task.Delay(r.Delay, stop.Token);
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(r.Status).Append(r.Status < 400 ? " OK" : " Error").Append("\r\n");
                head.Append("Content-Type: ").Append(r.ContentType).Append("\r\n");
                if (!r.Endless) head.Append("Content-Length: ").Append(r.ClaimedLength ?? r.Body.Length).Append("\r\n");
                foreach (var (k, v) in r.Headers) head.Append(k).Append(": ").Append(v).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                await stream.WriteAsync(r.Body, stop.Token);
                if (r.Endless)
                {
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)'x');
                    // Bounded all the same: a test that forgets its cap must not run for ever.
                    for (int i = 0; i < 2048 && !stop.IsCancellationRequested; i++) await stream.WriteAsync(chunk, stop.Token);
                }
            }
            catch (Exception) { }
        }
    }

    private static async Task<string?> ReadRequestTarget(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int used = 0;
        while (used < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(used));
            if (n == 0) return null;
            used += n;
            string text = Encoding.ASCII.GetString(buffer, 0, used);
            if (!text.Contains("\r\n\r\n")) continue;
            var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
            return parts.Length >= 2 ? parts[1] : null;
        }
        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
