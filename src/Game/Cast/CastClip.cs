using Engine;

namespace Game;

/// <summary>The animated channels of the rig, with their rest values.</summary>
internal enum Ch
{
    RigY, RigSX, RigSY, RigRot,
    BodySX, BodySY, BodyRot,
    NeckRot,
    EarBRot, EarFRot, EarBSY, EarFSY,
    BrowsY,
    TailRot,
    ArmBRot, ForeBRot, HandBRot,
    LegBRot, LegFRot, LegBY, LegFY,
    LookX, LookY, Lids, EyesShut, MouthPose,
    PuffOn, PuffS,
    Phone, Walk,
}

/// <summary>
/// Builds one clip from keyed channels. A pose clip also holds every channel it does not key at its rest value, so
/// a state never keeps a leftover from the one before. "Phone" and "Walk" only start the moves of
/// <see cref="CastPhoneArm"/>; they are left alone by the clips that do not ask for them.
/// </summary>
internal sealed class CastClip
{
    private readonly AnimationClip clip;
    private readonly Dictionary<Ch, List<Keyframe>> keyed = new();

    public CastClip(string name, float length, bool loop)
    {
        clip = new AnimationClip(name, length, loop);
    }

    public float length => clip.length;

    /// <summary>Smooth keys as (time, value) pairs.</summary>
    public CastClip K(Ch ch, params (float t, float v)[] keys)
    {
        if (!keyed.TryGetValue(ch, out var list)) keyed[ch] = list = new List<Keyframe>();
        foreach (var (t, v) in keys) list.Add(Keyframe.Smooth(t, v));
        return this;
    }

    /// <summary>Held values that switch at their times (mouth shapes, eyes shut).</summary>
    public CastClip Steps(Ch ch, params (float t, float v)[] keys)
    {
        if (!keyed.TryGetValue(ch, out var list)) keyed[ch] = list = new List<Keyframe>();
        foreach (var (t, v) in keys) list.Add(Keyframe.Step(t, v));
        return this;
    }

    /// <summary>A quick squash and stretch on the whole figure from <paramref name="at"/>, feet planted.</summary>
    public CastClip Squash(float at = 0, float amount = 1)
    {
        float a = 0.09f * amount;
        K(Ch.RigSX, (at, 1), (at + 0.08f, 1 + a), (at + 0.2f, 1 - a * 0.6f), (at + 0.32f, 1));
        K(Ch.RigSY, (at, 1), (at + 0.08f, 1 - a), (at + 0.2f, 1 + a * 0.7f), (at + 0.32f, 1));
        return this;
    }

    /// <summary>The idle breath: about 2 % on a cycle of <paramref name="period"/> seconds, repeated over the clip.</summary>
    public CastClip Breathe(float period = 2.4f, float amount = 0.02f)
    {
        var ky = new List<(float, float)>();
        var kx = new List<(float, float)>();
        for (float t = 0; t <= clip.length + 1e-4f; t += period / 2)
        {
            bool inhale = (int)MathF.Round(t / (period / 2)) % 2 == 1;
            ky.Add((t, inhale ? 1 + amount : 1));
            kx.Add((t, inhale ? 1 + amount * 0.4f : 1));
        }
        K(Ch.BodySY, ky.ToArray());
        K(Ch.BodySX, kx.ToArray());
        return this;
    }

    /// <summary>A back-and-forth on one channel: <paramref name="count"/> swings between two values.</summary>
    public CastClip Swing(Ch ch, float from, float to, float start, float end, int count, float a, float b)
    {
        var list = new List<(float, float)> { (start, from) };
        for (int i = 0; i < count; i++)
        {
            float t = start + (end - start) * (i + 0.5f) / (count + 0.5f);
            list.Add((t, i % 2 == 0 ? a : b));
        }
        list.Add((end, to));
        return K(ch, list.ToArray());
    }

