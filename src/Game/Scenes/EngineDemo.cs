/*
 * Fills a scene with a camera, a painted backdrop, two text labels and a row of critters that hop
 * in turn. Build makes one chime clip and one animator controller and shares both among the
 * critters. From then on Hopper sets the "Hop" trigger on a timer, the controller plays the hop
 * clip, and that clip's event leads back to Hopper.Chime, which plays the critter's own audio
 * source. These links go by name: the child "Body", the trigger "Hop" and the event "Chime" must
 * be spelled alike in the clips and on the objects. The pictures and the sound are computed here,
 * from vector shapes and sine waves.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering.Vector;
using Engine.Typography;

namespace Game;

/// <summary>
/// A scene that shows the engine at work: a sky and a meadow, vector-drawn critters that hop, greetings in many
/// scripts, and a chime each time a critter lands.
/// </summary>
public static class EngineDemo
{
    public const string Name = "EngineDemo";

    private static readonly Color Outline = Color.FromBytes(92, 58, 40);

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = Color.FromBytes(150, 214, 240);

        // Negative sorting orders keep the backdrop behind the critters, whose bodies use 0 to 5;
        // the cloud at -8 passes in front of the sun at -9.
        Art("Meadow", Meadow(), new Vector3(0, -3.9f, 5), -10);
        Art("Sun", Sun(), new Vector3(6.6f, 3.4f, 5), -9);
        Art("Cloud", Cloud(), new Vector3(-5.5f, 3.4f, 4), -8);

        var title = new SceneObject("Title");
        title.transform.localPosition = new Vector3(0, 3.3f, 0);
        var t = title.AddComponent<TextLabel>();
        t.textSettings = new TextSettings
        {
            font = "Display", fontSize = 72, color = Color.FromBytes(255, 250, 235), alignment = TextAnchor.MiddleCenter,
            outline = true, outlineColor = Outline, outlineDistance = new Vector2(3, 3),
        };
        t.text = "Hello Animals!";

        var hello = new SceneObject("Greetings");
        hello.transform.localPosition = new Vector3(0, 2.1f, 0);
        var g = hello.AddComponent<TextLabel>();
        g.textSettings = new TextSettings { fontSize = 30, color = Outline, alignment = TextAnchor.MiddleCenter };
        g.text = "Привет · 你好 · こんにちは · 안녕 · مرحبا · שלום · नमस्ते · สวัสดี · Γειά";

        var chime = MakeChime();
        var controller = CritterController();
        var colors = new[]
        {
            Color.FromBytes(214, 150, 90), Color.FromBytes(120, 150, 200), Color.FromBytes(245, 170, 185),
            Color.FromBytes(150, 150, 160), Color.FromBytes(240, 190, 70), Color.FromBytes(240, 130, 50),
        };
        // Six critters stand 2.5 apart from x -6.25 to 6.25, so the row is centred on 0. Pitch
        // climbs from 0.8 to 1.4 and the first hop from 0.3 s to 2.05 s. The last start still
        // falls inside Hopper's 2.6 s interval, so the hops run along the row as a rising scale
        // before the first critter goes again.
        for (int i = 0; i < colors.Length; i++)
        {
            var critter = new SceneObject("Critter" + i);
            critter.transform.localPosition = new Vector3(-6.25f + i * 2.5f, -1.6f, 0);
            // The clips move and scale this child rather than the critter itself: their position
            // curve is written around 0, and on the root it would override the critter's place in
            // the row.
            var body = Art("Body", Critter(colors[i]), Vector3.Zero, i);
            body.transform.SetParent(critter.transform, false);
            var source = critter.AddComponent<AudioSource>();
            source.clip = chime;
            source.pitch = 0.8f + i * 0.12f;
            source.volume = 0.35f;
            // Animator, audio source and Hopper share one object because Hopper finds the other
            // two with GetComponent.
            critter.AddComponent<Animator>().controller = controller;
            critter.AddComponent<Hopper>().delay = 0.3f + i * 0.35f;
        }
    }

    /// <summary>Idle breathing, and a hop with squash and stretch that chimes when it lands.</summary>
    private static AnimatorController CritterController()
    {
        // The last key repeats the first value, 1, so the loop restarts without a jump.
        var idle = new AnimationClip("Idle", 2.4f, loop: true)
            .SetLocalScale("Body", new AnimationCurve(Keyframe.Smooth(0, 1), Keyframe.Smooth(1.2f, 1.02f), Keyframe.Smooth(2.4f, 1)),
                new AnimationCurve(Keyframe.Smooth(0, 1), Keyframe.Smooth(1.2f, 1.04f), Keyframe.Smooth(2.4f, 1)));
        // Width and height change in opposite directions: 1.16 by 0.84 in the crouch at 0.12 s,
        // 0.9 by 1.12 in the leap at 0.3 s, 1.18 by 0.82 on landing at 0.72 s. Height peaks at 1.2
        // at 0.42 s and is back down at 0.7 s, which is where the event sits; move both together
        // or the sound leaves the landing. The curves end on their rest values, so the blend back
        // to idle starts from a matching pose.
        var hop = new AnimationClip("Hop", 0.9f)
            .SetLocalScale("Body",
                new AnimationCurve(Keyframe.Smooth(0, 1), Keyframe.Smooth(0.12f, 1.16f), Keyframe.Smooth(0.3f, 0.9f), Keyframe.Smooth(0.62f, 0.96f), Keyframe.Smooth(0.72f, 1.18f), Keyframe.Smooth(0.9f, 1)),
                new AnimationCurve(Keyframe.Smooth(0, 1), Keyframe.Smooth(0.12f, 0.84f), Keyframe.Smooth(0.3f, 1.12f), Keyframe.Smooth(0.62f, 1.04f), Keyframe.Smooth(0.72f, 0.82f), Keyframe.Smooth(0.9f, 1)))
            .SetLocalPosition("Body", null, new AnimationCurve(Keyframe.Smooth(0, 0), Keyframe.Smooth(0.12f, -0.08f), Keyframe.Smooth(0.42f, 1.2f), Keyframe.Smooth(0.7f, -0.1f), Keyframe.Smooth(0.9f, 0)))
            .SetRotationZ("Body", new AnimationCurve(Keyframe.Smooth(0, 0), Keyframe.Smooth(0.42f, 10f), Keyframe.Smooth(0.9f, 0)))
            .AddEvent(0.7f, "Chime");
        var c = new AnimatorController("Critter").AddTrigger("Hop");
        var idleState = c.AddState("Idle", idle);
        var hopState = c.AddState("Hop", hop);
        // Idle leaves only on the trigger, while the hop needs no condition: exit time 1 lets its
        // 0.9 s clip play to the end first, so the landing event is reached before idle returns.
        idleState.AddTransition(hopState).When("Hop").WithDuration(0.1f);
        hopState.AddTransition(idleState).WithExitTime(1f).WithDuration(0.15f);
        return c;
    }

    /// <summary>
    /// Wraps a drawing in a sprite object with a centred pivot. When the factory returns null the
    /// object is still made, with no sprite, so callers can go on to position or parent it.
    /// </summary>
    private static SceneObject Art(string name, VectorDrawing drawing, Vector3 pos, int order)
    {
        var o = new SceneObject(name);
        o.transform.localPosition = pos;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = SpriteFactory.FromVectorTracked(drawing, 100f, new Vector2(0.5f, 0.5f), name)?.sprite;
        r.sortingOrder = order;
        return o;
    }

    /// <summary>
    /// Y grows downwards in these drawings: the two curves trace the hilltop between y 0 and 70,
    /// and the path then closes along the bottom at 260. The gradient therefore runs from light
    /// grass at the crest to darker grass below.
    /// </summary>
    private static VectorDrawing Meadow()
    {
        var d = new VectorDrawing(2000, 260);
        var grass = new LinearGradientPaint { start = new Vector2(0, 0), end = new Vector2(0, 1) };
        grass.stops.Add(new GradientStop(0, Color.FromBytes(140, 205, 100)));
        grass.stops.Add(new GradientStop(1, Color.FromBytes(96, 170, 80)));
        var path = new VectorPath().MoveTo(0, 40).CubicTo(400, 0, 700, 70, 1000, 35).CubicTo(1300, 0, 1700, 60, 2000, 30)
            .LineTo(2000, 260).LineTo(0, 260).Close();
        d.Add(new VectorShape(path, grass));
        return d;
    }

    private static VectorDrawing Sun()
    {
        var d = new VectorDrawing(200, 200);
        var glow = new RadialGradientPaint();
        glow.stops.Add(new GradientStop(0, Color.FromBytes(255, 236, 140)));
        glow.stops.Add(new GradientStop(1, Color.FromBytes(255, 200, 80)));
        d.Add(new VectorShape(new VectorPath().AddCircle(100, 100, 80), glow, new VectorStroke(Color.FromBytes(240, 160, 60), 6)));
        return d;
    }

    /// <summary>
    /// The puffs and the flat base form a single path with one fill and no stroke, since a stroke
    /// would also trace the circles where they overlap inside the cloud.
    /// </summary>
    private static VectorDrawing Cloud()
    {
        var d = new VectorDrawing(300, 140);
        var p = new VectorPath().AddCircle(90, 85, 50).AddCircle(160, 65, 60).AddCircle(225, 90, 45).AddRoundedRect(50, 80, 210, 50, 25, 25);
        d.Add(new VectorShape(p, Color.white));
        return d;
    }

    /// <summary>A round friendly face: body, ears, eyes with highlights, a smile.</summary>
    private static VectorDrawing Critter(Color fur)
    {
        // Shapes are painted in the order they are added: ears first so the body covers their
        // lower parts, then the muzzle, eyes, nose and mouth on top.
        var d = new VectorDrawing(160, 170);
        var line = new VectorStroke(Outline, 6);
        var shade = new RadialGradientPaint { center = new Vector2(0.4f, 0.35f), radius = 0.7f };
        shade.stops.Add(new GradientStop(0, Color.Lerp(fur, Color.white, 0.25f)));
        shade.stops.Add(new GradientStop(1, fur));
        d.Add(new VectorShape(new VectorPath().AddCircle(40, 40, 24), fur, line));
        d.Add(new VectorShape(new VectorPath().AddCircle(120, 40, 24), fur, line));
        d.Add(new VectorShape(new VectorPath().AddEllipse(80, 95, 66, 62), shade, line));
        d.Add(new VectorShape(new VectorPath().AddEllipse(80, 118, 30, 20), Color.Lerp(fur, Color.white, 0.55f)));
        // The eyes mirror each other around the middle, x 80, but both highlights shift by +3 and
        // -5, so the light seems to come from one side.
        foreach (float x in new[] { 56f, 104f })
        {
            d.Add(new VectorShape(new VectorPath().AddEllipse(x, 84, 11, 14), Outline));
            d.Add(new VectorShape(new VectorPath().AddCircle(x + 3, 79, 4), Color.white));
        }
        d.Add(new VectorShape(new VectorPath().AddEllipse(80, 106, 8, 6), Outline));
        // With no fill only the line is drawn. The control point at y 134 pulls the curve down to
        // y 127 halfway, below its ends at 120, which makes it a smile.
        d.Add(new VectorShape(new VectorPath().MoveTo(66, 120).QuadTo(80, 134, 94, 120), null, new VectorStroke(Outline, 5)));
        return d;
    }

    /// <summary>A short bell-like chime: two decaying partials.</summary>
    private static AudioClip MakeChime()
    {
        const int rate = 44100;
        // Multiplying before dividing keeps the integer arithmetic exact: 17640 samples, or 0.4 s.
        int n = rate * 4 / 10;
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // The second factor ramps up from 0 over the first 2.5 ms, so the sound does not start
            // with a click. The decay has brought the level to about 3% by 0.4 s, so the cut at
            // the end is barely heard.
            float env = MathF.Exp(-t * 9f) * MathF.Min(1f, t * 400f);
            // The weights 0.6 and 0.25 add up to 0.85 and the envelope never exceeds 1, so samples
            // stay within -1 to 1.
            data[i] = env * (0.6f * MathF.Sin(MathF.Tau * 880f * t) + 0.25f * MathF.Sin(MathF.Tau * 1760f * t));
        }
        var clip = AudioClip.Create("chime", n, 1, rate, false);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>Asks its animator for a hop every few seconds; the hop's landing event rings the chime.</summary>
    public sealed class Hopper : Behaviour
    {
        /// <summary>
        /// Build sets this right after adding the component. Start reads it once, so a later change
        /// does not move the schedule.
        /// </summary>
        public float delay;
        public float interval = 2.6f;

        /// <summary>
        /// The interval must stay longer than the hop clip and its blends, about 1.15 s in all, for
        /// the critter to be back in idle when the next trigger comes.
        /// </summary>
        protected override void Start() => InvokeRepeating(nameof(Hop), delay, interval);

        private void Hop() => GetComponent<Animator>()?.SetTrigger("Hop");

        /// <summary>Animation event of the hop clip.</summary>
        public void Chime() => GetComponent<AudioSource>()?.Play();
    }
}
