using System.Numerics;
using Engine;

namespace Game;

/// <summary>The mouth shapes, from shut to the widest; "round" is the "oo" of a word.</summary>
public enum MouthShape { Closed, Small, Round, Open, Wide }

/// <summary>
/// One animal of the cast on screen. Its animator plays the body; this component keeps the face alive on top:
/// random blinks, the eyes' gaze, the eyelids and shut eyes the clips ask for, the mouth shape (from the voice's
/// loudness while it talks, else from the clip) and a small head bob with the voice.
/// </summary>
public sealed class CastCharacter : Behaviour
{
    /// <summary>Where the eyes look when nothing else is asked: a little toward the way the animal faces.</summary>
    public const float LookAhead = 0.35f;
    /// <summary>A level older than this no longer drives the mouth (the voice has stopped).</summary>
    public const float LevelHold = 0.12f;

    public string animal = "";
    public CastRole role;
    public Animator animator = null!;
    /// <summary>The receiver in the hand (shown while the character holds it).</summary>
    public SceneObject? heldReceiver;

    // Driven by the clips (see the bindings below).
    public float lookX = LookAhead;
    public float lookY;
    /// <summary>0 eyes open ... 1 eyelids down.</summary>
    public float lids;
    /// <summary>Above 0.5 the eyes are squeezed shut (laughing).</summary>
    public float eyesShut;
    /// <summary>The clip's mouth shape, a <see cref="MouthShape"/> as a number.</summary>
    public float mouthPose;
    /// <summary>Above 0.5 the animal wants the receiver at its ear; the arm moves there by itself.</summary>
    public float phone;
    /// <summary>Above 0.5 the animal walks up to its phone.</summary>
    public float walk;

    // The rig, set when the character is built.
    internal Transform? head;
    internal Vector3 headRest;
    internal readonly Transform?[] pupils = new Transform?[2];
    internal readonly Vector3[] pupilRest = new Vector3[2];
    internal readonly Transform?[] lidsT = new Transform?[2];
    internal readonly SceneObject?[] openEyes = new SceneObject?[2];
    internal readonly SceneObject?[] shutEyes = new SceneObject?[2];
    internal SpriteRenderer? mouth;
    internal readonly Sprite?[] mouthSprites = new Sprite?[5];
    internal readonly List<SpriteRenderer> renderers = new();
    internal CastPhoneArm? arm;

    private float level;
    private float levelTime = float.NegativeInfinity;
    private float bob;
    private float blinkAt;
    private float blinkStart = float.NegativeInfinity;
    private bool shut;
    private bool holdingSent;
    private bool holdingKnown;
    private Random random = new();

    /// <summary>Seconds of one blink, closing and opening.</summary>
    public const float BlinkLength = 0.15f;

    static CastCharacter()
    {
        AnimationBindings.RegisterFloat<CastCharacter>("lookX", c => c.lookX, (c, v) => c.lookX = v);
        AnimationBindings.RegisterFloat<CastCharacter>("lookY", c => c.lookY, (c, v) => c.lookY = v);
        AnimationBindings.RegisterFloat<CastCharacter>("lids", c => c.lids, (c, v) => c.lids = v);
        AnimationBindings.RegisterFloat<CastCharacter>("eyesShut", c => c.eyesShut, (c, v) => c.eyesShut = v);
        AnimationBindings.RegisterFloat<CastCharacter>("mouthPose", c => c.mouthPose, (c, v) => c.mouthPose = v);
        AnimationBindings.RegisterFloat<CastCharacter>("phone", c => c.phone, (c, v) => c.phone = v);
        AnimationBindings.RegisterFloat<CastCharacter>("walk", c => c.walk, (c, v) => c.walk = v);
    }

    /// <summary>The mouth shape for a loudness of 0 (closed) to 1 (wide).</summary>
    public static MouthShape ShapeFor(float level01)
    {
        if (!(level01 >= 0.1f)) return MouthShape.Closed;
        if (level01 < 0.3f) return MouthShape.Small;
        if (level01 < 0.5f) return MouthShape.Round;
        if (level01 < 0.75f) return MouthShape.Open;
        return MouthShape.Wide;
    }

    /// <summary>A mouth level from the voice repeater's measured sample peak (its talking events): quiet speech
    /// opens the mouth a little, loud speech wide.</summary>
    public static float LevelFromVolume(float peak, float mute = 0.008f)
    {
        if (!(peak > mute)) return 0;
        return MathF.Min(1, MathF.Sqrt((peak - mute) / 0.3f));
    }

