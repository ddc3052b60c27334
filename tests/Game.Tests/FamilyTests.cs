/*
 * Plays the family limits in running games and checks what is heard, shown and left on disk. The
 * volume test runs a call in a CallWorld and measures its output against the limiter's ceiling.
 * The other two start the game several times over one temporary data folder through Start,
 * disposing each Rig before the next begins, so a later run meets what an earlier one stored. Both
 * delete the folder in a finally block, even when an assertion fails.
 */
using Engine;
using Engine.Audio;
using Nimbo;
using Nimbo.Family;

namespace Game.Tests;

/// <summary>The grown-ups' corner played as a family would: the day's limit, the volume ceiling, erasing.</summary>
public sealed class FamilyTests
{
    public static TheoryData<VolumeLimit> Limits() => new() { VolumeLimit.Normal, VolumeLimit.Quieter, VolumeLimit.Quietest };

    /// <summary>
    /// Bounds the sound from both sides: no sample over the ceiling, yet a reply peak above 70
    /// percent of it, so that silence or heavy damping fails too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void A_shout_into_the_microphone_is_replied_to_no_louder_than_the_limit(VolumeLimit limit)
    {
        using var w = new CallWorld("cat", CallWorld.Speech("shout.wav"), () => EngineRuntime.Current!.Options.VolumeLimit = limit);
        w.Until(() => w.Count("Call: reply starts") > 0, 1200);
        // The reply's frame becomes a sample position further down at 60 frames a second: frame
        // 600 is second 10, thus sample 10 * OutRate. The 150 frames that follow record two and a
        // half seconds of reply.
        int replyAt = w.Lines.First(l => l.Text == "Call: reply starts").Frame;
        w.Frames(150);
        var outp = w.Output();
        float ceiling = OutputLimiter.Ceiling(limit);
        Assert.True(outp.Max(MathF.Abs) <= ceiling, $"peak {outp.Max(MathF.Abs)} over {ceiling}");

        // The reply is really there, and loud up to the limit rather than squashed far under it.
        int from = replyAt * CallWorld.OutRate / 60;
        float replyPeak = outp.Skip(from).Max(MathF.Abs);
        Assert.True(replyPeak > ceiling * 0.7f, $"reply peak {replyPeak} of {ceiling}");

        // Clipping shows as runs of samples stuck at the top; a limiter leaves none.
        int run = 0, longest = 0;
        foreach (float x in outp)
        {
            // Anything within 0.1 percent of the ceiling counts as touching it, and a lower sample
            // starts the count again. Two touching samples, a low one and another touching one
            // give a longest run of 2, which passes; three together fail.
            run = MathF.Abs(x) >= ceiling * 0.999f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest <= 2, $"{longest} samples in a row at the ceiling");
    }

    private static Rig Start(string dataDir, string scene, double? playLimit, bool grownUps = false) => new(new RigOptions
    {
        Scene = scene,
        DataDir = dataDir,
        GrownUps = grownUps,
        MicPermission = "granted",
        Microphone = new NoMicrophone("no test microphone"),
        Configure = rt =>
        {
            // Has to come first, so that the test's own limit is the value that stands, whatever
            // GameSetup puts in the options.
            GameSetup.Configure(rt);
            rt.Options.PlayLimit = playLimit;
        },
    });

