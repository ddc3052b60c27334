/*
 * Checks a transform's world matrix against the same matrix composed by hand with System.Numerics,
 * with exact float equality. Each placement runs once as a root and once under a moved, rotated
 * and scaled parent.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformMatrixTests
{
    /// <summary>
    /// Beyond the identity row, these mix fractions, a mirrored axis (scale -1), a zero scale that
    /// leaves the matrix without an inverse, and positions from 1e4 down to 1e-3.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(1.5f, -2.25f, 3), new Vector3(0, 0, 37.3f), new Vector3(2, 0.5f, 1) },
        { new Vector3(-7, 0.1f, -0.3f), new Vector3(12, -80, 200), new Vector3(-1, 3, 0.25f) },
        { new Vector3(1e4f, -1e-3f, 5), new Vector3(90, 90, 90), new Vector3(0, 1, -2) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_matrix_is_scale_then_rotation_then_translation_to_the_last_bit(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        using var world = new TestWorld();
        var parent = new SceneObject("parent").transform;
        parent.localPosition = new Vector3(0.5f, 1, -1);
        parent.localEulerAngles = new Vector3(0, 0, -20);
        parent.localScale = new Vector3(1.5f, 1, 1);
        foreach (var withParent in new[] { false, true })
        {
            var t = new SceneObject("t").transform;
            if (withParent) t.SetParent(parent, false);
            t.localPosition = pos;
            t.localEulerAngles = euler;
            t.localScale = scale;
            // System.Numerics treats vectors as rows, so the leftmost factor applies first and the
            // parent's matrix goes on the right. Multiplying in another order can round
            // differently and fail the exact comparison.
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(pos);
            var expected = withParent ? local * parent.localToWorldMatrix : local;
            Assert.Equal(expected, t.localToWorldMatrix);
            Assert.Equal(expected.Translation, t.position);
        }
    }
}
