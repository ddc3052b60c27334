/*
 * Builds a showcase scene in code and then plays it by itself. Build lays out a camera, a tiled
 * backdrop, a title label and two rows of characters, one per role, each with a phone table and a
 * receiver lying on it. It hands the characters, receivers and row groups to a Director, which
 * walks through CallerSteps with the first row and OpponentSteps with the second, showing one row
 * at a time. A step can fire an animator trigger, hold a mouth level or drive a talking mouth. The
 * order in which Build fills the Director's lists matters, because Update pairs receivers with
 * characters by index.
 */
using System.Numerics;
using Engine;
using Engine.Rendering.Vector;
using Engine.Typography;

namespace Game;

/// <summary>
/// The whole cast side by side, stepping on a timer through every state and mouth shape: first the six as callers
/// (facing right, with the receiver), then as opponents (facing left, walking to their phones). The name of the
/// step is written above them, so a few screenshots show everything.
/// </summary>
public static class CharacterSheet
{
    public const string Name = "CharacterSheet";
    /// <summary>
    /// Distance between neighbours in world units. Build offsets the index by 2.5, which centres a
    /// row of exactly six: index 0 lands at -6.85 and index 5 at 6.85, before the small shift per
    /// role. Another cast size needs another offset.
    /// </summary>
    private const float Spacing = 2.74f;
    private const float Scale = 0.84f;
    private const float FeetY = -3.85f;

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = Color.FromBytes(252, 214, 170);

        // In small tiles: the software renderer drops very large textured quads.
        const int across = 4, down = 4;
        // Each tile is 445 by 252.5 drawing units, and the 1780 by 1010 total must match the
        // rectangle that Backdrop paints.
        const float tw = 1780f / across, th = 1010f / down;
        for (int tile = 0; tile < across * down; tile++)
        {
            // The remainder picks the column and the integer division the row, so tile 5 is column
            // 1, row 1 and starts at (-445, -252.5).
            float tx = -890 + tile % across * tw, ty = -505 + tile / across * th;
            var back = new SceneObject("Backdrop" + tile);
            // The sprite is placed by its centre. Y is negated because the drawing's y grows
            // downwards while the world's grows upwards.
            back.transform.localPosition = new Vector3((tx + tw / 2) / Sketch.UnitsPerWorld, -(ty + th / 2) / Sketch.UnitsPerWorld, 5);
            var br = back.AddComponent<SpriteRenderer>();
            br.sprite = SpriteFactory.FromVector(Backdrop(new Rect(tx, ty, tw, th)), Sketch.UnitsPerWorld, new Vector2(0.5f, 0.5f), "sheet-backdrop");
            br.sortingOrder = -100;
        }

        var label = new SceneObject("StepLabel");
        label.transform.localPosition = new Vector3(0, 4.25f, 0);
        var text = label.AddComponent<TextLabel>();
        text.textSettings = new TextSettings
        {
            font = "Display", fontSize = 46, color = Color.FromBytes(255, 250, 240), alignment = TextAnchor.MiddleCenter,
            outline = true, outlineColor = Sketch.Outline, outlineDistance = new Vector2(3, 3),
        };

