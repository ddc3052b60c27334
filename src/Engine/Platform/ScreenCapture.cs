namespace Engine;

/// <summary>A screenshot asked for. Done once the next frame has been drawn and the file written (or not); a
/// routine may wait for it.</summary>
public sealed class ScreenshotRequest : CustomYieldInstruction
{
    public const int MaxScale = 16;

    public string path { get; }
    public int scale { get; }
    public bool isDone { get; private set; }
    /// <summary>The file was written.</summary>
    public bool succeeded { get; private set; }
    public bool cancelled { get; private set; }
    public override bool keepWaiting => !isDone;

    public ScreenshotRequest(string path, int scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (scale < 1 || scale > MaxScale) throw new ArgumentOutOfRangeException(nameof(scale), $"a screenshot scale is 1 to {MaxScale}, not {scale}");
        this.path = path;
        this.scale = scale;
    }

    /// <summary>Ends the request: the runtime, or a device standing in for it.</summary>
    public void Finish(bool written)
    {
        if (isDone) return;
        isDone = true;
        succeeded = written;
    }

    /// <summary>Drops a request whose frame is not drawn yet (the size it was meant for is gone).</summary>
    public void Cancel()
    {
        if (isDone) return;
        cancelled = true;
        Finish(false);
    }
}

/// <summary>Screenshots of the running game.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the next drawn frame as a PNG of <paramref name="scale"/> times the screen's size. A larger
    /// picture is drawn at that size, as sharp as the screen's, not enlarged. Failures are logged.</summary>
    public static ScreenshotRequest CaptureScreenshot(string path, int scale = 1)
    {
        var request = new ScreenshotRequest(path, scale);
        if (EngineRuntime.Current is { } runtime) runtime.Capture(request);
        else
        {
            Log.Error("Screenshot: no engine is running");
            request.Finish(false);
        }
        return request;
    }
}
