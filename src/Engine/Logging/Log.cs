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
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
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
        lock (gate) handlers = null;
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
            if (ConsoleEnabled && Severity(type) >= Severity(ConsoleLevel))
            {
                var w = type is LogType.Log ? Console.Out : Console.Error;
                w.WriteLine($"[{label}] {message}");
            }
            if (file != null)
            {
                file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{label}] {message}");
                if (type is LogType.Exception && stack.Length > 0) file.WriteLine(stack);
            }
            h = handlers;
        }
        if (h == null) return;
        foreach (LogCallback d in h.GetInvocationList())
        {
            try { d(message, stack, type); }
            catch (Exception e)
            {
                // A failing subscriber must not take the log down; report it outside the handlers.
                lock (gate) Console.Error.WriteLine($"[Error] log subscriber failed: {e.Message}");
            }
        }
    }

    private static int Severity(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };
}