        var director = new SceneObject("SheetDirector").AddComponent<Director>();
        director.label = text;
        for (int row = 0; row < 2; row++)
        {
            var role = row == 0 ? CastRole.Caller : CastRole.Opponent;
            var group = new SceneObject(role + "s");
            for (int i = 0; i < Cast.Animals.Count; i++)
            {
                var slot = new SceneObject("Slot" + i);
                slot.transform.SetParent(group.transform, false);
                // Opponents stand back from the phone before they walk; move them so they end up in the same place.
                float x = (i - 2.5f) * Spacing + (role == CastRole.Opponent ? -0.3f : -0.25f);
                slot.transform.localPosition = new Vector3(x, FeetY, 0);
                slot.transform.localScale = new Vector3(Scale, Scale, 1);
                var c = Cast.Build(Cast.Animals[i], role, slot.transform);
                // The factors keep the seeds distinct across both rows of six: 17, 48, 79 and so
                // on for callers, 24, 55, 86 and so on for opponents.
                c.Seed(17 + i * 31 + row * 7);
                // The phone stands where the paw reaches for it (mirrored for the opponent, who faces left).
                float facing = role == CastRole.Opponent ? -1 : 1;
                var table = new SceneObject("PhoneTable");
                table.transform.SetParent(slot.transform, false);
                // Measured in the slot's units, so the reach shrinks with Scale just as the
                // character does.
                table.transform.localPosition = new Vector3(facing * (Cast.PhoneReach + 0.05f), 0, 0.05f);
                var tr = table.AddComponent<SpriteRenderer>();
                tr.sprite = CastArt.PhoneTable().ToSprite("sheet-phone");
                tr.sortingOrder = role == CastRole.Caller ? Cast.CallerSortingOrder : Cast.OpponentSortingOrder;
                var lying = new SceneObject("LyingReceiver");
                lying.transform.SetParent(table.transform, false);
                lying.transform.localPosition = new Vector3(0, 2.18f, -0.01f);
                lying.transform.localScale = new Vector3(0.72f, 0.72f, 1);
                // On its cradle, cups down.
                lying.transform.localEulerAngles = new Vector3(0, 0, 90);
                var lr = lying.AddComponent<SpriteRenderer>();
                lr.sprite = CastArt.Receiver().ToSprite("sheet-receiver");
                lr.sortingOrder = tr.sortingOrder;
                // Must be added in the same order as the characters, callers first, or Update will
                // show and hide the wrong receiver.
                director.lyingReceivers.Add(lying);
                (row == 0 ? director.callers : director.opponents).Add(c);
            }
            (row == 0 ? ref director.callerGroup : ref director.opponentGroup) = group;
        }
    }

    /// <summary>
    /// Paints the whole wall and floor in shared coordinates whichever part is asked for; only the
    /// view rectangle differs. Gradients and dots therefore line up across tile borders.
    /// </summary>
    private static VectorDrawing Backdrop(Rect part)
    {
        var d = new VectorDrawing(part, part.width, part.height);
        var wall = new LinearGradientPaint { units = GradientUnits.UserSpaceOnUse, start = new Vector2(0, -495), end = new Vector2(0, 495) };
        wall.stops.Add(new GradientStop(0, Color.FromBytes(255, 228, 184)));
        wall.stops.Add(new GradientStop(1, Color.FromBytes(252, 206, 160)));
        d.Add(new VectorShape(new VectorPath().AddRoundedRect(-890, -505, 1780, 1010, 0, 0), wall));
        // Soft polka dots on the wall.
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 16; x++)
                d.Add(new VectorShape(new VectorPath().AddCircle(-860 + x * 115 + (y % 2) * 57, -440 + y * 110, 12),
                    new SolidPaint(Color.FromBytes(255, 240, 214))));
        var floor = new LinearGradientPaint { units = GradientUnits.UserSpaceOnUse, start = new Vector2(0, 320), end = new Vector2(0, 495) };
        floor.stops.Add(new GradientStop(0, Color.FromBytes(176, 214, 120)));
        floor.stops.Add(new GradientStop(1, Color.FromBytes(140, 190, 96)));
        // The floor's top edge is a shallow hill, from y 330 at the sides up to 315 in the middle.
        d.Add(new VectorShape(new VectorPath().MoveTo(-890, 330).CubicTo(-400, 310, 400, 310, 890, 330).LineTo(890, 505).LineTo(-890, 505).Close(), floor));
        return d;
    }

    /// <summary>One step of the sheet: a title, what to do at its start, and how long it lasts.</summary>
    public readonly record struct Step(string title, string? trigger, float seconds, float mouthLevel = -1, bool talk = false);

    /// <summary>
    /// Order matters: the mouth steps have no trigger, so they play in whatever state "speak" left
    /// the animator. One pass lasts 28.9 seconds.
    /// </summary>
    public static readonly Step[] CallerSteps =
    {
        new("Caller: idle (breathing, blinking)", null, 3.0f),
        new("Caller: pick up", "pickUp", 2.0f),
        new("Caller: talk (mouth follows the voice)", "speak", 3.0f, talk: true),
        new("Mouth: closed", null, 0.9f, 0.0f),
        new("Mouth: small", null, 0.9f, 0.2f),
        new("Mouth: round", null, 0.9f, 0.4f),
        new("Mouth: open", null, 0.9f, 0.6f),
        new("Mouth: wide", null, 0.9f, 0.95f),
        new("Caller: listen", "listen", 2.6f),
        new("Caller: laugh", "Laugh", 2.6f),
        new("Caller: yawn and stretch", "Reaction_0", 3.4f),
        new("Caller: wave", "Reaction_1", 2.8f),
        new("Caller: sneeze", "Reaction_2", 3.0f),
        new("Caller: hang up", "speakOff", 2.0f),
    };

    /// <summary>
    /// Starts from the stand-away pose that Next applies when this row comes on, so the walk has to
    /// precede taking the phone. One pass lasts 26.9 seconds.
    /// </summary>
    public static readonly Step[] OpponentSteps =
    {
        new("Opponent: waiting", null, 1.5f),
        new("Opponent: walk to the phone", "Walk", 2.0f),
        new("Opponent: take the phone", "TakePhone", 1.8f),
        new("Opponent: listen", "Listen", 2.6f),
        new("Opponent: not listening", "NotListening", 2.2f),
        new("Opponent: laugh", "Laugh", 2.6f),
        new("Opponent: yawn and stretch", "Reaction_0", 3.4f),
        new("Opponent: wave", "Reaction_1", 2.8f),
        new("Opponent: sneeze", "Reaction_2", 3.0f),
        new("Opponent: talk", "speak", 3.0f, talk: true),
        new("Opponent: put the phone down", "PutPhone", 2.0f),
    };

    /// <summary>Runs the steps, then swaps the rows and starts again.</summary>
    public sealed class Director : Behaviour
    {
        public TextLabel? label;
        public readonly List<CastCharacter> callers = new();
        public readonly List<CastCharacter> opponents = new();
        /// <summary>
        /// Holds the callers' receivers first, then the opponents', parallel to the two character
        /// lists.
        /// </summary>
        public readonly List<SceneObject> lyingReceivers = new();
        public SceneObject? callerGroup, opponentGroup;

        /// <summary>
        /// Starts at -1 so that the first Next lands on step 0.
        /// </summary>
        private int step = -1;
        private bool opponentsOn;
        private float stepEnds;
        private float stepStart;

        /// <summary>
        /// Clamped because the step is still -1 until Start has run.
        /// </summary>
        public string currentTitle => Steps[Math.Max(0, step)].title;
        /// <summary>
        /// Steps and Row both read opponentsOn, so flipping that flag switches the table and the
        /// characters together.
        /// </summary>
        private Step[] Steps => opponentsOn ? OpponentSteps : CallerSteps;
        private List<CastCharacter> Row => opponentsOn ? opponents : callers;

        protected override void Start()
        {
            opponentGroup?.SetActive(false);
            Next();
        }

        protected override void Update()
        {
            float now = Time.time;
            // At most one step is advanced per frame, and the new step is timed from now, so a
            // slow frame delays the sequence but skips nothing.
            if (now >= stepEnds) Next();
            // The receiver lies on the phone while nobody holds it.
            for (int i = 0; i < lyingReceivers.Count; i++)
            {
                // With six callers, index 8 maps to opponents[2].
                var c = i < callers.Count ? callers[i] : opponents[i - callers.Count];
                bool held = c.heldReceiver != null && c.heldReceiver.activeSelf;
                // Active and held being equal means the receiver is in the wrong state; SetActive
                // is called only then, not every frame.
                if (lyingReceivers[i].activeSelf == held) lyingReceivers[i].SetActive(!held);
            }
            var s = Steps[step];
            // Zero is a real level (closed mouth), so the default of -1 marks a step that sets
            // none. Steps with neither a level nor talk leave the mouth alone.
            if (s.mouthLevel >= 0)
                foreach (var c in Row) c.SetMouthLevel(s.mouthLevel);
            else if (s.talk)
            {
                // A syllable-like loudness: each animal a little out of step with the next.
                float t = now - stepStart;
                for (int i = 0; i < Row.Count; i++)
                {
                    float u = t * 6.5f + i * 0.7f;
                    // Two sines of different speed keep the rhythm from repeating evenly. The
                    // weights sum to 1, so the level stays within 0 to 1, and negative values
                    // become pauses with the mouth closed. At t = 0 the first animal gets about
                    // 0.38 and the second about 0.78.
                    float level = MathF.Max(0, MathF.Sin(u) * 0.55f + MathF.Sin(u * 0.37f + 1) * 0.45f);
                    Row[i].SetMouthLevel(level);
                }
            }
        }

        private void Next()
        {
            step++;
            if (step >= Steps.Length)
            {
                step = 0;
                // Flipped before the lines below, which read it to choose the visible group and
                // the row to reset.
                opponentsOn = !opponentsOn;
                callerGroup?.SetActive(!opponentsOn);
                opponentGroup?.SetActive(opponentsOn);
                foreach (var c in Row)
                    if (c.role == CastRole.Opponent) c.StandAway();
            }
            // Read after the possible flip, so a wrap picks the first step of the other table.
            var s = Steps[step];
            stepStart = Time.time;
            stepEnds = stepStart + s.seconds;
            if (label != null) label.text = s.title;
            // Fired after StandAway, and only on the visible row; a null trigger lets the current
            // animation carry on.
            if (s.trigger != null)
                foreach (var c in Row) c.animator.SetTrigger(s.trigger);
        }
    }
}
