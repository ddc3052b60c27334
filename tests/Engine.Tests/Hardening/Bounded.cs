namespace Engine.Tests.Hardening;

/// <summary>Runs one generated case with a deadline, so a hang fails the test instead of stalling the run.</summary>
internal static class Bounded
{
    public static void Run(Action body, int milliseconds = 5000)
    {
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        t.Start();
        if (!t.Join(milliseconds)) throw new TimeoutException($"the case did not finish within {milliseconds} ms");
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    public static T Run<T>(Func<T> body, int milliseconds = 5000)
    {
        T result = default!;
        Run(() => { result = body(); }, milliseconds);
        return result;
    }
}

/// <summary>Collects log lines of one kind while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogCallback handler;
    public readonly List<(string Message, LogType Type)> Lines = new();

    public LogCapture()
    {
        handler = (m, _, t) => { lock (Lines) Lines.Add((m, t)); };
        Log.MessageReceived += handler;
    }

    public IEnumerable<string> Of(LogType type)
    {
        lock (Lines) return Lines.Where(l => l.Type == type).Select(l => l.Message).ToList();
    }

    public void Dispose() => Log.MessageReceived -= handler;
}
