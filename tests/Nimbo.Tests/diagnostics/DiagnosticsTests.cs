/*
 * Drives the hidden diagnostics feature from outside, through taps, typed text and keys, on a rig
 * that steps frames by hand. Start builds a rig with a menu scene holding the tap target, Open
 * gets from there to the code entry, and Enter submits a code, which opens the panel if it is
 * right. The tests follow that path and stop at different stages to check the gates before it, the
 * lockout, the restored ad interval and the panel's contents. Frame counts stand for time at 60
 * frames per second, so changing the number of frames in a helper shifts the timing of the tests
 * that use it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.ADS.Core;
using Nimbo.Platform;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.Diagnostics;

public class DiagnosticsTests
{
    private const string code = "4821";

    /// <summary>
    /// Passing an empty string gives the case with no access code. The setting is written once the
    /// rig exists and before any tap, and two frames then run so that the menu scene is up.
    /// </summary>
    private static Rig Start(string accessCode = code)
    {
        var rig = new Rig(new RigOptions
        {
            Scene = "Menu",
            Scenes = new List<(string, Action<Scene>?)> { ("Menu", DiagnosticsMenu.Build), ("Other", null) },
            Configure = _ => Resources.Register(ServiceFade.template_path, FadeScreenTemplate.Create()),
        });
        NimboSettings.settings.diagnostics_access_code = accessCode;
        rig.Frames(2);
        return rig;
    }

    /// <summary>
    /// Each tap costs two frames, so six taps take 12 frames, or 0.2 seconds, far inside the
    /// eight-second window.
    /// </summary>
    private static void Taps(Rig rig, int n)
    {
        for (int i = 0; i < n; i++) rig.Tap("DiagnosticsTarget").Frames(2);
    }

    /// <summary>Six taps, then the code entry once the fade has cleared.</summary>
    private static void Open(Rig rig)
    {
        Taps(rig, 6);
        // Both conditions are needed, since the active scene alone does not show that the fade job
        // has ended. The wait is limited to 120 frames.
        rig.Until(() => rig.Active == HiddenInformation.sceneName && ServiceFade.fadeJob == null, 120, "the code entry");
    }

    private static void Enter(Rig rig, string text) => rig.Tap("DiagnosticsCode").Frames(2).Type(text).Frames(2).Tap("DiagnosticsEnter").Frames(2);

    [Fact]
    public void Six_taps_within_eight_seconds_open_the_code_entry_five_or_a_slow_series_do_not()
    {
        using var rig = Start();
        Taps(rig, 5);
        Assert.Equal("Menu", rig.Active);
        // Lets the full eight seconds pass, so the five earlier taps no longer count. The next tap
        // is then number one, and five more complete a series of six.
        rig.Frames(8 * 60);
        Taps(rig, 1);                     // the series started over: this is the first tap
        Assert.Equal("Menu", rig.Active);
        Taps(rig, 5);
        rig.Frames(3);
        Assert.Equal(HiddenInformation.sceneName, rig.Active);
        Assert.NotNull(TapTargets.Find("DiagnosticsCode"));
    }

    [Fact]
    public void Without_an_access_code_the_taps_do_nothing()
    {
        using var rig = Start("");
        Taps(rig, 6);
        Assert.Equal("Menu", rig.Active);
    }

    [Fact]
    public void Not_during_a_scene_switch_or_a_full_screen_ad()
    {
        using var rig = Start();
        // The flag is cleared again before the second half, so that there only the running scene
        // switch can hold the window back.
        AdsInterop.isFullscreenAdVisible = true;
        Taps(rig, 6);
        Assert.Equal("Menu", rig.Active);
        AdsInterop.isFullscreenAdVisible = false;

        SceneLoaderBase.SwitchToScene("Other");
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        // Called directly while the switch is loading, because the tap target belongs to the menu
        // scene being left. The request must be dropped, not postponed: once "Other" is active
        // there is still no code field.
        HiddenInformation.ShowAccessWindow();
        rig.Until(() => rig.Active == "Other" && !SceneLoaderBase.IsLoadingLevel(), 600, "the switch");
        Assert.Null(TapTargets.Find("DiagnosticsCode"));
    }

    [Fact]
    public void Wrong_codes_lock_the_entry_and_the_code_is_never_logged()
    {
        using var rig = Start();
        Open(rig);
        for (int i = 0; i < HiddenInformation.AccessWindow.max_failures; i++) Enter(rig, "1111");
        Assert.Single(rig.Log.Messages(LogType.Warning), m => m.StartsWith("Diagnostics: too many wrong codes"));
        // The right code is refused during the lockout, seen by the panel's close button being
        // absent.
        Enter(rig, code);
        Assert.Null(TapTargets.Find(HiddenWindow.close_name));

        // Turns the lockout length into frames and adds five, so the next entry falls just past
        // its end.
        rig.Frames((int)(HiddenInformation.AccessWindow.lockout_seconds * 60) + 5);
        Enter(rig, code);
        rig.Frames(5);
        Assert.NotNull(TapTargets.Find(HiddenWindow.close_name));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains(code) || l.Message.Contains("1111"));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("back key")]
    [InlineData("scene gone")]
    public void However_the_panel_is_left_the_interstitial_interval_comes_back(string how)
    {
        using var rig = Start();
        int interval = 45;
        // The hooks read and write the local variable, which takes the place of the ad manager's
        // interval and lets the test watch it change.
        AdsManagerHooks.GetInterstitialInterval = () => interval;
        AdsManagerHooks.SetInterstitialInterval = v => interval = v;
        Open(rig);
        Enter(rig, code);
        // Waiting for the interval to reach 0 proves that the panel really changed it. Without
        // this, the later check for 45 would pass even if nothing had been touched.
        rig.Until(() => TapTargets.Find(HiddenWindow.close_name) != null && interval == 0, 30, "the panel");

        switch (how)
        {
            case "close": rig.Tap(HiddenWindow.close_name); break;
            case "back key": rig.Key(KeyCode.Escape); break;
            default: SceneManager.LoadScene("Other"); break;
        }
        rig.Until(() => rig.Active != HiddenInformation.sceneName, 120, "leaving the panel");
        Assert.Equal(45, interval);
        // Closing and the back key return to the menu, while loading another scene must leave that
        // scene active.
        Assert.Equal(how == "scene gone" ? "Other" : "Menu", rig.Active);
    }

    [Fact]
    public void The_panel_lists_the_scheduled_notifications_and_test_push_schedules_one_then_quits()
    {
        using var rig = Start();
        var plugin = new NotificationStandIn(Application.persistentDataPath) { show = static (_, _) => { } };
        JavaBridge.Register(NativeNotifications.native_class_name, plugin);
        // A delay of one day keeps this entry pending throughout the test, so the panel has
        // exactly one notification to list.
        new NativeNotifications.Builder("Tomorrow", "Come back").DelaySeconds(86_400).Build();
        Open(rig);
        Enter(rig, code);
        rig.Until(() => TapTargets.Find("DiagnosticsTestPush") != null, 30, "the panel");
        var info = SceneManager.GetActiveScene().GetRootObjects().Single(o => o.name == "HiddenInfo")
            .GetComponentsInChildren<Text>().Single(t => t.sceneObject.name == "DiagnosticsInfo");
        Assert.Contains("Notifications: 1 scheduled\nTomorrow | Come back", info.text);

        rig.Tap("DiagnosticsTestPush").Frames(1);
        var push = plugin.Entries.Single(e => e.title == "Test Title");
        Assert.Equal(("Test message", 1), (push.message, push.style));
        // The target is in Unix milliseconds and is compared with the real clock, so the range of
        // 8 to 10 seconds leaves room for the time the test itself takes.
        Assert.InRange(push.target - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 8_000, 10_000);
        Assert.True(rig.Runtime.QuitRequested);
    }
}
