using System.Diagnostics;
using System.Numerics;
using Engine.Native.Hosting;
using Engine.Native.Sdl;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Bench;

/// <summary>
/// 500 moving, turning sprites through the whole engine (headless host, SDL software renderer), against the same
/// 500 quads drawn with bare SDL_RenderGeometry calls on the same renderer in the same process.
/// </summary>
public sealed unsafe class SpriteBench : IBench
{
    private const int SpriteCount = 500;
    private const int Warmup = 100;
    private const int Measured = 300;
    private const int Width = 1280, Height = 720;

    public string Name => "sprites";
    public string Description => $"{SpriteCount} sprites through EngineRuntime vs bare SDL (software renderer)";

    private sealed class Spinner : Behaviour
    {
        public Vector3 velocity;
        public float spin;

        protected internal override void Update()
        {
            var p = transform.position + velocity * Time.deltaTime;
            if (p.X < -6 || p.X > 6) velocity.X = -velocity.X;
            if (p.Y < -3.5f || p.Y > 3.5f) velocity.Y = -velocity.Y;
            transform.position = p;
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + spin * Time.deltaTime);
        }
    }

    private static Texture2D[] MakeTextures()
    {
        var result = new Texture2D[4];
        for (int t = 0; t < result.Length; t++)
        {
            const int s = 32;
            var px = new byte[s * s * 4];
            for (int i = 0; i < s * s; i++)
            {
                int x = i % s, y = i / s;
                bool on = ((x / 8) + (y / 8) + t) % 2 == 0;
                px[i * 4] = (byte)(on ? 60 * t + 40 : 20);
                px[i * 4 + 1] = (byte)(on ? 200 - 40 * t : 30);
                px[i * 4 + 2] = (byte)(on ? 90 + 50 * t : 40);
                px[i * 4 + 3] = 255;
            }
            result[t] = new Texture2D(s, s, px, "bench" + t);
        }
        return result;
    }

    public int Run(string[] args)
    {
        var options = new LaunchOptions { Headless = true, Width = Width, Height = Height, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench") };
        using var host = new HeadlessHost(Width, Height);
        var runtime = new EngineRuntime(options);
        runtime.Services.Render = host.Backend;
        var textures = MakeTextures();
        BuildSettings.Clear();
        BuildSettings.Register("Bench", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.orthographicSize = 3.6f;
            var rng = new Random(7);
            for (int i = 0; i < SpriteCount; i++)
            {
                var go = new SceneObject("s" + i);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = Sprite.Create(textures[i % textures.Length], 100);
                go.transform.position = new Vector3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 7 - 3.5f, 0);
                var m = go.AddComponent<Spinner>();
                m.velocity = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, 0);
                m.spin = rng.NextSingle() * 180 - 90;
            }
        });
        runtime.Boot();

        var times = new double[Measured];
        var bareTimes = new double[Measured];
        var bare = new BareScene(host.Backend, textures);
        for (int i = 0; i < Warmup; i++) { runtime.Frame(HeadlessHost.FrameSeconds); bare.Frame(); }
        // Interleaved, so a busy machine slows both sides alike.
        long allocated = 0;
        for (int i = 0; i < Measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(HeadlessHost.FrameSeconds);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            t0 = Stopwatch.GetTimestamp();
            bare.Frame();
            bareTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double engineMedian = Median(times);
        double bareMedian = Median(bareTimes);
        bare.Dispose();
        int drawCalls = RenderSystem.LastDrawCalls;
        // The same frames without drawing, to split the engine's cost into updating and rendering.
        runtime.Services.Render = null;
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(HeadlessHost.FrameSeconds);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double updateOnly = Median(times);
        runtime.Shutdown();


        Console.WriteLine($"sprites: {SpriteCount} sprites, {Width}x{Height}, SDL software renderer, {Measured} frames after {Warmup} warm-up");
        Console.WriteLine($"  engine   median {engineMedian,7:F3} ms/frame  ({drawCalls} draw calls)");
        Console.WriteLine($"    of which update without drawing {updateOnly,7:F3} ms");
        Console.WriteLine($"  bare SDL median {bareMedian,7:F3} ms/frame  ({SpriteCount} SDL_RenderGeometry calls)");
        Console.WriteLine($"  ratio    {engineMedian / bareMedian:F2}x (target at most 1.20x)");
        Console.WriteLine($"  allocated {allocated / (double)Measured:F1} bytes per steady-state frame (target 0)");
        return 0;
    }

    /// <summary>The same picture drawn the plain way: one geometry call per sprite, transforms done inline.</summary>
    private sealed class BareScene : IDisposable
    {
        private readonly SDL_Renderer* ren;
        private readonly SDL_Texture*[] tex;
        private readonly Vector2[] pos = new Vector2[SpriteCount];
        private readonly Vector2[] vel = new Vector2[SpriteCount];
        private readonly float[] ang = new float[SpriteCount];
        private readonly float[] spin = new float[SpriteCount];
        private readonly SDL_Vertex[] v = new SDL_Vertex[4];
        private readonly int[] idx = { 0, 1, 2, 0, 2, 3 };

        public BareScene(SdlRenderBackend backend, Texture2D[] textures)
        {
            ren = backend.Renderer;
            tex = new SDL_Texture*[textures.Length];
            for (int t = 0; t < textures.Length; t++)
            {
                tex[t] = SDL_CreateTexture(ren, SdlRenderBackend.RgbaBytes, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, 32, 32);
                SDL_SetTextureBlendMode(tex[t], SDL_BlendMode.SDL_BLENDMODE_BLEND);
                SDL_SetTextureScaleMode(tex[t], SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
                fixed (byte* p = textures[t].Pixels) SDL_UpdateTexture(tex[t], null, (IntPtr)p, 32 * 4);
            }
            var rng = new Random(7);
            for (int i = 0; i < SpriteCount; i++)
            {
                pos[i] = new Vector2(Width / 2f + rng.NextSingle() * 1200 - 600, Height / 2f + rng.NextSingle() * 700 - 350);
                vel[i] = new Vector2(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100);
                spin[i] = (rng.NextSingle() * 180 - 90) * MathF.PI / 180;
            }
        }

        public void Frame()
        {
            const float dt = 1f / 60, half = 16;
            SDL_SetRenderDrawColorFloat(ren, 0.19f, 0.3f, 0.47f, 1);
            SDL_RenderClear(ren);
            fixed (SDL_Vertex* vp = v)
            fixed (int* ip = idx)
            {
                for (int i = 0; i < SpriteCount; i++)
                {
                    // Bounce inside the same box as the engine's sprites, so both draw the same amount on screen.
                    var np = pos[i] + vel[i] * dt;
                    if (np.X < Width / 2f - 600 || np.X > Width / 2f + 600) vel[i].X = -vel[i].X;
                    if (np.Y < Height / 2f - 350 || np.Y > Height / 2f + 350) vel[i].Y = -vel[i].Y;
                    pos[i] += vel[i] * dt;
                    ang[i] += spin[i] * dt;
                    float c = MathF.Cos(ang[i]) * half, s = MathF.Sin(ang[i]) * half;
                    var p = pos[i];
                    vp[0] = Vert(p.X - c + s, p.Y - s - c, 0, 0);
                    vp[1] = Vert(p.X + c + s, p.Y + s - c, 1, 0);
                    vp[2] = Vert(p.X + c - s, p.Y + s + c, 1, 1);
                    vp[3] = Vert(p.X - c - s, p.Y - s + c, 0, 1);
                    SDL_RenderGeometry(ren, tex[i % tex.Length], vp, 4, ip, 6);
                }
            }
            SDL_FlushRenderer(ren);
        }

        public void Dispose()
        {
            for (int t = 0; t < tex.Length; t++) SDL_DestroyTexture(tex[t]);
        }
    }

    private static SDL_Vertex Vert(float x, float y, float u, float w) => new()
    {
        position = new SDL_FPoint { x = x, y = y },
        color = new SDL_FColor { r = 1, g = 1, b = 1, a = 1 },
        tex_coord = new SDL_FPoint { x = u, y = w },
    };

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
