/*
 * Builds the animator controller that the characters share, on first use, and keeps it until the
 * static reset clears it. Create declares the parameters, then adds a state for each clip, then
 * wires the transitions, which look states up by name and so need them to exist. Trigger
 * transitions come from the Routes table; exit-time transitions lead one-shot clips back to a
 * loop. The clips are keyed in code through CastClip, ending with Done, and take their rest values
 * from CastPoses, CastRig and CastCharacter, so a change to the rig carries into them. They key
 * only the free arm: for the phone arm and the walk they just set a channel at time 0.
 */
using Engine;

namespace Game;

/// <summary>
/// The one state machine every animal plays, in both roles. Triggers of the caller: "pickUp", "speak", "listen",
/// "speakOff"; of the opponent: "Listen", "NotListening", "Laugh", "Reaction_0" to "Reaction_2", "Walk",
/// "TakePhone", "PutPhone". Every trigger blends over at once; the phone arm and the walk finish on their own
/// (<see cref="CastPhoneArm"/>). Laughs and reactions go back to what the animal did before (holding the receiver or not).
/// </summary>
public static class CastAnimations
{
    /// <summary>
    /// Names must match the trigger column of Routes, since that table is what declares them on the
    /// controller. "listen" here and "Listen" for the opponent are two separate triggers that lead
    /// to the same state.
    /// </summary>
    public static readonly string[] CallerTriggers = { "pickUp", "speak", "listen", "speakOff" };
    /// <summary>
    /// These nine and the caller's four are the thirteen rows of Routes. "NotListening" is the one
    /// whose state is not named after it: it leads to HoldIdle, waiting with the receiver in hand.
    /// </summary>
    public static readonly string[] OpponentTriggers =
        { "Listen", "NotListening", "Laugh", "Reaction_0", "Reaction_1", "Reaction_2", "Walk", "TakePhone", "PutPhone" };

    /// <summary>Length of the laugh clip; the laugh sounds are made to about this length.</summary>
    public const float LaughLength = 2.0f;
    // Short, so a tap answers at once; the clips ease out of their first keys.
    private const float Blend = 0.1f;

    /// <summary>
    /// Null until the first read of Controller. Cast.Build gives this one object to each animator,
    /// so a change to it reaches the characters already built, not just new ones.
    /// </summary>
    private static AnimatorController? controller;

    /// <summary>
    /// Dropping the controller on reset makes the next read of Controller build a fresh one, so no
    /// states or clips carry over from one run to the next.
    /// </summary>
    static CastAnimations() => StaticReset.Register("Game.CastAnimations", static () => controller = null);

    /// <summary>
    /// Creates the controller on the first read and returns the same object afterwards, so building
    /// a second animal costs no new clips.
    /// </summary>
    public static AnimatorController Controller => controller ??= Create();

    /// <summary>Every trigger and the state it leads to.</summary>
    public static readonly (string trigger, string state)[] Routes =
    {
        ("pickUp", "PickUp"), ("speak", "Speak"), ("listen", "Listen"), ("speakOff", "SpeakOff"),
        ("Listen", "Listen"), ("NotListening", "HoldIdle"), ("Laugh", "Laugh"),
        ("Reaction_0", "Reaction_0"), ("Reaction_1", "Reaction_1"), ("Reaction_2", "Reaction_2"),
        ("Walk", "Walk"), ("TakePhone", "TakePhone"), ("PutPhone", "PutPhone"),
    };

