using System.Numerics;

namespace Game;

/// <summary>
/// The one skeleton every animal shares: the joints (world units, y up, each relative to its parent), the object
/// paths the clips address, and the arm poses worked out from where the paw should be.
/// </summary>
internal static class CastRig
{
    // Paths from the character's root object.
    public const string Rig = "Rig";
    public const string Tail = "Rig/Tail";
    public const string LegB = "Rig/LegB";
    public const string LegF = "Rig/LegF";
    public const string Body = "Rig/Body";
    public const string ArmB = "Rig/Body/ArmB";
    public const string ForeB = "Rig/Body/ArmB/ForeB";
    public const string HandB = "Rig/Body/ArmB/ForeB/HandB";
    public const string ArmF = "Rig/Body/ArmF";
    public const string ForeF = "Rig/Body/ArmF/ForeF";
    public const string HandF = "Rig/Body/ArmF/ForeF/HandF";
    public const string Receiver = "Rig/Body/ArmF/ForeF/HandF/Receiver";
    public const string Neck = "Rig/Body/Neck";
    public const string Head = "Rig/Body/Neck/Head";
    public const string EarB = "Rig/Body/Neck/Head/EarB";
    public const string EarF = "Rig/Body/Neck/Head/EarF";
    public const string Brows = "Rig/Body/Neck/Head/Brows";
    public const string Puff = "Rig/Body/Neck/Head/Puff";

    // Joints.
    public static readonly Vector2 TailAt = new(-0.5f, 0.82f);
    public static readonly Vector2 LegBAt = new(-0.34f, 0.62f);
    public static readonly Vector2 LegFAt = new(0.34f, 0.62f);
    public const float LegLength = 0.62f;
    public static readonly Vector2 BodyAt = new(0, 0.45f);
    public static readonly Vector2 ShoulderB = new(-0.56f, 1.28f);
    public static readonly Vector2 ShoulderF = new(0.56f, 1.28f);
    public const float UpperArm = 0.47f;
    public const float ForeArm = 0.43f;
    public static readonly Vector2 NeckAt = new(0.02f, 1.44f);
    /// <summary>Head centre and face centre from the head joint.</summary>
    public static readonly Vector2 HeadCentre = new(0.06f, 0.92f);
    public static readonly Vector2 FaceCentre = new(0.13f, 0.86f);
    public static readonly Vector2 EyeB = FaceCentre + new Vector2(-0.31f, 0.14f);
    public static readonly Vector2 EyeF = FaceCentre + new Vector2(0.31f, 0.14f);
    public static readonly Vector2 BrowsAt = FaceCentre + new Vector2(0, 0.44f);
    public const float BrowSpread = 0.31f;
    /// <summary>The head is drawn a little larger than its joints' numbers: big heads read better.</summary>
    public const float HeadScale = 1.1f;
    public static readonly Vector2 MuzzleAt = FaceCentre + new Vector2(0.04f, -0.2f);
    /// <summary>Where the sneeze's puff of air bursts out, in front of the nose.</summary>
    public static readonly Vector2 PuffAt = MuzzleAt + new Vector2(0.72f, -0.12f);
    /// <summary>The receiver's grip in the paw's frame.</summary>
    public static readonly Vector2 GripInHand = new(0, -0.1f);

    /// <summary>Where the body joint sits above the feet: the shoulders and neck in the root's frame.</summary>
    public static Vector2 InRoot(Vector2 bodyChild) => BodyAt + bodyChild;

    /// <summary>Upper arm and forearm rotations (degrees, 0 = hanging down, positive turns toward +x) that put the
    /// wrist at <paramref name="wrist"/> (relative to the shoulder), the elbow bending to the side of
    /// <paramref name="elbowSide"/> (+1 outward to +x, -1 to -x).</summary>
    public static (float upper, float fore) Reach(Vector2 wrist, float elbowSide)
    {
        float l1 = UpperArm, l2 = ForeArm;
        float d = Math.Clamp(wrist.Length(), MathF.Abs(l1 - l2) + 1e-3f, l1 + l2 - 1e-3f);
        var dir = Vector2.Normalize(wrist);
        // Law of cosines: the angle at the shoulder between the wrist line and the upper arm.
        float a = MathF.Acos(Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2 * l1 * d), -1, 1));
        float baseAngle = DownAngle(dir);
        // Turning toward +x from "down" is positive; the elbow goes out on the requested side.
        float upper = baseAngle + a * 180 / MathF.PI * elbowSide * Side(dir);
        var elbow = FromDown(upper) * l1;
        float foreWorld = DownAngle(Vector2.Normalize(wrist - elbow));
        return (Wrap(upper), Wrap(foreWorld - upper));
    }

    // Turning the upper arm counter-clockwise off the reach line moves the elbow toward (-dir.y, dir.x).
    private static float Side(Vector2 dir) => dir.Y <= 0 ? 1 : -1;

    /// <summary>Angle of a direction measured from straight down, counter-clockwise, in degrees.</summary>
    public static float DownAngle(Vector2 d) => MathF.Atan2(d.X, -d.Y) * 180 / MathF.PI;

    public static Vector2 FromDown(float degrees)
    {
        float r = degrees * MathF.PI / 180;
        return new Vector2(MathF.Sin(r), -MathF.Cos(r));
    }

    private static float Wrap(float deg)
    {
        while (deg > 180) deg -= 360;
        while (deg < -180) deg += 360;
        return deg;
    }
}
