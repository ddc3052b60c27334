/*
 * Checks the way of an analytics event from the hub to its sinks: AnalyticsManager tests the name,
 * turns a value into fields and raises OnLogEvent, where the tests attach recording or throwing
 * handlers. Screen views are triggered by calling OnActiveSceneChanged directly, with the game
 * mode and the rename hook set beforehand. The last two tests go one layer further, to the
 * parameters passed over the Java bridge and to the JSON lines written to disk. The hub is static,
 * so tests that log do it inside a rig, and a sink must be attached before the event it should
 * hear.
 */
using System.Text.Json;
using Engine;
using Nimbo.AnalyticsLog;
using Nimbo.Platform;

namespace Nimbo.Tests.Analytics;

public sealed class AnalyticsTests
{
    private sealed record Sent(string Name, Dictionary<string, object?>? Fields);

    /// <summary>A rig with a recording sink on the hub.</summary>
    private static (Rig rig, List<Sent> sent) Hub(HostPlatform platform = HostPlatform.Android)
    {
        var rig = new Rig(new RigOptions { Platform = platform });
        var sent = new List<Sent>();
        // Subscribes before any frame has run, in time for the start event, which goes out only
        // once.
        AnalyticsManager.OnLogEvent += (n, f) => sent.Add(new Sent(n, f));
        return (rig, sent);
    }

    /// <summary>
    /// Both limits are inclusive: 40 characters pass, while 41 and an empty name are dropped with
    /// exactly one error each.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(41, false)]
    [InlineData(0, false)]
    public void Event_names_of_one_to_forty_characters_pass_others_are_dropped_with_the_error(int length, bool passes)
    {
        var (rig, sent) = Hub();
        using var _ = rig;
        string name = new('e', length);
        AnalyticsManager.Log(name, "v");
        // Searches by name instead of counting the list, which may also hold events the hub sends
        // by itself.
        Assert.Equal(passes, sent.Any(s => s.Name == name));
        Assert.Equal(passes ? 0 : 1, rig.Log.Count(LogType.Error, "Analytics ► Invalid parameter name: Param names can be 1..40 characters long!"));
    }

    [Fact]
    public void A_value_becomes_the_message_field_an_empty_one_no_fields_and_the_desktop_sends_nothing()
    {
        var (rig, sent) = Hub();
        using (rig)
        {
            AnalyticsManager.Log("X", "");
            AnalyticsManager.Log("Y", "v");
            // An empty value gives null fields, not a dictionary with an empty message.
            Assert.Null(sent.Single(s => s.Name == "X").Fields);
            Assert.Equal("v", sent.Single(s => s.Name == "Y").Fields!["message"]);
        }
        var (desk, none) = Hub(HostPlatform.Desktop);
        using (desk)
        {
            AnalyticsManager.Log("Y", "v");
            // Steps frames as well, so the start event would also have had its chance to show up
            // on the desktop.
            desk.Frames(2);
            Assert.Empty(none);
            Assert.Empty(desk.Log.Errors());
        }
    }

    /// <summary>
    /// Nothing is sent before the first frame. Three frames are stepped instead of one, so that a
    /// repeated report would be caught.
    /// </summary>
    [Fact]
    public void The_start_is_reported_once_a_frame_after_first_use()
    {
        var (rig, sent) = Hub();
        using var _ = rig;
        Assert.DoesNotContain(sent, s => s.Name == "StartApplication");
        rig.Frames(3);
        Assert.Single(sent, s => s.Name == "StartApplication");
    }

    public static TheoryData<string, int, string?, string?> ScreenViews => new()
    {
        // scene, game mode, hook's new name (null: no hook), reported name (null: nothing)
        { "MainMenu", 0, null, "MainMenu" },
        { "MainMenu", 3, null, "MainMenu_3" },
        { "None", 0, null, null },
        { "MainMenu", 0, "", null },
        { "MainMenu", 0, "Menu", "Menu" },
    };

