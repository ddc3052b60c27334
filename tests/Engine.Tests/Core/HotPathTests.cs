/*
 * Runs small scenes in a headless TestWorld to pin down behaviour that caching or shortcuts in the
 * frame loop could break. The transform tests write through one property and read through another,
 * so a stale remembered value shows up. The update tests use little behaviours: Counter records
 * its calls and may throw, Turner moves its object every frame. Counter's list is static and
 * outlives a world, so the test that uses it clears it first.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>The frame's fast paths give what the plain ones gave: angles read back, hooks walked past a failure.</summary>
public class HotPathTests
{
    /// <summary>
    /// Pairs of angles set and angles expected back. Reading wraps into 0 to 360: -10 comes back as
    /// 350, 720.5 as 0.5 and 360 as 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Angles => new()
    {
        { new Vector3(0, 0, 30), new Vector3(0, 0, 30) },
        { new Vector3(0, 0, -10), new Vector3(0, 0, 350) },
        { new Vector3(0, 0, 720.5f), new Vector3(0, 0, 0.5f) },
        { new Vector3(0, 0, 360), Vector3.Zero },
        { new Vector3(20, 0, 10), new Vector3(20, 0, 10) },
        { new Vector3(0, -45, 0), new Vector3(0, 315, 0) },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angles_read_back_wrapped_and_follow_every_later_rotation(Vector3 set, Vector3 expected)
    {
        using var world = new TestWorld();
        var t = new SceneObject("t").transform;
        t.localEulerAngles = set;
        AssertNear(expected, t.localEulerAngles);
        // The same rotation however it was made, to the last bit of the quaternion.
        var plain = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, set.Y * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, set.X * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, set.Z * Mathf.Deg2Rad));
        // Exact equality, so the order and grouping of the product matter: the z turn acts first,
        // then x, then y.
        Assert.Equal(plain, t.localRotation);
        // A rotation set any other way is what the angles read from then on.
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90 * Mathf.Deg2Rad);
        AssertNear(new Vector3(0, 0, 90), t.localEulerAngles);
        t.Rotate(0, 0, 10);
        AssertNear(new Vector3(0, 0, 100), t.localEulerAngles);
        // Sets the angles again so that a remembered value exists, which the world rotation on the
        // next step must override. With no parent, world and local rotation are the same.
        t.localEulerAngles = set;
        t.rotation = Quaternion.Identity;
        AssertNear(Vector3.Zero, t.localEulerAngles);
    }

    [Fact]
    public void Components_added_before_the_object_became_a_UI_rectangle_reach_the_rectangle()
    {
        using var world = new TestWorld();
        var o = new SceneObject("panel");
        var sprite = o.AddComponent<SpriteRenderer>();
        o.transform.localPosition = new Vector3(1, 2, 0);
        var rect = o.AddComponent<RectTransform>();
        // The sprite was attached while the object still had its plain transform, so a reference
        // kept from then would fail here.
        Assert.Same(rect, sprite.transform);
        Assert.Same(rect, o.transform.transform);
        sprite.transform.localPosition = new Vector3(4, 5, 0);
        Assert.Equal(new Vector3(4, 5, 0), o.transform.position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
        {
            // Compares around the circle: 359.9999 against 0 differs by 359.9999, and 360 minus
            // that leaves 0.0001, which passes.
            float d = MathF.Abs(expected[i] - actual[i]) % 360;
            Assert.True(MathF.Min(d, 360 - d) < 1e-3f, $"expected {expected}, got {actual}");
        }
    }

    private sealed class Counter : Behaviour
    {
        public static readonly List<string> Seen = new();
        public string label = "";
        public bool fail;
        protected internal override void Update()
        {
            // Recorded before the throw, so a failing update still shows up in the list.
            Seen.Add(label);
            if (fail) throw new InvalidOperationException("update of " + label);
        }
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_rest_still_update_every_frame()
    {
        using var world = new TestWorld();
        Counter.Seen.Clear();
        // The failures c and d stand next to each other, so the loop must recover twice in a row
        // and still reach e.
        foreach (var (label, fail) in new[] { ("a", true), ("b", false), ("c", true), ("d", true), ("e", false) })
        {
            var c = new SceneObject(label).AddComponent<Counter>();
            c.label = label;
            c.fail = fail;
        }
        world.Frames(2);
        // Five labels over two frames make the last ten entries, in order of creation.
        Assert.Equal("a b c d e a b c d e", string.Join(' ', Counter.Seen.TakeLast(10)));
        Assert.True(world.Log.Contains("update of d"), "the failure is in the log");
    }

    private sealed class Turner : Behaviour
    {
        protected internal override void Update()
        {
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + 3);
            transform.position += new Vector3(0.01f, 0, 0);
        }
    }

    [Fact]
    public void Frames_with_a_script_waiting_allocate_nothing()
    {
        using var world = new TestWorld();
        _ = world.Runtime.Script; // an input script that has nothing due
        new SceneObject("spinner").AddComponent<Turner>();
        // Warm-up: one-time costs such as compiling methods and growing buffers are paid before
        // the measurement.
        world.Frames(30);
        // Counts this thread only, so the frames must run on the calling thread for the zero to
        // mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
