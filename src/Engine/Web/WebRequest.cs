using System.Net.Http;

namespace Engine;

/// <summary>
/// An HTTP(S) GET that runs in the background and completes on the main thread. Failures (no network, a timeout,
/// an HTTP error status) are reported through <see cref="result"/> and <see cref="error"/>, never thrown.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    // Requests with a redirect rule follow redirects themselves, one hop at a time, so every hop is checked.
    private static readonly HttpClient checkedRedirects = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private static readonly List<WebRequest> inFlight = new();

    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? cts;
    private Task<(Result, long, byte[]?, string?)>? task;
    private WebRequestAsyncOperation? operation;

    /// <summary>Default cap on a response body for new requests; a larger body is a failed request.</summary>
    public static long defaultMaxResponseBytes { get; set; } = 4L * 1024 * 1024;

    public string url { get; }
    /// <summary>Most body bytes read for this request (0: no limit); reading stops past it and the request fails.
    /// Set before sending.</summary>
    public long maxResponseBytes { get; set; } = defaultMaxResponseBytes;
    /// <summary>When set, each redirect target must pass it (and at most <see cref="maxRedirects"/> are followed);
    /// a refused one fails the request.</summary>
    public Func<Uri, bool>? redirectRule { get; set; }
    public int maxRedirects { get; set; } = 5;
    /// <summary>Seconds before the request gives up (1 to 120; default 30).</summary>
    public int timeout { get; set; } = 30;
    public Result result { get; private set; } = Result.InProgress;
    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public bool isDone { get; private set; }
    public byte[]? data { get; private set; }
    public string text => data == null ? "" : System.Text.Encoding.UTF8.GetString(data);
    private long received;
    private long announced = -1;
    /// <summary>Bytes of the body received so far (readable while the request runs).</summary>
    public long downloadedBytes => Interlocked.Read(ref received);
    /// <summary>The announced body length, or -1 when the server gave none.</summary>
    public long contentLength => Interlocked.Read(ref announced);

    private WebRequest(string url) => this.url = url;

    public static WebRequest Get(string url) => new(url);

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '\r', '\n', ':' }) >= 0 || value.IndexOfAny(new[] { '\r', '\n' }) >= 0)
            throw new ArgumentException("invalid header", nameof(name));
        headers[name] = value;
    }

    /// <summary>Starts the request. Yield the returned operation from a routine to wait for it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (operation != null) return operation;
        operation = new WebRequestAsyncOperation(this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Finish(Result.DataProcessingError, 0, null, $"Cannot connect to destination host: unsupported address '{url}'");
            return operation;
        }
        cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(timeout, 1, 120)));
        var token = cts.Token;
        long cap = Math.Max(0, maxResponseBytes);
        var rule = redirectRule;
        int hops = Math.Max(0, maxRedirects);
        task = Task.Run(() => Fetch(uri, cap, rule, hops, token));
        inFlight.Add(this);
        return operation;
    }

    private async Task<(Result, long, byte[]?, string?)> Fetch(Uri uri, long cap, Func<Uri, bool>? rule, int hops, CancellationToken token)
    {
        try
        {
            HttpResponseMessage resp;
            for (int hop = 0; ; hop++)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, uri);
                foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
                resp = await (rule == null ? client : checkedRedirects).SendAsync(req, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int status = (int)resp.StatusCode;
                if (rule == null || status is < 300 or > 399 || resp.Headers.Location is not { } location) break;
                resp.Dispose();
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (hop >= hops) return (Result.ConnectionError, status, null, "Too many redirects");
                if (!rule(next)) return (Result.ConnectionError, status, null, "Redirect refused: " + next.GetLeftPart(UriPartial.Authority));
                uri = next;
            }
            using var _ = resp;
            long code = (long)resp.StatusCode;
            string TooLarge() => $"Response too large: over {cap} bytes";
            if (resp.Content.Headers.ContentLength is long len)
            {
                Interlocked.Exchange(ref announced, len);
                if (cap > 0 && len > cap) return (Result.DataProcessingError, code, null, $"Response too large: {len} bytes (limit {cap})");
            }
            var body = new MemoryStream();
            using (var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            {
                var chunk = new byte[16384];
                int n;
                while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    // Stop reading at the cap: a server (or a man in the middle) cannot fill our memory.
                    if (cap > 0 && body.Length + n > cap) return (Result.DataProcessingError, code, null, TooLarge());
                    body.Write(chunk, 0, n);
                    Interlocked.Exchange(ref received, body.Length);
                }
            }
            return Done(resp, code, body.ToArray());
        }
        catch (OperationCanceledException)
        {
            return (Result.ConnectionError, 0, null, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return (Result.ConnectionError, 0, null, "Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e)
        {
            return (Result.ConnectionError, 0, null, e.Message);
        }
    }

    private static (Result, long, byte[]?, string?) Done(HttpResponseMessage resp, long code, byte[] body) =>
        resp.IsSuccessStatusCode
            ? (Result.Success, code, body, null)
            : (Result.ProtocolError, code, body, $"HTTP/1.1 {code} {resp.ReasonPhrase}");

    private void Finish(Result r, long code, byte[]? body, string? err)
    {
        result = r;
        responseCode = code;
        data = body;
        error = err;
        isDone = true;
        operation?.Complete();
    }

    /// <summary>Hands finished requests to the main thread (called once a frame).</summary>
    internal static void Poll()
    {
        for (int i = inFlight.Count - 1; i >= 0; i--)
        {
            // A completion handler may dispose other requests, shrinking the list under us.
            if (i >= inFlight.Count) continue;
            var r = inFlight[i];
            if (r.task is not { IsCompleted: true } t) continue;
            inFlight.RemoveAt(i);
            var (res, code, body, err) = t.Result;
            r.Finish(res, code, body, err);
        }
    }

    static WebRequest() => StaticReset.Register(nameof(WebRequest), AbortAll);

    internal static void AbortAll()
    {
        foreach (var r in inFlight) r.cts?.Cancel();
        inFlight.Clear();
    }

    public void Abort() => cts?.Cancel();

    public void Dispose()
    {
        cts?.Cancel();
        cts?.Dispose();
        inFlight.Remove(this);
    }
}

public sealed class WebRequestAsyncOperation : AsyncOperation
{
    public WebRequest webRequest { get; }
    internal WebRequestAsyncOperation(WebRequest r) => webRequest = r;
}
