using Engine;
using Engine.Rendering;

namespace Nimbo.Tests.Audio;

public sealed class VibrationTests
{
    /// <summary>
    /// The bridge records calls by class, so only those made to the vibration plugin are kept. The
    /// list is a snapshot, to be taken again after each request.
    /// </summary>
    private static List<JavaCall> VibrateCalls() =>
        JavaBridge.Calls.Where(c => c.ClassName == Vibration.native_class_name).ToList();

    [Theory]
    [InlineData(HostPlatform.Android, true)]
    [InlineData(HostPlatform.Desktop, false)]
    public void Vibrate_reaches_the_stand_in_only_on_the_android_build(HostPlatform platform, bool reached)
    {
        using var w = new AudioWorld(platform);
        JavaBridge.Recording = true;
        Vibration.Vibrate(20);
        Assert.Equal(reached, Vibration.IsAllowPlatform(Application.platform));
        // The plugin receives the duration as a long, hence 20L. On the desktop the list is empty
        // and the default JavaCall has null Args.
        Assert.Equal(reached ? new object?[] { 20L } : null, VibrateCalls().SingleOrDefault().Args);
        Assert.Equal(reached, w.Rig.Log.Messages(LogType.Log).Contains("Vibration: 20 ms"));
        Assert.Equal(reached, PictureShake.IsShaking);
    }

    [Fact]
    public void The_shake_cue_is_off_by_the_setting_while_the_request_still_reaches_the_plugin()
    {
        using var w = new AudioWorld();
        NimboSettings.settings.vibration_shake_cue = false;
        try
        {
            JavaBridge.Recording = true;
            Vibration.Vibrate(20);
            Assert.Single(VibrateCalls());
            // The setting is shared static state, so the finally block puts it back even when an
            // assertion fails.
            Assert.False(PictureShake.IsShaking);
        }
        finally { NimboSettings.settings.vibration_shake_cue = true; }
    }

    [Fact]
    public void Switching_off_with_saving_stores_it_and_silences_at_once_switching_on_without_saving_does_not_store()
    {
        using var w = new AudioWorld();
        JavaBridge.Recording = true;
        var heard = new List<bool>();
        Vibration.OnVibroEnabled += heard.Add;
        // This listener throws on each change. SetEnabled must still finish, so the two changes
        // below leave two logged exceptions and working state.
        Vibration.OnVibroEnabled += _ => throw new InvalidOperationException("listener");

        Vibration.SetEnabled(false, true);
        Vibration.Vibrate(20);
        Assert.Empty(VibrateCalls());
        // The default of 1 differs from the expected 0, so this passes only if the value was
        // really stored.
        Assert.Equal(0, PersistentStore.GetInt(Vibration.pref_key, 1));

        Vibration.SetEnabled(true, false);
        Vibration.Vibrate(20);
        Assert.Single(VibrateCalls());
        Assert.Equal(0, PersistentStore.GetInt(Vibration.pref_key, 1));
        Assert.Equal(new[] { false, true }, heard);
        Assert.Equal(2, w.Rig.Log.Messages(LogType.Exception).Count(t => t.StartsWith("Vibration ")));
    }

    [Fact]
    public void The_choice_is_saved_at_the_next_frame_and_holds_from_the_start_of_the_next_run()
    {
        using var w = new AudioWorld();
        Vibration.SetEnabled(false, true);
        // Restart skips the quit save, so the choice survives only if this one frame wrote it to
        // the data folder.
        w.Rig.Frames(1);
        w.Restart();
        JavaBridge.Recording = true;
        Assert.False(Vibration.IsEnabled());
        Vibration.Vibrate(20);
        Assert.Empty(VibrateCalls());
    }

    [Fact]
    public void A_missing_plugin_turns_vibration_off_for_the_process_quietly_and_the_toggle_cannot_bring_it_back()
    {
        using var w = new AudioWorld();
        JavaBridge.Unregister(Vibration.native_class_name);
        Vibration.Vibrate(20);
        Assert.False(Vibration.IsEnabled());
        Assert.Empty(w.Rig.Log.Messages(LogType.Exception));
        // The wish is stored as 1, but IsEnabled stays false because the missing plugin rules for
        // the rest of the process.
        Vibration.SetEnabled(true, true);
        Assert.False(Vibration.IsEnabled());
        Assert.Equal(1, PersistentStore.GetInt(Vibration.pref_key, 0));
    }

    private sealed class Broken : IJavaClassStandIn
    {
        public int Calls;
        public object? CallStatic(string method, object?[] args)
        {
            // Counted before throwing, so that failed calls are included.
            Calls++;
            throw new AndroidJavaException("java.lang.RuntimeException: no vibrator");
        }
    }

    [Fact]
    public void A_plugin_that_throws_is_logged_once_and_never_called_again()
    {
        using var w = new AudioWorld();
        var broken = new Broken();
        JavaBridge.Register(Vibration.native_class_name, broken);
        Vibration.Vibrate(20);
        // The first failure turns vibration off, so this second request must neither reach the
        // plugin nor add a log line.
        Vibration.Vibrate(20);
        Assert.Equal(1, broken.Calls);
        var line = Assert.Single(w.Rig.Log.Messages(LogType.Exception));
        Assert.StartsWith("Vibration: com.ruredirozoza.nativevibration.Vibration class not found!\n AndroidJavaException - ", line);
        Assert.False(Vibration.IsEnabled());
    }
}
