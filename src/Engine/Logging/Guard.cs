namespace Engine;

/// <summary>
/// Runs a call that must not break its caller (a hook, a handler, a callback): an exception is logged and the caller
/// goes on. The one place that says how such a failure is reported. The argument forms let hot loops pass a static
/// lambda and its arguments, so a guarded call allocates nothing.
/// </summary>
public static class Guard
{
    /// <summary>Returns false when the call threw (the exception is logged).</summary>
    public static bool Run(Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static bool Run<T>(Action<T> call, T arg)
    {
        try
        {
            call(arg);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    public static bool Run<T1, T2>(Action<T1, T2> call, T1 arg1, T2 arg2)
    {
        try
        {
            call(arg1, arg2);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
