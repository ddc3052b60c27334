/*
 * Tests the services around the game loop: web requests, opening links, language detection, time
 * scale, input scripts, device facts and screen resizing. Web tests talk to a LoopbackServer,
 * whose handler decides the answer, and wait with UntilReal until the operation is done or a
 * coroutine has resumed. Link tests listen to the static log for warnings and take the listener
 * off again afterwards. Scripted input is tested twice over, once as parsed text and once as a tap
 * that must reach a collider through the camera.
 */
using System.Collections;
using System.Net;
using Engine;

namespace Engine.Tests;

public class WebAndPlatformTests
{
    /// <summary>
    /// Has no behaviour of its own; a coroutine needs a component to run on.
    /// </summary>
    private sealed class Host : Behaviour;

    [Fact]
    public void A_get_sends_its_headers_and_completes_on_the_main_thread()
    {
        using var server = new LoopbackServer(ctx =>
        {
            // Echoes the header back in the body, so the client's text proves what was really
            // sent.
            var body = System.Text.Encoding.UTF8.GetBytes("agent=" + ctx.Request.Headers["User-Agent"]);
            ctx.Response.OutputStream.Write(body);
        });
        using var w = new TestWorld();
        var req = WebRequest.Get(server.Root + "page");
        req.SetRequestHeader("User-Agent", "HelloAnimals/1.0");
        // Managed thread ids are positive, so -1 still standing at the end means the handler never
        // ran.
        int mainThread = Environment.CurrentManagedThreadId, completedOn = -1;
        var op = req.SendWebRequest();
        op.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        bool resumed = false;
        new SceneObject("h").AddComponent<Host>().StartCoroutine(Wait());
        // Waits for the coroutine's flag rather than op.isDone, so yielding the operation is
        // covered as well.
        w.UntilReal(() => resumed);
        Assert.Equal(WebRequest.Result.Success, req.result);
        Assert.Equal(200, req.responseCode);
        Assert.Equal("agent=HelloAnimals/1.0", req.text);
        Assert.Equal(mainThread, completedOn);

        IEnumerator Wait() { yield return op; resumed = true; }
    }

    /// <summary>
    /// The server did answer, so the status stays readable next to the error, and the result is
    /// ProtocolError rather than ConnectionError. The first parameter only labels the case.
    /// </summary>
    [Theory]
    [InlineData("status 404", 404, WebRequest.Result.ProtocolError)]
    [InlineData("status 500", 500, WebRequest.Result.ProtocolError)]
    public void Http_errors_are_reported_not_thrown(string _, int status, WebRequest.Result expected)
    {
        using var server = new LoopbackServer(ctx => ctx.Response.StatusCode = status);
        using var w = new TestWorld();
        var req = WebRequest.Get(server.Root);
        var op = req.SendWebRequest();
        w.UntilReal(() => op.isDone);
        Assert.Equal(expected, req.result);
        Assert.Equal(status, req.responseCode);
        Assert.NotNull(req.error);
    }

    /// <summary>
    /// Three ways to fail: a scheme that is not for the web, text that is no address, and a local
    /// port where no server is expected. In all of them sending must still return an operation that
    /// finishes, because the test waits on isDone and expects no exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("http://127.0.0.1:1/")]
    public void Unsupported_or_unreachable_addresses_fail_softly(string url)
    {
        using var w = new TestWorld();
        var req = WebRequest.Get(url);
        var op = req.SendWebRequest();
        w.UntilReal(() => op.isDone);
        Assert.NotEqual(WebRequest.Result.Success, req.result);
        Assert.False(string.IsNullOrEmpty(req.error));
    }

    [Fact]
    public void A_slow_server_times_out()
    {
        using var server = new LoopbackServer(_ => Thread.Sleep(3000));
        using var w = new TestWorld();
        var req = WebRequest.Get(server.Root);
        req.timeout = 1;
        var op = req.SendWebRequest();
        w.UntilReal(() => op.isDone);
        // The server would answer after 3 s: a success here means the timeout never fired.
        Assert.Equal(WebRequest.Result.ConnectionError, req.result);
        // A ConnectionError could have another cause; the exact text ties it to the timeout.
        Assert.Equal("Request timeout", req.error);
    }

