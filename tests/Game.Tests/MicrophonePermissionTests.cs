using System.Text.Json;
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.Platform;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The microphone permission on the Android build: the menu's invitation, the stand-in system dialog,
/// the answer from the plugin's thread, what is remembered, and the call without it.</summary>
public sealed class MicrophonePermissionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's stored answers. The
    /// folder is not created here; tests that plant a permission file create it first.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "mic-permission-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never made the folder, such
        // as the one that uses CallWorld, ends quietly as well.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The load and the fade are tracked separately and either may outlast the other, so taps wait
    /// for both.
    /// </summary>
    private static bool Settled => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null;

    /// <summary>The animal menu, reached from the title as a child does.</summary>
    private Rig Menu(string? permission = null)
    {
        // With a null permission the file in dataDir decides, as after a real restart; "ask"
        // overrides even a stored grant.
        var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, DataDir = dataDir, MicPermission = permission });
        rig.Until(() => rig.Active == "MainMenu" && Settled, 600, "the title");
        rig.Tap("PlayButton");
        rig.Until(() => rig.Active == "SelectPhone" && Settled, 600, "the menu");
        return rig;
    }

    /// <summary>
    /// Asks the tap targets, not the scene: after a grant the microphone button is still an object,
    /// only inactive.
    /// </summary>
    private static bool Shown(string name) => TapTargets.Find(name) != null;

    private static SceneObject ExtraMicButton(string name)
    {
        // The new button shares MicButton's parent, so MicButton must be findable when this is
        // called. C_EnableMicButton is what ties it to the permission; callers run two frames
        // afterwards so that the component is in place before any answer.
        var canvas = SceneObjectFinder.Find("MicButton")!.transform.parent!;
        var b = PanelStyle.RoundButton(name, canvas, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, 80, PanelStyle.Red);
        b.sceneObject.AddComponent<C_EnableMicButton>();
        return b.sceneObject;
    }

    private string PermissionFile => Path.Combine(dataDir, "data", RuntimePermissionStandIn.file_name);

    private static void UntilGranted(Rig rig) =>
        rig.Until(() => rig.Log.Contains("Permission granted!"), 120, "the plugin's answer");

    [Fact]
    public void The_first_visit_invites_cancel_is_stored_at_once_and_the_next_visit_shows_nothing()
    {
        using (var rig = Menu())
        {
            rig.Frames(5);
            Assert.True(WarningPanel.IsShown);
            Assert.Equal(C_TestMicrophone.invitation, WarningPanel.agent!.warning_text!.text);
            Assert.True(Shown("AllowButton"));
            Assert.True(Shown("MicButton"));
            rig.Tap("CancelButton");
            // On disk before the next frame: a child who quits right away is not asked again.
            var prefs = File.ReadAllText(Path.Combine(dataDir, "data", "prefs.json"));
            Assert.Contains("\"AutoRequest_android.permission.RECORD_AUDIO\"", prefs);
            Assert.False(C_TestMicrophone.auto_request);
            // Time for the panel to close; checked at once, the button could still be there.
            rig.Frames(40);
            Assert.False(Shown("AllowButton"));
            // The microphone button stays: the child can still ask.
            Assert.True(Shown("MicButton"));
        }
        // The same data folder again: the stored refusal has to keep the invitation away.
        using (var rig = Menu())
        {
            rig.Frames(40);
            Assert.False(WarningPanel.IsShown);
            Assert.True(Shown("MicButton"));
        }
    }

    [Fact]
    public void Allowing_answers_from_another_thread_hides_every_microphone_button_in_one_frame_and_is_remembered()
    {
        using (var rig = Menu())
        {
            rig.Frames(5);
            // A second microphone button, as a scene with two would have.
            var second = ExtraMicButton("MicButton2");
            rig.Frames(2);
            rig.Tap("AllowButton").Frames(30);
            Assert.True(Shown("PermissionAllow"));
            // Accepting the game's own invitation grants nothing yet; only the system dialog does.
            Assert.False(C_TestMicrophone.has_rec_permission);
            var first = SceneObjectFinder.Find("MicButton")!;
            // The answer may come back while the tap's frames still run, so both buttons are taken before it.
            rig.Tap("PermissionAllow");
            // The test calls rig.Frames itself, so the game's main thread is the one running this
            // line.
            int mainThread = Environment.CurrentManagedThreadId;
            while (first.activeSelf)
            {
                // Catches the second button hiding a frame early. If the first hides early
                // instead, the loop ends and the check after it fails.
                Assert.Equal(first.activeSelf, second.activeSelf);
                rig.Frames();
            }
            Assert.False(second.activeSelf);
            // Zero is no managed thread's id. It would also differ from mainThread, so without
            // this line the next check would pass with no answer recorded.
            Assert.NotEqual(0, RuntimePermissionStandIn.LastAnswerThread);
            Assert.NotEqual(mainThread, RuntimePermissionStandIn.LastAnswerThread);
            Assert.True(C_TestMicrophone.has_rec_permission);
            Assert.True(Microphone.HasUserAuthorization());
            // One request gives one line, however many buttons react to it.
            Assert.Equal(1, rig.Log.Count(LogType.Log, "Permission granted!"));
        }
        // Read after the rig is disposed, so this is what a later start finds.
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(PermissionFile))!;
        Assert.Equal("granted", stored[C_TestMicrophone.RECORDAUDIO_PERMISSION]);
        using (var rig = Menu())
        {
            rig.Frames(40);
            Assert.False(WarningPanel.IsShown);
            Assert.False(Shown("MicButton"));
        }
    }

    [Fact]
    public void Two_requests_in_a_row_show_one_dialog_whose_answer_reaches_both()
    {
        using var rig = Menu();
        rig.Frames(5);
        rig.Tap("CancelButton").Frames(30);
        // Switched on before the first tap, so that both requests are counted.
        JavaBridge.Recording = true;
        // The system dialog covers the button after the first tap, so the second request comes straight in.
        rig.Tap("MicButton");
        C_TestMicrophone.Request();
        rig.Frames(2);
        // Both requests reach the plugin; the single dialog below shows that they are joined there
        // and not dropped earlier.
        Assert.Equal(2, JavaBridge.Calls.Count(c => c.Method == "requestPermissions"));
        Assert.Single(SceneObjectFinder.All<PermissionDialog>());
        rig.Tap("PermissionDeny");
        // Each request gets its own answer from the one tap, hence two lines.
        rig.Until(() => rig.Log.Count(LogType.Log, "Permission denied!") == 2, 120, "two answers");
        Assert.Empty(SceneObjectFinder.All<PermissionDialog>());
        Assert.True(Shown("MicButton"));
        // A plain "no" asks again next time.
        rig.Tap("MicButton").Frames(2);
        Assert.Single(SceneObjectFinder.All<PermissionDialog>());
    }

    [Fact]
    public void Dont_ask_again_is_remembered_and_later_requests_are_refused_without_a_dialog()
    {
        using (var rig = Menu())
        {
            rig.Frames(5);
            rig.Tap("AllowButton").Frames(30);
            rig.Tap("PermissionDenyAlways");
            rig.Until(() => rig.Log.Contains("Permission denied!"), 120, "the answer");
        }
        // The invitation is back because it was accepted last time, not cancelled; only the
        // system's refusal was stored.
        using (var rig = Menu())
        {
            rig.Frames(5);
            rig.Tap("AllowButton").Frames(30);
            // Nobody taps a dialog in this run, so the refusal can only come from the remembered
            // answer.
            rig.Until(() => rig.Log.Contains("Permission denied!"), 120, "the answer");
            Assert.Empty(SceneObjectFinder.All<PermissionDialog>());
            Assert.True(Shown("MicButton"));
        }
    }

    [Fact]
    public void Started_straight_in_the_animal_menu_the_invitation_shows_as_it_does_from_the_title()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, DataDir = dataDir, MicPermission = "ask", Scene = "SelectPhone" });
        rig.Until(() => rig.Active == "SelectPhone" && Settled, 600, "the menu");
        rig.Frames(5);
        Assert.True(WarningPanel.IsShown);
        Assert.True(Shown("AllowButton"));
        // A panel opened again at each frame would have piled up by now. Panels marked
        // is_empty_prefab are left out of the count.
        rig.Frames(60);
        // Once, not again at every frame.
        Assert.Single(SceneObjectFinder.All<WarningPanel>(), p => p.isActiveAndEnabled && !p.is_empty_prefab);
    }

    /// <summary>
    /// One flag covers both the button and the invitation: they show together unless the permission
    /// is granted. Even "denied" still invites.
    /// </summary>
    [Theory]
    [InlineData("granted", false, true)]
    [InlineData("denied", true, false)]
    [InlineData("ask", true, false)]
    public void The_scripted_answer_decides_what_the_menu_shows(string answer, bool micButton, bool authorized)
    {
        using var rig = Menu(answer);
        rig.Frames(40);
        Assert.Equal(micButton, Shown("MicButton"));
        Assert.Equal(micButton, WarningPanel.IsShown);
        Assert.Equal(authorized, Microphone.HasUserAuthorization());
    }

    [Fact]
    public void A_stored_grant_is_forgotten_with_ask()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PermissionFile)!);
        File.WriteAllText(PermissionFile, "{\"android.permission.RECORD_AUDIO\":\"granted\"}");
        using (var rig = Menu())
        {
            rig.Frames(5);
            // Shows that the planted file is read at all; otherwise the second half would pass for
            // the wrong reason.
            Assert.True(C_TestMicrophone.has_rec_permission);
        }
        using (var rig = Menu("ask"))
        {
            rig.Frames(5);
            Assert.False(C_TestMicrophone.has_rec_permission);
            Assert.True(WarningPanel.IsShown);
        }
    }

    [Fact]
    public void A_broken_permission_file_means_asking_again_not_a_crash()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PermissionFile)!);
        // Not valid JSON, so reading it fails. The game must then act as if nothing were stored
        // and log no error.
        File.WriteAllText(PermissionFile, "{ not json");
        using var rig = Menu();
        rig.Frames(5);
        Assert.False(C_TestMicrophone.has_rec_permission);
        Assert.True(WarningPanel.IsShown);
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void A_button_destroyed_before_the_answer_reaches_the_main_thread_is_not_called()
    {
        using var rig = Menu();
        rig.Frames(5);
        rig.Tap("CancelButton").Frames(30);
        var button = SceneObjectFinder.Find("MicButton")!;
        // This one is the witness: when it hides, the answer has been handed out, and the
        // destroyed button's turn would have come too.
        var other = ExtraMicButton("MicButton2");
        rig.Frames(2);
        rig.Tap("MicButton").Frames(2);
        rig.Tap("PermissionAllow");
        // The answer is on its way; the first button goes before the main thread hands it out.
        SceneObject.DestroyImmediate(button);
        // Wait on the button itself: a late answer from an earlier test's worker can write the same log line.
        rig.Until(() => !other.activeSelf, 120, "the other microphone button hidden");
        // A few more frames, so that an error from calling the destroyed button still reaches the
        // log.
        rig.Frames(3);
        Assert.False(other.activeSelf);
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void With_the_permission_denied_the_call_still_runs_without_listening()
    {
        // Real speech is supplied on purpose: silence would also give no "talking heard", whatever
        // the permission.
        using var w = new CallWorld("cat", CallWorld.Speech("two-phrases.wav"), permission: "denied");
        w.Until(() => w.Count("Tube enable") == 1, 600);
        while (w.Frame < 700) w.Frames();
        Assert.Contains(w.Log.Lines, l => l.Message == "Microphone: none (permission not granted)");
        // By frame 700 the call has been running for at least a hundred frames, and still none of
        // the speech has been heard.
        Assert.Equal(0, w.Count("Call: talking heard"));
        Assert.Empty(w.Log.Errors());
        // Hanging up must still lead back to the menu when no microphone was ever opened.
        w.Tap("TubeButton");
        w.Until(() => w.Active == "SelectPhone", 900);
    }
}
