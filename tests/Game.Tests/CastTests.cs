/*
 * Checks the animated call characters: their rig, animation states, mouth, blinking, arm poses and
 * voices. In the rig tests a character is built into the active scene of a headless engine, a
 * trigger or a voice level is set, the engine is stepped a counted number of frames, and only then
 * is the state read, because changes take effect as frames run. The pose tests recompute the arm
 * geometry from angles, and the voice tests read voice settings and laugh clips, both without
 * booting an engine. Timings assume 60 frames a second.
 */
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Game.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so each theory row boots its own engine and
/// disposes it afterwards; characters from one case never reach the next.
/// </summary>
public sealed class CastRigTests : IDisposable
{
    // A booted headless rig with no scene loaded; objects go into the default scene.
    private readonly Rig rt = new();

    public void Dispose() => rt.Dispose();

    public static TheoryData<string, CastRole> Everyone()
    {
        var d = new TheoryData<string, CastRole>();
        foreach (var a in Cast.Animals)
            foreach (var r in new[] { CastRole.Caller, CastRole.Opponent })
                d.Add(a, r);
        return d;
    }

    /// <summary>
    /// The fixed seed makes the character's random choices repeat from run to run. Several
    /// characters may be built in one test; each gets its own parent object and stays until the
    /// engine is disposed.
    /// </summary>
    private CastCharacter Build(string animal, CastRole role)
    {
        var parent = new SceneObject("Spot");
        var c = Cast.Build(animal, role, parent.transform);
        c.Seed(3);
        return c;
    }

    [Theory]
    [MemberData(nameof(Everyone))]
    public void Every_animal_in_either_role_gets_the_whole_rig_faces_its_way_and_binds_every_curve(string animal, CastRole role)
    {
        var c = Build(animal, role);
        Assert.Equal(animal, c.animal);
        Assert.Equal(role, c.role);
        Assert.Same(c.transform.parent, c.transform.parent!.sceneObject.transform);
        // Find gives null for a path that does not resolve, and the path is passed as the message
        // so that a failure names the missing part.
        foreach (var path in new[] { CastRig.Rig, CastRig.Tail, CastRig.LegB, CastRig.LegF, CastRig.Body, CastRig.ArmB, CastRig.HandB,
                     CastRig.ArmF, CastRig.HandF, CastRig.Receiver, CastRig.Neck, CastRig.Head, CastRig.EarB, CastRig.EarF, CastRig.Brows,
                     CastRig.Head + "/EyeB/Lid", CastRig.Head + "/EyeF/Pupil", CastRig.Head + "/Muzzle/Mouth" })
            Assert.True(c.transform.Find(path) != null, path);
        // Facing is a mirror: the root's X scale is positive for a caller and negative for an
        // opponent.
        Assert.Equal(role == CastRole.Caller ? 1f : -1f, MathF.Sign(c.transform.localScale.X));
        Assert.Same(c.transform.Find(CastRig.Receiver)!.sceneObject, c.heldReceiver);
        Assert.False(c.heldReceiver!.activeSelf);
        // Both trigger sets must exist whatever the role, which lets other tests send any trigger
        // to either kind of character.
        foreach (var t in CastAnimations.CallerTriggers.Concat(CastAnimations.OpponentTriggers))
            Assert.True(c.animator.HasParameter(t), t);

        // Play every state once: a wrong path or property shows up as a warning from the animator.
        foreach (var (trigger, _) in CastAnimations.Routes)
        {
            // The same character runs through all the routes, 3.5 seconds each, so a later trigger
            // starts from wherever the former one ended.
            c.animator.SetTrigger(trigger);
            rt.Frames(Rig.For(3.5f));
        }
        Assert.Empty(rt.Log.Messages(LogType.Warning, LogType.Error, LogType.Exception));
    }

    public static TheoryData<string, string> TriggerRoutes()
    {
        var d = new TheoryData<string, string>();
        foreach (var (t, s) in CastAnimations.Routes) d.Add(t, s);
        return d;
    }