    /// <summary>
    /// Adds parameters first, then states, then transitions. A new one-shot state needs four things
    /// here: a row in Routes, an AddState call, a place in the free array so it can be interrupted,
    /// and an exit-time transition so it does not stay on its last frame.
    /// </summary>
    private static AnimatorController Create()
    {
        var c = new AnimatorController("Cast");
        // Trigger names in Routes are distinct, so none is declared twice; two rows may still
        // share a state, as "listen" and "Listen" do.
        foreach (var (t, _) in Routes) c.AddTrigger(t);
        // The two flags are read only by the exits of the laugh, the reactions and the walk, to
        // choose the loop to return to. Cast.Build sets the caller flag once, from the role.
        c.AddBool(Cast.HoldingParameter);
        c.AddBool(Cast.CallerParameter);

        // Idle, Listen, HoldIdle and Speak loop and get no exit-time transition below, so they
        // play until a trigger arrives.
        var idle = c.AddState("Idle", Idle());
        var listen = c.AddState("Listen", Listen());
        var holdIdle = c.AddState("HoldIdle", HoldIdle());
        var speak = c.AddState("Speak", Speak());
        // PickUp and TakePhone play the same movement but stay separate states because they end
        // differently: the caller goes on to Listen, the opponent to HoldIdle.
        var pickUp = c.AddState("PickUp", PickUp("PickUp"));
        var takePhone = c.AddState("TakePhone", PickUp("TakePhone"));
        var hangUp = c.AddState("SpeakOff", PutDown("SpeakOff"));
        var putPhone = c.AddState("PutPhone", PutDown("PutPhone"));
        var laugh = c.AddState("Laugh", Laugh());
        // The state names follow the numbered triggers, while the clips are named after what they
        // show: Reaction_0 yawns, Reaction_1 waves, Reaction_2 sneezes.
        var yawn = c.AddState("Reaction_0", Yawn());
        var wave = c.AddState("Reaction_1", Wave());
        var sneeze = c.AddState("Reaction_2", Sneeze());
        var walk = c.AddState("Walk", Walk());
        c.defaultState = idle;

        // Every state gives way to a new trigger at once: the phone arm and the walk run on by themselves.
        var free = new[] { idle, listen, holdIdle, speak, pickUp, takePhone, hangUp, putPhone, laugh, yawn, wave, sneeze, walk };
        // Thirteen states by thirteen routes gives 169 transitions, including one from a state to
        // itself, so "Laugh" also has a route while a laugh is playing. The null-forgiving lookup
        // hides a misspelt state name from the compiler; names in Routes must match the AddState
        // calls exactly.
        foreach (var from in free)
            foreach (var (trigger, state) in Routes)
                from.AddTransition(c.FindState(state)!).When(trigger).WithDuration(Blend);

        // An exit time of 1 is the end of the clip, here 1.1 seconds. PickUp leaves the neck at -8
        // degrees, which is where Listen starts, so the head does not jump.
        pickUp.AddTransition(listen).WithExitTime(1).WithDuration(Blend);
        takePhone.AddTransition(holdIdle).WithExitTime(1).WithDuration(Blend);
        hangUp.AddTransition(idle).WithExitTime(1).WithDuration(Blend);
        putPhone.AddTransition(idle).WithExitTime(1).WithDuration(Blend);
        // The three exits cover the flag combinations without overlap: holding and caller to
        // Listen, holding and not caller to HoldIdle, not holding to Idle. An opponent who laughs
        // with the receiver in hand therefore returns to HoldIdle. Keep them exclusive when adding
        // a condition.
        foreach (var s in new[] { laugh, yawn, wave, sneeze, walk })
        {
            s.AddTransition(listen).WithExitTime(1).WithDuration(0.3f)
                .When(Cast.HoldingParameter).When(Cast.CallerParameter);
            s.AddTransition(holdIdle).WithExitTime(1).WithDuration(0.3f)
                .When(Cast.HoldingParameter).When(Cast.CallerParameter, ConditionMode.IfNot);
            // The role does not matter here: with no receiver in hand both roles rest in Idle.
            s.AddTransition(idle).WithExitTime(1).WithDuration(0.3f).When(Cast.HoldingParameter, ConditionMode.IfNot);
        }
        return c;
    }

    // --- loops -----------------------------------------------------------------------------------------------

