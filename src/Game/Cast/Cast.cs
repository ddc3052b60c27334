using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

public enum CastRole { Caller, Opponent }

/// <summary>
/// Builds the animals of a call. These are temporary stand-ins (a few rounded shapes per animal) with the full rig
/// and every state the call scene triggers; the finished drawings replace them animal by animal.
/// </summary>
public static class Cast
{
    public static readonly string[] Animals = { "dog", "cat", "pig", "racoon", "leo", "fox" };

    /// <summary>
    /// animal: "dog", "cat", "pig", "racoon", "leo", "fox" (the Scenes names). Builds the character as a child of
    /// parent; the caller faces right and holds the receiver, the opponent faces left; feet at the parent's origin,
    /// about 4.2 world units tall at scale 1 (the call scene's camera has orthographic size 5).
    /// </summary>
    public static CastCharacter Build(string animal, CastRole role, Transform parent)
    {
        var look = Look.For(animal);
        var root = new SceneObject(char.ToUpperInvariant(animal[0]) + animal[1..]);
        root.transform.SetParent(parent, false);
        int order = role == CastRole.Caller ? 40 : 30;

        var rig = Art.Empty(root.transform, "Rig", Vector3.Zero);
        if (role == CastRole.Opponent) rig.transform.localScale = new Vector3(-1, 1, 1);
        var body = Art.Sprite(rig.transform, "Body", Body(look), new Vector2(0.5f, 0), Vector3.Zero, order);
        var head = Art.Sprite(body.transform, "Head", Head(look), new Vector2(0.5f, 0.12f), new Vector3(0.1f, 1.85f, 0), order + 2);
        var mouths = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            mouths[i] = Art.Sprite(head.transform, "Mouth" + i, Mouth(i), new Vector2(0.5f, 0.5f), new Vector3(0.55f, 0.55f, 0), order + 3);
            mouths[i]!.SetActive(i == 0);
        }
        var arm = Art.Sprite(body.transform, "Arm", Arm(look), new Vector2(0.5f, 0.9f), new Vector3(0.05f, 1.5f, 0), order + 5);
        var receiver = Art.Sprite(arm.transform, "Receiver", CallArt.Receiver(), new Vector2(0.5f, 0.5f), new Vector3(0, -0.85f, 0), order + 6);
        receiver.transform.localEulerAngles = new Vector3(0, 0, 90);
        receiver.SetActive(false);

