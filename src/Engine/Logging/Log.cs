using System.Diagnostics;

namespace Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

public delegate void LogCallback(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's log: levels info, warning, error, exception and assert, written to the console and an optional
/// file, and offered to subscribers with the type and a stack trace (warnings and worse carry one).
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static LogCallback? handlers;

    public static bool ConsoleEnabled { get; set; } = true;
    /// <summary>Lowest level printed to the console (the file and subscribers get everything).</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;

    public static event LogCallback MessageReceived
    {
        add { lock (gate) handlers += value; }
        remove { lock (gate) handlers -= value; }
    }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            // A link is followed, a device written through; a pipe or folder is refused instead of waited on.
            var (target, inPlace) = SafeWrite.Resolve(path);
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(target, inPlace ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            if (consoleBroken != null) ToFile("Warning", consoleBroken, "");
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    internal static void ResetSubscribers()
    {
        lock (gate)
        {
            handlers = null;
            consoleBroken = null;
        }
    }

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", "");
    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", Trace());
    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", Trace());

    public static void Exception(Exception e) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    /// <summary>An exception-level entry with a caller-made message and stack trace (for wrapped or re-worded exceptions).</summary>
    public static void ExceptionMessage(string message, string stackTrace) =>
        Write(LogType.Exception, message ?? "Null", stackTrace ?? "");

    public static void Assert(bool condition, string message = "Assertion failed")
    {
        if (!condition) Write(LogType.Assert, message, Trace());
    }

    private static string Trace() => new StackTrace(2, false).ToString();

    private static void Write(LogType type, string message, string stack)
    {
        string label = type switch
        {
            LogType.Log => "Info",
            LogType.Warning => "Warning",
            LogType.Error => "Error",
            LogType.Exception => "Exception",
            _ => "Assert",
        };
        LogCallback? h;
        lock (gate)
        {
            if (ConsoleEnabled && Severity(type) >= Severity(ConsoleLevel)) ToConsole(type, label, message);
            if (file != null) ToFile(label, message, type is LogType.Exception ? stack : "");
            h = handlers;
        }
        if (h == null) return;
        foreach (LogCallback d in Delegate.EnumerateInvocationList(h))
        {
            try { d(message, stack, type); }
            catch (Exception e)
            {
                // A failing subscriber must not take the log down; report it outside the handlers.
                lock (gate) ToConsole(LogType.Error, "Error", $"log subscriber failed: {e.Message}");
            }
        }
    }

    // Each sink fails on its own: a terminal that is gone (a closed pipe, a full disk behind "> file") must not
    // take the log file with it, nor throw into the game. A sink that failed once is dropped for the run.
    private static string? consoleBroken;

    private static void ToConsole(LogType type, string label, string message)
    {
        if (consoleBroken != null) return;
        try
        {
            var w = type is LogType.Log ? Console.Out : Console.Error;
            w.WriteLine(Line(0, label, message));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            consoleBroken = $"Log: the terminal cannot be written ({e.Message}); the log goes on in this file only";
            ToFile("Warning", consoleBroken, "");
        }
    }

    private static void ToFile(string label, string message, string stack)
    {
        if (file == null) return;
        try
        {
            // The time in the line's own buffer: a line costs no allocation, however often the game writes one.
            if (!DateTime.Now.TryFormat(line.AsSpan(0, StampRoom), out int stamp, "HH:mm:ss.fff"))
            {
                file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{label}] {message}");
                if (stack.Length > 0) file.WriteLine(stack);
                return;
            }
            line[stamp] = ' ';
            file.WriteLine(Line(stamp + 1, label, message));
            if (stack.Length > 0) file.WriteLine(stack);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            var broken = file;
            file = null;
            try { broken.Dispose(); } catch (Exception de) when (de is IOException or ObjectDisposedException) { }
            ToConsole(LogType.Warning, "Warning", $"Log: the log file cannot be written ({e.Message}); it is closed");
        }
    }

    private const int StampRoom = 64;
    private static char[] line = new char[256];

    /// <summary>"[label] message" after the first <paramref name="at"/> characters of the shared line buffer
    /// (grown for a long message; caller holds <see cref="gate"/>).</summary>
    private static ReadOnlySpan<char> Line(int at, string label, string message)
    {
        int length = at + label.Length + message.Length + 3;
        if (line.Length < length) Array.Resize(ref line, Math.Max(length, line.Length * 2));
        var span = line.AsSpan();
        span[at++] = '[';
        label.CopyTo(span[at..]);
        at += label.Length;
        span[at++] = ']';
        span[at++] = ' ';
        message.CopyTo(span[at..]);
        return span[..length];
    }

    private static int Severity(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };
}