    private static AnimationClip Idle() => new CastClip("Idle", 4.8f, true)
        .Breathe()
        .K(Ch.NeckRot, (0, 0), (1.2f, 1.5f), (2.4f, 0), (3.6f, -1.5f), (4.8f, 0))
        .K(Ch.TailRot, (0, 0), (0.6f, 7), (1.2f, 0), (1.8f, 7), (2.4f, 0), (3.6f, -4), (4.8f, 0))
        .K(Ch.LookX, (0, CastCharacter.LookAhead), (1.6f, CastCharacter.LookAhead), (1.9f, -0.7f), (2.9f, -0.7f), (3.2f, 0), (4.5f, 0), (4.8f, CastCharacter.LookAhead))
        .K(Ch.EarFRot, (0, 0), (3.0f, 0), (3.1f, 6), (3.25f, -2), (3.4f, 0), (4.8f, 0))
        .K(Ch.ArmBRot, (0, CastPoses.FreeArmRest.upper), (2.4f, CastPoses.FreeArmRest.upper - 3), (4.8f, CastPoses.FreeArmRest.upper))
        .Done();

    /// <summary>
    /// A loop, so each track ends on its starting value and the wrap shows no jump. Keys are whole
    /// values, not offsets, which is why the brows add to CastRig.BrowsAt.Y. The back ear's sprite
    /// is flipped, so its angles take the opposite sign to tilt both ears symmetrically.
    /// </summary>
    private static AnimationClip Listen() => new CastClip("Listen", 2.4f, true)
        .Breathe()
        .K(Ch.NeckRot, (0, -8), (0.6f, -10), (1.2f, -7), (1.8f, -10), (2.4f, -8))
        .K(Ch.EarFRot, (0, 7), (2.4f, 7)).K(Ch.EarBRot, (0, -7), (2.4f, -7))
        .K(Ch.EarFSY, (0, 1.1f), (1.2f, 1.13f), (2.4f, 1.1f)).K(Ch.EarBSY, (0, 1.1f), (1.2f, 1.13f), (2.4f, 1.1f))
        .K(Ch.BrowsY, (0, CastRig.BrowsAt.Y + 0.04f), (2.4f, CastRig.BrowsAt.Y + 0.04f))
        .K(Ch.LookX, (0, -0.05f), (2.4f, -0.05f)).K(Ch.LookY, (0, -0.1f), (2.4f, -0.1f))
        .K(Ch.TailRot, (0, 0), (1.2f, 5), (2.4f, 0))
        .Done();

    /// <summary>
    /// The sideways and upward glance share their key times (away by 2.5, held to 3.6, back at
    /// 3.9), so the eyes move as one. Repeating a value, as at 0 and 2.2 for LookX, holds it still
    /// until the move begins.
    /// </summary>
    private static AnimationClip HoldIdle() => new CastClip("HoldIdle", 4.8f, true)
        .Breathe(2.4f)
        .K(Ch.NeckRot, (0, -3), (1.2f, -1), (2.4f, -4), (3.6f, -2), (4.8f, -3))
        .K(Ch.LookX, (0, CastCharacter.LookAhead), (2.2f, CastCharacter.LookAhead), (2.5f, -0.6f), (3.6f, -0.6f), (3.9f, CastCharacter.LookAhead), (4.8f, CastCharacter.LookAhead))
        .K(Ch.LookY, (0, 0), (2.5f, 0.3f), (3.6f, 0.3f), (3.9f, 0), (4.8f, 0))
        .K(Ch.TailRot, (0, 0), (1.2f, 6), (2.4f, 0), (3.6f, 6), (4.8f, 0))
        .K(Ch.ArmBRot, (0, CastPoses.FreeArmRest.upper), (2.4f, CastPoses.FreeArmRest.upper - 4), (4.8f, CastPoses.FreeArmRest.upper))
        .Done();

