/*
 * Checks the cap WebRequest puts on response bodies, using a loopback server that can send far
 * more than the cap. BigServer writes its body in pieces of 65536 bytes and adds each to Sent,
 * which the test reads after the request ends to see that the transfer was cut short.
 */
using System.Net;

namespace Engine.Tests.Hardening;

public class WebLimitTests
{
    /// <summary>A loopback server that answers every request with <paramref name="bytes"/> bytes.</summary>
    private sealed class BigServer : IDisposable
    {
        private readonly LoopbackServer server;
        public string Root => server.Root;
        public long Sent;

        public BigServer(long bytes, bool announceLength)
        {
            server = new LoopbackServer(ctx =>
            {
                // An announced length lets the client refuse from the header; a chunked body has
                // none, so the client has to count as it reads.
                if (announceLength) ctx.Response.ContentLength64 = bytes;
                else ctx.Response.SendChunked = true;
                var chunk = new byte[65536];
                // 300,000 bytes go out as four full pieces and one of 37,856; left then drops
                // below zero and the loop ends.
                for (long left = bytes; left > 0; left -= chunk.Length)
                {
                    ctx.Response.OutputStream.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
                    Interlocked.Add(ref Sent, Math.Min(chunk.Length, left));
                }
            });
        }

        public void Dispose() => server.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_past_the_cap_fails_the_request_and_stops_reading(bool announceLength)
    {
        using var server = new BigServer(64L * 1024 * 1024, announceLength);
        using var w = new TestWorld();
        var req = WebRequest.Get(server.Root);
        req.maxResponseBytes = 1024 * 1024;
        var op = req.SendWebRequest();
        w.UntilReal(() => op.isDone);
        Assert.Equal(WebRequest.Result.DataProcessingError, req.result);
        Assert.StartsWith("Response too large", req.error);
        Assert.Contains("1048576", req.error);
        Assert.Null(req.data);
        // Buffers between the two sides can take in more than the 1 MiB cap, so the test only asks
        // for less than the full 64 MiB.
        Assert.True(Interlocked.Read(ref server.Sent) < 64L * 1024 * 1024, "the rest of the body was never read");
    }

    [Fact]
    public void A_body_within_the_cap_arrives_whole()
    {
        using var server = new BigServer(300_000, announceLength: false);
        using var w = new TestWorld();
        var req = WebRequest.Get(server.Root);
        var op = req.SendWebRequest();
        w.UntilReal(() => op.isDone);
        Assert.Equal(WebRequest.Result.Success, req.result);
        Assert.Equal(300_000, req.data!.Length);
        // This request sets no cap of its own, so the default applies, and its value is pinned
        // here.
        Assert.Equal(4L * 1024 * 1024, WebRequest.defaultMaxResponseBytes);
    }
}