    public AnimationClip Done(bool pose = true)
    {
        foreach (Ch ch in Enum.GetValues<Ch>())
        {
            if (keyed.ContainsKey(ch)) continue;
            if (!pose || !IsPose(ch)) continue;
            keyed[ch] = new List<Keyframe> { Keyframe.Linear(0, Rest(ch)), Keyframe.Linear(clip.length, Rest(ch)) };
        }
        foreach (var (ch, keys) in keyed)
        {
            var (path, type, property) = Target(ch);
            var curve = new AnimationCurve(keys.ToArray());
            clip.SetCurve(path, type, property, curve);
            // The puff grows evenly.
            if (ch == Ch.PuffS) clip.SetCurve(path, type, "localScale.y", curve);
        }
        return clip;
    }

    private static bool IsPose(Ch ch) => ch is not (Ch.Phone or Ch.Walk);

    public static float Rest(Ch ch) => ch switch
    {
        Ch.RigSX or Ch.RigSY or Ch.BodySX or Ch.BodySY or Ch.EarBSY or Ch.EarFSY or Ch.PuffS => 1,
        Ch.BrowsY => CastRig.BrowsAt.Y,
        Ch.LegBY or Ch.LegFY => CastRig.LegBAt.Y,
        Ch.ArmBRot => CastPoses.FreeArmRest.upper,
        Ch.ForeBRot => CastPoses.FreeArmRest.fore,
        Ch.LookX => CastCharacter.LookAhead,
        _ => 0,
    };

    private static (string path, Type type, string property) Target(Ch ch) => ch switch
    {
        Ch.RigY => (CastRig.Rig, typeof(Transform), "localPosition.y"),
        Ch.RigSX => (CastRig.Rig, typeof(Transform), "localScale.x"),
        Ch.RigSY => (CastRig.Rig, typeof(Transform), "localScale.y"),
        Ch.RigRot => (CastRig.Rig, typeof(Transform), "localEulerAngles.z"),
        Ch.BodySX => (CastRig.Body, typeof(Transform), "localScale.x"),
        Ch.BodySY => (CastRig.Body, typeof(Transform), "localScale.y"),
        Ch.BodyRot => (CastRig.Body, typeof(Transform), "localEulerAngles.z"),
        Ch.NeckRot => (CastRig.Neck, typeof(Transform), "localEulerAngles.z"),
        Ch.EarBRot => (CastRig.EarB, typeof(Transform), "localEulerAngles.z"),
        Ch.EarFRot => (CastRig.EarF, typeof(Transform), "localEulerAngles.z"),
        Ch.EarBSY => (CastRig.EarB, typeof(Transform), "localScale.y"),
        Ch.EarFSY => (CastRig.EarF, typeof(Transform), "localScale.y"),
        Ch.BrowsY => (CastRig.Brows, typeof(Transform), "localPosition.y"),
        Ch.TailRot => (CastRig.Tail, typeof(Transform), "localEulerAngles.z"),
        Ch.ArmBRot => (CastRig.ArmB, typeof(Transform), "localEulerAngles.z"),
        Ch.ForeBRot => (CastRig.ForeB, typeof(Transform), "localEulerAngles.z"),
        Ch.HandBRot => (CastRig.HandB, typeof(Transform), "localEulerAngles.z"),
        Ch.LegBRot => (CastRig.LegB, typeof(Transform), "localEulerAngles.z"),
        Ch.LegFRot => (CastRig.LegF, typeof(Transform), "localEulerAngles.z"),
        Ch.LegBY => (CastRig.LegB, typeof(Transform), "localPosition.y"),
        Ch.LegFY => (CastRig.LegF, typeof(Transform), "localPosition.y"),
        Ch.LookX => ("", typeof(CastCharacter), "lookX"),
        Ch.LookY => ("", typeof(CastCharacter), "lookY"),
        Ch.Lids => ("", typeof(CastCharacter), "lids"),
        Ch.EyesShut => ("", typeof(CastCharacter), "eyesShut"),
        Ch.MouthPose => ("", typeof(CastCharacter), "mouthPose"),
        Ch.PuffOn => (CastRig.Puff, typeof(SceneObject), "active"),
        Ch.PuffS => (CastRig.Puff, typeof(Transform), "localScale.x"),
        Ch.Phone => ("", typeof(CastCharacter), "phone"),
        Ch.Walk => ("", typeof(CastCharacter), "walk"),
        _ => throw new ArgumentOutOfRangeException(nameof(ch)),
    };
}
