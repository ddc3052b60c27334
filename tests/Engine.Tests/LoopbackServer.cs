using System.Net;
using System.Net.Sockets;

namespace Engine.Tests;

/// <summary>A loopback HTTP server answering from a handler, for the lifetime of one test.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    public readonly string Root;

    public LoopbackServer(Action<HttpListenerContext> handle)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Root);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                // A client that gave up mid-answer is the case under test, not a failure of the server.
                try { handle(ctx); } catch { }
                try { ctx.Response.Close(); } catch { }
            }
        });
    }

    public void Dispose() { listener.Stop(); listener.Close(); }
}