    [Fact]
    public void A_completion_handler_that_disposes_another_request_does_not_break_the_frame()
    {
        using var server = new LoopbackServer(ctx => ctx.Response.OutputStream.Write("ok"u8));
        using var w = new TestWorld();
        var first = WebRequest.Get(server.Root + "a");
        var second = WebRequest.Get(server.Root + "b");
        var firstOp = first.SendWebRequest();
        var secondOp = second.SendWebRequest();
        // Disposes one request from inside the other's completion, while the frame may still be
        // going through finished requests.
        secondOp.completed += _ => first.Dispose();
        // Let both finish in the background so one frame hands both over.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(1)) Thread.Sleep(20);
        // No frame ran during the sleep, so the completions are still waiting and are delivered
        // from here on.
        w.UntilReal(() => secondOp.isDone);
        // Further frames must also run without trouble after the disposal.
        w.Frames(2);
        Assert.Equal(WebRequest.Result.Success, second.result);
    }

    [Theory]
    [InlineData("market://details?id=com.x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/", true)]
    public void Only_web_and_mail_links_are_handed_to_the_desktop(string url, bool opened)
    {
        using var w = new TestWorld();
        var warnings = new List<string>();
        LogCallback h = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // The event is static, so the handler comes off in the finally block; otherwise it would
        // go on collecting messages from later tests.
        Log.MessageReceived += h;
        try { Application.OpenURL(url); }
        finally { Log.MessageReceived -= h; }
        Assert.Equal(opened, warnings.Count == 0);
        // The address is recorded whether or not it was accepted: the two refused ones are
        // expected here too.
        Assert.Equal(url, Application.OpenedUrls[^1]);
    }

    /// <summary>
    /// The function returns null for success or the error text for a refusal, and it may throw.
    /// </summary>
    private sealed class FakeOpener(Func<Uri, string?> open) : IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool TryOpen(Uri uri, out string? error)
        {
            // Noted before the function runs, so an opener that throws still counts as having been
            // handed the link.
            opened.Add(uri.AbsoluteUri);
            error = open(uri);
            return error == null;
        }
    }

    /// <summary>
    /// The market link never reaches the opener, hence a count of 0. A refusal and an exception
    /// both count 1 and end in the same form of warning, with the opener's text or the exception's
    /// message after the last colon.
    /// </summary>
    [Theory]
    [InlineData("ok", "https://example.org/a", 1, null)]
    [InlineData("ok", "market://details?id=com.x", 0, "OpenURL: no handler for 'market://details?id=com.x' on this device")]
    [InlineData("refuses", "https://example.org/a", 1, "OpenURL: could not open 'https://example.org/a': no browser")]
    [InlineData("throws", "mailto:a@example.org", 1, "OpenURL: could not open 'mailto:a@example.org': broken")]
    public void Links_go_to_the_hosts_opener_and_its_failures_are_warnings(string behaviour, string url, int handed, string? warning)
    {
        // Left unbooted so that the opener is in place before Boot runs.
        using var w = new TestWorld(boot: false);
        var opener = new FakeOpener(_ => behaviour switch
        {
            "ok" => null,
            "refuses" => "no browser",
            _ => throw new InvalidOperationException("broken"),
        });
        w.Runtime.Services.UrlOpener = opener;
        w.Runtime.Boot();
        var warnings = new List<string>();
        LogCallback h = (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Log.MessageReceived += h;
        try { Application.OpenURL(url); }
        finally { Log.MessageReceived -= h; }
        Assert.Equal(handed, opener.opened.Count);
        // Compares the whole list, so a second warning for the same link would fail as well.
        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, warnings);
    }

    /// <summary>
    /// Full names and locale codes are both accepted, with either a hyphen or an underscore. The
    /// region matters for zh_TW, which gives Traditional Chinese, and an unknown code gives Unknown
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Russian", SystemLanguage.Russian)]
    [InlineData("ChineseSimplified", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("hi", SystemLanguage.Hindi)]
    [InlineData("xx", SystemLanguage.Unknown)]
    public void Language_names_and_locales_map_to_system_languages(string name, SystemLanguage expected) =>
        Assert.Equal(expected, Application.DetectLanguage(name));

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_and_fixed_steps_but_not_unscaled_time()
    {
        using var w = new TestWorld();
        w.Frames(60);
        // A frame lasts 1/60 s here, so 60 frames make one second.
        Assert.Equal(1f, Time.time, 3);
        float fixedBefore = Time.fixedTime;
        Time.timeScale = 0;
        w.Frames(60);
        Assert.Equal(1f, Time.time, 3);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(fixedBefore, Time.fixedTime);
        // 120 frames have passed in all: the frozen 60 still count in unscaled time.
        Assert.Equal(2f, Time.unscaledTime, 3);
        Assert.Equal(1 / 60f, Time.unscaledDeltaTime, 5);
        // Zero is a valid scale, as used above; a negative one is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
    }

    /// <summary>
    /// The number in front is the time of the step. A tap followed by a name is Tap, while one
    /// followed by two numbers is TapAt. Single also proves that the comment and the empty line
    /// produce no step.
    /// </summary>
    [Theory]
    [InlineData("2.5 tap CatButton", InputScript.Kind.Tap)]
    [InlineData("3 tap 640 360", InputScript.Kind.TapAt)]
    [InlineData("4.0 key Escape", InputScript.Kind.Key)]
    [InlineData("5 text 12 34", InputScript.Kind.Text)]
    [InlineData("6 drag 1 2 3 4 0.5", InputScript.Kind.Drag)]
    [InlineData("7 quit", InputScript.Kind.Quit)]
    public void Input_script_lines_parse(string line, InputScript.Kind kind) =>
        Assert.Equal(kind, InputScript.Parse(new[] { "# comment", "", line }).Steps.Single().Kind);

    /// <summary>
    /// The rows fail for different reasons: no time, a negative time, an unknown key, a coordinate
    /// that is no number, and an unknown command.
    /// </summary>
    [Theory]
    [InlineData("tap CatButton")]
    [InlineData("-1 tap X")]
    [InlineData("1 key NoSuchKey")]
    [InlineData("1 tap 1 x")]
    [InlineData("1 dance")]
    public void Bad_input_script_lines_name_their_line(string line)
    {
        // The valid first line pushes the bad one to second place, which shows that lines are
        // counted from 1.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(new[] { "1 quit", line }));
        Assert.Contains("line 2", e.Message);
    }

    private sealed class Tappable : Behaviour
    {
        public int downs, clicks;
        protected internal override void OnMouseDown() => downs++;
        protected internal override void OnMouseUpAsButton() => clicks++;
    }

    [Theory]
    [InlineData(1f, false, 0f)]
    [InlineData(2f, true, 0f)]   // flat along z, as a panel scaled to (x, y, 0)
    [InlineData(1f, false, 30f)] // rotated
    public void A_scripted_tap_on_a_named_collider_clicks_it_through_the_main_camera(float scale, bool flat, float angle)
    {
        string script = Path.GetTempFileName();
        File.WriteAllLines(script, new[] { "0.1 tap Button" });
        // Uses Rig directly because the input file has to be given in the options.
        using var rig = new Rig(new RigOptions { InputFile = script, Scenes = new (string, Action<Scene>?)[] { ("S", _ =>
        {
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
            cam.transform.localPosition = new System.Numerics.Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var b = new SceneObject("Button");
            b.transform.localPosition = new System.Numerics.Vector3(3, -2, 0);
            // A z scale of 0 makes the world matrix impossible to invert, so the hit test has to
            // cope without a full inverse.
            b.transform.localScale = new System.Numerics.Vector3(scale, scale, flat ? 0f : 1f);
            b.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, angle);
            b.AddComponent<BoxCollider2D>();
            b.AddComponent<Tappable>();
        }) } });
        // Twenty frames are a third of a second: enough to pass the tap at 0.1 s and see both
        // press and release.
        rig.Frames(20);
        // The button is created inside the scene's build callback, so it has to be looked up by
        // name afterwards.
        var t = SceneManager.GetActiveScene().GetRootObjects().Single(o => o.name == "Button").GetComponent<Tappable>()!;
        Assert.Equal(1, t.downs);
        Assert.Equal(1, t.clicks);
        File.Delete(script);
    }
}

