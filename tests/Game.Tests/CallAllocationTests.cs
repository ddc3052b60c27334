using Engine;
using Engine.Audio;
using Nimbo;
using Nimbo.Family;

namespace Game.Tests;

/// <summary>
/// A call that listens, records and replies allocates nothing a frame once it is warm: no list or clip per phrase,
/// no log line formatted into a new string, no analytics fields made for no one. The garbage collector would
/// otherwise pause the call now and then, in the middle of the animal's reply.
/// </summary>
public sealed class CallAllocationTests
{
    private enum Phase { Listening, Recording, Replying }

    [Fact]
    public void A_warm_call_listening_recording_and_replying_allocates_nothing_a_frame()
    {
        using var rig = new Rig(new RigOptions
        {
            Configure = GameSetup.Configure,
            Scene = "cat",
            // As the window on a computer: a phone's analytics sinks call into Java with every reply.
            Platform = HostPlatform.Desktop,
            MicPermission = "granted",
            Microphone = new ScriptedMicrophone(),
        });
        var hello = WavReader.Read(CallWorld.Speech("hello.wav"));
        rig.Until(() => rig.Log.Contains("Tube enable"), what: "the pick-up");
        var repeater = SceneManager.GetActiveScene().GetRootObjects()
            .Select(o => o.GetComponentInChildren<VoiceRepeater>()).First(r => r != null)!;
        var voice = repeater.GetComponent<AudioSource>()!;

        // A subscriber that only counts, in place of the rig's growing list of lines: log lines still go out.
        int replies = 0, lines = 0;
        LogCallback count = (m, _, _) =>
        {
            lines++;
            if (m == "Call: reply ends") replies++;
        };
        Engine.Log.MessageReceived += count;
        rig.Log.Dispose();
        try
        {
            // The first phrase and its reply are the warm-up: each of the call's animation events is met there
            // for the first time.
            rig.Mic!.Say(hello);
            rig.Until(() => replies == 1, 900, "the first reply");
            // Played time is saved every ten seconds; start the count afresh so no save falls in what is measured.
            PlayTime.Save();
            rig.Frames(2);
            rig.Audio!.Samples.Clear();
            // The capture keeps every sample played: room for what is measured, so its own list does not grow.
            rig.Audio.Samples.Capacity = 10 * 2 * rig.Audio.SampleRate;

            rig.Until(() => repeater.readyToRecord, 200, "listening again");
            rig.Mic.Say(hello);
            var frames = new int[3];
            int linesBefore = lines, after = 0;
            // Until a second after the reply: listening again.
            for (int f = 0; f < 480 && after < 60; f++)
            {
                if (replies == 2) after++;
                var phase = voice.isPlaying ? Phase.Replying : repeater.record ? Phase.Recording : Phase.Listening;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Frames();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (used != 0) Assert.Fail($"frame {f} of the second phrase allocated {used} B while {phase}");
                frames[(int)phase]++;
            }
            Assert.Equal(2, replies);
            Assert.All(frames, n => Assert.True(n > 10, $"listening, recording, replying frames: {string.Join(", ", frames)}"));
            Assert.True(lines > linesBefore, "nothing was logged while measuring");
        }
        finally
        {
            Engine.Log.MessageReceived -= count;
        }
    }
}
