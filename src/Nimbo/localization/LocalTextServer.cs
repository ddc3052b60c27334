using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Nimbo.Localization;

/// <summary>
/// A small HTTP server on the loopback address that serves text tables: files from folders, or tables set in
/// code. The downloads of a scripted run and of the tests go through it with real requests. GET only, plain file
/// names only (nothing outside its folders can be asked for).
/// </summary>
public sealed class LocalTextServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly List<string> folders = new();
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TimeSpan> delays = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <summary>The first part of every address: "http://127.0.0.1:PORT/".</summary>
    public string Root { get; }

    /// <summary>The paths asked for so far, in order.</summary>
    public IReadOnlyCollection<string> Requests => requests;

    public LocalTextServer(params string[] servedFolders)
    {
        foreach (var f in servedFolders)
            if (!string.IsNullOrEmpty(f)) folders.Add(Path.GetFullPath(f));
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Root = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>Serves <paramref name="content"/> under a path such as "LanguageText/english.json".</summary>
    public LocalTextServer Set(string path, string content) => Set(path, Encoding.UTF8.GetBytes(content));

    public LocalTextServer Set(string path, byte[] content)
    {
        files[path.TrimStart('/')] = content;
        return this;
    }

    public LocalTextServer Remove(string path)
    {
        files.TryRemove(path.TrimStart('/'), out _);
        return this;
    }

    /// <summary>Answers this path only after a pause (a slow network).</summary>
    public LocalTextServer Delay(string path, TimeSpan delay)
    {
        delays[path.TrimStart('/')] = delay;
        return this;
    }

    public int CountRequests(string path)
    {
        path = path.TrimStart('/');
        int n = 0;
        foreach (var r in requests)
            if (r == path) n++;
        return n;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            stream.ReadTimeout = 5000;
            string? requestLine = await ReadHead(stream).ConfigureAwait(false);
            if (requestLine == null) return;
            var parts = requestLine.Split(' ');
            if (parts.Length < 2 || parts[0] != "GET")
            {
                await Reply(stream, 405, "Method Not Allowed", null).ConfigureAwait(false);
                return;
            }
            string path = Uri.UnescapeDataString(parts[1].Split('?')[0]).TrimStart('/');
            requests.Enqueue(path);
            if (delays.TryGetValue(path, out var delay)) await Task.Delay(delay, stop.Token).ConfigureAwait(false);
            var body = Find(path);
            if (body == null) await Reply(stream, 404, "Not Found", null).ConfigureAwait(false);
            else await Reply(stream, 200, "OK", body).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A dropped connection is the client's business.
        }
    }

    private byte[]? Find(string path)
    {
        if (files.TryGetValue(path, out var bytes)) return bytes;
        // Only "folder/name.ext" shapes made of plain characters; no way up or out.
        var segments = path.Split('/');
        foreach (var s in segments)
            if (s.Length == 0 || s == "." || s == ".." || !s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return null;
        // Text tables only, whatever else the folders hold.
        if (Path.GetExtension(path).ToLowerInvariant() is not (".json" or ".xml" or ".csv" or ".txt")) return null;
        foreach (var folder in folders)
        {
            string full = Path.GetFullPath(Path.Combine(folder, Path.Combine(segments)));
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (Engine.FileLimits.ReadIfExists(full, Engine.FileLimits.MaxTextBytes) is { } table) return table;
        }
        return null;
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (head.Length < 8192)
        {
            int n = await stream.ReadAsync(buffer).ConfigureAwait(false);
            if (n == 0) return null;
            head.Append((char)buffer[0]);
            if (head.Length >= 4 && head[^1] == '\n' && head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)) break;
        }
        var text = head.ToString();
        int end = text.IndexOf("\r\n", StringComparison.Ordinal);
        return end < 0 ? null : text.Substring(0, end);
    }

    private static async Task Reply(NetworkStream stream, int code, string reason, byte[]? body)
    {
        body ??= Encoding.UTF8.GetBytes(reason);
        string head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            listener.Stop();
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception)
        {
            // Stopping a listener that already failed.
        }
        stop.Dispose();
    }
}
