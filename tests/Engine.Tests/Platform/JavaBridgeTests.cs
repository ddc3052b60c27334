/*
 * Exercises the bridge that lets engine code call Java classes: a registered class answers static
 * calls, calls can be recorded, and callbacks reach a proxy through a post queue. The
 * registrations, the Recording flag and the Calls list are static, so they outlive any one object;
 * starting a runtime clears them, as the last test shows. Each test therefore sets them up after
 * its own rig exists.
 */
namespace Engine.Tests.Platform;

public sealed class JavaBridgeTests : IDisposable
{
    private readonly Rig rig = new();

    private sealed class Echo : IJavaClassStandIn
    {
        /// <summary>
        /// The cast unboxes, so the argument must be boxed as exactly a long. That is why callers
        /// pass 21L: an int would throw InvalidCastException here.
        /// </summary>
        public object? CallStatic(string method, object?[] args) => method switch
        {
            "twice" => (long)args[0]! * 2,
            "fail" => throw new AndroidJavaException("java.lang.IllegalStateException: broken"),
            _ => throw new AndroidJavaException("java.lang.NoSuchMethodError: " + method),
        };
    }

    private sealed class Listener() : AndroidJavaProxy("com.example.Listener")
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Callback looks this method up by a name given as a string, so a rename here breaks the
        /// tests without a compile error.
        /// </summary>
        public void onResult(string what, int code) => Heard.Add(what + ":" + code);
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_registered_class_resolves_and_answers_its_static_calls_and_the_recording_keeps_them()
    {
        JavaBridge.Register("com.example.Echo", new Echo());
        JavaBridge.Recording = true;
        var c = new AndroidJavaClass("com.example.Echo");
        Assert.NotEqual(IntPtr.Zero, c.GetRawClass());
        Assert.Equal(42L, c.CallStatic<long>("twice", 21L));
        Assert.Throws<AndroidJavaException>(() => c.CallStatic("fail"));
        Assert.Throws<AndroidJavaException>(() => c.CallStatic("nope"));
        // Calls that threw are recorded too, in call order, beside the one that returned 42.
        Assert.Equal(new[] { "com.example.Echo.twice(21)", "com.example.Echo.fail()", "com.example.Echo.nope()" },
            JavaBridge.Calls.Select(x => x.ToString()));
    }

    [Fact]
    public void An_unregistered_class_has_no_raw_class_and_a_call_on_it_is_a_class_not_found()
    {
        JavaBridge.Recording = true;
        var c = new AndroidJavaClass("com.example.Missing");
        Assert.Equal(IntPtr.Zero, c.GetRawClass());
        var e = Assert.Throws<AndroidJavaException>(() => c.CallStatic("Anything", 1));
        Assert.Contains("ClassNotFoundException", e.Message);
        Assert.False(Assert.Single(JavaBridge.Calls).Resolved);
    }

    [Fact]
    public void A_callback_runs_on_the_main_thread_through_the_posted_queue_not_on_the_callers_thread()
    {
        var queued = new List<Action>();
        JavaBridge.MainThreadPost = queued.Add;
        JavaBridge.Recording = true;
        var listener = new Listener();
        var t = new Thread(() => JavaBridge.Callback(listener, "onResult", "granted", 1));
        t.Start();
        // Once the thread has ended its post is in the list, so an empty Heard below means
        // deferred, not merely late.
        t.Join();
        Assert.Empty(listener.Heard);
        // Assert.Single returns the queued action and the trailing parentheses run it, here on the
        // test's thread.
        Assert.Single(queued)();
        Assert.Equal(new[] { "granted:1" }, listener.Heard);
        Assert.Equal("com.example.Listener.onResult(granted, 1)", Assert.Single(JavaBridge.Calls).ToString());
    }

    [Fact]
    public void A_callback_to_a_method_the_proxy_lacks_is_logged_not_thrown_into_the_queue()
    {
        JavaBridge.Callback(new Listener(), "onOther", 5);
        Assert.Contains(rig.Log.Messages(LogType.Exception), l => l.Contains("NoSuchMethodError") && l.Contains("onOther"));
    }

    [Fact]
    public void A_new_runtime_forgets_the_registered_classes_and_the_recording()
    {
        JavaBridge.Register("com.example.Echo", new Echo());
        JavaBridge.Recording = true;
        _ = new AndroidJavaClass("com.example.Echo").CallStatic<long>("twice", 1L);
        using (new Rig()) { }
        Assert.False(JavaBridge.IsRegistered("com.example.Echo"));
        Assert.False(JavaBridge.Recording);
        Assert.Empty(JavaBridge.Calls);
    }
}