    /// <summary>
    /// The free arm rises to the gesture by 0.4 seconds, beats once at 0.9 and is back at rest by
    /// 1.9, leaving half a second of rest before the loop restarts. The mouth track is stepped
    /// between whole pose numbers, so it can end on 0 and restart on 3 without needing equal ends.
    /// </summary>
    private static AnimationClip Speak()
    {
        var g = CastPoses.FreeGesture;
        var r = CastPoses.FreeArmRest;
        return new CastClip("Speak", 2.4f, true)
            .Squash(0, 0.6f)
            .Breathe(1.2f, 0.025f)
            .K(Ch.NeckRot, (0, 0), (0.3f, 3), (0.6f, -2), (0.9f, 3), (1.2f, 0), (1.5f, 2), (1.8f, -3), (2.1f, 2), (2.4f, 0))
            .K(Ch.ArmBRot, (0, r.upper), (0.4f, g.upper), (0.9f, g.upper + 12), (1.4f, g.upper), (1.9f, r.upper), (2.4f, r.upper))
            .K(Ch.ForeBRot, (0, r.fore), (0.4f, g.fore), (0.9f, g.fore - 15), (1.4f, g.fore), (1.9f, r.fore), (2.4f, r.fore))
            .K(Ch.BrowsY, (0, CastRig.BrowsAt.Y), (0.5f, CastRig.BrowsAt.Y + 0.05f), (1.0f, CastRig.BrowsAt.Y), (1.6f, CastRig.BrowsAt.Y + 0.04f), (2.4f, CastRig.BrowsAt.Y))
            .K(Ch.LookX, (0, 0.1f), (2.4f, 0.1f))
            .K(Ch.TailRot, (0, 0), (0.3f, 8), (0.6f, 0), (0.9f, 8), (1.2f, 0), (1.5f, 8), (1.8f, 0), (2.1f, 8), (2.4f, 0))
            // Chatter for when no voice level comes in.
            .Steps(Ch.MouthPose, (0, 3), (0.12f, 2), (0.24f, 1), (0.36f, 4), (0.5f, 0), (0.62f, 3), (0.76f, 1), (0.9f, 2), (1.04f, 4),
                (1.18f, 0), (1.3f, 2), (1.44f, 3), (1.58f, 1), (1.72f, 0), (1.86f, 4), (2.0f, 2), (2.14f, 1), (2.28f, 0))
            .Done();
    }

    // --- the phone -------------------------------------------------------------------------------------------

    private static AnimationClip PickUp(string name)
    {
        // Setting the Phone channel to 1 at time 0 starts the reach at once; the body lean and the
        // downward look only accompany it. The name is the one difference between the clips made
        // here.
        return new CastClip(name, 1.1f, false)
            .Squash(0)
            .Steps(Ch.Phone, (0, 1))
            .K(Ch.BodyRot, (0, 0), (0.35f, -6), (0.6f, -4), (1.0f, 0))
            .K(Ch.NeckRot, (0, 0), (0.35f, -10), (0.7f, -2), (1.1f, -8))
            .K(Ch.LookX, (0, CastCharacter.LookAhead), (0.2f, 0.9f), (0.6f, 0.9f), (1.0f, 0))
            .K(Ch.LookY, (0, 0), (0.2f, -0.8f), (0.6f, -0.6f), (1.0f, 0))
            .K(Ch.BrowsY, (0, CastRig.BrowsAt.Y), (0.7f, CastRig.BrowsAt.Y + 0.06f), (1.1f, CastRig.BrowsAt.Y + 0.03f))
            .K(Ch.EarFSY, (0, 1), (0.8f, 1.12f), (1.1f, 1.08f)).K(Ch.EarBSY, (0, 1), (0.8f, 1.12f), (1.1f, 1.08f))
            .Steps(Ch.MouthPose, (0, 0), (0.75f, 1), (1.0f, 0))
            .Done();
    }

