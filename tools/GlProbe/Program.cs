using Engine;
using Engine.Native.Gl;
using Engine.Native.Sdl;
using Engine.Rendering;

// Draws a few small scenes through a real window's backend ("gl"), through SDL's renderer in a second window
// ("sdlgl", what windows drew with before) and through the headless software renderer ("soft"), and writes the
// pictures (raw RGBA and PNG) so a test can compare them. "GlProbe OUT_DIR [gl|sdl|-] [--only-open]"; the first
// line says which backend the first window got.
string dir = args.Length > 0 ? args[0] : throw new ArgumentException("usage: GlProbe OUT_DIR [gl|sdl]");
Directory.CreateDirectory(dir);
const int W = 320, H = 240;
SdlSetup.InitDesktop();
using var window = new SdlWindow("gl probe", W, H, args.Length > 1 && args[1] != "-" ? args[1] : null);
var gl = window.Backend;
Console.WriteLine("probe-backend " + (gl is GlRenderBackend ? "gl" : "sdl") + " " + gl.PixelWidth + "x" + gl.PixelHeight);
if (args.Contains("--only-open")) return 0;
using var other = new SdlWindow("sdl probe", W, H, "sdl");
using var soft = SdlRenderBackend.CreateHeadless(gl.PixelWidth, gl.PixelHeight);

foreach (var (name, scene) in Scenes.All)
{
    foreach (var (kind, backend) in new (string, IRenderBackend)[] { ("gl", gl), ("sdlgl", other.Backend), ("soft", soft) })
    {
        // Two windows, two contexts: SDL's renderer leaves its own current.
        (backend as GlRenderBackend)?.MakeCurrent();
        var shots = scene(backend);
        for (int i = 0; i < shots.Count; i++)
        {
            var (px, w, h) = shots[i];
            string file = Path.Combine(dir, $"{name}-{i}.{kind}");
            File.WriteAllBytes(file + ".rgba", px);
            File.WriteAllText(file + ".size", $"{w}x{h}");
            PngEncoder.WriteFile(file + ".png", px, w, h);
        }
    }
    (gl as GlRenderBackend)?.MakeCurrent();
    window.Backend.Present();
    other.Backend.Present();
}
// Bad calls are refused with the same exceptions as SDL's backend throws, before anything reaches GL.
foreach (var (check, call) in Scenes.Refusals)
{
    (gl as GlRenderBackend)?.MakeCurrent();
    string got;
    try { call(gl); got = "nothing"; }
    catch (Exception e) { got = e.GetType().Name; }
    string want;
    try { call(soft); want = "nothing"; }
    catch (Exception e) { want = e.GetType().Name; }
    Console.WriteLine($"probe-refusal {check} gl={got} sdl={want}");
}

// A resized window, its context current as in the game: the output follows, and the very next frame fills the new
// size the right way up.
(gl as GlRenderBackend)?.MakeCurrent();
var (rw, rh) = window.SetWindowSize(400, 300);
Console.WriteLine($"probe-resized {rw}x{rh} {gl.PixelWidth}x{gl.PixelHeight}");
var resized = Scenes.All.First(s => s.Item1 == "orientation").Item2(gl)[0];
File.WriteAllBytes(Path.Combine(dir, "resized-0.gl.rgba"), resized.Rgba);
File.WriteAllText(Path.Combine(dir, "resized-0.gl.size"), $"{resized.W}x{resized.H}");
Console.WriteLine("probe-done");
return 0;

internal static class Scenes
{
    public delegate List<(byte[] Rgba, int W, int H)> Scene(IRenderBackend b);

    public static readonly (string, Scene)[] All =
    [
        ("edges", Edges), ("blend", Blend), ("clip", Clip), ("orientation", Orientation),
        ("region", Region), ("offscreen", Offscreen), ("mesh", Mesh),
    ];

