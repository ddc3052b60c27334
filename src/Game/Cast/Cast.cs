using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

public enum CastRole { Caller, Opponent }

/// <summary>
/// Builds the animals of the game (<see cref="Game.Animals"/>) from one cut-out rig. Each part is a sprite rasterized from its vector
/// drawing once per animal (and again only when the rasterizer changes), then shared by every copy on screen.
/// </summary>
public static class Cast
{
    /// <summary>The animals' names, in the cast's order.</summary>
    public static IReadOnlyList<string> Animals => Game.Animals.Names;

    /// <summary>How far behind its phone the opponent waits before it walks over (world units).</summary>
    public const float WalkDistance = 0.8f;
    /// <summary>How far in front of its feet a character's paw meets the phone's receiver: stand it this far from
    /// the phone (the receiver rests about <see cref="PhoneHeight"/> above the floor).</summary>
    public static float PhoneReach => CastPoses.PhoneAt.X;
    public static float PhoneHeight => CastPoses.PhoneAt.Y;
    public const string HoldingParameter = "holding";
    public const string CallerParameter = "caller";
    /// <summary>Sorting order of each role unless the scene moves it; a character's parts share it and are layered
    /// by depth.</summary>
    public const int CallerSortingOrder = 40;
    public const int OpponentSortingOrder = 30;
    /// <summary>Depth between two layers of parts (toward the camera).</summary>
    public const float LayerDepth = 0.002f;

    private static readonly Dictionary<string, CastParts> parts = new();
    private static IVectorRasterizer? partsFor;

    // Parts are drawn for one run's renderer; the next run draws its own.
    static Cast() => StaticReset.Register("Game.Cast", static () =>
    {
        parts.Clear();
        partsFor = null;
    });

