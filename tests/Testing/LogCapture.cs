/*
 * Subscribes to the engine's log event on construction and stores what arrives until Dispose
 * unsubscribes. The list is its own lock for writing and reading alike, so other threads may log
 * while a test queries, and queries return copies, counts or text rather than the live list.
 */
using Engine;

namespace Testing;

/// <summary>Every line logged while a rig runs, from any thread.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly record struct Line(LogType Type, string Message, string Stack);

    private readonly List<Line> lines = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate that was added.
    /// </summary>
    private readonly LogCallback collect;

    public LogCapture()
    {
        collect = (m, st, t) => { lock (lines) lines.Add(new Line(t, m, st)); };
        Log.MessageReceived += collect;
    }

    public IReadOnlyList<Line> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    /// <summary>
    /// With no types given, messages of all types are returned, oldest first.
    /// </summary>
    public List<string> Messages(params LogType[] types)
    {
        lock (lines) return lines.Where(l => types.Length == 0 || types.Contains(l.Type)).Select(l => l.Message).ToList();
    }

    /// <summary>Errors and exceptions.</summary>
    public List<string> Errors() => Messages(LogType.Error, LogType.Exception);

    public int Count(LogType type, string message)
    {
        lock (lines) return lines.Count(l => l.Type == type && l.Message == message);
    }

    public int CountStartingWith(LogType type, string prefix)
    {
        lock (lines) return lines.Count(l => l.Type == type && l.Message.StartsWith(prefix, StringComparison.Ordinal));
    }

    public bool Contains(string part)
    {
        lock (lines) return lines.Any(l => l.Message.Contains(part, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    /// <summary>The last lines, for failure messages.</summary>
    public string Tail(int n = 12)
    {
        // Max keeps the skip at 0 when there are fewer than n lines: 30 lines skip 18, 5 lines
        // skip none.
        lock (lines) return string.Join("\n", lines.Skip(Math.Max(0, lines.Count - n)).Select(l => $"[{l.Type}] {l.Message}"));
    }

    public void Dispose() => Log.MessageReceived -= collect;
}
