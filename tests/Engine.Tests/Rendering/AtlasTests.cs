/*
 * Checks how sprites and UI images are packed into shared atlas pages and drawn in few calls
 * without breaking the sort order. PageRecorder takes the place of the graphics backend: it hands
 * out texture ids and notes quads, calls, clips and uploads, which the tests read after running
 * frames. The red value of a quad's tint serves as its identity. The atlas has only three pages of
 * 64 pixels, so a handful of small images fills it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>Records draw calls with every quad's tint and texture coordinates, and which ids are atlas pages.</summary>
internal sealed class PageRecorder : IRenderBackend
{
    public readonly record struct Quad(int Texture, float Tint, float U, float V);
    public readonly List<Quad> Quads = new();
    public readonly List<int> CallTextures = new();
    public readonly List<PixelRect?> CallClips = new();
    /// <summary>
    /// The clip in force, copied into CallClips by each draw call. BeginFrame does not reset it.
    /// </summary>
    private PixelRect? clip;
    /// <summary>
    /// Textures alive now, by id. Destroying one removes its entry, so looking up a dead id throws.
    /// </summary>
    public readonly Dictionary<int, (int W, int H)> Sizes = new();
    public readonly List<(int Id, PixelRect Region)> RegionUpdates = new();
    public readonly List<byte[]> RegionPixels = new();
    public int FullUpdates, Creates;
    private int next = 1;

    public int PixelWidth => 1280;
    public int PixelHeight => 720;
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) { Creates++; Sizes[next] = (width, height); return next++; }
    public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba) => FullUpdates++;
    public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        // The bytes must cover just the region, tightly packed at four to a pixel, and not the
        // whole page.
        Assert.Equal(region.Width * region.Height * 4, rgba.Length);
        RegionUpdates.Add((textureId, region));
        // A span cannot be kept in a list and its memory belongs to the caller, so the pixels are
        // copied.
        RegionPixels.Add(rgba.ToArray());
    }
    public void DestroyTexture(int textureId) => Sizes.Remove(textureId);
    /// <summary>
    /// Quads, calls and clips describe the latest frame only, while sizes, uploads and counters add
    /// up over the recorder's life.
    /// </summary>
    public void BeginFrame(Color clearColor) { Quads.Clear(); CallTextures.Clear(); CallClips.Clear(); }
    public void Clear(Color color) { }
    public void SetClip(PixelRect? rect) => clip = rect;
    public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        CallTextures.Add(textureId);
        CallClips.Add(clip);
        // Relies on four vertices to a quad and ignores the indices. Vertex 0 gives the tint;
        // vertex 3 gives the texture corner that the tests compare with the slot's X and Y.
        // Leftover vertices short of four are skipped.
        for (int i = 0; i + 3 < vertices.Length; i += 4) Quads.Add(new Quad(textureId, vertices[i].R, vertices[i + 3].U, vertices[i + 3].V));
    }
    public void EndFrame() { }
    public bool ReadPixels(Span<byte> rgba) => false;
}

public sealed class AtlasTests : IDisposable
{
    private readonly TestWorld world;
    private readonly PageRecorder backend = new();
    private readonly TextureAtlas atlas = new(pageSize: 64, maxPages: 3);

    public AtlasTests()
    {
        world = new TestWorld();
        // The backend hangs on the world's runtime, so the world is made first. Both backend and
        // atlas are in place before any frame is drawn.
        world.Runtime.Services.Render = backend;
        RenderSystem.UseAtlas(atlas);
        new SceneObject("Camera").AddComponent<Camera>().orthographicSize = 3.6f;
    }

    public void Dispose() => world.Runtime.Shutdown();

    private static Texture2D Image(int w, int h, string name) => new(w, h, name);

    private static SpriteRenderer Sprite(Texture2D t, float tint, string layer, int order, float x)
    {
        var go = new SceneObject("s" + tint);
        go.transform.position = new Vector3(x, 0, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        // The type is written with its namespace because this helper, also called Sprite, hides it
        // inside the class.
        sr.sprite = Engine.Sprite.Create(t, 100);
        sr.color = new Color(tint, 1, 1, 1);
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    [Fact]
    public void Interleaved_pages_and_layers_draw_in_sort_order_with_one_call_per_run_of_a_page()
    {
        SortingLayers.Register("Back", -1);
        SortingLayers.Register("Front", 1);
        // 14x14 images take 18x18 cells with their padding: nine fit a 64-pixel page, so 20 need three pages.
        var images = Enumerable.Range(0, 20).Select(i => Image(14, 14, "img" + i)).ToArray();
        var layers = new[] { "Front", "Default", "Back" };
        var expected = new List<(int layer, int order, int index, float tint)>();
        for (int i = 0; i < 40; i++)
        {
            // Made out of order, on three layers, orders that cross, images from every page in turn.
            string layer = layers[i * 7 % 3];
            int order = i * 5 % 4;
            // Multiples of 1/64 are exact in a float and stay below 1 here, so the tint can be
            // turned back into i without rounding trouble.
            float tint = (i + 1) / 64f;
            Sprite(images[i * 3 % 20], tint, layer, order, -2 + i * 0.1f);
            expected.Add((SortingLayers.ValueOf(layer), order, i, tint));
        }
        // A solid shape in the middle of the front layer splits that layer's runs.
        var shape = new SceneObject("shape").AddComponent<ShapeRenderer>();
        shape.sortingLayerName = "Front";
        shape.sortingOrder = 2;
        shape.color = new Color(0.99f, 0, 0, 1);
        world.Frames();
        world.Frames(); // the second frame draws from pages that are already filled

        Assert.Equal(3, atlas.PageCount);
        // Pages are told apart by size alone, which works because no image here is 64 by 64.
        var pages = backend.Sizes.Where(s => s.Value == (64, 64)).Select(s => s.Key).ToHashSet();
        Assert.True(images.All(t => t.isPacked));
        Assert.All(backend.Quads.Where(q => q.Tint != 0.99f), q => Assert.Contains(q.Texture, pages));

        var all = expected.ToList();
        // The shape is on layer 1 with order 2. It was made last, so the index 1000 puts it behind
        // the sprites that share its layer and order.
        all.Add((1, 2, 1000, 0.99f));
        var want = all.OrderBy(e => e.layer).ThenBy(e => e.order).ThenBy(e => e.index).Select(e => e.tint).ToArray();
        Assert.Equal(want, backend.Quads.Select(q => q.Tint).ToArray());

        // Each quad samples its own image's place in its page.
        foreach (var q in backend.Quads.Where(q => q.Tint != 0.99f))
        {
            // Undoes the tint: 6/64 gives 6 - 1 = 5, the sprite's number, which leads to its image
            // by the same formula as above.
            int i = (int)MathF.Round(q.Tint * 64) - 1;
            var slot = images[i * 3 % 20].AtlasSlot!;
            // The slot's X and Y are the corner of the image itself, inside the padding, not the
            // corner of its cell.
            Assert.Equal(slot.X / 64f, q.U, 5);
            Assert.Equal(slot.Y / 64f, q.V, 5);
        }
        // Calls: exactly one per run of consecutive quads on the same texture.
        int runs = 1;
        for (int k = 1; k < backend.Quads.Count; k++) if (backend.Quads[k].Texture != backend.Quads[k - 1].Texture) runs++;
        Assert.Equal(runs, backend.CallTextures.Count);
        Assert.True(runs < 40, $"{runs} calls for 41 quads");
    }

    [Fact]
    public void Only_an_image_packed_for_the_first_time_counts_as_a_first_sighting()
    {
        var a = Image(8, 8, "a");
        Sprite(a, 0.1f, "Default", 0, 0);
        world.Frames();
        Assert.Equal((1L, 1L), (atlas.Placed, atlas.FirstPlaced));

        // Let go and drawn again: packed a second time, but it was seen before.
        TextureAtlas.Remove(a);
        world.Frames();
        world.Frames();
        Assert.True(a.isPacked);
        Assert.Equal((2L, 1L), (atlas.Placed, atlas.FirstPlaced));

        Sprite(Image(8, 8, "b"), 0.2f, "Default", 1, 1);
        world.Frames();
        // Three packings, two of them of "a" and one of "b", but only two images seen for the
        // first time.
        Assert.Equal((3L, 2L), (atlas.Placed, atlas.FirstPlaced));
    }

    [Fact]
    public void A_mask_splits_a_run_of_one_page_and_canvases_keep_their_order()
    {
        var pill = UISprites.RoundedRect(12, 12, 4);
        var dot = UISprites.Circle(10);
        Image Add(Transform parent, string name, Sprite s, float tint, Vector2 pos)
        {
            var rt = RectTransform.Create(name, parent, Vector2.Zero, Vector2.Zero, pos, new Vector2(40, 40));
            var img = rt.sceneObject.AddComponent<Image>();
            img.sprite = s;
            img.color = new Color(tint, 1, 1, 1);
            return img;
        }
        Canvas NewCanvas(string name, int order)
        {
            var c = SceneObject.CreateUI(name).AddComponent<Canvas>();
            c.sortingOrder = order;
            return c;
        }
        // The front canvas is made first and must still be drawn last: sortingOrder decides, not
        // the order of creation.
        var front = NewCanvas("Front", 3);
        var back = NewCanvas("Back", -1);
        Add(front.transform, "F", dot, 0.6f, new Vector2(300, 300));
        Add(back.transform, "B0", pill, 0.1f, new Vector2(100, 100));
        var view = Add(back.transform, "View", dot, 0.2f, new Vector2(200, 100));
        view.sceneObject.AddComponent<RectMask2D>();
        Add(view.transform, "Inside", pill, 0.3f, new Vector2(0, 0));
        // A later sibling in the same canvas, outside the masked view, so the clip has to be
        // lifted before the front canvas is reached.
        Add(back.transform, "B1", pill, 0.4f, new Vector2(300, 100));
        world.Frames();

        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.6f }, backend.Quads.Select(q => q.Tint).ToArray());
        Assert.True(pill.texture.isPacked && dot.texture.isPacked);
        // One page throughout; the mask alone splits it: before, inside, after (with the front canvas).
        Assert.Single(backend.CallTextures.Distinct());
        Assert.Equal(3, backend.CallTextures.Count);
        Assert.Null(backend.CallClips[0]);
        Assert.NotNull(backend.CallClips[1]);
        Assert.Null(backend.CallClips[2]);
    }

    [Fact]
    public void A_shaking_picture_draws_from_the_same_pages_and_textures()
    {
        var small = Image(10, 10, "small");
        // At 40 pixels this is wider than half a page and keeps its own texture, so the shake is
        // checked for packed and unpacked images alike.
        var large = Image(40, 40, "large");
        Sprite(small, 0.5f, "Default", 0, 0);
        Sprite(large, 0.6f, "Default", 1, 0.5f);
        world.Frames(2);
        int created = backend.Creates;
        var before = backend.Quads.ToArray();
        PictureShake.Start(0.5f, 8);
        world.Frames(5);
        Assert.True(PictureShake.IsShaking);
        Assert.Equal(created, backend.Creates);
        // Only the textures are compared, since a shake is meant to change positions.
        Assert.Equal(before.Select(q => q.Texture), backend.Quads.Select(q => q.Texture));
        world.Frames(40);
        Assert.False(PictureShake.IsShaking);
        Assert.Equal(created, backend.Creates);
    }

    [Fact]
    public void A_new_backend_gets_every_page_with_all_its_images_again()
    {
        var images = Enumerable.Range(0, 5).Select(i => Image(14, 14, "img" + i)).ToArray();
        foreach (var (t, i) in images.Select((t, i) => (t, i))) Sprite(t, (i + 1) / 64f, "Default", 0, i * 0.2f);
        world.Frames();
        // The new recorder holds no textures, so the page must be created and its five images
        // uploaded again although none of them changed.
        var next = new PageRecorder();
        world.Runtime.Services.Render = next;
        world.Frames();
        var page = Assert.Single(next.Sizes);
        Assert.Equal((64, 64), page.Value);
        Assert.Equal(5, next.RegionUpdates.Count(u => u.Id == page.Key));
        // Uploads cover the whole cell, which starts two pixels before the slot on both axes.
        Assert.All(images, t => Assert.Contains(next.RegionUpdates, u => u.Region.X == t.AtlasSlot!.X - 2 && u.Region.Y == t.AtlasSlot.Y - 2));
        Assert.Single(next.CallTextures);
    }

    /// <summary>
    /// Two limits apply: no side above half a page, 32 pixels, and no more than 256 pixels in all.
    /// 33x4 is only 132 pixels but too wide; 20x20 is narrow enough but has 400 pixels.
    /// </summary>
    public static TheoryData<string, int, int, bool> Placements => new()
    {
        { "small", 14, 14, true },
        { "as wide as half a page", 32, 4, true },
        { "wider than half a page", 33, 4, false },
        { "too many pixels", 20, 20, false },   // 400 > 64 * 64 / 16
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Large_images_keep_a_texture_of_their_own(string what, int w, int h, bool packed)
    {
        var t = Image(w, h, what);
        Sprite(t, 0.5f, "Default", 0, 0);
        world.Frames();
        Assert.Equal(packed, t.isPacked);
        // The size of the texture used by the only draw call tells a page from an image's own
        // texture.
        Assert.Equal(packed ? (64, 64) : (w, h), backend.Sizes[backend.CallTextures.Single()]);
    }

    [Fact]
    public void An_image_that_changes_after_drawing_leaves_its_page_for_good()
    {
        var t = Image(10, 10, "changing");
        var sr = Sprite(t, 0.5f, "Default", 0, 0);
        world.Frames();
        Assert.True(t.isPacked);
        t.Pixels[0] = 255;
        t.Apply();
        world.Frames();
        Assert.False(t.isPacked);
        Assert.Equal((10, 10), backend.Sizes[backend.CallTextures.Single()]);
        // One more frame, to show that the image is not packed again now that its pixels have
        // settled.
        world.Frames();
        Assert.False(t.isPacked);
        Assert.False(t.allowAtlas);
        Assert.NotNull(sr);
    }

    [Fact]
    public void Freed_space_is_reused_from_the_next_frame_and_a_full_atlas_falls_back_to_own_textures()
    {
        // Three pages of nine cells each: 27 images fill the atlas.
        var first = Enumerable.Range(0, 27).Select(i => Image(14, 14, "a" + i)).ToArray();
        // These tints end at 27/64, about 0.42, so 0.9 below picks out the late sprite alone.
        var sprites = first.Select((t, i) => Sprite(t, (i + 1) / 64f, "Default", 0, 0)).ToArray();
        world.Frames();
        Assert.True(first.All(t => t.isPacked));

        var late = Image(14, 14, "late");
        var lateSprite = Sprite(late, 0.9f, "Default", 1, 0);
        world.Frames();
        Assert.False(late.isPacked);
        Assert.Contains(backend.Quads, q => q.Tint == 0.9f && backend.Sizes[q.Texture] == (14, 14));

        // One image goes; its cell serves the late one, but only once the frame that freed it is over.
        sprites[4].sprite = null;
        first[4].ReleaseNative();
        world.Frames();
        world.Frames();
        Assert.True(late.isPacked);
        Assert.Null(first[4].AtlasSlot);
        var slot = late.AtlasSlot!;
        // Still three pages: the late image went into an existing one.
        Assert.Equal(3, atlas.PageCount);
        // The cell is 18 pixels wide: 14 for the image and 2 of padding on each side.
        Assert.Contains(backend.RegionUpdates, u => u.Region == new PixelRect(slot.X - TextureAtlas.Padding, slot.Y - TextureAtlas.Padding, 18, 18));
        Assert.NotNull(lateSprite);
    }

    [Fact]
    public void Padding_repeats_the_edge_pixels_of_each_image()
    {
        // Each pixel has its own red value, 1 to 6, so a copied edge can be traced to the pixel it
        // came from.
        var t = new Texture2D(3, 2, new byte[]
        {
            1, 0, 0, 255,  2, 0, 0, 255,  3, 0, 0, 255,
            4, 0, 0, 255,  5, 0, 0, 255,  6, 0, 0, 255,
        }, "edges");
        Sprite(t, 0.5f, "Default", 0, 0);
        world.Frames();
        var s = t.AtlasSlot!;
        // What the page got for this image: its cell, the image with two pixels of its own edges around it.
        int k = backend.RegionUpdates.FindIndex(u => u.Region == new PixelRect(s.X - 2, s.Y - 2, 7, 6));
        Assert.True(k >= 0);
        var cell = backend.RegionPixels[k];
        // Picks the red byte of each pixel: rows are 7 pixels long at 4 bytes a pixel.
        var rows = Enumerable.Range(0, 6).Select(y => string.Join(",", Enumerable.Range(0, 7).Select(x => cell[(y * 7 + x) * 4]))).ToArray();
        // The top row 1,2,3 widens to 1,1,1,2,3,3,3 and stands three times, twice as padding and
        // once as itself. The bottom row does the same downwards, and the corners repeat the
        // corner pixels.
        Assert.Equal(new[]
        {
            "1,1,1,2,3,3,3", "1,1,1,2,3,3,3", "1,1,1,2,3,3,3",
            "4,4,4,5,6,6,6", "4,4,4,5,6,6,6", "4,4,4,5,6,6,6",
        }, rows);
    }
}