    private static AnimationClip PutDown(string name)
    {
        // Mirrors PickUp with the Phone channel at 0 from the start. The neck begins at -6,
        // between the poses of Listen and HoldIdle, and the neck and gaze finish on Idle's first
        // keys, since both states using this clip exit to Idle.
        return new CastClip(name, 1.0f, false)
            .Squash(0, 0.7f)
            .Steps(Ch.Phone, (0, 0))
            .K(Ch.BodyRot, (0, 0), (0.4f, -6), (0.8f, 0))
            .K(Ch.NeckRot, (0, -6), (0.4f, -10), (0.9f, 0))
            .K(Ch.LookX, (0, 0), (0.25f, 0.9f), (0.6f, 0.9f), (0.9f, CastCharacter.LookAhead))
            .K(Ch.LookY, (0, 0), (0.25f, -0.8f), (0.6f, -0.6f), (0.9f, 0))
            .Steps(Ch.MouthPose, (0, 0), (0.6f, 1), (0.8f, 0))
            .Done();
    }

    private static AnimationClip Walk()
    {
        // Only the clip's end and the last hop key follow this constant. The swings, gaze and
        // landing squash use fixed times, so a new length means retiming those too.
        const float len = 1.6f;
        var r = CastPoses.FreeArmRest;
        // Legs swing over the same time with opposite signs, so one goes forward as the other goes
        // back, and the free arm opposes the leg on its own side. The clip has no sideways
        // movement of its own; it sets the Walk channel and bobs the rig in place.
        var clip = new CastClip("Walk", len, false)
            .Squash(0, 0.7f)
            .Steps(Ch.Walk, (0, 1))
            .Swing(Ch.LegBRot, 0, 0, 0.1f, 1.4f, 4, 16, -16)
            .Swing(Ch.LegFRot, 0, 0, 0.1f, 1.4f, 4, -16, 16)
            .Swing(Ch.ArmBRot, r.upper, r.upper, 0.1f, 1.4f, 4, r.upper - 22, r.upper + 18)
            .Swing(Ch.BodyRot, 0, 0, 0.1f, 1.4f, 4, 3, -3)
            .Swing(Ch.TailRot, 0, 0, 0.1f, 1.5f, 6, 10, -6)
            .K(Ch.LookX, (0, 0.6f), (1.4f, 0.6f), (1.6f, CastCharacter.LookAhead))
            .Steps(Ch.MouthPose, (0, 0))
            .Squash(1.25f, 0.6f);
        // Two little hops a step.
        var hop = new List<(float, float)> { (0, 0) };
        // Four hops of 0.3 seconds, each peaking at its middle. For i = 0 the peak is at 0.25 and
        // the landing at 0.4; for i = 3 they are at 1.15 and 1.3.
        for (int i = 0; i < 4; i++)
        {
            float t0 = 0.1f + i * 0.3f;
            hop.Add((t0 + 0.15f, 0.07f));
            // Each landing falls on the next hop's t0, so one key serves both and the times stay
            // in increasing order.
            hop.Add((t0 + 0.3f, 0));
        }
        // Keeps the rig on the floor from the last landing at 1.3 to the end at 1.6, so the next
        // state takes over from height 0.
        hop.Add((len, 0));
        return clip.K(Ch.RigY, hop.ToArray()).Done();
    }

    // --- laugh and reactions -------------------------------------------------------------------------------