    /// <summary>
    /// Mode 0 adds no suffix and mode 3 gives MainMenu_3. The scene called None is not reported,
    /// and a hook that sets an empty name suppresses the view.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenViews))]
    public void Screen_views_follow_the_scene_the_game_mode_and_the_hook(string scene, int mode, string? hookName, string? reported)
    {
        var (rig, sent) = Hub();
        using var _ = rig;
        AnalyticsManager.game_mode = mode;
        // The hook changes the name through its ref parameter. It is installed only for rows that
        // give a name, so the others take the path without a hook.
        if (hookName != null) AnalyticsManager.OnScreenViewLog = (ref string m, Scene s) => m = hookName;
        AnalyticsManager.OnActiveSceneChanged(null, SceneManager.CreateScene(scene));
        var views = sent.Where(s => s.Name == "LogScreen").Select(s => (string?)s.Fields!["message"]).ToList();
        // Compares whole lists, so a view reported twice fails just as a missing one does.
        Assert.Equal(reported == null ? Array.Empty<string?>() : new[] { reported }, views);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_view_goes_out_unchanged()
    {
        var (rig, sent) = Hub();
        using var _ = rig;
        // Changes the name before throwing, so the test proves that a half-done change is thrown
        // away: "Menu" goes out, not "changed".
        AnalyticsManager.OnScreenViewLog = (ref string m, Scene s) => { m = "changed"; throw new InvalidOperationException("hook"); };
        AnalyticsManager.OnActiveSceneChanged(null, SceneManager.CreateScene("Menu"));
        Assert.Equal("Menu", sent.Single(s => s.Name == "LogScreen").Fields!["message"]);
        Assert.Contains(rig.Log.Lines, l => l.Type == LogType.Exception || l.Message.Contains("AnalyticsManager OnScreenViewLog"));
    }

    /// <summary>
    /// A plain multicast call stops at the first handler that throws, so the hub has to shield each
    /// handler from the others. The broken sink is therefore added first, and Hub is not used
    /// because it would put a working sink ahead of it.
    /// </summary>
    [Fact]
    public void A_failing_sink_does_not_silence_the_one_after_it()
    {
        using var rig = new Rig();
        var heard = new List<string>();
        AnalyticsManager.OnLogEvent += (n, f) => throw new InvalidOperationException("broken sink");
        AnalyticsManager.OnLogEvent += (n, f) => heard.Add(n);
        AnalyticsManager.Log("after_broken", "x");
        Assert.Equal(new[] { "after_broken" }, heard);
        Assert.True(rig.Log.Contains("broken sink"));
    }

    /// <summary>
    /// Pairs are joined as key:value with semicolons between them and none at the end. A null
    /// leaves nothing after its colon, and null fields give an empty text.
    /// </summary>
    [Fact]
    public void Fields_convert_to_text_in_order()
    {
        Assert.Equal("", AnalyticsManager.ConvertFieldsToString(null));
        Assert.Equal("a:1;b:x;c:;d:1.5", AnalyticsManager.ConvertFieldsToString(new() { ["a"] = 1, ["b"] = "x", ["c"] = null, ["d"] = 1.5 }));
        Assert.True(AnalyticsManager.validateParam("ok_name"));
        Assert.False(AnalyticsManager.validateParam("bad.name"));
    }

    [Fact]
    public void The_sdk_gets_64_bit_integers_intact_doubles_and_trimmed_texts_cut_whole()
    {
        using var rig = new Rig();
        PlatformStandIns.Install();
        JavaBridge.Recording = true;
        string emoji = new string('a', 99) + "😀";   // the cut at 100 would split the pair
        AnalyticsSdkLog.Log("mixed", new()
        {
            ["big"] = 1L << 40,
            ["small"] = 7,
            ["ratio"] = 0.25f,
            ["none"] = null,
            ["padded"] = "   " + new string('x', 150) + "  ",
            ["emoji"] = emoji,
        });
        var call = JavaBridge.Calls.Single(c => c.ClassName == AnalyticsSdkLog.native_class_name && c.Method == "LogEventParams");
        // An int arrives as a long, a float as a double and null as 0. Padded text is trimmed
        // before it is cut: cutting first would spend three of the 100 places on spaces and leave
        // 97 letters. The emoji text is 101 UTF-16 units long, and the cut drops the whole pair,
        // leaving 99.
        var ps = ((AnalyticsParameter[])call.Args[1]!).ToDictionary(p => p.name, p => p.value);
        Assert.Equal(1L << 40, ps["big"]);
        Assert.Equal(7L, ps["small"]);
        Assert.Equal(0.25, ps["ratio"]);
        Assert.Equal(0L, ps["none"]);
        Assert.Equal(new string('x', 100), ps["padded"]);
        Assert.Equal(new string('a', 99), ps["emoji"]);
    }

    [Fact]
    public void The_stand_in_writes_the_start_screens_and_events_of_both_sinks_as_json_lines()
    {
        using var rig = new Rig();
        PlatformStandIns.Install();
        // Both sinks have to subscribe before the first frame; one that came later would miss the
        // start event.
        AnalyticsEngineLog.Subscrbe();
        AnalyticsSdkLog.Subscribe();
        rig.Frames(2);
        AnalyticsManager.OnActiveSceneChanged(null, SceneManager.CreateScene("SelectPhone"));
        // Three billion is above the 32-bit limit of 2,147,483,647, so a narrowing anywhere on the
        // way to the file would show.
        AnalyticsManager.Log("call_start", new Dictionary<string, object?> { ["animal"] = "cat", ["count"] = 3_000_000_000L });

        var lines = File.ReadAllLines(AnalyticsStandIn.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Gives one sink's lines as kind:name in file order, so the checks below cover order as
        // well as content.
        string[] Seen(string sink) => lines.Where(l => l.GetProperty("sink").GetString() == sink)
            .Select(l => l.GetProperty("kind").GetString() + ":" + l.GetProperty("name").GetString()).ToArray();
        // The engine sink writes two settings ahead of the events and passes a screen view on as
        // the LogScreen event, while the other sink turns it into a screen record named after the
        // scene.
        Assert.Equal(new[] { "setting:SetLimitUserTracking", "setting:SetDeviceStatsEnabled", "event:StartApplication", "event:LogScreen", "event:call_start" }, Seen("engine"));
        Assert.Equal(new[] { "event:StartApplication", "screen:SelectPhone", "event:call_start" }, Seen("sdk"));
        var call = lines.Last(l => l.GetProperty("sink").GetString() == "sdk").GetProperty("fields");
        Assert.Equal(3_000_000_000L, call.GetProperty("count").GetInt64());
        Assert.Equal("cat", call.GetProperty("animal").GetString());
    }
}
