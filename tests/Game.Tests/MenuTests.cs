/*
 * Plays through the title and the animal menu in a headless rig, checking scenes, recorded sound,
 * animator states and opened store pages. Most tests start a rig with Game, act by tapping named
 * targets or calling the menu directly, then advance frames until a condition holds. Sound checks
 * work on the recording: times are taken from its frame count, and Tone measures a frequency
 * between two such times. SceneObjectFinder, at the end, searches the loaded scenes and is shared
 * with the layout and permission tests.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.Audio;
using Nimbo.Platform;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The title and the animal menu as a child uses them: play, pick an animal, hear it dial, talk, hang up.</summary>
public sealed class MenuTests
{
    /// <summary>
    /// A scene becomes active while its fade may still be running, so both the load and the fade
    /// must be over.
    /// </summary>
    private static bool Settled => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null;

    /// <summary>
    /// With no scene given the game starts at the title. Permission is granted by default, which
    /// keeps the microphone invitation from covering the menu.
    /// </summary>
    private static Rig Game(string? scene = null, string? permission = "granted", bool audio = true, string? dataDir = null, bool grownUps = false) =>
        new(new RigOptions
        {
            Configure = GameSetup.Configure, Scene = scene, Audio = audio, MicPermission = permission, DataDir = dataDir, GrownUps = grownUps,
        });

    private static void Settle(Rig rig, string scene) => rig.Until(() => rig.Active == scene && Settled, 900, scene + ", settled");

    private static bool Shown(string name) => TapTargets.Find(name) != null;

    /// <summary>Strength of one frequency in a stretch of the recording (left channel), about 0.5 × amplitude.</summary>
    private static double Tone(Rig rig, double from, double to, double hz)
    {
        // The samples are interleaved left and right, so frame i is at 2 * i and there are s.Count
        // / 2 frames. The end is clamped to what has been recorded so far.
        var s = rig.Audio!.Samples;
        int rate = rig.Audio.SampleRate;
        int a = (int)(from * rate), b = Math.Min((int)(to * rate), s.Count / 2);
        // This is the Goertzel recurrence: a two-value filter tuned to hz, which gives one
        // frequency's strength without a whole Fourier transform.
        double k = 2 * Math.Cos(2 * Math.PI * hz / rate), s1 = 0, s2 = 0;
        for (int i = a; i < b; i++)
        {
            double s0 = s[2 * i] + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // Dividing by the number of frames makes stretches of different length comparable: a
        // steady sine of amplitude 0.2 gives about 0.1. The inner Max stops rounding from putting
        // a negative number under the root, and the outer one avoids dividing by zero on an empty
        // stretch.
        return Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - k * s1 * s2)) / Math.Max(1, b - a);
    }

    /// <summary>
    /// A touch-tone key sounds one row and one column frequency together; these three columns cover
    /// the digits.
    /// </summary>
    private static readonly double[] rows = { 697, 770, 852, 941 };
    private static readonly double[] columns = { 1209, 1336, 1477 };

    [Fact]
    public void From_the_start_scene_play_then_the_cat_dials_digits_pauses_rings_twice_and_opens_the_cat_whose_hang_up_returns_to_the_melody()
    {
        using var rig = Game();
        Settle(rig, "MainMenu");
        rig.Tap("PlayButton");
        Settle(rig, "SelectPhone");
        Assert.False(WarningPanel.IsShown);
        Assert.False(Shown("MicButton"));
        var melody = AudioControllerBase.PlayMusic("menu_melody", 1, true);
        Assert.True(melody.IsPlaying());

        // Time is read from the length of the recording, so it can be passed straight to Tone.
        double tapped = rig.Audio!.Frames / (double)rig.Audio.SampleRate;
        rig.Tap("CatButton");
        // The choice hides the buttons at once, so a second tap cannot start another call.
        Assert.False(Shown("DogButton"));
        Assert.False(Shown("RandomButton"));
        int framesToSwitch = rig.Until(() => SceneLoaderBase.IsLoadingLevel(), 600, "the switch to the cat");
        // The expected course is 10 * 0.21 + 0.5 + 2 * 1.35 = 5.3 s; the range below leaves 0.1 s
        // under it and 0.3 s over it for frame steps and the start of the sound.
        double switched = rig.Audio.Frames / (double)rig.Audio.SampleRate;
        // Ten digits of 0.21 s, a 0.5 s pause, two rings of 1.35 s.
        Assert.InRange(switched - tapped, 5.2, 5.6);
        _ = framesToSwitch;

        double DigitEnergy(double a, double b) => rows.Concat(columns).Sum(f => Tone(rig, a, b, f));
        double Ring(double a, double b) => Tone(rig, a, b, 440) + Tone(rig, a, b, 480);
        // The tap answers at once: the first digit sounds within a few frames.
        double t0 = tapped;
        while (DigitEnergy(t0, t0 + 0.02) < 0.02 && t0 < tapped + 0.5) t0 += 0.01;
        // The search moves in steps of 0.01 s and gives up after 0.5 s, so a silent recording ends
        // up outside this range and fails.
        Assert.InRange(t0 - tapped, 0, 0.1);
        double digitsEnd = t0 + 2.1;
        // The windows stay clear of the edges, so a tone that starts or ends a frame off does not
        // spoil the reading.
        Assert.True(DigitEnergy(t0 + 0.02, digitsEnd - 0.1) > 0.02, "digit tones");
        Assert.True(Ring(t0 + 0.02, digitsEnd - 0.1) < 0.005, "no ring among the digits");
        Assert.True(DigitEnergy(digitsEnd + 0.05, digitsEnd + 0.45) < 0.004, "the pause after the digits");
        Assert.True(Ring(digitsEnd + 0.05, digitsEnd + 0.45) < 0.004, "the pause after the digits");
        // The rings start after the half-second wait (give or take the frame it ends on).
        double ring1 = digitsEnd + 0.5, ring2 = ring1 + 1.35;
        // Each ring takes 1.35 s, sound first and then silence. With t0 at 0 the digits end at
        // 2.1, the first ring starts at 2.6 and the second at 3.95.
        Assert.True(Ring(ring1 + 0.15, ring1 + 0.85) > 0.05, "first ring");
        Assert.True(Ring(ring1 + 1.0, ring1 + 1.3) < 0.005, "the gap between the rings");
        Assert.True(Ring(ring2 + 0.15, ring2 + 0.85) > 0.05, "second ring");
        // Each digit is a real touch-tone pair: one row and one column frequency, nothing else.
        for (int d = 0; d < 10; d++)
        {
            // Measures 0.1 s inside the digit's 0.21 s slot: for d = 3 that is 0.65 to 0.75 s
            // after t0.
            double a = t0 + d * 0.21 + 0.02, b = a + 0.1;
            var row = rows.Select(f => Tone(rig, a, b, f)).ToArray();
            var col = columns.Select(f => Tone(rig, a, b, f)).ToArray();
            // Sorted upwards, the element at Length - 2 is the second strongest, so the winner
            // must be over four times as strong as its nearest rival.
            Assert.True(row.Max() > 4 * row.OrderBy(x => x).ElementAt(row.Length - 2), $"digit {d}: one row tone");
            Assert.True(col.Max() > 4 * col.OrderBy(x => x).ElementAt(col.Length - 2), $"digit {d}: one column tone");
        }

        Settle(rig, "cat");
        Assert.True(melody.IsPlaying(), "the melody plays on into the call");
        // The button can be found before its collider is switched on, and a tap in between would
        // do nothing, so both are awaited.
        rig.Until(() => TapTargets.Find("TubeButton") != null && C_Main_TubeReady(), 600, "the tube button");
        rig.Tap("TubeButton");
        Settle(rig, "SelectPhone");
        Assert.True(melody.IsPlaying(), "the same melody, never restarted");
        Assert.Single(UnityStreams("menu_melody"));
        Assert.Empty(rig.Log.Errors());
    }

    /// <summary>
    /// A missing button or collider gives null, which compares as not ready.
    /// </summary>
    private static bool C_Main_TubeReady()
    {
        var tube = SceneObjectFinder.Find("TubeButton");
        return tube?.GetComponent<BoxCollider2D>()?.enabled == true;
    }

    private static List<AudioSource> UnityStreams(string clip) =>
        SceneObjectFinder.All<AudioSource>().Where(a => a.isPlaying && a.clip?.name == clip).ToList();

    [Fact]
    public void The_animals_pop_in_a_tenth_of_a_second_apart_cat_dog_fox_racoon_leo_pig()
    {
        using var rig = Game("SelectPhone", audio: false);
        var menu = C_MainMenu.Instance!;
        var animators = new[] { menu.animСat, menu.animDog, menu.animFox, menu.animRaccon, menu.animLeo, menu.animPig };
        // Zero means not started yet, which is why the frames are counted from 1.
        var started = new int[6];
        for (int frame = 1; frame <= 60; frame++)
        {
            rig.Frames();
            for (int i = 0; i < 6; i++)
                if (started[i] == 0 && animators[i]!.GetCurrentStateName() == "StartAnim") started[i] = frame;
        }
        Assert.All(started, f => Assert.True(f > 0));
        // A tenth of a second is six frames and a hair, so the wait ends on the seventh: the same gap each time.
        for (int i = 1; i < 6; i++) Assert.InRange(started[i] - started[i - 1], 6, 7);
        // The range alone would accept a mix of 6 and 7; a single distinct value means the gaps
        // are all equal.
        Assert.Single(Enumerable.Range(1, 5).Select(i => started[i] - started[i - 1]).Distinct());
    }

    [Fact]
    public void A_second_animal_chosen_while_dialing_restarts_the_dialing_and_only_its_scene_loads()
    {
        using var rig = Game("SelectPhone");
        rig.Frames(30);
        var menu = C_MainMenu.Instance!;
        var loads = new List<string>();
        SceneManager.activeSceneChanged += (_, n) => loads.Add(n.name);
        menu.CallHero(C_Enums.GameType.Cat);
        // About two seconds, so the first call is still among its digits when the second one
        // comes.
        rig.Frames(120);
        int before = rig.Audio!.Frames;
        menu.CallHero(C_Enums.GameType.Dog);
        rig.Until(() => rig.Active == "dog" && Settled, 900, "the dog");
        // A first call that survived would put "cat" in this list too.
        Assert.Equal(new[] { "dog" }, loads);
        // The new dialing took its whole course again (digits, pause, two rings), not the rest of the old one.
        Assert.True(rig.Audio.Frames - before > 5.2 * rig.Audio.SampleRate);
    }

    [Fact]
    public void The_random_choice_picks_each_animal_about_as_often_and_always_dials()
    {
        using var rig = Game("SelectPhone", audio: false);
        rig.Frames(5);
        var menu = C_MainMenu.Instance!;
        var animators = new[] { menu.animСat, menu.animDog, menu.animFox, menu.animRaccon, menu.animLeo, menu.animPig };
        var counts = new int[6];
        // The spread of each count is about sqrt(1200 * 1/6 * 5/6) = 13, so the band of 60 either
        // side of 200 is over four and a half times that and a chance failure is rare.
        const int runs = 1200;
        for (int n = 0; n < runs; n++)
        {
            // No frame runs inside this loop, so nothing else would use up a trigger; without the
            // reset, earlier picks would be counted again.
            foreach (var a in animators) a!.ResetTrigger("Choose");
            menu.RandomChusing();
            Assert.NotNull(menu.dialing);
            var picked = Enumerable.Range(0, 6).Where(i => animators[i]!.IsTriggerSet("Choose")).ToArray();
            // Single returns the index of the one animal picked, and fails if none or several
            // were.
            counts[Assert.Single(picked)]++;
        }
        // 200 expected each; a fair die stays well within this band.
        Assert.All(counts, c => Assert.InRange(c, 140, 260));
    }

    [Fact]
    public void The_title_and_the_menu_play_one_melody_and_the_menu_does_not_restart_it()
    {
        using var rig = Game();
        Settle(rig, "MainMenu");
        rig.Frames(60);
        var streams = UnityStreams("menu_melody");
        var source = Assert.Single(streams);
        rig.Tap("PlayButton");
        Settle(rig, "SelectPhone");
        rig.Frames(30);
        // The same source object rules out a second copy, while the time check below rules out a
        // restart on that same source.
        Assert.Same(source, Assert.Single(UnityStreams("menu_melody")));
        Assert.True(source.time > 2, "played on from the title, at " + source.time + " s");

        // Back to the title: its music starter finds the melody playing and leaves it be.
        float before = source.time;
        rig.Key(KeyCode.Escape);
        Settle(rig, "MainMenu");
        Assert.Same(source, Assert.Single(UnityStreams("menu_melody")));
        Assert.True(source.time > before, $"started over: {source.time} s after {before} s");
    }

    /// <summary>
    /// No file yet counts as an empty record, so a test can check that nothing was written.
    /// </summary>
    private static string AnalyticsRecord() =>
        File.Exists(Nimbo.Platform.AnalyticsStandIn.FilePath) ? File.ReadAllText(Nimbo.Platform.AnalyticsStandIn.FilePath) : "";

    [Theory]
    [InlineData("x.y", "https://play.google.com/store/apps/details?id=x.y")]
    [InlineData("com.nimbo.hello_farm2", "https://play.google.com/store/apps/details?id=com.nimbo.hello_farm2")]
    [InlineData("", null)]
    [InlineData("single", null)]
    [InlineData("x..y", null)]
    [InlineData("1x.y", null)]
    [InlineData("x.y&referrer=evil", null)]
    [InlineData("x.y/../../etc", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("x.y\nz.w", null)]
    [InlineData("x.y\n", null)]
    public void A_store_button_opens_the_https_page_of_a_valid_package_name_and_nothing_else(string id, string? page)
    {
        using var rig = Game("MainMenu", audio: false);
        var o = new SceneObject("Store");
        var b = o.AddComponent<ButtonGoToGame>();
        b.BundleID = id;
        // Called directly, so neither a tap nor the grown-up check stands between the id and the
        // page.
        b.ContinueButton();
        if (page == null)
        {
            // Gives a page or an event that comes a frame late the chance to show up before its
            // absence is checked.
            rig.Frames(2);
            Assert.Empty(Application.OpenedUrls);
            Assert.DoesNotContain("OpenURL: ", AnalyticsRecord());
        }
        else
        {
            rig.Frames(2);
            Assert.Equal(new[] { page }, Application.OpenedUrls);
            // The event reaches the analytics hub, whose stand-in sink writes it to the data folder.
            Assert.Contains(System.Text.Json.JsonSerializer.Serialize("OpenURL: " + id).Trim('"'), AnalyticsRecord());
        }
    }

    [Fact]
    public void More_games_asks_a_grown_up_who_must_hold_for_three_seconds_taps_never_pass()
    {
        using var rig = Game("MainMenu", audio: false);
        rig.Frames(30);
        rig.Tap("MoreGamesButton").Frames(2);
        Assert.True(Shown(GrownUpCheck.hold_name));
        // Twelve short presses in a row must not add up to one long hold.
        for (int i = 0; i < 12; i++) rig.Tap(GrownUpCheck.hold_name);
        // Dragging from a point to the same point is a still press of the given length: 2.5 s
        // falls short of the three seconds and 3.2 s passes.
        var at = TapTargets.Find(GrownUpCheck.hold_name)!.Value;
        rig.DragScreen(at, at, 2.5f);
        Assert.Empty(Application.OpenedUrls);
        Assert.True(Shown(GrownUpCheck.hold_name));

        rig.DragScreen(at, at, 3.2f).Frames(2);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + MenuScenes.MoreGamesId }, Application.OpenedUrls);
        Assert.False(Shown(GrownUpCheck.hold_name));

        // Having passed once is not remembered: the check appears again, and cancelling it leaves
        // only the page opened before.
        rig.Tap("MoreGamesButton").Frames(2);
        rig.Tap(GrownUpCheck.cancel_name).Frames(2);
        Assert.False(Shown(GrownUpCheck.hold_name));
        Assert.Single(Application.OpenedUrls);
    }

    [Fact]
    public void With_the_grown_ups_switch_the_store_page_opens_at_once()
    {
        using var rig = Game("MainMenu", audio: false, grownUps: true);
        rig.Frames(30);
        rig.Tap("MoreGamesButton").Frames(2);
        Assert.False(Shown(GrownUpCheck.hold_name));
        Assert.Single(Application.OpenedUrls);
    }
}

/// <summary>Looks things up across the loaded scenes and the kept objects.</summary>
internal static class SceneObjectFinder
{
    private static IEnumerable<SceneObject> Roots()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            foreach (var r in SceneManager.GetSceneAt(i).GetRootObjects()) yield return r;
    }

    /// <summary>
    /// Inactive objects are searched too but then filtered out, so a hidden object gives null, and
    /// among objects of the same name the first active one wins.
    /// </summary>
    public static SceneObject? Find(string name) =>
        Roots().SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.sceneObject)
            .FirstOrDefault(o => o.name == name && o.activeInHierarchy);

    /// <summary>
    /// Unlike Find, this also returns components on inactive objects, so callers filter for
    /// themselves. The list is a snapshot and does not follow later changes.
    /// </summary>
    public static List<T> All<T>() where T : Component =>
        Roots().SelectMany(r => r.GetComponentsInChildren<T>(true)).ToList();
}
