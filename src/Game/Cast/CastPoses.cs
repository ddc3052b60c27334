using System.Numerics;

namespace Game;

/// <summary>Arm poses, solved once from where the paw should be (root space, world units, y up).</summary>
internal static class CastPoses
{
    public readonly record struct Arm(float upper, float fore, float hand);

    public static readonly Arm FreeArmRest = new(-14, 12, 0);
    public static readonly Arm PhoneArmRest = new(14, -12, 0);

    /// <summary>The receiver's grip beside the face and its tilt while it is held.</summary>
    public static readonly Vector2 HoldGrip = new(1.1f, 2.55f);
    public const float HoldTilt = -12;
    /// <summary>Where the paw meets the phone on its table, in front of the character.</summary>
    public static readonly Vector2 PhoneAt = new(1.35f, 1.95f);

    public static readonly Arm PhoneHold = Solve(HoldGrip, 0);
    public static readonly Arm PhoneReach = Solve(PhoneAt, 0);
    /// <summary>The receiver's own rotation in the paw, so it sits upright by the ear in the hold pose.</summary>
    public static readonly float ReceiverInHand = HoldTilt - (PhoneHold.upper + PhoneHold.fore + PhoneHold.hand);

    /// <summary>The free arm waving beside the head, stretching up, and resting on the belly.</summary>
    public static readonly Arm FreeWave = Free(new Vector2(-1.3f, 2.45f));
    public static readonly Arm FreeStretch = Free(new Vector2(-1.25f, 2.75f), straight: true);
    public static readonly Arm FreeBelly = Free(new Vector2(0.05f, 1.25f));
    public static readonly Arm FreeGesture = Free(new Vector2(-0.95f, 2.3f));

    private static Vector2 ShoulderF => CastRig.InRoot(CastRig.ShoulderF);
    private static Vector2 ShoulderB => CastRig.InRoot(CastRig.ShoulderB);

    private static Arm Solve(Vector2 grip, float hand)
    {
        // The grip hangs below the wrist in the paw's frame: aim the wrist so the grip lands on the target.
        var wrist = grip;
        Arm a = default;
        for (int i = 0; i < 4; i++)
        {
            var (u, f) = CastRig.Reach(wrist - ShoulderF, +1);
            a = new Arm(u, f, hand);
            float handWorld = u + f + hand;
            wrist = grip - Rotate(CastRig.GripInHand, handWorld);
        }
        return a;
    }

    private static Arm Free(Vector2 wrist, bool straight = false)
    {
        if (straight)
        {
            float u = CastRig.DownAngle(Vector2.Normalize(wrist - ShoulderB));
            return new Arm(u, 0, 0);
        }
        var (up, fore) = CastRig.Reach(wrist - ShoulderB, -1);
        return new Arm(up, fore, 0);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
