namespace Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    // Step holds the left key's value until the next key.
    [InlineData(KeyInterpolation.Step, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Step, 1.0f, 10f)]
    [InlineData(KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Linear, 1.5f, 7.5f)]
    // Outside the keys the curve holds its ends.
    [InlineData(KeyInterpolation.Linear, -3f, 0f)]
    [InlineData(KeyInterpolation.Linear, 9f, 5f)]
    public void Interpolates_between_keys_by_the_left_keys_mode(KeyInterpolation mode, float time, float expected)
    {
        var curve = new AnimationCurve(
            new Keyframe(2, 5, mode), new Keyframe(0, 0, mode), new Keyframe(1, 10, mode)); // unsorted on purpose
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_like_smoothstep()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 4); // 3t^2 - 2t^3
    }

    [Fact]
    public void Explicit_tangents_shape_the_segment()
    {
        // Slope 1 at both ends of a 0..1 ramp is a straight line.
        var curve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
        Assert.Equal(0.3f, curve.Evaluate(0.3f), 4);
    }

    [Fact]
    public void Auto_smooth_keys_never_overshoot_a_plateau()
    {
        // A naive Catmull-Rom tangent at the middle key would bulge above 1 between the last two keys.
        var curve = new AnimationCurve(Keyframe.Smooth(0, 0), Keyframe.Smooth(1, 1), Keyframe.Smooth(2, 1));
        for (float t = 0; t <= 2; t += 0.05f)
            Assert.InRange(curve.Evaluate(t), -1e-4f, 1 + 1e-4f);
        // An inner key on a slope keeps its slope: the curve passes through the middle smoothly, not flat.
        var ramp = new AnimationCurve(Keyframe.Smooth(0, 0), Keyframe.Smooth(1, 1), Keyframe.Smooth(2, 2));
        Assert.True(ramp.Evaluate(1.1f) - ramp.Evaluate(0.9f) > 0.15f);
    }
}
