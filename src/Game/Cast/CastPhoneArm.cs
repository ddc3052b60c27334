using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The phone arm and the walk to the phone, played apart from the body's states: once the animal reaches for the
/// receiver the move finishes even if a laugh or a reaction starts on top, and it starts from wherever the arm is,
/// so nothing jumps. The clips only say what to do (the character's "phone" and "walk" values).
/// </summary>
internal sealed class CastPhoneArm
{
    public const float PickLength = 1.05f;
    public const float PutLength = 0.9f;
    /// <summary>When the paw has the receiver (pick-up) or has let go of it (put-down).</summary>
    public const float PickGrab = 0.48f;
    public const float PutRelease = 0.45f;
    public const float WalkLength = 1.35f;
    private const float BlendIn = 0.2f;

    private static readonly AnimationCurve pickUpper = Curve(CastPoses.PhoneArmRest.upper, (0.35f, CastPoses.PhoneReach.upper), (0.5f, CastPoses.PhoneReach.upper), (0.88f, CastPoses.PhoneHold.upper + 6), (PickLength, CastPoses.PhoneHold.upper));
    private static readonly AnimationCurve pickFore = Curve(CastPoses.PhoneArmRest.fore, (0.35f, CastPoses.PhoneReach.fore), (0.5f, CastPoses.PhoneReach.fore), (0.88f, CastPoses.PhoneHold.fore - 4), (PickLength, CastPoses.PhoneHold.fore));
    private static readonly AnimationCurve putUpper = Curve(CastPoses.PhoneHold.upper, (0.38f, CastPoses.PhoneReach.upper), (0.52f, CastPoses.PhoneReach.upper), (PutLength, CastPoses.PhoneArmRest.upper));
    private static readonly AnimationCurve putFore = Curve(CastPoses.PhoneHold.fore, (0.38f, CastPoses.PhoneReach.fore), (0.52f, CastPoses.PhoneReach.fore), (PutLength, CastPoses.PhoneArmRest.fore));
    private static readonly AnimationCurve walkX = new(Keyframe.Smooth(0, 0), Keyframe.Smooth(0.15f, 0.06f), Keyframe.Smooth(WalkLength - 0.15f, 0.97f), Keyframe.Smooth(WalkLength, 1));

    private readonly Transform? upper, fore, rig;
    private readonly SceneObject? receiver;
    private bool holdingGoal;
    private bool moving;
    private float moveTime;
    private float fromUpper, fromFore;
    private bool handedOver;
    private bool walking;
    private float walkTime, walkFrom;

    public CastPhoneArm(Transform? upper, Transform? fore, Transform? rig, SceneObject? receiver)
    {
        this.upper = upper;
        this.fore = fore;
        this.rig = rig;
        this.receiver = receiver;
    }

    private static AnimationCurve Curve(float start, params (float t, float v)[] keys)
    {
        var k = new Keyframe[keys.Length + 1];
        k[0] = Keyframe.Smooth(0, start);
        for (int i = 0; i < keys.Length; i++) k[i + 1] = Keyframe.Smooth(keys[i].t, keys[i].v);
        return new AnimationCurve(k);
    }

    public bool isMoving => moving;
    public bool isWalking => walking;

    /// <summary>Starts a pick-up (true) or a put-down (false) when that is a change.</summary>
    public void Want(bool hold)
    {
        if (hold == holdingGoal) return;
        holdingGoal = hold;
        moving = true;
        moveTime = 0;
        handedOver = false;
        fromUpper = Angle(upper);
        fromFore = Angle(fore);
    }

    /// <summary>Starts the walk from wherever the animal stands to its phone.</summary>
    public void Walk()
    {
        if (rig == null || walking || MathF.Abs(rig.localPosition.X) < 1e-3f) return;
        walking = true;
        walkTime = 0;
        walkFrom = rig.localPosition.X;
    }

    public void StopWalk() => walking = false;

    public void Step(float dt)
    {
        if (moving)
        {
            moveTime += dt;
            float length = holdingGoal ? PickLength : PutLength;
            float u = holdingGoal ? pickUpper.Evaluate(moveTime) : putUpper.Evaluate(moveTime);
            float f = holdingGoal ? pickFore.Evaluate(moveTime) : putFore.Evaluate(moveTime);
            // Ease in from where the arm was, so a move that changes its mind does not jump.
            float w = Mathf.SmoothStep(0, 1, moveTime / BlendIn);
            Set(upper, fromUpper + Mathf.DeltaAngle(fromUpper, u) * w);
            Set(fore, fromFore + Mathf.DeltaAngle(fromFore, f) * w);
            if (!handedOver && moveTime >= (holdingGoal ? PickGrab : PutRelease))
            {
                handedOver = true;
                receiver?.SetActive(holdingGoal);
            }
            if (moveTime >= length) moving = false;
        }
        if (walking && rig != null)
        {
            walkTime += dt;
            var p = rig.localPosition;
            p.X = walkFrom * (1 - walkX.Evaluate(walkTime));
            rig.localPosition = p;
            if (walkTime >= WalkLength) walking = false;
        }
    }

    private static float Angle(Transform? t) => t == null ? 0 : t.localEulerAngles.Z;

    private static void Set(Transform? t, float degrees)
    {
        if (t != null) t.localEulerAngles = new Vector3(0, 0, degrees);
    }
}
