using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tween shorthands on engine objects; each returns the new tween, which starts on the next update.</summary>
public static class TweenExtensions
{
    public static Tween DOScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.Transform(TweenKind.Scale, transform, endValue, duration);

    public static Tween DOScale(this Transform transform, float endValue, float duration) =>
        Tweens.Transform(TweenKind.Scale, transform, new Vector3(endValue), duration);

    public static Tween DOLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.Transform(TweenKind.LocalMove, transform, endValue, duration);

    /// <summary>Rotates to local Euler angles in degrees, the short way round.</summary>
    public static Tween DOLocalRotate(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.Transform(TweenKind.LocalRotate, transform, endValue, duration);

    /// <summary>Swings the scale by <paramref name="punch"/> and back to where it started.</summary>
    public static Tween DOPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Tweens.Punch(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>Swings the local Euler angles by <paramref name="punch"/> degrees and back.</summary>
    public static Tween DOPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Tweens.Punch(TweenKind.PunchRotation, transform, punch, duration, vibrato, elasticity);

    public static Tween DOPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1) =>
        Tweens.Punch(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity);

    public static Tween DOFade(this SpriteRenderer renderer, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweens.To(() => renderer.color.a, a => renderer.color = renderer.color.WithAlpha(a), endAlpha, duration)
            .SetTarget(renderer);
    }

    /// <summary>Kills the tweens on this transform.</summary>
    public static int DOKill(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);
}