    [Theory]
    [MemberData(nameof(TriggerRoutes))]
    public void Each_trigger_leads_to_its_state_from_idle(string trigger, string state)
    {
        var c = Build("fox", CastRole.Opponent);
        rt.Frames(5);
        c.animator.SetTrigger(trigger);
        rt.Frames(2);
        // Two frames after the trigger the blend may still be running, and the current state is
        // then still the old one, so the target of the transition is read instead.
        Assert.Equal(state, c.animator.IsInTransition() ? c.animator.GetNextStateName() : c.animator.GetCurrentStateName());
    }

    [Fact]
    public void The_caller_picks_up_holds_the_receiver_through_talk_and_laughs_and_puts_it_down_on_hang_up()
    {
        var c = Build("dog", CastRole.Caller);
        rt.Frames(5);
        c.animator.SetTrigger("pickUp");
        // Ten frames are about 0.17 seconds: the hand has not reached the phone yet, so the
        // receiver must still be hidden. It shows only later in the clip.
        rt.Frames(10);
        Assert.False(c.heldReceiver!.activeSelf);
        rt.Frames(Rig.For(1.2f));
        Assert.True(c.heldReceiver.activeSelf);
        Assert.Equal("Listen", c.animator.GetCurrentStateName());
        c.animator.SetTrigger("speak");
        rt.Frames(20);
        Assert.Equal("Speak", c.animator.GetCurrentStateName());

        c.animator.SetTrigger("Laugh");
        // The extra 0.8 seconds leave room for the blends. The laugh began in Speak but must end
        // in Listen, because the return state follows the held receiver and not the state that was
        // interrupted.
        rt.Frames(Rig.For(CastAnimations.LaughLength + 0.8f));
        Assert.Equal("Listen", c.animator.GetCurrentStateName());
        Assert.True(c.heldReceiver.activeSelf);

        c.animator.SetTrigger("speakOff");
        rt.Frames(Rig.For(1.6f));
        Assert.False(c.heldReceiver.activeSelf);
        Assert.Equal("Idle", c.animator.GetCurrentStateName());
        // DeltaAngle brings the angle into -180 to 180, so a reading of 350 compares as -10. The
        // last argument is decimal places, not degrees.
        Assert.Equal(CastPoses.PhoneArmRest.upper, Mathf.DeltaAngle(0, c.transform.Find(CastRig.ArmF)!.localEulerAngles.Z), 1);
    }

    [Theory]
    [InlineData(CastRole.Caller, true, "Listen")]
    [InlineData(CastRole.Opponent, true, "HoldIdle")]
    [InlineData(CastRole.Caller, false, "Idle")]
    [InlineData(CastRole.Opponent, false, "Idle")]
    public void A_laugh_or_reaction_returns_to_what_the_animal_was_doing(CastRole role, bool holding, string back)
    {
        foreach (var trigger in new[] { "Laugh", "Reaction_0", "Reaction_1", "Reaction_2" })
        {
            // A new character for each trigger keeps one reaction from influencing the next.
            var c = Build("pig", role);
            rt.Frames(3);
            // Switching the receiver object on or off is all the setup there is: its active flag
            // alone decides whether the animal returns to its holding state or to Idle.
            c.heldReceiver!.SetActive(holding);
            rt.Frames(3);
            c.animator.SetTrigger(trigger);
            rt.Frames(Rig.For(4f));
            Assert.Equal(back, c.animator.GetCurrentStateName());
        }
    }

    [Fact]
    public void The_opponent_waits_behind_its_phone_and_walks_up_to_it()
    {
        var c = Build("leo", CastRole.Opponent);
        var rig = c.transform.Find(CastRig.Rig)!;
        // The walk moves the rig child, not the character's root. As an opponent's root is
        // mirrored, this negative local X lies on the positive side of its spot.
        Assert.Equal(-Cast.WalkDistance, rig.localPosition.X, 3);
        rt.Frames(3);
        c.animator.SetTrigger("Walk");
        rt.Frames(Rig.For(2.2f));
        Assert.Equal(0, rig.localPosition.X, 3);
        Assert.Equal("Idle", c.animator.GetCurrentStateName());
    }

