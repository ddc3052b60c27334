/*
 * Boots the engine on a headless backend with a single scene, renders it with the atlas off, on
 * and off again, and compares the frames byte for byte. Build fills the scene with sprites, vector
 * art, a solid shape, sliced and filled UI images and text, at scales, angles and flips where
 * wrong sampling would show. Nothing in the scene is animated, so a difference between frames
 * comes from the atlas switch. That switch and the draw-call count are static members of
 * RenderSystem, which makes the order of the Frame calls matter.
 */
using System.Numerics;
using Engine.Native.Hosting;
using Engine.Native.Skia;
using Engine.Rendering;
using Engine.Rendering.Vector;
using Engine.UI;

namespace Engine.Native.Tests.Hosting;

/// <summary>Drawing from atlas pages must give the very same pixels as drawing every image from its own texture.</summary>
[Collection("EngineRuntime")]
public sealed class AtlasPictureTests : IDisposable
{
    private const int W = 320, H = 200;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "atlas-picture-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new(W, H);
    private readonly EngineRuntime runtime;

    public AtlasPictureTests()
    {
        runtime = new EngineRuntime(new LaunchOptions { Headless = true, Width = W, Height = H, DataDir = dir });
        // The backend, the graphics and the scene must all be in place before Boot at the end of
        // this constructor.
        runtime.Services.Render = host.Backend;
        SkiaGraphics.Install();
        // The scene list is static and may still hold what another test registered, so it is
        // emptied to leave this scene as the only one.
        BuildSettings.Clear();
        BuildSettings.Register("Atlas", Build);
        runtime.Boot();
    }

    public void Dispose()
    {
        // The runtime shuts down first, while the backend it renders through still exists.
        runtime.Shutdown();
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes squares of three pixels in the full colour or a third of it. At x = 4, y = 1 the sum
    /// 4/3 + 1/3 is 1 + 0 in whole numbers, which is odd, so the pixel is dark and a red of 255
    /// becomes 85.
    /// </summary>
    private static Texture2D Checker(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool light = ((x / 3) + (y / 3)) % 2 == 0;
                px[i] = light ? r : (byte)(r / 3); px[i + 1] = light ? g : (byte)(g / 3); px[i + 2] = light ? b : (byte)(b / 3);
                // Edges that differ from the inside, so any bleed from a neighbour or the padding would show.
                px[i + 3] = (byte)(x == 0 || y == 0 || x == w - 1 || y == h - 1 ? 90 : 255);
            }
        return new Texture2D(w, h, px, "checker");
    }

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = 1;
        cam.backgroundColor = new Color(0.2f, 0.25f, 0.3f, 1);
        var textures = new[] { Checker(13, 9, 255, 80, 40), Checker(7, 7, 40, 200, 255), Checker(32, 20, 250, 220, 30) };
        var art = new VectorDrawing(40, 30);
        art.Add(new VectorShape(new VectorPath().MoveTo(2, 2).LineTo(38, 6).LineTo(20, 28).Close(), new Color(0.3f, 0.8f, 0.4f, 1),
            new VectorStroke(new Color(0.1f, 0.2f, 0.1f, 1), 2)));
        var vector = SpriteFactory.FromVector(art, 40)!;
        for (int i = 0; i < 12; i++)
        {
            var go = new SceneObject("S" + i);
            var sr = go.AddComponent<SpriteRenderer>();
            // Whole images, a sub-rectangle, and vector art, magnified, shrunk, mirrored and turned.
            sr.sprite = i switch
            {
                3 => new Sprite(textures[2], new Rect(4, 3, 17, 11), new Vector2(0.3f, 0.6f), 30),
                7 or 11 => vector,
                _ => Sprite.Create(textures[i % 3], i % 2 == 0 ? 12 : 40),
            };
            // Flips, order, tint and stretch repeat at different periods, so the twelve sprites
            // mix them. Number 5, for example, is mirrored in x, sorted at 2 and drawn at 60%
            // opacity.
            sr.flipX = i % 4 == 1;
            sr.flipY = i % 5 == 2;
            sr.sortingOrder = i % 3;
            sr.color = i % 6 == 5 ? new Color(1, 1, 1, 0.6f) : Color.white;
            // Centres are only 0.245 apart, so wide neighbours overlap and a wrong drawing order
            // or blend would change the picture.
            go.transform.position = new Vector3(-1.35f + i * 0.245f, 0.4f * MathF.Sin(i * 1.7f), 0);
            go.transform.localEulerAngles = new Vector3(0, 0, i * 37.3f);
            if (i % 4 == 0) go.transform.localScale = new Vector3(1.7f, 0.8f, 1);
            if (i == 6) go.AddComponent<ShapeRenderer>(); // a solid shape between sprites
        }
        // Small ones at whole-number ratios (texel edges fall on pixel centres) and quarter turns.
        for (int i = 0; i < 40; i++)
        {
            var go = new SceneObject("R" + i);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(textures[i % 2], i % 3 == 0 ? 80 : 125);
            sr.sortingOrder = 5;
            // Ten sprites to a row, in four rows, with 0.005 more shift each time so that they
            // fall on different sub-pixel positions. Number 23 is in column 3, row 2, at x = -1.5
            // + 0.9 + 0.115 = -0.485 and y = -0.5.
            go.transform.position = new Vector3(-1.5f + (i % 10) * 0.3f + 0.005f * i, -0.9f + (i / 10) * 0.2f, 0);
            // Every fourth sprite gets whole quarter turns, so number 8 is at 180 degrees; the
            // rest lean by multiples of 11.25, so number 9 is at 101.25.
            go.transform.localEulerAngles = new Vector3(0, 0, i % 4 == 0 ? 90 * (i / 4) : i * 11.25f);
        }