    public static readonly (string, Action<IRenderBackend>)[] Refusals =
    [
        ("index-past-vertices", b => b.DrawGeometry(0, Rect(0, 0, 10, 10, Color.white), [0, 1, 4])),
        ("negative-index", b => b.DrawGeometry(0, Rect(0, 0, 10, 10, Color.white), [0, -1, 2])),
        ("unknown-texture", b => b.DrawGeometry(999, Rect(0, 0, 10, 10, Color.white), Quad)),
        ("destroyed-texture", b => { int t = b.CreateTexture(2, 2, Fill(2, 2, 1, 2, 3, 4)); b.DestroyTexture(t); b.UpdateTexture(t, Fill(2, 2, 1, 2, 3, 4)); }),
        ("region-outside", b => { int t = b.CreateTexture(4, 4, []); try { b.UpdateTextureRegion(t, new PixelRect(2, 2, 3, 1), Fill(3, 1, 0, 0, 0, 0)); } finally { b.DestroyTexture(t); } }),
        ("region-wrong-length", b => { int t = b.CreateTexture(4, 4, []); try { b.UpdateTextureRegion(t, new PixelRect(0, 0, 2, 2), Fill(2, 1, 0, 0, 0, 0)); } finally { b.DestroyTexture(t); } }),
        ("create-wrong-length", b => b.CreateTexture(4, 4, new byte[10])),
        ("create-empty-size", b => b.CreateTexture(0, 4, [])),
        ("read-small-buffer", b => b.ReadPixels(new byte[16])),
        ("destroy-no-texture", b => b.DestroyTexture(0)),
        ("update-no-texture", b => b.UpdateTexture(0, [])),
    ];

    private static List<(byte[], int, int)> Shot(IRenderBackend b)
    {
        b.EndFrame();
        var px = new byte[b.PixelWidth * b.PixelHeight * 4];
        if (!b.ReadPixels(px)) throw new InvalidOperationException("ReadPixels failed");
        return [(px, b.PixelWidth, b.PixelHeight)];
    }