    [Fact]
    public void A_laugh_during_the_pick_up_starts_at_once_and_the_receiver_still_reaches_the_ear()
    {
        var c = Build("fox", CastRole.Opponent);
        rt.Frames(3);
        c.animator.SetTrigger("TakePhone");
        // Twelve frames are 0.2 seconds, so the laugh cuts into the pick-up before the receiver is
        // in the hand.
        rt.Frames(12);
        c.animator.SetTrigger("Laugh");
        rt.Frames(2);
        Assert.Equal("Laugh", c.animator.IsInTransition() ? c.animator.GetNextStateName() : c.animator.GetCurrentStateName());
        rt.Frames(Rig.For(1.2f));
        // The laugh has taken over the state, yet the receiver must appear and the arm reach its
        // hold angle; otherwise the return below would go to Idle instead of HoldIdle.
        Assert.True(c.heldReceiver!.activeSelf);
        var arm = c.transform.Find(CastRig.ArmF)!;
        Assert.Equal(CastPoses.PhoneHold.upper, Mathf.DeltaAngle(0, arm.localEulerAngles.Z), 1);
        rt.Frames(Rig.For(CastAnimations.LaughLength));
        Assert.Equal("HoldIdle", c.animator.GetCurrentStateName());
    }

    /// <summary>
    /// Levels outside 0 to 1 act like the nearest end, and NaN closes the mouth. The rows sample
    /// each shape's band without pinning its exact borders.
    /// </summary>
    [Theory]
    [InlineData(0f, MouthShape.Closed)]
    [InlineData(0.05f, MouthShape.Closed)]
    [InlineData(0.2f, MouthShape.Small)]
    [InlineData(0.4f, MouthShape.Round)]
    [InlineData(0.6f, MouthShape.Open)]
    [InlineData(1f, MouthShape.Wide)]
    [InlineData(7f, MouthShape.Wide)]
    [InlineData(-1f, MouthShape.Closed)]
    [InlineData(float.NaN, MouthShape.Closed)]
    public void The_voice_level_picks_the_mouth_while_it_is_fresh(float level, MouthShape shape)
    {
        var c = Build("cat", CastRole.Caller);
        rt.Frames(3);
        c.SetMouthLevel(level);
        rt.Frames(1);
        Assert.Equal(shape, c.currentMouth);
        // The enum value is the index into the sprite array, so the two must keep the same order.
        Assert.Same(c.mouthSprites[(int)shape], c.mouth!.sprite);
    }

    [Fact]
    public void When_the_voice_stops_the_mouth_goes_back_to_the_clip_and_the_head_settles()
    {
        var c = Build("cat", CastRole.Caller);
        var head = c.transform.Find(CastRig.Head)!;
        // Taken before any frame runs, so that neither a clip nor the voice has moved the head
        // yet.
        var rest = head.localPosition;
        rt.Frames(3);
        // A level counts only while it is fresh, so it is sent again before each of the 30 frames.
        for (int i = 0; i < 30; i++) { c.SetMouthLevel(1); rt.Frames(1); }
        Assert.Equal(MouthShape.Wide, c.currentMouth);
        Assert.True(head.localPosition.Y > rest.Y + 0.03f, "the head bobs with a loud voice");
        rt.Frames(Rig.For(1f));
        Assert.Equal(MouthShape.Closed, c.currentMouth);
        Assert.Equal(rest.Y, head.localPosition.Y, 3);
    }

    [Fact]
    public void Blinks_come_at_random_two_to_six_seconds_apart()
    {
        var c = Build("racoon", CastRole.Opponent);
        var starts = new List<float>();
        bool was = false;
        // This is 90 simulated seconds. Gaps of 6 and 2 seconds give 90 / 6 = 15 and 90 / 2 = 45
        // blinks, the bounds checked below.
        for (int i = 0; i < 60 * 90; i++)
        {
            rt.Frames(1);
            // Only the change from open to blinking counts; a blink lasting several frames is one
            // start.
            if (c.blinking && !was) starts.Add(Time.time);
            was = c.blinking;
        }
        Assert.InRange(starts.Count, 15, 45);
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // Starts are seen on whole frames of about 0.017 seconds, hence the small margin around 2
        // and 6.
        Assert.All(gaps, g => Assert.InRange(g, 1.98f, 6.05f));
        Assert.True(gaps.Max() - gaps.Min() > 1.5f, "the gaps vary");
    }