        var animator = root.AddComponent<Animator>();
        animator.controller = role == CastRole.Caller ? CallerController() : OpponentController();
        var c = root.AddComponent<CastCharacter>();
        c.animal = animal;
        c.role = role;
        c.animator = animator;
        c.heldReceiver = receiver;
        c.mouths = mouths;
        c.SetMouthLevel(0);
        return c;
    }

    // ---- animation ---------------------------------------------------------------------------------------------

    private const float ArmAtEar = 186;

    private static AnimationClip Breathing(string name, float armAngle, bool holding, float length = 2.6f)
    {
        var clip = new AnimationClip(name, length, loop: true)
            .SetLocalScale("Rig/Body", Art.Ease((0, 1), (length / 2, 1.02f), (length, 1)), Art.Ease((0, 1), (length / 2, 1.03f), (length, 1)))
            .SetRotationZ("Rig/Body/Arm", Art.Ease((0, armAngle), (length, armAngle)))
            .SetActive("Rig/Body/Arm/Receiver", Art.Steps((0, holding ? 1 : 0)));
        return clip;
    }

    private static AnimatorController CallerController()
    {
        var c = new AnimatorController("Caller").AddTrigger("pickUp").AddTrigger("speak").AddTrigger("listen").AddTrigger("speakOff");
        var idle = c.AddState("Idle", Breathing("Idle", 0, false));
        var pickUp = c.AddState("PickUp", new AnimationClip("PickUp", 0.9f)
            .SetRotationZ("Rig/Body/Arm", Art.Ease((0, 0), (0.25f, -20), (0.8f, ArmAtEar), (0.9f, ArmAtEar)))
            .SetLocalScale("Rig/Body", Art.Ease((0, 1), (0.15f, 1.06f), (0.4f, 0.96f), (0.9f, 1)), Art.Ease((0, 1), (0.15f, 0.92f), (0.4f, 1.05f), (0.9f, 1)))
            .SetActive("Rig/Body/Arm/Receiver", Art.Steps((0, 0), (0.8f, 1))));
        var listen = c.AddState("Listen", Breathing("Listen", ArmAtEar, true, 2.4f)
            .SetRotationZ("Rig/Body/Head", Art.Ease((0, -6), (1.2f, -9), (2.4f, -6))));
        var speak = c.AddState("Speak", new AnimationClip("Speak", 0.6f, loop: true)
            .SetRotationZ("Rig/Body/Head", Art.Ease((0, 0), (0.15f, 4), (0.45f, -3), (0.6f, 0)))
            .SetLocalScale("Rig/Body", Art.Ease((0, 1), (0.3f, 1.03f), (0.6f, 1)), Art.Ease((0, 1), (0.3f, 0.98f), (0.6f, 1)))
            .SetRotationZ("Rig/Body/Arm", Art.Ease((0, ArmAtEar), (0.6f, ArmAtEar)))
            .SetActive("Rig/Body/Arm/Receiver", Art.Steps((0, 1))));
        var off = c.AddState("SpeakOff", new AnimationClip("SpeakOff", 0.7f)
            .SetRotationZ("Rig/Body/Arm", Art.Ease((0, ArmAtEar), (0.6f, 0), (0.7f, 0)))
            .SetRotationZ("Rig/Body/Head", Art.Ease((0, 0), (0.7f, 0)))
            .SetActive("Rig/Body/Arm/Receiver", Art.Steps((0, 1), (0.5f, 0))));
        c.AddAnyStateTransition(pickUp).When("pickUp").WithDuration(0.1f).NoSelfTransition();
        c.AddAnyStateTransition(speak).When("speak").WithDuration(0.1f).NoSelfTransition();
        c.AddAnyStateTransition(listen).When("listen").WithDuration(0.15f).NoSelfTransition();
        c.AddAnyStateTransition(off).When("speakOff").WithDuration(0.1f).NoSelfTransition();
        pickUp.AddTransition(listen).WithExitTime(1).WithDuration(0.1f);
        off.AddTransition(idle).WithExitTime(1).WithDuration(0.15f);
        return c;
    }

    private static AnimatorController OpponentController()
    {
        var c = new AnimatorController("Opponent");
        foreach (var t in new[] { "Listen", "NotListening", "Laugh", "Reaction_0", "Reaction_1", "Reaction_2", "Walk", "TakePhone", "PutPhone" })
            c.AddTrigger(t);
        var idle = c.AddState("Idle", Breathing("Idle", 0, false));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 1.0f)
            .SetLocalPosition("Rig/Body", null, Art.Ease((0, 0), (0.25f, 0.25f), (0.5f, 0), (0.75f, 0.25f), (1, 0)))
            .SetRotationZ("Rig/Body", Art.Ease((0, 0), (0.25f, 5), (0.5f, 0), (0.75f, -5), (1, 0))));
        var take = c.AddState("TakePhone", new AnimationClip("TakePhone", 0.8f)
            .SetRotationZ("Rig/Body/Arm", Art.Ease((0, 0), (0.2f, -15), (0.7f, ArmAtEar), (0.8f, ArmAtEar)))
            .SetActive("Rig/Body/Arm/Receiver", Art.Steps((0, 0), (0.3f, 1))));
        var onPhone = c.AddState("OnPhone", Breathing("OnPhone", ArmAtEar, true));
        var listening = c.AddState("Listening", Breathing("Listening", ArmAtEar, true, 1.6f)
            .SetRotationZ("Rig/Body/Head", Art.Ease((0, -4), (0.4f, -10), (0.8f, -4), (1.2f, -10), (1.6f, -4))));
        var laugh = c.AddState("Laugh", new AnimationClip("Laugh", 1.6f)
            .SetRotationZ("Rig/Body", Art.Ease((0, 0), (0.1f, 4), (0.2f, -4), (0.3f, 4), (0.4f, -4), (0.5f, 4), (0.6f, -4), (0.7f, 4), (0.8f, -3), (1.0f, 3), (1.2f, -2), (1.6f, 0)))
            .SetRotationZ("Rig/Body/Head", Art.Ease((0, 0), (0.2f, 14), (1.3f, 12), (1.6f, 0)))
            .SetActive("Rig/Body/Head/Mouth0", Art.Steps((0, 0), (1.5f, 1)))
            .SetActive("Rig/Body/Head/Mouth2", Art.Steps((0, 1), (1.5f, 0))));
        var yawn = c.AddState("Reaction_0", new AnimationClip("Reaction_0", 1.8f)
            .SetLocalScale("Rig/Body", Art.Ease((0, 1), (0.6f, 0.95f), (1.2f, 0.95f), (1.8f, 1)), Art.Ease((0, 1), (0.6f, 1.12f), (1.2f, 1.12f), (1.8f, 1)))
            .SetActive("Rig/Body/Head/Mouth0", Art.Steps((0, 0), (1.5f, 1)))
            .SetActive("Rig/Body/Head/Mouth2", Art.Steps((0, 1), (1.5f, 0))));
        var wave = c.AddState("Reaction_1", new AnimationClip("Reaction_1", 1.4f)
            .SetRotationZ("Rig/Body/Head", Art.Ease((0, 0), (0.35f, 10), (0.7f, -10), (1.05f, 10), (1.4f, 0))));
        var dance = c.AddState("Reaction_2", new AnimationClip("Reaction_2", 1.6f)
            .SetLocalPosition("Rig/Body", null, Art.Ease((0, 0), (0.2f, 0.4f), (0.4f, 0), (0.6f, 0.4f), (0.8f, 0), (1.0f, 0.4f), (1.2f, 0), (1.6f, 0)))
            .SetRotationZ("Rig/Body", Art.Ease((0, 0), (0.4f, 10), (0.8f, -10), (1.2f, 10), (1.6f, 0))));
        var put = c.AddState("PutPhone", new AnimationClip("PutPhone", 0.7f)
            .SetRotationZ("Rig/Body/Arm", Art.Ease((0, ArmAtEar), (0.6f, 0), (0.7f, 0)))
            .SetActive("Rig/Body/Arm/Receiver", Art.Steps((0, 1), (0.5f, 0))));

        c.AddAnyStateTransition(walk).When("Walk").WithDuration(0.1f).NoSelfTransition();
        c.AddAnyStateTransition(take).When("TakePhone").WithDuration(0.1f).NoSelfTransition();
        c.AddAnyStateTransition(listening).When("Listen").WithDuration(0.15f).NoSelfTransition();
        c.AddAnyStateTransition(onPhone).When("NotListening").WithDuration(0.15f).NoSelfTransition();
        c.AddAnyStateTransition(laugh).When("Laugh").WithDuration(0.1f);
        c.AddAnyStateTransition(yawn).When("Reaction_0").WithDuration(0.15f).NoSelfTransition();
        c.AddAnyStateTransition(wave).When("Reaction_1").WithDuration(0.15f).NoSelfTransition();
        c.AddAnyStateTransition(dance).When("Reaction_2").WithDuration(0.15f).NoSelfTransition();
        c.AddAnyStateTransition(put).When("PutPhone").WithDuration(0.1f).NoSelfTransition();
        walk.AddTransition(idle).WithExitTime(1).WithDuration(0.1f);
        take.AddTransition(onPhone).WithExitTime(1).WithDuration(0.1f);
        foreach (var s in new[] { laugh, yawn, wave, dance })
            s.AddTransition(onPhone).WithExitTime(1).WithDuration(0.2f);
        put.AddTransition(idle).WithExitTime(1).WithDuration(0.15f);
        return c;
    }

    // ---- drawings ----------------------------------------------------------------------------------------------

    private sealed record Look(string animal, Color fur, Color light, Color dark)
    {
        public static Look For(string animal) => animal switch
        {
            "dog" => new Look(animal, Color.FromBytes(204, 140, 82), Color.FromBytes(244, 214, 170), Color.FromBytes(140, 86, 50)),
            "cat" => new Look(animal, Color.FromBytes(136, 160, 196), Color.FromBytes(222, 232, 244), Color.FromBytes(92, 110, 150)),
            "pig" => new Look(animal, Color.FromBytes(246, 168, 186), Color.FromBytes(252, 212, 220), Color.FromBytes(214, 118, 146)),
            "racoon" => new Look(animal, Color.FromBytes(150, 150, 162), Color.FromBytes(226, 226, 232), Color.FromBytes(64, 62, 72)),
            "leo" => new Look(animal, Color.FromBytes(240, 190, 72), Color.FromBytes(252, 230, 160), Color.FromBytes(226, 118, 40)),
            "fox" => new Look(animal, Color.FromBytes(238, 124, 44), Color.FromBytes(255, 246, 236), Color.FromBytes(170, 76, 30)),
            _ => throw new ArgumentException("no such animal: " + animal, nameof(animal)),
        };
    }

    private static VectorDrawing Body(Look l)
    {
        var d = new VectorDrawing(200, 225);
        var line = Art.Line();
        d.Add(new VectorShape(new VectorPath().AddEllipse(62, 205, 34, 18), l.dark, line));
        d.Add(new VectorShape(new VectorPath().AddEllipse(138, 205, 34, 18), l.dark, line));
        d.Add(new VectorShape(new VectorPath().AddEllipse(100, 118, 82, 96), Art.Shade(l.fur), line));
        d.Add(new VectorShape(new VectorPath().AddEllipse(108, 132, 48, 60), l.light));
        return d;
    }

    private static VectorDrawing Head(Look l)
    {
        var d = new VectorDrawing(250, 240);
        var line = Art.Line();
        switch (l.animal)
        {
            case "leo":
                d.Add(new VectorShape(new VectorPath().AddCircle(125, 128, 112), Art.Shade(l.dark, 0.3f), line));
                break;
            case "dog":
                d.Add(new VectorShape(new VectorPath().AddEllipse(52, 120, 30, 62), l.dark, line));
                break;
            case "racoon":
            case "pig":
                d.Add(new VectorShape(new VectorPath().AddCircle(70, 48, 30), l.fur, line));
                d.Add(new VectorShape(new VectorPath().AddCircle(170, 48, 30), l.fur, line));
                break;
            default:
                d.Add(new VectorShape(new VectorPath().MoveTo(50, 90).LineTo(62, 8).LineTo(112, 55).Close(), l.fur, line));
                d.Add(new VectorShape(new VectorPath().MoveTo(140, 55).LineTo(190, 8).LineTo(200, 90).Close(), l.fur, line));
                break;
        }
        d.Add(new VectorShape(new VectorPath().AddEllipse(125, 130, 96, 90), Art.Shade(l.fur), line));
        if (l.animal == "dog") d.Add(new VectorShape(new VectorPath().AddEllipse(198, 118, 26, 56), l.dark, line));
        if (l.animal == "racoon") d.Add(new VectorShape(new VectorPath().AddRoundedRect(70, 92, 150, 44, 22, 22), l.dark));
        d.Add(new VectorShape(new VectorPath().AddEllipse(170, 168, 52, 38), l.light));
        foreach (float x in new[] { 132f, 186f })
        {
            d.Add(new VectorShape(new VectorPath().AddEllipse(x, 112, 15, 19), Color.white, Art.Line(4)));
            d.Add(new VectorShape(new VectorPath().AddEllipse(x + 4, 114, 9, 12), Art.Outline));
            d.Add(new VectorShape(new VectorPath().AddCircle(x + 7, 108, 4), Color.white));
        }
        if (l.animal == "pig")
        {
            d.Add(new VectorShape(new VectorPath().AddEllipse(206, 152, 26, 20), l.dark, Art.Line(5)));
            d.Add(new VectorShape(new VectorPath().AddEllipse(198, 152, 4, 7).AddEllipse(214, 152, 4, 7), Art.Outline));
        }
        else d.Add(new VectorShape(new VectorPath().AddEllipse(210, 148, 14, 10), Art.Outline));
        return d;
    }

    private static VectorDrawing Mouth(int open)
    {
        var d = new VectorDrawing(70, 50);
        var dark = Color.FromBytes(120, 40, 40);
        if (open == 0)
            d.Add(new VectorShape(new VectorPath().MoveTo(12, 20).QuadTo(35, 38, 58, 20), null, new VectorStroke(Art.Outline, 6)));
        else
            d.Add(new VectorShape(new VectorPath().AddEllipse(35, 25, open == 1 ? 16 : 24, open == 1 ? 9 : 20), dark, Art.Line(5)));
        return d;
    }

    private static VectorDrawing Arm(Look l)
    {
        var d = new VectorDrawing(60, 110);
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(12, 4, 36, 84, 18, 18), Art.Shade(l.fur), Art.Line()));
        d.Add(new VectorShape(new VectorPath().AddCircle(30, 88, 19), l.light, Art.Line()));
        return d;
    }
}
