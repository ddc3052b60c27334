/*
 * Checks the general helpers (enum parsing, exception logging, text clean-up, stored timestamps,
 * shuffling and weighted choice) by calling them directly and comparing results. Tests that log or
 * use the persistent store first make an EngineHarness and dispose it at the end. Several helpers
 * rest on static state: Utils.random is replaced with a seeded generator where a result depends on
 * chance, and AwakeStatic.enabled is put back after use. Within a test the order of calls often
 * matters, since later assertions build on the store, list or index left by earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Nimbo.Utility;

namespace Nimbo.Tests.Foundation;

public class UtilsTests
{
    /// <summary>
    /// The names differ in case on purpose, so "DOG" must match a lower-case name and "cat" a
    /// capitalised one.
    /// </summary>
    public enum Kind { None, dog, Cat }

    /// <summary>
    /// "1" and "dog,Cat" are texts that Enum.Parse accepts, as the value 1 and as the combination 1
    /// | 2 = 3. ToEnum must refuse both and return the fallback, as it does for null, empty and
    /// unknown text.
    /// </summary>
    [Theory]
    [InlineData("DOG", Kind.dog)]
    [InlineData("cat", Kind.Cat)]
    [InlineData("x", Kind.None)]
    [InlineData("", Kind.None)]
    [InlineData(null, Kind.None)]
    [InlineData("1", Kind.None)]
    [InlineData("dog,Cat", Kind.None)]
    public void ToEnum_matches_names_only_ignoring_case(string? text, Kind expected) =>
        Assert.Equal(expected, Utils.ToEnum(text, Kind.None));

    [Fact]
    public void LogException_writes_one_exception_entry_with_prefix_type_and_message()
    {
        using var h = new EngineHarness();
        // The exception is really thrown because one that is only constructed has a null
        // StackTrace, which would leave nothing to end in the closing mark.
        try { throw new InvalidOperationException("m"); }
        catch (Exception e) { Utils.LogException(e, "SafeEvent"); }
        var entry = Assert.Single(h.Log.Lines, l => l.Type != LogType.Log);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.Equal("SafeEvent InvalidOperationException - m", entry.Message);
        Assert.EndsWith("\n^^^", entry.Stack);
    }

    [Fact]
    public void CatchedException_strips_empty_frame_markers_and_has_no_stack_for_an_unthrown_exception()
    {
        var unthrown = new CatchedException("p", new ArgumentException("a"));
        Assert.Equal("", unthrown.StackTrace);
        Assert.Equal("p ArgumentException - a", unthrown.Message);

        Exception thrown;
        try { throw new FormatException("f"); } catch (Exception e) { thrown = e; }
        var c = new CatchedException("", thrown);
        // An empty prefix still leaves its separating space, so the message starts with a blank.
        Assert.Equal(" FormatException - f", c.Message);
        Assert.DoesNotContain("(at <00000000000000000000000000000000>:0)", c.StackTrace);
        Assert.Equal(thrown.Source, c.Source);
    }

    /// <summary>
    /// Overriding StackTrace lets the theory below feed in exact text, or null, which a real throw
    /// could not give.
    /// </summary>
    private sealed class WithStack(string? stack) : Exception("s")
    {
        public override string? StackTrace => stack;
    }

    [Theory]
    [InlineData("  at A.B() (at <00000000000000000000000000000000>:0)\n  at C.D() (at <00000000000000000000000000000000>:0)", "  at A.B()\n  at C.D()\n^^^")]
    [InlineData("  at A.B() in f.cs:line 3", "  at A.B() in f.cs:line 3\n^^^")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void CatchedException_stack_drops_every_empty_frame_marker_and_ends_with_a_mark(string? stack, string expected) =>
        Assert.Equal(expected, new CatchedException("p", new WithStack(stack)).StackTrace);

    /// <summary>
    /// A reference is dropped only from "&amp;#" through a closing ";", so "&amp;#39 and no end"
    /// stays whole, while "&amp;#;" goes even without digits. Nothing is decoded: "a&amp;#39;b"
    /// becomes "ab", without an apostrophe. Named references such as "&amp;amp;" are kept.
    /// </summary>
    [Theory]
    [InlineData("a&#39;b", "ab")]
    [InlineData("&#8217;start&#x27;end&#;", "startend")]
    [InlineData("a&#39 and no end", "a&#39 and no end")]
    [InlineData("x&#1;y&#2", "xy&#2")]
    [InlineData("plain &amp; text", "plain &amp; text")]
    [InlineData("", "")]
    public void UnencodeHtml_drops_numeric_references(string input, string expected) =>
        Assert.Equal(expected, Utils.UnencodeHtml(input));

    /// <summary>
    /// The distance is absolute, so 0 to 10 and 10 to 0 over 2 both give 5. A zero duration gives 0
    /// instead of infinity, for floats and vectors alike.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2f, 5f)]
    [InlineData(10f, 0f, 2f, 5f)]
    [InlineData(0f, 10f, 0f, 0f)]
    public void CalcMultiplier_is_distance_over_duration(float a, float b, float duration, float expected)
    {
        Assert.Equal(expected, Utils.CalcMultiplier(a, b, duration));
        Assert.Equal(expected, Utils.CalcMultiplier(new Vector3(a, 0, 0), new Vector3(b, 0, 0), duration));
    }

    [Fact]
    public void Small_list_helpers()
    {
        // A null source counts as empty, so the result holds just the added element.
        Assert.Equal(new[] { 1 }, Utils.CopyAndAddToEnd(null, 1));
        Assert.Equal(new[] { 1, 2 }, Utils.CopyAndAddToEnd(new[] { 1 }, 2));
        Assert.Equal("Length = 2\n0:\ta\n1:\tb\n", Utils.ConvertToString(new List<string> { "a", "b" }));
        var set = new HashSet<string>();
        Utils.Add(set, Kind.dog);
        Assert.Equal(new[] { "dog" }, set);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_copies_unless_told_not_to()
    {
        // A fixed seed makes the order repeatable, so the check below that the copy differs from
        // the list cannot fail by chance.
        Utils.random = new Random(3);
        var list = Enumerable.Range(0, 20).ToList();
        var copy = Utils.Shuffle(list);
        Assert.NotSame(list, copy);
        Assert.Equal(Enumerable.Range(0, 20), list);
        Assert.NotEqual(list, copy);
        Assert.Equal(list, copy.OrderBy(x => x));
        // This call comes last because it may reorder the list itself, which the checks above need
        // in ascending order.
        Assert.Same(list, Utils.Shuffle(list, create_copy: false));
    }

    [Fact]
    public void Timestamps_in_the_store_and_HasTimePassed()
    {
        using var h = new EngineHarness();
        // With nothing stored under the key the answer is defVal, which is true when left out.
        Assert.True(Utils.HasTimePassed("t", 1));
        Assert.False(Utils.HasTimePassed("t", 1, defVal: false));

        Utils.SetCurrentTimeToPref("t");
        var stored = long.Parse(PersistentStore.GetString("t"), CultureInfo.InvariantCulture);
        Assert.True(stored < 0); // the local-time marker is the sign bit
        Assert.False(Utils.HasTimePassed("t", 1));
        Assert.True(Utils.HasTimePassed("t", TimeSpan.FromSeconds(-1)));
        // int.MaxValue days reaches far beyond what TimeSpan and DateTime can hold. The answer
        // must still be "not passed", without an overflow exception.
        Assert.False(Utils.HasTimePassed("t", int.MaxValue));
        lock (NextFrameCall.queue) Assert.Single(NextFrameCall.queue);

        PersistentStore.SetString("t", DateTime.Now.AddDays(-2).ToBinary().ToString(CultureInfo.InvariantCulture));
        Assert.True(Utils.HasTimePassed("t", 1));

        PersistentStore.SetString("t", "not a date");
        Assert.True(Utils.HasTimePassed("t", 1));
        // The value is 2^62 - 1: it parses as a long, but its tick bits exceed DateTime.MaxValue,
        // so no date can be made of it. Passing defVal false shows that the fallback is returned.
        PersistentStore.SetString("t", "4611686018427387903"); // ticks past the calendar
        Assert.False(Utils.HasTimePassed("t", 1, defVal: false));
    }

    /// <summary>
    /// Since defVal is false, a true result must come from the comparison and not from the
    /// fallback. The extremes would overflow in plain date arithmetic: a day before
    /// DateTime.MinValue does not exist, and int.MinValue days does not fit a TimeSpan.
    /// </summary>
    [Theory]
    [InlineData("now", -1)]
    [InlineData("now", int.MinValue)]
    [InlineData("calendar start", -1)]
    [InlineData("next week", -1)]
    public void A_negative_delay_has_always_passed(string storedMoment, int days)
    {
        using var h = new EngineHarness();
        var moment = storedMoment switch
        {
            "now" => DateTime.Now,
            "calendar start" => DateTime.MinValue,
            _ => DateTime.Now.AddDays(7),
        };
        PersistentStore.SetString("t", moment.ToBinary().ToString(CultureInfo.InvariantCulture));
        Assert.True(Utils.HasTimePassed("t", days, defVal: false));
        Assert.True(Utils.HasTimePassed("t", TimeSpan.MinValue, defVal: false));
    }

    /// <summary>
    /// For 0.3 in 0.25, 0.5, 1 the answer is 1, because 0.25 is below the needle and 0.5 is not; an
    /// equal value counts as found. When rounding leaves the last sum at 0.9999, a needle of 1
    /// still gives the last index, 2, and not one past the end.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0.25f, 0.5f, 1f }, 0.1f, 0)]
    [InlineData(new float[] { 0.25f, 0.5f, 1f }, 0.25f, 0)]
    [InlineData(new float[] { 0.25f, 0.5f, 1f }, 0.3f, 1)]
    [InlineData(new float[] { 0.25f, 0.5f, 1f }, 0.6f, 2)]
    [InlineData(new float[] { 0.25f, 0.5f, 1f }, 1f, 2)]
    [InlineData(new float[] { 0.25f, 0.5f, 0.9999f }, 1f, 2)]
    [InlineData(new float[] { 0.1f, 0.2f, 0.3f, 0.9f, 1f }, 0.5f, 3)]
    [InlineData(new float[] { 0.1f, 0.2f, 0.3f, 0.4f, 1f }, 0.15f, 1)]
    [InlineData(new float[] { 0.5f, 1f }, 0f, 0)]
    [InlineData(new float[] { 1f }, 0.7f, 0)]
    public void Binary_search_finds_the_first_cumulative_value_not_below_the_needle(float[] lookups, float needle, int expected) =>
        Assert.Equal(expected, WeightedRandom.binary_search(needle, lookups));

    [Fact]
    public void RandomW_follows_the_weights_and_an_empty_table_gives_minus_one()
    {
        Utils.random = new Random(11);
        Assert.Equal(-1, WeightedRandom.RandomW(Array.Empty<float>()));
        // Lookups are running sums divided by the total: 1, 2, 4 over 4 gives 0.25, 0.5, 1.
        Assert.Equal(new[] { 0.25f, 0.5f, 1f }, WeightedRandom.CalcLookups(new[] { 1f, 1f, 2f }));
        var counts = new int[3];
        for (int i = 0; i < 20000; i++) counts[WeightedRandom.RandomW(new[] { 1f, 1f, 2f })]++;
        // Weight 2 of 4 should win half the draws and each weight of 1 a quarter. The margin of
        // 0.03 is over eight standard deviations at 20000 draws.
        Assert.InRange(counts[2] / 20000.0, 0.47, 0.53);
        Assert.InRange(counts[0] / 20000.0, 0.22, 0.28);
        Assert.InRange(counts[1] / 20000.0, 0.22, 0.28);
    }

    [Fact]
    public void RandomList_hands_out_every_element_once_per_round_and_reshuffles_only_on_big_changes()
    {
        Utils.random = new Random(5);
        var list = new RandomList<string>(new[] { "a", "b", "c" });
        Assert.Null(new RandomList<string>().Get());
        var firstRound = new[] { list.Get(), list.Get(), list.Get() };
        Assert.Equal(new[] { "a", "b", "c" }, firstRound.OrderBy(x => x));
        Assert.Equal(list[0], firstRound[2]); // position 0 comes last
        // The second round repeats the first one's order, so finishing a round does not reshuffle
        // by itself.
        var secondRound = new[] { list.Get(), list.Get(), list.Get() };
        Assert.Equal(firstRound, secondRound);

        list.Add("d");
        Assert.Equal(3, list.last_shuffled); // growing by one does not reshuffle
        list.Add("e");
        // The list has grown from 3 to 5 since last_shuffled was set, so this Get reshuffles and
        // starts over, leaving index at 1.
        list.Get();
        Assert.Equal(5, list.last_shuffled);
        Assert.Equal(1, list.index);

        // Without the forced shuffle the next Get would move index from 1 to 2.
        list.ForceShuffle();
        list.Get();
        Assert.Equal(1, list.index);
    }

    [Fact]
    public void RandomList_shrinking_by_one_does_not_hand_out_past_the_end()
    {
        // The expected values rely on the elements still standing in the given order after two
        // calls of Get: removing positions 2 and 1 must leave only the 1.
        var list = new RandomList<int>(new[] { 1, 2, 3 });
        list.Get();
        list.Get(); // index 2
        list.RemoveAt(2);
        list.RemoveAt(1); // shrank by two: reshuffle
        Assert.Equal(1, list.Get());
        var two = new RandomList<int>(new[] { 1, 2, 3 });
        two.Get(); two.Get();
        // A change of one does not trigger a reshuffle that would reset the index, so Get itself
        // must wrap it back into the valid positions 0 and 1.
        two.RemoveAt(0); // index 2 with two elements left
        Assert.Contains(two.Get(), new[] { 2, 3 });
    }

    [Fact]
    public void TweenInit_configures_the_tweening_library_and_respects_the_gate()
    {
        TweenInit.InitDefault();
        Assert.True(Engine.Tweening.Tweens.isInitialised);
        Assert.False(Engine.Tweening.Tweens.recycleAllByDefault);
        Assert.Equal(Engine.Tweening.LogBehaviour.Verbose, Engine.Tweening.Tweens.logBehaviour);
        Assert.Equal(200, Engine.Tweening.Tweens.tweenersCapacity);
        Assert.Equal(10, Engine.Tweening.Tweens.sequencesCapacity);
        // With the gate closed InitDefault throws instead of configuring. The flag is static, so
        // the finally block reopens it even if the assertion fails; otherwise later tests would
        // meet a closed gate.
        AwakeStatic.enabled = false;
        try { Assert.Throws<AwakeStatic.SkipAwakeStatic>(TweenInit.InitDefault); }
        finally { AwakeStatic.enabled = true; }
    }
}
