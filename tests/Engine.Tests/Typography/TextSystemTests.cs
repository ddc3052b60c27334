/*
 * Exercises the static TextSystem, which turns text requests into cached textures, and the pivot
 * TextLabel gives a sprite. A fake rasterizer with simple linear metrics stands behind the cache,
 * so font sizes can be worked out by hand and its render counter tells a hit from a miss. The
 * cache outlives a test, so each one installs a new fake first and Dispose puts the capacity back
 * and removes the fake.
 */
using Engine.Typography;

namespace Engine.Tests.Typography;

public sealed class TextSystemTests : IDisposable
{
    /// <summary>Measures each character as half the font size wide, one line, and counts its work.</summary>
    private sealed class FakeRasterizer : ITextRasterizer
    {
        public int renders, measures;
        public TextMetrics Measure(in TextRequest request, int fontSize)
        {
            measures++;
            // Five characters at size 20 measure 50 by 25. Linear growth in size is what lets the
            // best-fit cases be solved by division.
            return new TextMetrics(request.text.Length * fontSize * 0.5f, fontSize * 1.25f, 1);
        }
        public TextImage Render(in TextRequest request, int fontSize)
        {
            renders++;
            return new TextImage(new byte[4 * 4 * 4], 4, 4, new Rect(1, 1, 2, 2));
        }
    }

    private readonly FakeRasterizer fake = new();

    /// <summary>
    /// Several tests request the same "Hello" at size 20, so their render counts hold only if
    /// entries from an earlier test are gone once a new fake is in place.
    /// </summary>
    public TextSystemTests() => TextSystem.Install(fake);

    public void Dispose()
    {
        TextSystem.Capacity = 1024;
        TextSystem.Install(null);
    }

    [Fact]
    public void Equal_requests_hit_the_cache_and_render_once()
    {
        var a = TextSystem.Get(new TextRequest("Hello", new TextSettings { fontSize = 20 }));
        // A second request built separately, with a string that is equal but not the same instance.
        var b = TextSystem.Get(new TextRequest(new string("Hello".ToCharArray()), new TextSettings { fontSize = 20 }));
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(1, fake.renders);
        Assert.Equal(new Rect(1, 1, 2, 2), a!.box);
    }

    [Theory]
    [InlineData("size")]
    [InlineData("color")]
    [InlineData("anchor")]
    [InlineData("outline")]
    [InlineData("text")]
    public void Any_difference_in_the_request_is_a_new_texture(string what)
    {
        // Only one property changes between the two requests, so a second render proves that it is
        // part of the cache key. "Hellp" has the same length as "Hello", so matching metrics are
        // not enough for a hit.
        var s = new TextSettings { fontSize = 20 };
        var first = TextSystem.Get(new TextRequest("Hello", s));
        string text = "Hello";
        switch (what)
        {
            case "size": s.fontSize = 21; break;
            case "color": s.color = Color.red; break;
            case "anchor": s.alignment = TextAnchor.LowerRight; break;
            case "outline": s.outline = true; break;
            case "text": text = "Hellp"; break;
        }
        Assert.NotSame(first, TextSystem.Get(new TextRequest(text, s)));
        Assert.Equal(2, fake.renders);
    }

    /// <summary>
    /// A box height of 0 sets no limit, as the first case shows. With both limits the smaller size
    /// wins, 24 over 40. The third case would allow 200 but stops at the maximum of 60, and the
    /// last would need size 2 to fit the width, so the minimum of 8 is used although it overflows.
    /// </summary>
    [Theory]
    // 10 chars, width = 5 * size: box 200 wide -> 40; height 1.25 * size: box 30 high -> 24.
    [InlineData(200, 0, 8, 100, 40)]
    [InlineData(200, 30, 8, 100, 24)]
    [InlineData(1000, 1000, 8, 60, 60)]
    [InlineData(10, 10, 8, 60, 8)]
    public void Best_fit_takes_the_largest_size_that_fits_or_the_minimum(int boxW, int boxH, int min, int max, int expected)
    {
        var s = new TextSettings { bestFit = true, boxWidth = boxW, boxHeight = boxH, bestFitMinSize = min, bestFitMaxSize = max };
        var req = new TextRequest("abcdefghij", s);
        Assert.Equal(expected, TextSystem.ResolveFontSize(req));
        Assert.Equal(expected, TextSystem.Get(req)!.fontSize);
        // Measure must use the resolved size too: ten characters at half the size each are 5 *
        // size wide.
        Assert.Equal(expected * 5f, TextSystem.Measure(req).width);
    }

    [Fact]
    public void Beyond_capacity_the_least_recently_used_entry_goes()
    {
        TextSystem.Capacity = 2;
        var a = TextSystem.Get(new TextRequest("a"));
        TextSystem.Get(new TextRequest("b"));
        TextSystem.Get(new TextRequest("a")); // a is now newer than b
        TextSystem.Get(new TextRequest("c")); // evicts b
        Assert.Same(a, TextSystem.Get(new TextRequest("a")));
        // Renders so far are a, b and c; both repeats of a were hits. Asking for b again brings
        // the count to 4, which shows that b was the one evicted.
        Assert.Equal(3, fake.renders);
        TextSystem.Get(new TextRequest("b"));
        Assert.Equal(4, fake.renders);
        Assert.True(TextSystem.CachedCount <= 2);
    }

    [Fact]
    public void Empty_text_or_no_rasterizer_gives_no_texture()
    {
        Assert.Null(TextSystem.Get(new TextRequest("")));
        // Null text is treated like empty text and does not throw.
        Assert.Null(TextSystem.Get(new TextRequest(null)));
        TextSystem.Install(null);
        Assert.Null(TextSystem.Get(new TextRequest("x")));
        Assert.Equal(default, TextSystem.Measure(new TextRequest("x")));
    }

    [Fact]
    public void A_cache_hit_allocates_nothing()
    {
        var req = new TextRequest("Score", new TextSettings { fontSize = 30, bestFit = true, boxWidth = 100, boxHeight = 40 });
        // These first calls do the rendering and fill the caches, so that the loop measures hits
        // alone. Best fit is switched on so that finding the size has to be free of allocations as
        // well.
        TextSystem.Get(req);
        TextSystem.Measure(req);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { TextSystem.Get(req); TextSystem.Measure(req); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class TextLabelTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0.1f, 0.9f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 0.9f, 0.1f)]
    public void Sprite_pivot_puts_the_box_anchor_on_the_object(TextAnchor anchor, float px, float py)
    {
        // A 100x100 texture whose box leaves a 10 px margin all round.
        var t = new TextTexture(new Texture2D(100, 100), new Rect(10, 10, 80, 80), 20, default);
        // The pivot is a fraction of the whole texture, margin included, with y counted from the
        // bottom. The box runs from 10 to 90, so its upper left corner is at 0.1 and 0.9 and its
        // centre at 0.5.
        var sprite = TextLabel.MakeSprite(t, anchor, 100);
        Assert.Equal(px, sprite.pivot.X, 4);
        Assert.Equal(py, sprite.pivot.Y, 4);
    }
}
