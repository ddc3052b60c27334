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