    private static AnimationClip Laugh()
    {
        // The closing keys are counted back from the length, but the mouth steps in between are
        // fixed up to 1.62. The final mouth key at len - 0.2 has to stay after that one, so
        // LaughLength must remain above 1.82.
        const float len = LaughLength;
        var belly = CastPoses.FreeBelly;
        var r = CastPoses.FreeArmRest;
        // The free paw reaches the belly pose by 0.25, stays until 1.7 and is at rest again at
        // 2.0. Body, rig and tail swing with different counts, 12, 8 and 10, so the shaking does
        // not look like one single beat.
        var clip = new CastClip("Laugh", len, false)
            .Squash(0, 1.2f)
            .Steps(Ch.EyesShut, (0, 0), (0.08f, 1), (len - 0.15f, 0))
            .Steps(Ch.MouthPose, (0, 3), (0.1f, 4), (0.22f, 3), (0.42f, 4), (0.56f, 3), (0.76f, 4), (0.9f, 3), (1.12f, 4), (1.26f, 3),
                (1.5f, 4), (1.62f, 3), (len - 0.2f, 0))
            .K(Ch.NeckRot, (0, 0), (0.2f, 14), (len - 0.3f, 12), (len, 0))
            .Swing(Ch.BodyRot, 0, 0, 0.15f, len - 0.15f, 12, 3.5f, -3.5f)
            .Swing(Ch.RigY, 0, 0, 0.15f, len - 0.15f, 8, 0.05f, 0)
            .K(Ch.ArmBRot, (0, r.upper), (0.25f, belly.upper), (len - 0.3f, belly.upper), (len, r.upper))
            .K(Ch.ForeBRot, (0, r.fore), (0.25f, belly.fore), (len - 0.3f, belly.fore), (len, r.fore))
            .Swing(Ch.TailRot, 0, 0, 0.1f, len - 0.1f, 10, 14, -8)
            .K(Ch.BrowsY, (0, CastRig.BrowsAt.Y), (0.2f, CastRig.BrowsAt.Y + 0.06f), (len - 0.2f, CastRig.BrowsAt.Y + 0.06f), (len, CastRig.BrowsAt.Y))
            .K(Ch.EarFRot, (0, 0), (0.2f, -6), (len - 0.2f, -6), (len, 0)).K(Ch.EarBRot, (0, 0), (0.2f, 6), (len - 0.2f, 6), (len, 0));
        return clip.Done();
    }

    /// <summary>Yawn and stretch: the free arm goes up, the eyes droop, a big round mouth, then a happy smack.</summary>
    private static AnimationClip Yawn()
    {
        // The times share one plan: stretch up to 1.2, hold to 1.9, let go by about 2.4. Moving
        // one of these moments means moving it in all the tracks.
        const float len = 3.0f;
        // Only the upper angle of this pose is used; the forearm goes to 0 instead, which puts it
        // in a straight line with the upper arm.
        var up = CastPoses.FreeStretch;
        var r = CastPoses.FreeArmRest;
        // The body gets taller and narrower together (1.06 by 0.97), then dips to 0.98 on release,
        // which reads as a stretch and not as growth. The eyes close gradually through Lids,
        // unlike the laugh, which switches EyesShut. The mouth steps 1, 0, 1, 0 from 2.15 are the
        // smack, with the neck nodding along.
        return new CastClip("Yawn", len, false)
            .Squash(0, 0.8f)
            .K(Ch.ArmBRot, (0, r.upper), (0.6f, r.upper - 10), (1.2f, up.upper), (1.9f, up.upper + 6), (2.4f, r.upper), (len, r.upper))
            .K(Ch.ForeBRot, (0, r.fore), (1.2f, 0), (1.9f, 0), (2.4f, r.fore), (len, r.fore))
            .K(Ch.BodySY, (0, 1), (1.2f, 1.06f), (1.9f, 1.07f), (2.3f, 0.98f), (2.6f, 1), (len, 1))
            .K(Ch.BodySX, (0, 1), (1.2f, 0.97f), (1.9f, 0.97f), (2.3f, 1.01f), (len, 1))
            .K(Ch.BodyRot, (0, 0), (1.2f, 5), (1.9f, 6), (2.4f, 0), (len, 0))
            .K(Ch.NeckRot, (0, 0), (0.5f, 2), (1.2f, 14), (1.9f, 15), (2.3f, 0), (2.55f, 4), (2.8f, -3), (len, 0))
            .K(Ch.Lids, (0, 0), (0.5f, 0.55f), (1.1f, 1), (1.9f, 1), (2.2f, 0.3f), (2.5f, 0), (len, 0))
            .Steps(Ch.MouthPose, (0, 0), (0.45f, 2), (0.8f, 3), (1.95f, 2), (2.15f, 1), (2.3f, 0), (2.45f, 1), (2.6f, 0))
            .K(Ch.EarFSY, (0, 1), (1.2f, 0.9f), (1.9f, 0.9f), (2.3f, 1.1f), (len, 1)).K(Ch.EarBSY, (0, 1), (1.2f, 0.9f), (1.9f, 0.9f), (2.3f, 1.1f), (len, 1))
            .K(Ch.TailRot, (0, 0), (1.2f, 12), (1.9f, 14), (2.4f, 0), (len, 0))
            .K(Ch.LookY, (0, 0), (1.2f, 0.3f), (2.4f, 0), (len, 0))
            .K(Ch.BrowsY, (0, CastRig.BrowsAt.Y), (1.1f, CastRig.BrowsAt.Y + 0.05f), (1.9f, CastRig.BrowsAt.Y + 0.05f), (2.3f, CastRig.BrowsAt.Y), (len, CastRig.BrowsAt.Y))
            .Done();
    }