        var co = SceneObject.CreateUI("Canvas");
        co.AddComponent<Canvas>();
        var pill = UISprites.RoundedRect(40, 24, 10, Color.white, new Color(0.4f, 0.2f, 0.1f, 1), 2, 0.2f);
        for (int i = 0; i < 3; i++)
        {
            var b = RectTransform.Create("Button" + i, co.transform, Vector2.Zero, Vector2.Zero,
                new Vector2(50 + i * 95, 30), new Vector2(80 + i * 7, 34));
            var img = b.sceneObject.AddComponent<Image>();
            img.sprite = pill;
            img.type = ImageType.Sliced;
            // The border equals the pill's corner radius of 10, so the corners keep their shape
            // while the middle stretches to button widths of 80, 87 and 94.
            img.sliceBorder = new Vector4(10, 10, 10, 10);
            img.color = new Color(0.9f, 0.6f - i * 0.2f, 0.3f, 1);
            var label = RectTransform.Create("Label", b, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var t = label.sceneObject.AddComponent<Engine.UI.Text>();
            t.text = "Hello " + i;
            t.fontSize = 15;
            t.alignment = Engine.Typography.TextAnchor.MiddleCenter;
        }
        var dial = RectTransform.Create("Dial", co.transform, Vector2.Zero, Vector2.Zero, new Vector2(290, 170), new Vector2(40, 40));
        var fill = dial.sceneObject.AddComponent<Image>();
        fill.sprite = UISprites.Circle(30);
        fill.type = ImageType.Filled;
        fill.fillAmount = 0.7f;
    }

    /// <summary>
    /// Sets the switch before the frame so that it governs the whole picture, then reads back four
    /// bytes a pixel, 320 x 200 x 4 = 256000 in all.
    /// </summary>
    private byte[] Frame(bool atlas)
    {
        RenderSystem.Atlas.Enabled = atlas;
        runtime.Frame(HeadlessHost.FrameSeconds);
        var px = new byte[W * H * 4];
        Assert.True(host.Backend.ReadPixels(px));
        return px;
    }

    [Fact]
    public void Pages_draw_the_same_pixels_as_textures_of_their_own_in_fewer_calls()
    {
        var own = Frame(atlas: false);
        // Has to be read before the next Frame call, which replaces the count.
        int ownCalls = RenderSystem.LastDrawCalls;
        var packed = Frame(atlas: true);
        int packedCalls = RenderSystem.LastDrawCalls;

        // Without a page nothing would have been packed, and the two pictures would match without
        // proving anything.
        Assert.True(RenderSystem.Atlas.PageCount > 0);
        int differing = 0;
        // Allows no tolerance, and counts all differing bytes so that the message tells a stray
        // edge pixel from a wholly wrong picture.
        for (int i = 0; i < own.Length; i++) if (own[i] != packed[i]) differing++;
        Assert.True(differing == 0, $"{differing} bytes differ between the atlas and separate textures");
        // Equal pixels alone would not show a gain; the atlas must also merge draws, to fewer than
        // half the calls.
        Assert.True(packedCalls < ownCalls / 2, $"{packedCalls} calls with the atlas, {ownCalls} without");
        // And back: turning it off again gives the first picture too.
        Assert.Equal(own, Frame(atlas: false));
    }
}
