/*
 * Follows a drawn texture through its life by counting how often its drawing callback runs.
 * Uploading to a PageRecorder triggers the drawing, and HasNoCopy tells whether the pixels were
 * let go afterwards. Writing to the pixels changes that: they are then kept.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A texture drawn from vector art keeps no pixels between uses and draws them again only when needed.</summary>
public sealed class DrawnTextureTests
{
    private int draws;

    private Texture2D Make(int w = 2, int h = 1) => Texture2D.Drawn(w, h, () =>
    {
        draws++;
        var px = new byte[w * h * 4];
        // Each byte is its index plus one, so pixel (1, 0) holds bytes 5, 6, 7, 8.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i + 1);
        return px;
    }, "drawn");

    [Fact]
    public void Pixels_are_drawn_when_a_backend_first_needs_them_let_go_once_sent_and_drawn_again_for_a_new_backend()
    {
        var t = Make();
        Assert.Equal(0, draws);
        Assert.True(t.HasNoCopy);

        var first = new PageRecorder();
        t.Upload(first);
        Assert.Equal(1, draws);
        Assert.True(t.HasNoCopy);
        t.Upload(first);
        Assert.Equal(1, draws);

        t.Upload(new PageRecorder());
        Assert.Equal(2, draws);
        Assert.True(t.HasNoCopy);
        Assert.Equal(Color.FromBytes(5, 6, 7, 8), t.GetPixel(1, 0));
    }

    [Fact]
    public void A_writer_of_the_pixels_keeps_them_and_its_changes_reach_the_backend()
    {
        var t = Make();
        var backend = new PageRecorder();
        t.Upload(backend);
        // Reading Pixels after the upload draws them a second time; the later upload to a new
        // backend reuses the kept, edited copy, so draws stays at 2.
        t.Pixels[0] = 99;
        t.Apply();
        t.Upload(backend);
        Assert.False(t.HasNoCopy);
        Assert.Equal(1, backend.FullUpdates);
        t.Upload(new PageRecorder());
        Assert.Equal(99, t.Pixels[0]);
        Assert.Equal(2, draws);
    }

    [Fact]
    public void Pixels_drawn_at_another_size_are_refused()
    {
        // A 2 by 2 texture needs 16 bytes and gets 4.
        var t = Texture2D.Drawn(2, 2, () => new byte[4], "wrong");
        Assert.Throws<InvalidOperationException>(() => t.Upload(new PageRecorder()));
    }
}