    /// <summary>0 = closed ... 1 = wide; picks the mouth shape while the character talks.</summary>
    public void SetMouthLevel(float level01)
    {
        level = float.IsFinite(level01) ? Math.Clamp(level01, 0, 1) : 0;
        levelTime = Time.time;
    }

    /// <summary>The mouth shape on screen now.</summary>
    public MouthShape currentMouth { get; private set; }

    /// <summary>Whether the eyelids are down for a blink at this moment.</summary>
    public bool blinking => Time.time - blinkStart < BlinkLength;

    /// <summary>Seeds the blinks and anything else random, so tests and sheets can repeat a run.</summary>
    public void Seed(int seed)
    {
        random = new Random(seed);
        blinkAt = Time.time + NextBlinkGap();
    }

    /// <summary>Puts every part of the character on one sorting order of the scene (its parts keep their layering).</summary>
    public void SetSortingOrder(int order)
    {
        for (int i = 0; i < renderers.Count; i++) renderers[i].sortingOrder = order;
    }

    /// <summary>Puts the opponent back where it waits before it walks to its phone.</summary>
    public void StandAway()
    {
        arm?.StopWalk();
        walk = 0;
        var rig = transform.Find(CastRig.Rig);
        if (rig != null) rig.localPosition = new Vector3(-Cast.WalkDistance, 0, 0);
    }

    protected override void Start()
    {
        if (blinkAt == 0) blinkAt = Time.time + NextBlinkGap();
    }

    private float NextBlinkGap() => 2f + random.NextSingle() * 4f;

    protected override void LateUpdate()
    {
        float now = Time.time;
        float dt = Time.deltaTime;

        if (arm != null)
        {
            arm.Want(phone > 0.5f);
            if (walk > 0.5f) arm.Walk();
            walk = 0;
            arm.Step(dt);
        }

        // Holding the receiver decides where a laugh or a reaction returns to.
        bool holding = heldReceiver != null && heldReceiver.activeSelf;
        if (animator != null && (!holdingKnown || holding != holdingSent))
        {
            animator.SetBool(Cast.HoldingParameter, holding);
            holdingSent = holding;
            holdingKnown = true;
        }

        // Blinks at random, 2 to 6 s apart.
        if (now >= blinkAt)
        {
            blinkStart = now;
            blinkAt = now + NextBlinkGap();
        }
        float blink = 0;
        float sinceBlink = now - blinkStart;
        if (sinceBlink < BlinkLength) blink = 1 - MathF.Abs(sinceBlink / BlinkLength * 2 - 1);
        blink = MathF.Min(1, blink * 1.6f);

        bool wantShut = eyesShut > 0.5f;
        if (wantShut != shut)
        {
            shut = wantShut;
            for (int i = 0; i < 2; i++)
            {
                openEyes[i]?.SetActive(!shut);
                shutEyes[i]?.SetActive(shut);
            }
        }
        float lid = Math.Clamp(MathF.Max(lids, blink), 0, 1);
        for (int i = 0; i < 2; i++)
        {
            var l = lidsT[i];
            if (l != null) l.localScale = new Vector3(1, lid, 1);
            var p = pupils[i];
            if (p != null)
                p.localPosition = pupilRest[i] + new Vector3(Math.Clamp(lookX, -1, 1) * 0.055f, Math.Clamp(lookY, -1, 1) * 0.06f, 0);
        }

        // The voice drives the mouth while its level is fresh; otherwise the clip does.
        bool talking = now - levelTime <= LevelHold;
        var shape = talking ? ShapeFor(level) : (MouthShape)Math.Clamp((int)MathF.Round(mouthPose), 0, 4);
        if (shape != currentMouth || mouth != null && mouth.sprite != mouthSprites[(int)shape])
        {
            currentMouth = shape;
            if (mouth != null) mouth.sprite = mouthSprites[(int)shape];
        }

        // A small head bob with the voice, eased so it never jumps.
        float target = talking ? level : 0;
        bob += (target - bob) * MathF.Min(1, dt * 14f);
        if (head != null)
        {
            head.localPosition = headRest + new Vector3(0, bob * 0.06f, 0);
            head.localEulerAngles = new Vector3(0, 0, -bob * 3f);
        }
    }
}