    private static byte[] Checker(int size, int cell, byte alpha = 255)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                bool on = (x / cell + y / cell) % 2 == 0;
                px[i] = (byte)(on ? 230 : 30); px[i + 1] = (byte)(on ? 200 : 60); px[i + 2] = (byte)(on ? 40 : 220); px[i + 3] = alpha;
            }
        return px;
    }

    private static byte[] Fill(int w, int h, byte r, byte g, byte bl, byte a)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = bl; px[i + 3] = a; }
        return px;
    }

    private static readonly int[] Quad = [0, 1, 2, 0, 2, 3];

    private static Vertex[] Rect(float x, float y, float w, float h, Color c, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1) =>
    [
        new(x, y, c, u0, v0), new(x + w, y, c, u1, v0), new(x + w, y + h, c, u1, v1), new(x, y + h, c, u0, v1),
    ];

    private static Vertex[] Turned(float cx, float cy, float half, float degrees, Color c)
    {
        float a = degrees * MathF.PI / 180, cos = MathF.Cos(a) * half, sin = MathF.Sin(a) * half;
        return
        [
            new(cx - cos + sin, cy - sin - cos, c, 0, 0), new(cx + cos + sin, cy + sin - cos, c, 1, 0),
            new(cx + cos - sin, cy + sin + cos, c, 1, 1), new(cx - cos - sin, cy - sin + cos, c, 0, 1),
        ];
    }

    // A magnified checker (linear filtering), coordinates a hair past the edges (clamped, never wrapped), a turned
    // quad and a solid triangle.
    private static List<(byte[], int, int)> Edges(IRenderBackend b)
    {
        int t = b.CreateTexture(8, 8, Checker(8, 2));
        b.BeginFrame(new Color(0.1f, 0.2f, 0.3f, 1));
        b.DrawGeometry(t, Rect(10.5f, 10.25f, 120, 100, Color.white, -0.02f, -0.02f, 1.02f, 1.02f), Quad);
        b.DrawGeometry(t, Turned(230, 70, 50, 30, Color.white), Quad);
        b.DrawGeometry(0, new Vertex[] { new(20, 220, Color.red, 0, 0), new(150, 130, Color.green, 0, 0), new(300, 230, Color.blue, 0, 0) }, []);
        var shot = Shot(b);
        b.DestroyTexture(t);
        return shot;
    }

    // Straight alpha: a translucent texture, an opaque one under a fading vertex colour, an opaque one as is, and a
    // translucent solid colour, over shapes of their own.
    private static List<(byte[], int, int)> Blend(IRenderBackend b)
    {
        int glass = b.CreateTexture(16, 16, Checker(16, 4, 128));
        int solid = b.CreateTexture(16, 16, Checker(16, 4));
        b.BeginFrame(new Color(0.9f, 0.9f, 0.9f, 1));
        b.DrawGeometry(0, Rect(0, 0, 160, 240, new Color(0.8f, 0.1f, 0.1f, 1)), Quad);
        b.DrawGeometry(glass, Rect(20, 20, 120, 90, Color.white), Quad);
        b.DrawGeometry(solid, Rect(100, 60, 120, 90, new Color(1, 1, 1, 0.5f)), Quad);
        b.DrawGeometry(solid, Rect(180, 140, 120, 90, Color.white), Quad);
        // The same texture again straight after, tinted: one run, and the tint kept.
        b.DrawGeometry(solid, Rect(230, 10, 80, 60, new Color(1, 0.4f, 0.4f, 1)), Quad);
        b.DrawGeometry(0, Rect(60, 150, 200, 60, new Color(0.1f, 0.2f, 0.9f, 0.3f)), Quad);
        var shot = Shot(b);
        b.DestroyTexture(glass);
        b.DestroyTexture(solid);
        return shot;
    }

    // A clip cuts a big quad; an empty clip hides everything; a clear ignores the clip; no clip draws everywhere.
    private static List<(byte[], int, int)> Clip(IRenderBackend b)
    {
        b.BeginFrame(new Color(0, 0, 0, 1));
        b.SetClip(new PixelRect(40, 30, 100, 80));
        b.DrawGeometry(0, Rect(0, 0, 320, 240, Color.green), Quad);
        b.SetClip(new PixelRect(200, 100, -5, 50));
        b.DrawGeometry(0, Rect(0, 0, 320, 240, Color.red), Quad);
        b.SetClip(new PixelRect(180, 150, 120, 70));
        b.DrawGeometry(0, Rect(150, 120, 100, 100, Color.blue), Quad);
        b.SetClip(null);
        b.DrawGeometry(0, Rect(250, 10, 60, 60, Color.white), Quad);
        var first = Shot(b);
        b.BeginFrame(new Color(0, 0, 0, 1));
        b.SetClip(new PixelRect(10, 10, 20, 20));
        b.Clear(new Color(0.2f, 0.6f, 0.2f, 1));
        b.DrawGeometry(0, Rect(0, 0, 320, 240, Color.white), Quad);
        first.AddRange(Shot(b));
        return first;
    }

    // Rows come back top row first: a red block at the top left, a blue one at the bottom right.
    private static List<(byte[], int, int)> Orientation(IRenderBackend b)
    {
        b.BeginFrame(new Color(0, 0, 0, 1));
        b.DrawGeometry(0, Rect(0, 0, 40, 20, Color.red), Quad);
        b.DrawGeometry(0, Rect(b.PixelWidth - 40, b.PixelHeight - 20, 40, 20, Color.blue), Quad);
        return Shot(b);
    }

    // An empty texture filled region by region; a region changed after the frame drew it: that draw keeps the
    // old pixels, the next one shows the new; then the whole texture replaced.
    private static List<(byte[], int, int)> Region(IRenderBackend b)
    {
        int t = b.CreateTexture(64, 64, []);
        b.UpdateTextureRegion(t, new PixelRect(0, 0, 64, 64), Fill(64, 64, 0, 0, 0, 255));
        b.UpdateTextureRegion(t, new PixelRect(0, 0, 32, 32), Fill(32, 32, 255, 0, 0, 255));
        b.UpdateTextureRegion(t, new PixelRect(32, 32, 32, 32), Fill(32, 32, 0, 0, 255, 128));
        b.BeginFrame(new Color(1, 1, 1, 1));
        b.DrawGeometry(t, Rect(10, 10, 128, 128, Color.white), Quad);
        b.UpdateTextureRegion(t, new PixelRect(0, 32, 32, 32), Fill(32, 32, 0, 255, 0, 255));
        b.DrawGeometry(t, Rect(170, 10, 128, 128, Color.white), Quad);
        b.UpdateTexture(t, Fill(64, 64, 255, 255, 0, 255));
        b.DrawGeometry(t, Rect(90, 150, 128, 80, Color.white), Quad);
        var shot = Shot(b);
        b.DestroyTexture(t);
        return shot;
    }

    // An offscreen picture of its own size, read back, and the window's picture unchanged after it.
    private static List<(byte[], int, int)> Offscreen(IRenderBackend b)
    {
        b.BeginFrame(new Color(0.2f, 0.2f, 0.2f, 1));
        b.DrawGeometry(0, Rect(30, 30, 100, 60, Color.yellow), Quad);
        b.EndFrame();
        if (!b.BeginOffscreen(200, 100)) throw new InvalidOperationException("no offscreen picture");
        b.BeginFrame(new Color(0, 0, 0.5f, 1));
        b.DrawGeometry(0, Rect(0, 0, 50, 25, Color.red), Quad);
        b.SetClip(new PixelRect(100, 50, 100, 50));
        b.DrawGeometry(0, Rect(0, 0, 200, 100, new Color(0, 1, 0, 0.5f)), Quad);
        var shots = Shot(b);
        b.EndOffscreen();
        var px = new byte[b.PixelWidth * b.PixelHeight * 4];
        if (!b.ReadPixels(px)) throw new InvalidOperationException("ReadPixels failed");
        shots.Add((px, b.PixelWidth, b.PixelHeight));
        return shots;
    }

    // Triangle fans, plain triangle lists and runs of many quads in calls of one texture, one after another.
    private static List<(byte[], int, int)> Mesh(IRenderBackend b)
    {
        int t = b.CreateTexture(8, 8, Checker(8, 4));
        b.BeginFrame(new Color(0, 0, 0, 1));
        const int quads = 6000;
        var v = new Vertex[quads * 4];
        var idx = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            float x = q % 100 * 3.2f, y = q % 5000 / 100 * 2.4f;
            Rect(x, y, 3, 2, new Color(q % 7 / 7f + 0.1f, 1, 1, 1)).CopyTo(v, q * 4);
            for (int k = 0; k < 6; k++) idx[q * 6 + k] = q * 4 + Quad[k];
        }
        // The last of 5,000 quads in one call is a big one split along its other diagonal, with a colour per corner:
        // looked at as a run of plain quads it would come out split the usual way, in other colours.
        int last = quads - 1, lb = last * 4;
        v[lb] = new Vertex(20, 130, Color.red, 0, 0); v[lb + 1] = new Vertex(140, 130, Color.green, 1, 0);
        v[lb + 2] = new Vertex(140, 230, Color.blue, 1, 1); v[lb + 3] = new Vertex(20, 230, Color.white, 0, 1);
        int[] other = [0, 1, 3, 1, 2, 3];
        for (int k = 0; k < 6; k++) idx[last * 6 + k] = lb + other[k];
        // Two calls of quads (the second past the first 4,096), then a fan, then quads again.
        b.DrawGeometry(t, v.AsSpan(0, 1000 * 4), idx.AsSpan(0, 1000 * 6));
        var second = idx.AsSpan(1000 * 6).ToArray();
        for (int i = 0; i < second.Length; i++) second[i] -= 1000 * 4;
        b.DrawGeometry(t, v.AsSpan(1000 * 4), second);
        var fan = new Vertex[9];
        var fanIdx = new int[24];
        fan[0] = new Vertex(160, 120, Color.white, 0.5f, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            fan[i + 1] = new Vertex(160 + 60 * MathF.Cos(a), 120 + 60 * MathF.Sin(a), new Color(1, 0.5f, 0.5f, 1), 0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            fanIdx[i * 3] = 0; fanIdx[i * 3 + 1] = 1 + i; fanIdx[i * 3 + 2] = 1 + (i + 1) % 8;
        }
        b.DrawGeometry(t, fan, fanIdx);
        b.DrawGeometry(0, new Vertex[] { new(10, 200, Color.yellow, 0, 0), new(60, 230, Color.yellow, 0, 0), new(10, 235, Color.yellow, 0, 0) }, []);
        b.DrawGeometry(t, Rect(240, 160, 60, 60, Color.white), Quad);
        var shot = Shot(b);
        b.DestroyTexture(t);
        return shot;
    }
}