public class DeviceFactsTests
{
    [Fact]
    public void Device_facts_are_read_and_quality_levels_clamp_and_notify()
    {
        using var w = new TestWorld();
        Assert.True(SystemInfo.processorCount > 0);
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.False(string.IsNullOrEmpty(SystemInfo.operatingSystem));
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        var seen = new List<int>();
        QualitySettings.changed += seen.Add;
        QualitySettings.SetQualityLevel(0);
        QualitySettings.SetQualityLevel(-5);
        QualitySettings.SetQualityLevel(99, false);
        // Level 0 is a change from 2 and notifies. -5 clamps to 0, which is already set, so
        // nothing is sent. 99 clamps to 2 and notifies, even with false as the second argument.
        Assert.Equal(new[] { 0, 2 }, seen);
        Assert.True(QualitySettings.vSync);
    }

    [Fact]
    public void A_failing_resize_listener_neither_stops_the_others_nor_reaches_the_host()
    {
        using var w = new TestWorld();
        var sizes = new List<int>();
        // Registered first on purpose: a plain multicast call would stop at this exception and
        // never reach the second listener.
        Screen.resized += () => throw new InvalidOperationException("listener bug");
        Screen.resized += () => sizes.Add(Screen.width);
        // Must return normally, since an exception escaping here would fail the test.
        w.Runtime.NotifyResize(800, 600);
        Assert.Equal(new[] { 800 }, sizes);
        Assert.Equal(600, Screen.height);
    }
}