    /// <summary>
    /// animal: the name of one of <see cref="Game.Animals"/> (its scene name). Builds the character as a child of
    /// parent; the caller faces right and holds the receiver, the opponent faces left; feet at the parent's origin,
    /// about 4.2 world units tall at scale 1 (the call scene's camera has orthographic size 5).
    /// </summary>
    public static CastCharacter Build(string animal, CastRole role, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var definition = Game.Animals.Find(animal) ?? throw new ArgumentException($"no such animal: '{animal}'", nameof(animal));
        var p = Parts(definition);

        var root = new SceneObject(definition.Capitalized + role);
        root.transform.SetParent(parent, false);
        if (role == CastRole.Opponent) root.transform.localScale = new Vector3(-1, 1, 1);
        var c = root.AddComponent<CastCharacter>();
        c.animal = animal;
        c.role = role;

        var b = new RigBuilder(c);
        var rig = b.Node("Rig", root.transform, Vector2.Zero);
        if (role == CastRole.Opponent) rig.localPosition = new Vector3(-WalkDistance, 0, 0);
        b.Part("Tail", rig, CastRig.TailAt, p.tail, 0);
        b.Part("LegB", rig, CastRig.LegBAt, p.leg, 1);
        b.Part("LegF", rig, CastRig.LegFAt, p.leg, 2);
        var body = b.Part("Body", rig, CastRig.BodyAt, p.body, 4);

        // The free arm, in front of the body.
        var armB = b.Part("ArmB", body, CastRig.ShoulderB, p.upperArm, 6);
        var foreB = b.Part("ForeB", armB, new Vector2(0, -CastRig.UpperArm), p.foreArm, 7);
        b.Part("HandB", foreB, new Vector2(0, -CastRig.ForeArm), p.hand, 8);
        Pose(armB, foreB, CastPoses.FreeArmRest);

        var neck = b.Node("Neck", body, CastRig.NeckAt);
        var head = b.Node("Head", neck, Vector2.Zero);
        head.localScale = new Vector3(CastRig.HeadScale, CastRig.HeadScale, 1);
        c.head = head;
        c.headRest = head.localPosition;
        if (p.mane != null) b.Part("Mane", head, Vector2.Zero, p.mane, 9);
        var (earBAt, earFAt, earsInFront) = definition.ears;
        int earOrder = earsInFront ? 24 : 10;
        b.Part("EarB", head, earBAt, p.ear, earOrder, flipX: true);
        b.Part("EarF", head, earFAt, p.ear, earOrder);
        b.Part("HeadShape", head, Vector2.Zero, p.head, 12);

        for (int i = 0; i < 2; i++)
        {
            string side = i == 0 ? "B" : "F";
            var at = i == 0 ? CastRig.EyeB : CastRig.EyeF;
            var eye = b.Part("Eye" + side, head, at, p.eyeWhite, 14);
            var pupil = b.Part("Pupil", eye, Vector2.Zero, p.pupil, 15);
            c.pupils[i] = pupil;
            c.pupilRest[i] = pupil.localPosition;
            var lid = b.Part("Lid", eye, new Vector2(0, 0.21f), i == 0 ? p.lidBack : p.lid, 16);
            lid.localScale = new Vector3(1, 0, 1);
            c.lidsT[i] = lid;
            c.openEyes[i] = eye.sceneObject;
            var shut = b.Part("EyeShut" + side, head, at, p.eyeShut, 16);
            shut.sceneObject.SetActive(false);
            c.shutEyes[i] = shut.sceneObject;
        }
        var brows = b.Node("Brows", head, CastRig.BrowsAt);
        // Inner ends a touch higher: a friendly, interested look rather than a frown.
        b.Part("BrowB", brows, new Vector2(-CastRig.BrowSpread, 0), p.brow, 17, flipX: true).localEulerAngles = new Vector3(0, 0, 7);
        b.Part("BrowF", brows, new Vector2(CastRig.BrowSpread, 0), p.brow, 17).localEulerAngles = new Vector3(0, 0, -7);
        var muzzle = b.Part("Muzzle", head, CastRig.MuzzleAt, p.muzzle, 18);
        var mouth = b.Part("Mouth", muzzle, definition.mouthJoint, p.mouths[0], 19);
        c.mouth = mouth.GetComponent<SpriteRenderer>();
        var puff = b.Part("Puff", head, CastRig.PuffAt, p.puff, 32);
        puff.sceneObject.SetActive(false);
        for (int i = 0; i < p.mouths.Length; i++) c.mouthSprites[i] = p.mouths[i];

        // The phone arm, in front of everything so the receiver reads at the ear.
        var armF = b.Part("ArmF", body, CastRig.ShoulderF, p.upperArm, 26);
        var foreF = b.Part("ForeF", armF, new Vector2(0, -CastRig.UpperArm), p.foreArm, 27);
        var handF = b.Part("HandF", foreF, new Vector2(0, -CastRig.ForeArm), p.hand, 30);
        Pose(armF, foreF, CastPoses.PhoneArmRest);
        var receiver = b.Part("Receiver", handF, CastRig.GripInHand, p.receiver, 29);
        receiver.localEulerAngles = new Vector3(0, 0, CastPoses.ReceiverInHand);
        receiver.sceneObject.SetActive(false);
        c.heldReceiver = receiver.sceneObject;
        c.arm = new CastPhoneArm(armF, foreF, rig, receiver.sceneObject);

        var animator = root.AddComponent<Animator>();
        animator.controller = CastAnimations.Controller;
        c.animator = animator;
        animator.SetBool(CallerParameter, role == CastRole.Caller);
        c.SetSortingOrder(role == CastRole.Caller ? CallerSortingOrder : OpponentSortingOrder);
        return c;
    }

    private static void Pose(Transform upper, Transform fore, CastPoses.Arm a)
    {
        upper.localEulerAngles = new Vector3(0, 0, a.upper);
        fore.localEulerAngles = new Vector3(0, 0, a.fore);
    }

    /// <summary>The sprites of one animal, drawn on first use.</summary>
    private static CastParts Parts(Animal animal)
    {
        var r = SpriteFactory.vectorRasterizer;
        if (!ReferenceEquals(r, partsFor))
        {
            parts.Clear();
            partsFor = r;
        }
        if (!parts.TryGetValue(animal.name, out var p)) parts[animal.name] = p = CastParts.Draw(animal);
        return p;
    }

    /// <summary>Places parts; each part's layer becomes a depth in front of the root, so the whole character takes one
    /// sorting order of the scene.</summary>
    private readonly struct RigBuilder(CastCharacter c)
    {
        public Transform Node(string name, Transform parent, Vector2 at)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(parent, false);
            o.transform.localPosition = new Vector3(at, 0);
            return o.transform;
        }

        public Transform Part(string name, Transform parent, Vector2 at, Sprite? sprite, int order, bool flipX = false)
        {
            var t = Node(name, parent, at);
            float above = 0;
            for (var p = parent; p != null && p != c.transform; p = p.parent) above += p.localPosition.Z;
            t.localPosition = new Vector3(at, -order * LayerDepth - above);
            var r = t.sceneObject.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.flipX = flipX;
            c.renderers.Add(r);
            return t;
        }
    }
}