    [Fact]
    public void A_steady_frame_with_the_whole_cast_talking_allocates_nothing()
    {
        var all = new List<CastCharacter>();
        foreach (var a in Cast.Animals)
        {
            all.Add(Build(a, CastRole.Caller));
            all.Add(Build(a, CastRole.Opponent));
        }
        foreach (var c in all) c.animator.SetTrigger(c.role == CastRole.Caller ? "speak" : "Listen");
        // Four seconds of warm-up let first-use costs, such as JIT compilation and the opening
        // transitions, happen before measuring. The levels sweep 0 to 1 in steps of a sixth, so
        // the mouths keep changing.
        for (int i = 0; i < 240; i++)
        {
            foreach (var c in all) c.SetMouthLevel(i % 7 / 6f);
            rt.Frames(1);
        }
        // The counter covers this thread only. The measured loop must not allocate either: foreach
        // over a List uses a struct enumerator, and no lambda or string is created inside.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            foreach (var c in all) c.SetMouthLevel(i % 5 / 4f);
            rt.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_character_sheet_steps_through_both_rows_without_a_warning()
    {
        CharacterSheet.Build(SceneManager.GetActiveScene());
        var director = FindInScene<CharacterSheet.Director>();
        float cycle = CharacterSheet.CallerSteps.Sum(s => s.seconds) + CharacterSheet.OpponentSteps.Sum(s => s.seconds);
        var titles = new HashSet<string>();
        // One full cycle at 60 frames a second plus half a second of slack. Running into the next
        // cycle does no harm, since the set ignores repeated titles.
        for (int i = 0; i < (int)(cycle * 60) + 30; i++)
        {
            rt.Frames(1);
            titles.Add(director.currentTitle);
        }
        // The count matches only if each step in both rows has a title of its own.
        Assert.Equal(CharacterSheet.CallerSteps.Length + CharacterSheet.OpponentSteps.Length, titles.Count);
        Assert.Empty(rt.Log.Messages(LogType.Warning, LogType.Error, LogType.Exception));
    }

    /// <summary>
    /// Searches inactive objects too and returns the first match in root order; a missing component
    /// throws with its type name instead of giving null.
    /// </summary>
    private static T FindInScene<T>() where T : Component
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootObjects())
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        throw new InvalidOperationException(typeof(T).Name + " not found");
    }
}

