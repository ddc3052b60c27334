/*
 * Tests the rig that other tests stand on, by driving small scenes through it and checking what
 * the game objects, the log, the disk and the audio output saw. Clicks and Keys are probes that
 * record the input reaching them. Several tests also check global state after the rig is gone or
 * has failed to start, because the console switch and the scene list outlive a single rig. The
 * class belongs to the Audio collection, so it does not run in parallel with other tests there.
 */
using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Rigs;

/// <summary>The shared test rig itself: taps through the input script, clear failures, the microphone and the tee.</summary>
[Collection("Audio")]
public sealed class RigTests
{
    private sealed class Clicks : Behaviour
    {
        public int count;
        protected internal override void OnMouseUpAsButton() => count++;
    }

    private sealed class Keys : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void Update()
        {
            // The key is noted before the text, so the expected order holds even if both arrive in
            // one frame.
            if (Input.GetKeyDown(KeyCode.Escape)) seen.Add("Escape");
            if (Input.inputString.Length > 0) seen.Add(Input.inputString);
        }
    }

    private static void TapScene(Scene _)
    {
        new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().transform.localPosition = new Vector3(0, 0, -10);
        var b = new SceneObject("Button");
        // Placed off the camera's axis, so the tap has to be aimed from the object's position.
        b.transform.localPosition = new Vector3(2, 1, 0);
        b.AddComponent<BoxCollider2D>();
        b.AddComponent<Clicks>();
    }

    [Fact]
    public void A_tap_by_name_goes_through_the_input_script_and_a_missing_name_fails_clearly()
    {
        using var rig = new Rig(new RigOptions { Scenes = new (string, Action<Scene>?)[] { ("S", TapScene) } });
        var clicks = SceneManager.GetActiveScene().GetRootObjects().Single(o => o.name == "Button").GetComponent<Clicks>()!;

        rig.Tap("Button");
        Assert.Equal(1, clicks.count);
        Assert.Single(rig.Log.Messages(LogType.Log), m => m.StartsWith("Input script: tap Button at", StringComparison.Ordinal));

        var e = Assert.Throws<RigException>(() => rig.Tap("Nothing"));
        Assert.Contains("no active object named 'Nothing'", e.Message);
        // The failed tap must not have clicked anything on its way to the exception.
        Assert.Equal(1, clicks.count);
    }

    [Fact]
    public void Keys_and_text_reach_the_game_once_each()
    {
        using var rig = new Rig();
        var keys = new SceneObject("keys").AddComponent<Keys>();
        // More frames run than the input needs, so a key or text delivered twice would show up in
        // the list.
        rig.Key(KeyCode.Escape).Type("1234").Frames(3);
        Assert.Equal(new[] { "Escape", "1234" }, keys.seen);
    }

    [Fact]
    public void Until_fails_with_the_last_log_lines_and_dispose_leaves_no_folder_and_the_console_as_it_was()
    {
        // Remembered rather than assumed, since the rig has to restore whatever was set before it.
        bool console = Log.ConsoleEnabled;
        string dir;
        // A using block, not a using declaration, so that Dispose has run before the last two
        // assertions.
        using (var rig = new Rig())
        {
            dir = rig.DataDir;
            Assert.False(Log.ConsoleEnabled);
            Log.Warning("still waiting");
            var e = Assert.Throws<RigException>(() => rig.Until(() => false, 5, "the impossible"));
            Assert.Contains("the impossible not reached in 5 frames", e.Message);
            Assert.Contains("[Warning] still waiting", e.Message);
            Assert.True(Directory.Exists(Path.Combine(dir, "data")));
        }
        Assert.False(Directory.Exists(dir));
        Assert.Equal(console, Log.ConsoleEnabled);
    }

    [Fact]
    public void A_set_up_that_throws_leaves_nothing_behind()
    {
        bool console = Log.ConsoleEnabled;
        // The process id in the pattern keeps other test processes out of the count, and comparing
        // with the earlier number allows for folders already there.
        int before = Directory.GetDirectories(Path.GetTempPath(), $"rig-{Environment.ProcessId}-*").Length;
        Assert.Throws<InvalidOperationException>(() => new Rig(new RigOptions
        {
            Configure = _ =>
            {
                // Registers a scene before throwing, so there is half-finished global state to
                // undo; sceneCount must be back at 0.
                BuildSettings.Register("Half", null);
                throw new InvalidOperationException("bad set-up");
            },
        }));
        Assert.Equal(console, Log.ConsoleEnabled);
        Assert.Equal(0, BuildSettings.sceneCount);
        Assert.Equal(before, Directory.GetDirectories(Path.GetTempPath(), $"rig-{Environment.ProcessId}-*").Length);
    }

    [Fact]
    public void What_the_scripted_microphone_hears_is_recorded_and_the_tee_keeps_what_is_played()
    {
        var mic = new ScriptedMicrophone();
        using var rig = new Rig(new RigOptions { Microphone = mic });
        // The tone covers the first 22050 samples, half a second at 44100 per second.
        mic.Signal = ScriptedMicrophone.Tone(0, 22050, 0.5f);
        var clip = Microphone.Start(null, false, 1, 44100)!;
        rig.Frames(30);
        // One frame is 1/60 s, or 44100 / 60 = 735 samples. Thirty frames deliver 22050, so the
        // second half of the clip is still silent below.
        Assert.Equal(30 * 735, mic.Delivered);
        var heard = new float[44100];
        clip.GetData(heard, 0);
        Assert.InRange(heard.Take(22050).Max(), 0.45f, 0.5f);
        Assert.All(heard.Skip(22050), s => Assert.Equal(0f, s));

        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        // Marks where playback begins, so that length and peak are measured only over what
        // follows.
        int from = rig.Audio!.Frames;
        rig.Frames(10);
        // The output takes 800 sample frames per game frame, which is 48000 per second, so the
        // 44100 clip is played at a different rate than it was recorded.
        Assert.Equal(10 * 800, rig.Audio.Frames - from);
        Assert.True(rig.Audio.Peak(from) > 0.3f);
    }

    [Fact]
    public void A_microphone_that_refuses_gives_no_recording()
    {
        using var rig = new Rig(new RigOptions { Microphone = new ScriptedMicrophone { RefuseWith = "no permission" } });
        Assert.Null(Microphone.Start(null, true, 1, 44100));
        Assert.Contains(rig.Log.Lines, l => l.Message.Contains("no permission"));
    }
}
