using System.Diagnostics;
using System.Numerics;
using Engine.Audio;
using Engine.Native.Hosting;
using Engine.Native.Sdl;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Bench;

/// <summary>
/// The call scene ("cat") with a microphone that says a phrase every few seconds: frames while it listens, records
/// and replies, their allocations (apart from the laugh's one-shot and images packed into the atlas the first time
/// they are drawn; the repeater's recording and reply clips are made when the call starts and reused), and the
/// update and draw cost per frame next to bare SDL drawing the same sprites.
/// </summary>
public sealed unsafe class CallBench : IBench
{
    private const int Warmup = 400;
    private const int Measured = 1800;
    private const int LaughWarmup = 240;

    public string Name => "call";
    public string Description => "the call scene listening and replying: allocations, update and draw cost vs bare SDL";

    /// <summary>A 1.2 s vowel-like tone every 4.5 s, silence between.</summary>
    private sealed class TalkingMicrophone : IMicrophoneBackend
    {
        private MicrophoneWriter? writer;
        private long n;
        private int carry;
        private readonly float[] buffer = new float[4096];
        private static readonly string[] list = ["Bench microphone"];
        public string[] Devices => list;
        public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq) { minFreq = 0; maxFreq = 0; }
        public bool Open(string? device, int frequency, MicrophoneWriter w, out string error) { writer = w; n = 0; error = ""; return true; }
        public void Close() => writer = null;
        public void Dispose() => Close();

