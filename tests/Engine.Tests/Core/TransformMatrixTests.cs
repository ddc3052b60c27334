/*
 * Checks Transform.localToWorldMatrix against reference products built with System.Numerics, bit
 * for bit. One test places a single object with and without a parent; the other builds a chain of
 * parents, then changes its links and checks again. AssertChain does the checking by walking from
 * the root down and multiplying the local matrices. A change to the order of float operations in
 * the transform code can fail these tests even when the result is mathematically the same.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformMatrixTests
{
    /// <summary>
    /// Position, Euler angles and scale. The rows go from identity through a turn about z alone to
    /// full tilts with mirrored and zero scales.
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
            // Uses the rotation read back from the transform, so converting angles to a quaternion
            // is not under test here.
            var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(pos);
            // System.Numerics multiplies row vectors from the left, so the local matrix comes
            // first and the parent's second.
            var expected = withParent ? local * parent.localToWorldMatrix : local;
            // Matrix equality compares the elements with no tolerance.
            Assert.Equal(expected, t.localToWorldMatrix);
            Assert.Equal(expected.Translation, t.position);
        }
    }

    // Chains from the root down: (position, Euler angles, scale) per level. Turns about z alone take the planar path,
    // any x or y turn in the chain the general one, from that level down.
    public static TheoryData<string, Vector3[]> Chains => new()
    {
        { "planar under planar under planar", [new(1, 2, 3), new(0, 0, 30), new(2, 2, 1), new(-0.5f, 4, -1), new(0, 0, -75.5f), new(1, -3, 0.5f), new(0.25f, 0.125f, 2), new(0, 0, 190), new(0.3f, 0.7f, 0)] },
        { "planar under a tilted parent", [new(3, -1, 2), new(25, 0, 10), new(1, 2, 3), new(1, 1, 1), new(0, 0, 45), new(2, 1, 1)] },
        { "tilted under a planar parent", [new(3, -1, 2), new(0, 0, 10), new(-1, 2, 3), new(1, 1, 1), new(0, 33, 45), new(2, 1, 4)] },
        { "planar under tilted under planar", [new(0, 0, 0), new(0, 0, 90), new(1, 1, 1), new(2, 0, 0), new(180, 0, 0), new(1, -1, 1), new(0.5f, 0.5f, 0.5f), new(0, 0, 12), new(3, 3, 3)] },
        { "zero and mirrored scales", [new(1e3f, -1e3f, 0), new(0, 0, 359), new(0, 1, 1), new(1, 2, 3), new(0, 0, -1), new(-1, -2, 0)] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Every_link_of_a_chain_is_the_product_of_the_local_matrices_to_the_last_bit(string what, Vector3[] levels)
    {
        using var world = new TestWorld();
        var chain = new List<Transform>();
        // Three vectors describe one level, so an array of nine gives three levels. The length
        // must be a multiple of three, or the reads below run past the end.
        for (int i = 0; i < levels.Length; i += 3)
        {
            var t = new SceneObject(what + i).transform;
            // Hangs the new link under the previous one, which keeps the list in root-first order.
            if (chain.Count > 0) t.SetParent(chain[^1], false);
            t.localPosition = levels[i];
            t.localEulerAngles = levels[i + 1];
            t.localScale = levels[i + 2];
            chain.Add(t);
        }
        AssertChain(chain);
        // A change high up reaches every matrix below, and a level turning from z alone to a tilt and back switches
        // its path each time.
        chain[0].localEulerAngles = new Vector3(0, 0, 5);
        AssertChain(chain);
        // Tilts the last link through its quaternion instead of its angles, so the choice of path
        // must follow that setter too.
        chain[^1].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        chain[0].localEulerAngles = new Vector3(10, 0, 5);
        // Read from the bottom first: every ancestor must be brought up to date on the way.
        AssertChain(chain, bottomFirst: true);
        // Three changes at both ends with no read between them, returning both links to turns
        // about z. A tilted middle link stays tilted.
        chain[^1].localEulerAngles = new Vector3(0, 0, 77);
        chain[0].localEulerAngles = new Vector3(0, 0, 5);
        chain[0].localPosition = new Vector3(-2, 0.5f, 9);
        AssertChain(chain);
    }

    /// <summary>
    /// Needs the links root first, each the parent of the next, since the running product starts at
    /// the root.
    /// </summary>
    private static void AssertChain(List<Transform> chain, bool bottomFirst = false)
    {
        // Read before any other matrix in the chain, whatever the flag says; the flag only adds
        // the comparison at the end.
        var bottom = chain[^1].localToWorldMatrix;
        var expected = Matrix4x4.Identity;
        foreach (var t in chain)
        {
            var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
            // The link above is already folded into expected, so one multiplication per link is
            // enough.
            expected = t.parent == null ? local : local * expected;
            Assert.Equal(expected, t.localToWorldMatrix);
        }
        if (bottomFirst) Assert.Equal(expected, bottom);
    }
}
