/*
 * Checks the easing curves as plain functions of time from 0 to 1: ends and smoothness for each
 * ease, exact values for a few, and which ones pass their target. No runtime or tween is involved.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Taken from the enum itself, so a newly added ease is tested without a change here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        // Approaching the ends from inside lands on them too (no jump at the last step of a tween).
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 1e-4f), 2);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1 - 1e-4f), 2);
        // A change of 0.35 within a hundredth of the time counts as a jump; steep curves may still
        // pass.
        for (float t = 0; t < 1; t += 0.01f)
            Assert.True(MathF.Abs(EaseFunctions.Evaluate(ease, t + 0.01f) - EaseFunctions.Evaluate(ease, t)) < 0.35f, $"{ease} jumps at {t}");
    }

    /// <summary>
    /// InOutQuad is 2 * 0.25 * 0.25 = 0.125 at a quarter, and its mirror image 1 - 0.125 = 0.875 at
    /// three quarters. OutQuad at a half is 1 - 0.5 * 0.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.OutBounce, false)]
    [InlineData(Ease.InOutQuad, false)]
    public void Overshooting_eases_pass_1_and_the_others_stay_inside(Ease ease, bool overshoots)
    {
        float max = 0;
        for (float t = 0; t <= 1; t += 0.005f) max = MathF.Max(max, EaseFunctions.Evaluate(ease, t));
        // The margin above 1 keeps rounding from being taken for an overshoot.
        Assert.Equal(overshoots, max > 1.01f);
        Assert.True(max <= 1.5f);
    }
}
