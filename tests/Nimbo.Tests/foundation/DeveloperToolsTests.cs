/*
 * Tests three developer utilities: the screenshot series, the encryption of text and numbers, and
 * the wait for an allowed network. For screenshots, a fake device writes down each size change and
 * capture, and Drive runs the series to its end without engine frames, so a whole series can be
 * compared as one list of steps. The encryption tests share one key and send values through a tool
 * and back, or feed it damaged data. The network tests read keepWaiting by hand, as the engine
 * would on each advance, after overriding the reported reachability.
 */
using System.Collections;
using Engine;
using Nimbo.Tests.UI;
using Nimbo.Utility;

namespace Nimbo.Tests.Foundation;

public class DeveloperToolsTests
{
    private sealed class FakeScreen : IScreenshotDevice
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Null lets the shots succeed. A delegate can return false for a failed shot or throw to
        /// imitate a broken device.
        /// </summary>
        public Func<string, bool>? capture;

        public bool SetSize(int width, int height)
        {
            Steps.Add("size " + width + "x" + height);
            return true;
        }

        public ScreenshotRequest Capture(string path, int scale)
        {
            // Cuts off the first 20 characters, 12 for "Sccreenshot_" and 8 for the time such as
            // 10-20-30, so the step does not depend on the clock and begins at "(1280x720)". A
            // change to the file name prefix has to be matched here.
            Steps.Add("shot " + Path.GetFileName(path)[20..] + " x" + scale);
            var shot = new ScreenshotRequest(path, scale);
            // The request is finished before it is returned, so a series has no frames to wait
            // for. If the delegate throws, the step has already been recorded.
            shot.Finish(capture?.Invoke(path) ?? true);
            return shot;
        }
    }

    private static void Drive(IEnumerator routine)
    {
        // The yielded values are ignored, so waits inside the routine take no time.
        while (routine.MoveNext()) { }
    }

    /// <summary>
    /// The file name gives the window size times the scale: 1104x621 at x2 is 2208x1242. That size
    /// has the ratio 1.778 of the 1280x720 screen, while 1366x1024 has 1.334 and 1344x621 has
    /// 2.164, so a locked series leaves those two out and logs two warnings.
    /// </summary>
    [Theory]
    // Locked, both 4:3 (1366x1024) and the wider 1344x621 are more than 0.1 away from 16:9.
    [InlineData(true, new[] { "size 1280x720", "shot (1280x720).png x1", "size 1104x621", "shot (2208x1242).png x2", "size 1280x720" })]
    [InlineData(false, new[] { "size 1280x720", "shot (1280x720).png x1", "size 1104x621", "shot (2208x1242).png x2",
        "size 1366x1024", "shot (2732x2048).png x2", "size 1344x621", "shot (2688x1242).png x2", "size 1280x720" })]
    public void A_series_on_a_wide_screen_skips_other_aspects_only_when_locked_and_gives_the_size_back(bool locked, string[] steps)
    {
        using var rig = new Rig();
        var screen = new FakeScreen();
        ScreenShootTaker.device = screen;
        var shutter = new List<bool>();
        var taker = new ScreenShootTaker { lockingAspects = locked, OnScreenShutter = shutter.Add };
        Drive(taker.Series());
        Assert.Equal(steps, screen.Steps);
        Assert.Equal(new[] { true, false }, shutter);
        Assert.Equal(locked ? 2 : 0, rig.Log.Messages(LogType.Warning).Count(m => m.StartsWith("The current aspect ratio[")));
    }

    [Fact]
    public void A_failing_capture_still_gives_the_size_back_and_the_hot_key_works_again()
    {
        using var rig = new Rig();
        var screen = new FakeScreen { capture = p => p.Contains("(2208x1242)") ? throw new IOException("disk full") : true };
        ScreenShootTaker.device = screen;
        var taker = ScreenShootTaker.Create(KeyCode.F12, KeyCode.F11, false);
        Drive(taker.Series());
        Assert.Equal("size 1280x720", screen.Steps[^1]);
        Assert.Contains(screen.Steps, s => s.StartsWith("shot (2688x1242)"));
        Assert.Single(rig.Log.Errors());

        // A fault the series does not expect ends it, but not the taker.
        screen.capture = _ => throw new NotSupportedException("no renderer");
        screen.Steps.Clear();
        // Puts the taker in the state of a running series, so that the check below proves the
        // series itself reopens it even when it ends with an exception.
        taker.canGetShot = false;
        Assert.Throws<NotSupportedException>(() => Drive(taker.Series()));
        Assert.Equal("size 1280x720", screen.Steps[^1]);
        Assert.True(taker.canGetShot);

        screen.capture = null;
        taker.TakeScreenShot(KeyCode.F12);
        Assert.False(taker.canGetShot);
        rig.Until(() => taker.canGetShot, 60, "the series");
        // Five, not four: the aborted series recorded its first shot before the device threw, and
        // the full series started by the hot key added four.
        Assert.Equal(5, screen.Steps.Count(s => s.StartsWith("shot")));
    }

    [Fact]
    public void Shots_in_the_same_second_each_keep_a_file_of_their_own_and_the_first_keeps_the_plain_name()
    {
        using var rig = new Rig();
        var paths = new List<string>();
        var screen = new FakeScreen { capture = p => { paths.Add(Path.GetFileName(p)); return true; } };
        ScreenShootTaker.device = screen;
        var taker = ScreenShootTaker.Create(KeyCode.F12, KeyCode.F11, false);
        taker.TakeDefaultScreenShot(KeyCode.F11);
        taker.TakeDefaultScreenShot(KeyCode.F11);
        Drive(taker.Series());
        Drive(taker.Series());
        // Two default shots and two series of four sizes make 10 files. Up to four of them want
        // the same 1280x720 name within one second, which is where a clash would show.
        Assert.Equal(2 + 2 * 4, paths.Count);
        Assert.Equal(paths.Count, paths.Distinct().Count());
        Assert.Matches(@"^Sccreenshot_\d\d-\d\d-\d\d\(1280x720\)\.png$", paths[0]);
    }

    private const string key = "0123456789abcdefghijklmnopqrstuv";

    /// <summary>
    /// The cases cover a text shorter than a block, one of exactly 16 bytes, where padding is
    /// easiest to get wrong, and characters that take several bytes each.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("exactly sixteen!")]
    [InlineData("Привет, 動物 🐶 with a long tail that spans several cipher blocks")]
    public void Text_comes_back_as_it_went_in(string text)
    {
        using var tool = new EncryptionTool(key);
        string sealedText = tool.EncryptString(text);
        Assert.NotEqual(text, sealedText);
        Assert.Equal(text, tool.DecryptString(sealedText));
    }

    [Fact]
    public void Numbers_come_back_and_the_key_comes_from_the_project_settings()
    {
        using var rig = new Rig();
        // Has to come before the settings receive a key: without an argument the tool reads the
        // key from there, and refuses to work with none.
        Assert.Throws<EncryptionException>(() => new EncryptionTool());
        NimboSettings.settings.encryption_key = key;
        using var tool = new EncryptionTool();
        Assert.Equal(-123456, tool.DecryptInt(tool.EncryptInt(-123456)));
        Assert.Equal(3.25f, tool.DecryptFloat(tool.EncryptFloat(3.25f)));
        // A second tool that knows only the key can read the text, so whatever else decryption
        // needs must travel inside the sealed string.
        using var same = new EncryptionTool(key);
        Assert.Equal("hello", same.DecryptString(tool.EncryptString("hello")));
    }

    public static TheoryData<string> Damaged()
    {
        using var tool = new EncryptionTool(key);
        var good = Convert.FromBase64String(tool.EncryptString("a value"));
        // XOR with a non-zero value is certain to change the byte, whatever it was.
        good[^1] ^= 0x5A;
        return new TheoryData<string>
        {
            "not base64 at all!",
            "AAAA",                                  // three bytes: shorter than a block
            Convert.ToBase64String(new byte[17]),    // not whole blocks
            Convert.ToBase64String(good),            // a changed byte
            new EncryptionTool("vutsrqponmlkjihgfedcba9876543210").EncryptString("other key"),
            tool.EncryptString("QQ=="),              // a number of one byte
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_short_data_is_a_defined_error(string data)
    {
        using var tool = new EncryptionTool(key);
        // DecryptInt is needed here because the last case decrypts correctly: its text "QQ==" is
        // valid Base64 for one byte, and only the conversion to a four-byte int can fail.
        Assert.Throws<EncryptionException>(() => tool.DecryptInt(data));
    }

    /// <summary>
    /// The last two cases have 33 characters, and 32 with one outside ASCII, so both the length and
    /// the character range are checked.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("0123456789abcdefghijklmnopqrstuvw")]
    [InlineData("0123456789abcdefghijklmnopqrstuü")]
    public void A_key_that_is_not_32_ascii_characters_is_refused(string? k) =>
        Assert.Throws<EncryptionException>(() => new EncryptionTool(k));

    [Fact]
    public void With_wifi_the_wait_ends_at_once_without_a_panel()
    {
        using var w = new UiWorld();
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        WaitAllowInternet.isUseWiFiOnly = true;
        var wait = new WaitAllowInternet();
        Assert.False(wait.keepWaiting);
        Assert.False(WarningPanel.IsShown);
    }

    [Fact]
    public void On_the_carrier_network_with_wifi_only_the_panel_comes_at_the_second_advance_and_cancel_lets_it_pass()
    {
        using var w = new UiWorld();
        Application.reachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        WaitAllowInternet.isUseWiFiOnly = true;
        var wait = new WaitAllowInternet();
        // Reading keepWaiting advances the wait, so these asserts have a fixed order: the first
        // read only waits and the second opens the dialog.
        Assert.True(wait.keepWaiting);
        Assert.False(wait.dialogVisible);
        Assert.True(wait.keepWaiting);
        Assert.True(wait.dialogVisible);
        w.Engine.Frames(30);
        w.Engine.Tap("CancelButton");
        w.Engine.Frames(2);
        // Cancel switches off the static Wi-Fi-only flag, which is why the same wait then lets the
        // carrier network pass.
        Assert.False(WaitAllowInternet.isUseWiFiOnly);
        Assert.False(wait.keepWaiting);
    }

    [Fact]
    public void Without_a_network_it_waits_with_the_message_until_asked_to_stop()
    {
        using var w = new UiWorld();
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        bool still = true;
        var wait = new WaitAllowInternet(() => still);
        Assert.True(wait.keepWaiting);
        Assert.True(wait.keepWaiting);
        Assert.True(wait.dialogVisible);
        // The delegate says whether waiting is still wanted. Once it returns false the wait ends
        // and closes its dialog, although there is still no network.
        still = false;
        Assert.False(wait.keepWaiting);
        Assert.False(wait.dialogVisible);
    }
}