public sealed class CastPoseTests
{
    /// <summary>
    /// Each row is a target relative to the shoulder and the sign of the elbow's side. Y must not
    /// be 0: the elbow's offset from a level line has no X part, so the side could not be read.
    /// </summary>
    public static TheoryData<float, float, float> Targets() => new()
    {
        { 0.4f, 0.7f, 1 }, { 0.6f, -0.4f, 1 }, { -0.5f, 0.6f, -1 }, { 0.1f, -0.8f, 1 }, { -0.3f, -0.75f, -1 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_arm_solver_puts_the_wrist_on_the_target_with_the_elbow_on_the_asked_side(float x, float y, float side)
    {
        var target = new Vector2(x, y);
        var (upper, fore) = CastRig.Reach(target, side);
        var elbow = CastRig.FromDown(upper) * CastRig.UpperArm;
        // The forearm angle is relative to the upper arm, so its direction comes from the sum of
        // the two.
        var wrist = elbow + CastRig.FromDown(upper + fore) * CastRig.ForeArm;
        Assert.True(Vector2.Distance(wrist, target) < 1e-3f, $"wrist at {wrist}");
        // The elbow bends out to the asked side of the shoulder-to-wrist line.
        var dir = Vector2.Normalize(target);
        // Projecting the elbow onto the shoulder-to-wrist line leaves only its sideways offset,
        // whose X sign tells the side.
        var onLine = dir * Vector2.Dot(elbow, dir);
        Assert.Equal(side, MathF.Sign(elbow.X - onLine.X));
    }

    [Fact]
    public void Held_receiver_sits_by_the_ear_upright()
    {
        var hold = CastPoses.PhoneHold;
        var shoulder = CastRig.InRoot(CastRig.ShoulderF);
        var elbow = shoulder + CastRig.FromDown(hold.upper) * CastRig.UpperArm;
        // Joint angles add up along the arm, so the hand's angle in the root is the sum of all
        // three.
        float handAngle = hold.upper + hold.fore + hold.hand;
        var wrist = elbow + CastRig.FromDown(hold.upper + hold.fore) * CastRig.ForeArm;
        float r = handAngle * MathF.PI / 180;
        var g = CastRig.GripInHand;
        // Turns the grip's offset from hand space into root space with a plain 2D rotation, in
        // radians, and adds it to the wrist.
        var grip = wrist + new Vector2(g.X * MathF.Cos(r) - g.Y * MathF.Sin(r), g.X * MathF.Sin(r) + g.Y * MathF.Cos(r));
        Assert.True(Vector2.Distance(grip, CastPoses.HoldGrip) < 0.05f, $"grip at {grip}");
        Assert.Equal(CastPoses.HoldTilt, handAngle + CastPoses.ReceiverInHand, 2);
    }
}

public sealed class CastVoiceTests
{
    [Fact]
    public void Every_animal_has_its_own_voice_small_animals_higher_and_the_lion_lowest()
    {
        var pitches = Cast.Animals.Select(a => CastVoices.For(a).pitch).ToList();
        Assert.Equal(pitches.Count, pitches.Distinct().Count());
        Assert.Equal(CastVoices.For("leo").pitch, pitches.Min());
        Assert.True(CastVoices.For("racoon").pitch > CastVoices.For("dog").pitch);
        Assert.True(CastVoices.For("cat").pitch > CastVoices.For("leo").pitch);
        // An unknown animal is an error, not a default voice.
        Assert.Throws<ArgumentException>(() => CastVoices.For("unicorn"));
    }

    [Theory]
    [InlineData("cat")]
    [InlineData("leo")]
    public void The_voice_effect_moves_the_pitch_only_a_few_per_cent(string animal)
    {
        var v = CastVoices.For(animal);
        var values = new List<float>();
        // Samples four seconds. The last argument jumps about between -1 and 0.99 without a random
        // source: i = 1 gives 119 / 100 - 1 = 0.19, i = 2 gives -0.62.
        for (int i = 0; i < 240; i++) values.Add(CastVoiceEffect.PitchAt(v, i / 60f, (i * 7919 % 200) / 100f - 1));
        Assert.All(values, p => Assert.InRange(p / v.pitch, 0.95f, 1.05f));
        Assert.True(values.Max() - values.Min() > v.pitch * 0.02f, "the effect can be heard");
    }

    public static TheoryData<string> Laughs()
    {
        var d = new TheoryData<string>();
        foreach (var a in Cast.Animals)
            foreach (var l in CastVoices.For(a).laughs) d.Add(l);
        return d;
    }

    [Theory]
    [MemberData(nameof(Laughs))]
    public void Every_laugh_ships_is_one_to_two_and_a_half_seconds_and_never_clips(string name)
    {
        // No engine is booted in this class, so the clip loader has to be registered before the
        // load.
        AudioClipLoader.Register();
        var clip = Resources.Load<AudioClip>(CastVoices.SoundFolder + name);
        Assert.NotNull(clip);
        Assert.InRange(clip!.length, 1f, 2.5f);
        // The sample count is per channel, so the buffer needs it times the channels.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        float peak = data.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.99f);
        // The second part of the name between underscores must be the animal, as For throws on an
        // unknown one. Each animal needs at least three laughs.
        Assert.True(CastVoices.For(name.Split('_')[1]).laughs.Length >= 3);
    }
}