    /// <summary>A big happy wave at the child with the free paw, with a little bounce.</summary>
    private static AnimationClip Wave()
    {
        // Sets only the clip's length; the keys below use literal times up to 2.4 and have to be
        // changed with it.
        const float len = 2.4f;
        var w = CastPoses.FreeWave;
        var r = CastPoses.FreeArmRest;
        // The upper arm stays raised from 0.35 to 1.9 while the forearm does the waving, from 28
        // degrees below the wave pose to 22 above it. The swing starts and ends at the forearm's
        // rest angle, so the arm comes down without a jump.
        return new CastClip("Wave", len, false)
            .Squash(0)
            .K(Ch.ArmBRot, (0, r.upper), (0.35f, w.upper), (1.9f, w.upper), (2.3f, r.upper))
            .Swing(Ch.ForeBRot, r.fore, r.fore, 0.1f, 2.3f, 6, w.fore - 28, w.fore + 22)
            .K(Ch.HandBRot, (0, 0), (0.35f, -10), (1.9f, -10), (2.3f, 0))
            .K(Ch.NeckRot, (0, 0), (0.4f, 7), (1.1f, 5), (1.4f, -3), (1.9f, 6), (2.4f, 0))
            .Swing(Ch.RigY, 0, 0, 0.2f, 2.0f, 4, 0.05f, 0)
            .Swing(Ch.TailRot, 0, 0, 0.1f, 2.3f, 8, 16, -8)
            .K(Ch.LookX, (0, CastCharacter.LookAhead), (0.3f, 0), (2.1f, 0), (2.4f, CastCharacter.LookAhead))
            .K(Ch.BrowsY, (0, CastRig.BrowsAt.Y), (0.3f, CastRig.BrowsAt.Y + 0.07f), (2.0f, CastRig.BrowsAt.Y + 0.07f), (2.4f, CastRig.BrowsAt.Y))
            .Steps(Ch.MouthPose, (0, 0), (0.3f, 3), (0.7f, 2), (1.0f, 3), (1.4f, 0))
            .K(Ch.EarFRot, (0, 0), (0.3f, 8), (2.0f, 8), (2.4f, 0)).K(Ch.EarBRot, (0, 0), (0.3f, -8), (2.0f, -8), (2.4f, 0))
            .Done();
    }

