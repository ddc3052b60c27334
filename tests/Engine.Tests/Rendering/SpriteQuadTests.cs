/*
 * Renders one sprite under a turned and scaled parent and compares the vertices sent to the
 * backend with corners worked out by hand. The constructor puts a recording backend into the test
 * world and sets up an off-centre camera. Each placement then builds its objects, runs the frames,
 * and repeats the path from local point to world to pixel for comparison.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A sprite's four corners land where its world matrix and the camera put them, corner by corner, with the
/// region's texture coordinates and the tint.</summary>
public sealed class SpriteQuadTests : IDisposable
{
    private sealed class VertexRecorder : IRenderBackend
    {
        public readonly List<Vertex> Vertices = new();
        private int next = 1;
        public int PixelWidth => 640;
        public int PixelHeight => 360;
        public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => next++;
        public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba) { }
        public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba) { }
        public void DestroyTexture(int textureId) { }
        /// <summary>
        /// Emptied at the start of each frame, so after several frames only the last frame's four
        /// corners remain.
        /// </summary>
        public void BeginFrame(Color clearColor) => Vertices.Clear();
        public void Clear(Color color) { }
        public void SetClip(PixelRect? rect) { }
        public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => Vertices.AddRange(vertices.ToArray());
        public void EndFrame() { }
        public bool ReadPixels(Span<byte> rgba) => false;
    }

    private readonly TestWorld world;
    private readonly VertexRecorder backend = new();
    private readonly Camera cam;

    public SpriteQuadTests()
    {
        world = new TestWorld();
        world.Runtime.Services.Render = backend;
        world.Runtime.NotifyResize(backend.PixelWidth, backend.PixelHeight);
        // The expected texture coordinates are fractions of the sheet's own 64 by 32 size, so the
        // sprite must be drawn from that texture and not from an atlas page.
        RenderSystem.Atlas.Enabled = false;
        cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = 2.5f;
        cam.transform.position = new Vector3(0.4f, -0.3f, -10);
    }

    public void Dispose() => world.Runtime.Shutdown();

    public static TheoryData<string, Vector3, Vector3, Vector3, bool, bool> Placements => new()
    {
        { "still", Vector3.Zero, Vector3.Zero, Vector3.One, false, false },
        { "turned and stretched", new Vector3(1.25f, -0.5f, 2), new Vector3(0, 0, 33.3f), new Vector3(2, 0.75f, 1), false, false },
        { "mirrored both ways", new Vector3(-2, 1, 0), new Vector3(0, 0, -120), new Vector3(1, 1, 1), true, true },
        { "tilted out of the picture", new Vector3(0.5f, 0.5f, 0), new Vector3(40, 25, 10), new Vector3(1, -1.5f, 1), true, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_corner_is_its_local_point_through_the_world_matrix_and_the_camera(string what, Vector3 pos, Vector3 euler,
        Vector3 scale, bool flipX, bool flipY)
    {
        var parent = new SceneObject("parent " + what).transform;
        // The parent adds its own shift, turn and scale, so a renderer that used only the local
        // transform would fail even the "still" row.
        parent.localPosition = new Vector3(0.3f, -0.2f, 0);
        parent.localEulerAngles = new Vector3(0, 0, 15);
        parent.localScale = new Vector3(1.5f, 1.5f, 1);
        var o = new SceneObject(what);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = pos;
        o.transform.localEulerAngles = euler;
        o.transform.localScale = scale;
        var sr = o.AddComponent<SpriteRenderer>();
        var tex = new Texture2D(64, 32, "sheet");
        sr.sprite = new Sprite(tex, new Rect(8, 4, 16, 24), new Vector2(0.25f, 0.7f), 50);
        sr.color = new Color(0.9f, 0.5f, 0.25f, 0.75f);
        sr.flipX = flipX;
        sr.flipY = flipY;
        world.Frames();

        Assert.Equal(4, backend.Vertices.Count);
        var m = o.transform.localToWorldMatrix;
        float w = 16 / 50f, h = 24 / 50f;
        // Corners are measured from the pivot. With w = 0.32 and h = 0.48, x runs from -0.08 to
        // 0.24 and y from -0.336 to 0.144.
        float x0 = -0.25f * w, y0 = -0.7f * h, x1 = x0 + w, y1 = y0 + h;
        // A flip negates positions about the pivot, while each corner keeps its texture
        // coordinates; that is what mirrors the picture.
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
        // The sprite's rectangle counts y from the bottom and v counts from the top. The bottom
        // edge at 4 gives (32 - 4) / 32 = 28 / 32, and the top edge at 28 gives 4 / 32.
        float u0 = 8 / 64f, u1 = 24 / 64f, vBottom = 28 / 32f, vTop = 4 / 32f;
        var expected = new[] { (x0, y0, u0, vBottom), (x1, y0, u1, vBottom), (x1, y1, u1, vTop), (x0, y1, u0, vTop) };
        // Half the height covers orthographicSize units, so one unit is 180 / 2.5 = 72 pixels.
        float halfW = backend.PixelWidth * 0.5f, halfH = backend.PixelHeight * 0.5f, perUnit = halfH / cam.orthographicSize;
        for (int i = 0; i < 4; i++)
        {
            var (x, y, u, v) = expected[i];
            // Points are row vectors with the translation in M41 and M42. Local z is 0, so the
            // third row adds nothing.
            float wx = x * m.M11 + y * m.M21 + m.M41, wy = x * m.M12 + y * m.M22 + m.M42;
            var got = backend.Vertices[i];
            // Compared without a tolerance, so reordering this arithmetic can fail the test
            // through rounding alone. The camera's position (0.4, -0.3) is subtracted, and screen
            // y grows downwards.
            Assert.Equal((wx - 0.4f) * perUnit + halfW, got.X);
            Assert.Equal(halfH - (wy + 0.3f) * perUnit, got.Y);
            Assert.Equal((u, v), (got.U, got.V));
            Assert.Equal((0.9f, 0.5f, 0.25f, 0.75f), (got.R, got.G, got.B, got.A));
        }
    }
}