    [Fact]
    public void The_days_time_ends_a_call_with_a_goodbye_and_a_restart_stays_on_tomorrow()
    {
        string dir = Path.Combine(Path.GetTempPath(), "family-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = Start(dir, "cat", 5))
            {
                rig.Until(() => rig.Log.Messages(LogType.Log).Contains("Play time is up"), 600, "the time is up");
                int upAt = Time.frameCount;
                // Counted from the call's first frame: five seconds of 60 frames, give or take the start.
                Assert.InRange(upAt, 300, 320);
                // Running out of time does not cut the scene off: the call stays active for the
                // goodbye.
                Assert.Equal("cat", rig.Active);
                var main = C_Main.Current!;
                // Gives the goodbye time to begin. An animator still blending towards the reaction
                // is accepted as well, through its next state.
                rig.Frames(10);
                Assert.True(main.IsSayingGoodbye);
                // Both wave while the animal sings its goodbye.
                foreach (var a in new[] { main.MainAnimator!, main.OpponentAnimator! })
                    Assert.True(a.IsInState("Reaction_1") || a.GetNextStateName() == "Reaction_1", a.GetCurrentStateName());
                // Marks where the sound stands now, so only the next second is measured; the
                // call's earlier sounds would otherwise pass for a goodbye.
                int before = rig.Audio!.Samples.Count;
                rig.Frames(60);
                float bye = rig.Audio.Samples.Skip(before).Max(MathF.Abs);
                Assert.True(bye > 0.05f, $"no goodbye heard ({bye})");
                // A tap on the hang-up button now changes nothing: the call is over.
                rig.Tap("TubeButton");
                rig.Until(() => rig.Active == PlayTimeKeeper.tomorrow_scene, 400, "see you tomorrow");
                // Still one message after the tap, so hanging up did not run the ending a second
                // time.
                Assert.Single(rig.Log.Messages(LogType.Log), m => m == "Play time is up");
            }
            using (var rig = Start(dir, "MainMenu", 5))
            {
                // The spent time comes from the data folder. A fresh limit of five seconds would
                // take about 300 frames, so reaching the scene within 200 shows that the count did
                // not start over.
                rig.Until(() => rig.Active == PlayTimeKeeper.tomorrow_scene, 200, "see you tomorrow after a restart");
                rig.Frames(300);
                Assert.Equal(PlayTimeKeeper.tomorrow_scene, rig.Active);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Three runs share the folder: the first sets the limits, the second finds them and erases,
    /// the third must look like a first start.
    /// </summary>
    [Fact]
    public void A_grown_up_sets_the_limits_in_the_corner_and_erasing_leaves_a_first_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "family-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = Start(dir, "MainMenu", null, grownUps: true))
            {
                // The corner is reached through the settings, so the taps keep this order, with
                // frames between them for each panel to appear.
                rig.Frames(30);
                rig.Tap("SettingsButton").Frames(30);
                rig.Tap(FamilyCorner.open_name).Frames(5);
                Assert.NotNull(FamilyCorner.Current);
                rig.Tap("PlayLimit15").Tap("VolumeQuietest").Frames(2);
                Assert.Equal(15, FamilySettings.PlayLimitMinutes);
                // Read from the audio engine, which shows that the choice took effect at once and
                // was not merely stored.
                Assert.Equal(VolumeLimit.Quietest, AudioEngine.VolumeLimit);
                rig.Tap(FamilyCorner.close_name).Frames(2);
                Assert.Null(FamilyCorner.Current);
            }
            using (var rig = Start(dir, "MainMenu", null, grownUps: true))
            {
                // Kept across a restart.
                Assert.Equal(15, FamilySettings.PlayLimitMinutes);
                Assert.Equal(VolumeLimit.Quietest, AudioEngine.VolumeLimit);
                rig.Frames(30);
                rig.Tap("SettingsButton").Frames(30);
                rig.Tap(FamilyCorner.open_name).Frames(5);
                rig.Tap(FamilyCorner.data_name).Frames(5);
                rig.Tap(FamilyCorner.erase_name).Frames(5);
                // The tap only marks the erasing as pending; the game goes on and asks to quit
                // within the next 200 frames.
                Assert.True(FamilyData.ErasePending);
                rig.Frames(200);
                Assert.True(rig.Runtime.QuitRequested);
            }
            // Looked at after the rig is disposed, so the shutdown has had its chance to write.
            // The subfolders may stay, but must be empty.
            foreach (var sub in Directory.GetDirectories(dir))
                Assert.Empty(Directory.EnumerateFileSystemEntries(sub));
            using (var rig = Start(dir, "MainMenu", null))
            {
                Assert.Equal(0, FamilySettings.PlayLimitMinutes);
                Assert.Equal(VolumeLimit.Normal, AudioEngine.VolumeLimit);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