    /// <summary>Ah... ah... ah-CHOO: a slow breath in with the head going back, the sneeze jolts everything forward.</summary>
    private static AnimationClip Sneeze()
    {
        const float len = 2.6f;
        // The moment of the sneeze, with most of the keys around it given relative to it. Some
        // neighbours are fixed, so it can move only between about 0.85 and 1.45: the mouth key at
        // 0.8 must stay before choo - 0.05, and the neck key at 1.8 after choo + 0.35.
        const float choo = 1.15f;
        var r = CastPoses.FreeArmRest;
        // The neck goes from 16 to -16 degrees within 0.13 seconds, and the rig squashes to 0.86
        // high and 1.12 wide at 1.21, which makes the jolt. EyesShut covers 1.10 to 1.70 while the
        // lids reopen underneath. The puff's scale is held at 0.3 until it is switched on at 1.18,
        // so it appears small, grows to 1.3 and is switched off at 1.75.
        return new CastClip("Sneeze", len, false)
            .Squash(0, 0.5f)
            .K(Ch.NeckRot, (0, 0), (0.4f, 6), (0.7f, 4), (choo - 0.05f, 16), (choo + 0.08f, -16), (choo + 0.35f, -8), (1.8f, 4), (2.0f, -4), (2.2f, 3), (len, 0))
            .K(Ch.RigSY, (0, 1), (choo - 0.05f, 1.07f), (choo + 0.06f, 0.86f), (choo + 0.25f, 1.04f), (choo + 0.45f, 1), (len, 1))
            .K(Ch.RigSX, (0, 1), (choo - 0.05f, 0.96f), (choo + 0.06f, 1.12f), (choo + 0.25f, 0.98f), (choo + 0.45f, 1), (len, 1))
            .K(Ch.RigY, (0, 0), (choo, 0), (choo + 0.12f, 0.12f), (choo + 0.3f, 0), (len, 0))
            .K(Ch.Lids, (0, 0), (0.3f, 0.45f), (0.6f, 0.3f), (choo - 0.1f, 0.8f), (choo + 0.6f, 0), (len, 0))
            .Steps(Ch.EyesShut, (0, 0), (choo - 0.05f, 1), (choo + 0.55f, 0))
            .Steps(Ch.MouthPose, (0, 0), (0.25f, 1), (0.55f, 2), (0.8f, 3), (choo - 0.05f, 3), (choo + 0.02f, 4), (choo + 0.3f, 0),
                (1.9f, 1), (2.1f, 0))
            .K(Ch.BrowsY, (0, CastRig.BrowsAt.Y), (0.6f, CastRig.BrowsAt.Y + 0.07f), (choo, CastRig.BrowsAt.Y + 0.08f), (choo + 0.1f, CastRig.BrowsAt.Y - 0.03f), (1.9f, CastRig.BrowsAt.Y), (len, CastRig.BrowsAt.Y))
            .K(Ch.EarFRot, (0, 0), (choo, 0), (choo + 0.08f, -18), (choo + 0.2f, 14), (choo + 0.35f, -6), (choo + 0.55f, 0), (len, 0))
            .K(Ch.EarBRot, (0, 0), (choo, 0), (choo + 0.08f, 18), (choo + 0.2f, -14), (choo + 0.35f, 6), (choo + 0.55f, 0), (len, 0))
            .K(Ch.TailRot, (0, 0), (choo, 4), (choo + 0.08f, 26), (choo + 0.4f, -6), (choo + 0.7f, 0), (len, 0))
            .K(Ch.ArmBRot, (0, r.upper), (choo - 0.1f, r.upper - 6), (choo + 0.1f, r.upper - 26), (choo + 0.6f, r.upper), (len, r.upper))
            .K(Ch.LookY, (0, 0), (0.8f, 0.5f), (choo, 0.6f), (choo + 0.6f, 0), (len, 0))
            .Steps(Ch.PuffOn, (0, 0), (choo + 0.03f, 1), (choo + 0.6f, 0))
            .K(Ch.PuffS, (0, 0.3f), (choo + 0.03f, 0.3f), (choo + 0.2f, 1.1f), (choo + 0.6f, 1.3f), (len, 1))
            .Done();
    }
}
