namespace Engine;

/// <summary>What stands in for one Java class of a plugin or SDK: its static methods, reached by name.</summary>
public interface IJavaClassStandIn
{
    /// <summary>Runs the static method <paramref name="method"/>. An unknown method throws
    /// <see cref="AndroidJavaException"/>, as the real bridge does.</summary>
    object? CallStatic(string method, object?[] args);
}

/// <summary>A failure the Java side reports: a missing class or method, or an exception thrown in Java.</summary>
public sealed class AndroidJavaException(string message) : Exception(message);

/// <summary>One call that crossed the bridge: a static call into a class, or a callback out of Java to a proxy.</summary>
public readonly record struct JavaCall(string ClassName, string Method, object?[] Args, bool Resolved)
{
    public override string ToString() =>
        ClassName + "." + Method + "(" + string.Join(", ", Args.Select(a => a?.ToString() ?? "null")) + ")" + (Resolved ? "" : " [unresolved]");
}

/// <summary>
/// The bridge through which the game reaches platform plugins the way an Android build reaches Java classes: a
/// registry of classes by fully qualified name, static calls on them and callbacks from them to proxies. What is
/// registered is decided at start by the platform (our stand-ins on the Android build, nothing on the desktop
/// player). A class nobody registered resolves to no class, as a missing plugin does on a device.
/// </summary>
public static class JavaBridge
{
    private static readonly Dictionary<string, IJavaClassStandIn> classes = new(StringComparer.Ordinal);
    private static readonly List<JavaCall> calls = new();

    static JavaBridge() => StaticReset.Register(nameof(JavaBridge), Reset);

    /// <summary>Keeps every call and callback in <see cref="Calls"/> (tests ask what was called, with what).</summary>
    public static bool Recording { get; set; }

    /// <summary>How callbacks reach the main thread. The framework sets its main-thread queue here; with none set a
    /// callback runs at once on the caller's thread.</summary>
    public static Action<Action>? MainThreadPost { get; set; }

    public static IReadOnlyList<JavaCall> Calls
    {
        get { lock (calls) return calls.ToArray(); }
    }

    public static void ClearCalls()
    {
        lock (calls) calls.Clear();
    }

    public static void Register(string className, IJavaClassStandIn standIn)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(standIn);
        lock (classes) classes[className] = standIn;
    }

    public static void Unregister(string className)
    {
        lock (classes) classes.Remove(className);
    }

    public static bool IsRegistered(string className)
    {
        lock (classes) return classes.ContainsKey(className);
    }

    internal static IJavaClassStandIn? Find(string className)
    {
        lock (classes) return classes.GetValueOrDefault(className);
    }

    internal static void Record(string className, string method, object?[] args, bool resolved)
    {
        if (!Recording) return;
        lock (calls) calls.Add(new JavaCall(className, method, (object?[])args.Clone(), resolved));
    }

    /// <summary>Called by a stand-in to answer through a proxy: the proxy's method runs on the main thread.</summary>
    public static void Callback(AndroidJavaProxy proxy, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        Record(proxy.javaInterface, method, args, true);
        void Run()
        {
            try { proxy.Invoke(method, args); }
            catch (Exception e) { Log.Exception(e); }
        }
        var post = MainThreadPost;
        if (post != null) post(Run);
        else Run();
    }

    /// <summary>Called by a stand-in that answers on its own thread, as some plugins do: the proxy's method runs
    /// right here, on the caller's thread. The proxy must hand anything else to the main thread itself.</summary>
    public static void CallbackOnThisThread(AndroidJavaProxy proxy, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        Record(proxy.javaInterface, method, args, true);
        try { proxy.Invoke(method, args); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Forgets every registered class, the recording and the main-thread hook (a new runtime).</summary>
    private static void Reset()
    {
        lock (classes) classes.Clear();
        ClearCalls();
        Recording = false;
        MainThreadPost = null;
        AndroidJavaClass.ResetHandles();
    }
}

/// <summary>A handle on a Java class by name. It resolves when it is made; <see cref="GetRawClass"/> is zero when no
/// such class exists on this device.</summary>
public sealed class AndroidJavaClass : IDisposable
{
    private static long nextHandle;
    private readonly IJavaClassStandIn? target;
    private readonly IntPtr raw;

    public AndroidJavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        this.className = className;
        target = JavaBridge.Find(className);
        raw = target == null ? IntPtr.Zero : new IntPtr(Interlocked.Increment(ref nextHandle));
    }

    public string className { get; }

    internal static void ResetHandles() => Interlocked.Exchange(ref nextHandle, 0);

    public IntPtr GetRawClass() => raw;

    public void CallStatic(string method, params object?[] args) => Call(method, args);

    public T? CallStatic<T>(string method, params object?[] args)
    {
        object? result = Call(method, args);
        return result is T t ? t : default;
    }

    private object? Call(string method, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= Array.Empty<object?>();
        JavaBridge.Record(className, method, args, target != null);
        if (target == null) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        return target.CallStatic(method, args);
    }

    public void Dispose() { }
}

/// <summary>
/// The C# side of a Java interface: Java calls its methods by name. A subclass declares public methods named like
/// the interface's; <see cref="Invoke"/> finds them by name and argument count.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
public class AndroidJavaProxy
{
    public readonly string javaInterface;

    protected AndroidJavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        this.javaInterface = javaInterface;
    }

    public virtual object? Invoke(string methodName, object?[] args)
    {
        foreach (var m in GetType().GetMethods())
        {
            if (m.Name != methodName || m.DeclaringType == typeof(AndroidJavaProxy) || m.GetParameters().Length != args.Length) continue;
            try
            {
                return m.Invoke(this, args);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
        }
        throw new AndroidJavaException("java.lang.NoSuchMethodError: " + javaInterface + "." + methodName);
    }
}