        public void Step(double unscaledDelta)
        {
            var w = writer;
            if (w == null) return;
            carry += w.Frequency;
            int count = Math.Min(carry / 60, buffer.Length);
            carry %= 60;
            int rate = w.Frequency;
            for (int i = 0; i < count; i++, n++)
            {
                double t = (n % (rate * 9 / 2)) / (double)rate;
                buffer[i] = t < 1.2 ? (float)(0.25 * Math.Sin(2 * Math.PI * 220 * t) + 0.1 * Math.Sin(2 * Math.PI * 660 * t)) : 0f;
            }
            w.Write(buffer.AsSpan(0, count));
        }
    }

    private enum Phase { Listening, Recording, Replying }

    public void Run(Report report, string[] args)
    {
        var options = new LaunchOptions { Headless = true, Scene = "cat", Platform = HostPlatform.Desktop, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-call") };
        using var host = new HeadlessHost(options.Width, options.Height);
        var runtime = new EngineRuntime(options);
        runtime.Services.Render = host.Backend;
        Engine.Native.Skia.SkiaGraphics.Install();
        SpriteFactory.RegisterResourceLoaders();
        Log.ConsoleEnabled = false;
        Game.GameSetup.Configure(runtime);
        AudioEngine.Initialize(new SteppedAudioOutput(48000, fixedFrames: true), new TalkingMicrophone());
        runtime.Boot();
        // 400 frames of the drawn call take several seconds: past tiered compilation, and the call is picked up.
        int warmed = Warmup;
        for (int i = 0; i < Warmup; i++) runtime.Frame(HeadlessHost.FrameSeconds);
        var repeater = FindRepeater() ?? throw new InvalidOperationException("no voice repeater in the call scene");
        // The other's laugh comes after a random number of phrases, often not within the warm-up: play it once
        // here, so its drawings are packed into the atlas before measuring (a first sighting is not a steady frame).
        if (repeater.mc_Main?.OpponentAnimator is { } opponent)
        {
            opponent.SetTrigger("Laugh");
            for (int i = 0; i < LaughWarmup; i++) runtime.Frame(HeadlessHost.FrameSeconds);
            warmed += LaughWarmup;
        }
        var voice = repeater.GetComponent<AudioSource>()!;

        var bytes = new long[3];
        var frames = new int[3];
        var times = new List<double>[] { new(), new(), new() };
        long laughBytes = 0, firstSightBytes = 0;
        int utterances = 0, laughs = 0, firstSights = 0;
        bool wasPlaying = repeater.playing, wasLaughing = false;
        repeater.RegisterStartTalking(() => utterances++);
        long saveBytes = 0;
        int saves = 0;
        for (int i = 0; i < Measured; i++)
        {
            // Every thread's allocations count (the audio thread's included); timestamps allocate nothing.
            long placedBefore = RenderSystem.Atlas.Placed, firstBefore = RenderSystem.Atlas.FirstPlaced;
            long savesBefore = PersistentStore.Saves;
            long before = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(HeadlessHost.FrameSeconds);
            long t1 = Stopwatch.GetTimestamp();
            long used = GC.GetTotalAllocatedBytes(true) - before;
            double ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            var phase = voice.isPlaying ? Phase.Replying : repeater.record ? Phase.Recording : Phase.Listening;
            // The end of a reply: every few phrases the other laughs, a one-shot on its own temporary object.
            bool laughing = repeater.mc_Main != null && repeater.mc_Main.IsCallSoundPlaying();
            if (wasPlaying && !repeater.playing && used > 0)
            {
                laughBytes += used;
                laughs++;
                used = 0;
            }
            // ... and the engine removes that temporary object when the laugh has played.
            if (wasLaughing && !laughing)
            {
                laughBytes += used;
                used = 0;
            }
            wasLaughing = laughing;
            // An image drawn for the first time (a laugh's frames the warm-up never reached) is packed into the
            // atlas once: a first sighting, not a steady frame. Images packed again after being let go stay counted.
            if (RenderSystem.Atlas.FirstPlaced != firstBefore && used > 0)
            {
                firstSightBytes += used;
                firstSights++;
                used = 0;
            }
            wasPlaying = repeater.playing;
            // Play time is saved every 10 s (a crash loses little): the file and its stream are objects.
            if (PersistentStore.Saves != savesBefore)
            {
                saveBytes += used;
                saves++;
                used = 0;
            }
            if (used > 0 && args.Contains("--why")) Console.WriteLine($"  frame {i}: {used} bytes while {phase} (laugh playing: {repeater.mc_Main?.IsCallSoundPlaying()}, images placed: {RenderSystem.Atlas.Placed - placedBefore})");
            bytes[(int)phase] += used;
            frames[(int)phase]++;
            times[(int)phase].Add(ms);
        }

        int replies = utterances;

        // The same frames with nothing drawn, to split update from drawing.
        runtime.Services.Render = null;
        var updateOnly = Measure.Run(() => runtime.Frame(HeadlessHost.FrameSeconds));
        runtime.Services.Render = host.Backend;
        runtime.Frame(HeadlessHost.FrameSeconds);
        int drawCalls = RenderSystem.LastDrawCalls;
        var bare = new BareScene(host.Backend);
        var bareFrames = Measure.Run(bare.Frame);
        int bareSprites = bare.Count;
        bare.Dispose();
        runtime.Shutdown();
        AudioEngine.Shutdown();

        double all = Median(times.SelectMany(t => t).ToList()), update = updateOnly.MedianMs;
        report.Line($"scene cat, {Measured} frames after {warmed}, a phrase every 4.5 s ({replies} replies)");
        string[] names = { "listening", "recording", "replying" };
        for (int p = 0; p < 3; p++)
        {
            var t = Measure.Summarize(times[p].ToArray(), bytes[p]);
            report.Line($"{names[p],-9} {frames[p],5} frames  {t}");
        }
        report.Line($"laughs (a one-shot of the laugh clip, made and removed) {laughs} x {(laughs == 0 ? 0 : laughBytes / (double)laughs),6:F0} bytes");
        report.Line($"store saves (play time, every 10 s) {saves} x {(saves == 0 ? 0 : saveBytes / (double)saves),6:F0} bytes");
        report.Line($"frames that packed images seen for the first time {firstSights}, {firstSightBytes} bytes in all");
        report.Line($"engine   median {all,7:F3} ms/frame  ({drawCalls} draw calls), of which update {update,7:F3} ms and drawing {all - update,7:F3} ms");
        report.Line($"bare SDL ({bareSprites} SDL_RenderGeometry calls, the same sprites): {bareFrames}");
        report.AtMost("listening allocated", frames[0] == 0 ? 0 : bytes[0] / (double)frames[0], 0, "B/frame", "F1");
        report.AtMost("recording allocated", frames[1] == 0 ? 0 : bytes[1] / (double)frames[1], 0, "B/frame", "F1");
        report.AtMost("replying allocated", frames[2] == 0 ? 0 : bytes[2] / (double)frames[2], 0, "B/frame", "F1");
        if (frames[0] == 0 || frames[1] == 0 || frames[2] == 0) report.Fail("the call never listened, recorded or replied");
    }

    private static VoiceRepeater? FindRepeater()
    {
        foreach (var o in SceneManager.GetActiveScene().GetRootObjects())
            if (o.GetComponent<VoiceRepeater>() is { } r) return r;
        return null;
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var copy = values.ToArray();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    /// <summary>Every sprite the call shows now, drawn with one SDL_RenderGeometry call each from its own texture.</summary>
    private sealed class BareScene : IDisposable
    {
        private readonly SDL_Renderer* ren;
        private readonly List<(nint tex, SDL_Vertex[] quad)> quads = new();
        private readonly int[] idx = { 0, 1, 2, 0, 2, 3 };
        private readonly Dictionary<Texture2D, nint> made = new();

        public int Count => quads.Count;

        public BareScene(SdlRenderBackend backend)
        {
            ren = backend.Renderer;
            var cam = Camera.main!;
            var view = new CameraView(cam);
            var renderers = new List<SpriteRenderer>();
            foreach (var o in SceneManager.GetActiveScene().GetRootObjects())
                foreach (var r in o.GetComponentsInChildren<SpriteRenderer>())
                    if (r.isActiveAndEnabled && r.sprite != null) renderers.Add(r);
            renderers.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
            foreach (var r in renderers)
            {
                var s = r.sprite!;
                var t = s.texture;
                if (!made.TryGetValue(t, out var tex))
                {
                    var st = SDL_CreateTexture(ren, SdlRenderBackend.RgbaBytes, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, t.width, t.height);
                    SDL_SetTextureBlendMode(st, SDL_BlendMode.SDL_BLENDMODE_BLEND);
                    fixed (byte* p = t.Pixels) SDL_UpdateTexture(st, null, (IntPtr)p, t.width * 4);
                    tex = (nint)st;
                    made[t] = tex;
                }
                float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
                float x0 = -s.pivot.X * w, y0 = -s.pivot.Y * h;
                var m = r.transform.localToWorldMatrix;
                Vector2 P(float x, float y)
                {
                    var wp = Vector3.Transform(new Vector3(x, y, 0), m);
                    return view.ToPixel(wp.X, wp.Y);
                }
                float u0 = s.rect.x / t.width, u1 = (s.rect.x + s.rect.width) / t.width;
                float v0 = s.rect.y / t.height, v1 = (s.rect.y + s.rect.height) / t.height;
                quads.Add((tex, new[]
                {
                    Vert(P(x0, y0 + h), u0, v0), Vert(P(x0 + w, y0 + h), u1, v0), Vert(P(x0 + w, y0), u1, v1), Vert(P(x0, y0), u0, v1),
                }));
            }
        }

        public void Frame()
        {
            SDL_SetRenderDrawColorFloat(ren, 0.47f, 0.77f, 0.98f, 1);
            SDL_RenderClear(ren);
            fixed (int* ip = idx)
                foreach (var (tex, quad) in quads)
                    fixed (SDL_Vertex* vp = quad)
                        SDL_RenderGeometry(ren, (SDL_Texture*)tex, vp, 4, ip, 6);
            SDL_FlushRenderer(ren);
        }

        public void Dispose()
        {
            foreach (var t in made.Values) SDL_DestroyTexture((SDL_Texture*)t);
        }

        private static SDL_Vertex Vert(Vector2 p, float u, float v) => new()
        {
            position = new SDL_FPoint { x = p.X, y = p.Y },
            color = new SDL_FColor { r = 1, g = 1, b = 1, a = 1 },
            tex_coord = new SDL_FPoint { x = u, y = v },
        };
    }
}
