/*
 * Finds what the engine adds on top of SDL by timing its frames against a replay of one recorded
 * frame. For each scene, Run boots a new headless runtime that draws through a Recorder around the
 * host's backend, and lets it settle. It then records a single frame: clears and clips are caught
 * in the Recorder's own methods, geometry in Sent through the backend's GeometryTap, and all go
 * into one list that keeps their order. Bare replays that list on the same renderer. The replay
 * uses the engine's live textures, so the runtime is shut down after the timing.
 */
using System.Globalization;
using Engine.Native.Hosting;
using Engine.Native.Sdl;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Bench;

/// <summary>
/// Every game scene at 1280x720 on SDL's software renderer (the headless path, and machines with no GPU): the
/// engine's whole frame against bare SDL drawing the same triangles. One engine frame's calls are recorded (clears
/// and clips as they reach the backend, geometry as it goes to SDL after the backend's cutting and reshaping, with its
/// texture) and replayed with plain SDL calls, one per recorded call, on the same renderer, interleaved with the
/// engine's frames.
/// </summary>
public sealed unsafe class SceneDrawBench : IBench
{
    /// <summary>
    /// Used when no scene is named on the command line; names given there replace the whole list.
    /// </summary>
    private static readonly string[] GameScenes = ["MainMenu", "SelectPhone", "RateMeScene", "cat", "dog", "fox", "racoon", "leo", "pig"];

    public string Name => "scenes";
    public string Description => "every game scene, software renderer 1280x720: engine frame vs bare SDL drawing the same triangles (target <= 1.1x)";

    /// <summary>
    /// The recorded calls in a form that Bare can replay. A new kind of Op needs its own case in
    /// Bare's switch, which passes over unknown ones without an error.
    /// </summary>
    private abstract record Op;
    private sealed record ClearOp(Color Color) : Op;
    /// <summary>
    /// A null Rect means that clipping is off.
    /// </summary>
    private sealed record ClipOp(PixelRect? Rect) : Op;
    /// <summary>
    /// Texture 0 means untextured; other values are backend texture ids, turned into SDL handles
    /// during the replay.
    /// </summary>
    private sealed record GeometryOp(int Texture, SDL_Vertex[] Vertices, int[] Indices) : Op;

    /// <summary>Passes everything on; while recording, keeps a copy of each call.</summary>
    private sealed class Recorder(SdlRenderBackend inner) : IRenderBackend, IBackendWrapper
    {
        /// <summary>
        /// Grows while Recording is set and is never cleared, so a Recorder serves for one recorded
        /// frame.
        /// </summary>
        public readonly List<Op> Ops = new();
        public bool Recording;
        public IRenderBackend Inner => inner;
        public int PixelWidth => inner.PixelWidth;
        public int PixelHeight => inner.PixelHeight;
        public bool CutsGeometryAtEdges => inner.CutsGeometryAtEdges;
        public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);
        public void UpdateTexture(int textureId, ReadOnlySpan<byte> rgba) => inner.UpdateTexture(textureId, rgba);
        public void UpdateTextureRegion(int textureId, PixelRect region, ReadOnlySpan<byte> rgba) => inner.UpdateTextureRegion(textureId, region, rgba);
        public void DestroyTexture(int textureId) => inner.DestroyTexture(textureId);
        public bool ReadPixels(Span<byte> rgba) => inner.ReadPixels(rgba);
        public void EndFrame() => inner.EndFrame();

        public void BeginFrame(Color clearColor)
        {
            // The replay repeats many times on a renderer it shares with the engine's frames, so
            // the list starts by turning clipping off; otherwise a clip left from the previous
            // pass would cut the first geometry.
            if (Recording) { Ops.Add(new ClipOp(null)); Ops.Add(new ClearOp(clearColor)); }
            inner.BeginFrame(clearColor);
        }

        public void Clear(Color color)
        {
            if (Recording) Ops.Add(new ClearOp(color));
            inner.Clear(color);
        }

        public void SetClip(PixelRect? rect)
        {
            if (Recording) Ops.Add(new ClipOp(rect));
            inner.SetClip(rect);
        }

        /// <summary>
        /// Geometry is passed on without being recorded, because Sent receives it later in the form
        /// SDL gets; recording here as well would draw it twice in the replay.
        /// </summary>
        public void DrawGeometry(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
            inner.DrawGeometry(textureId, vertices, indices);

        /// <summary>What the backend hands to SDL.</summary>
        public void Sent(int textureId, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
        {
            if (Recording)
            {
                // The spans cannot be kept after the call, so they are copied. Converting to
                // SDL_Vertex now also keeps that work out of the replay's timing.
                var v = new SDL_Vertex[vertices.Length];
                for (int i = 0; i < v.Length; i++)
                {
                    var s = vertices[i];
                    v[i] = new SDL_Vertex
                    {
                        position = new SDL_FPoint { x = s.X, y = s.Y },
                        color = new SDL_FColor { r = s.R, g = s.G, b = s.B, a = s.A },
                        tex_coord = new SDL_FPoint { x = s.U, y = s.V },
                    };
                }
                Ops.Add(new GeometryOp(textureId, v, indices.ToArray()));
            }
        }
    }

    public void Run(Report report, string[] args)
    {
        // Arguments that do not start with a dash are taken as scene names.
        var only = args.Where(a => !a.StartsWith('-')).ToArray();
        foreach (var scene in only.Length > 0 ? only : GameScenes)
        {
            var options = new LaunchOptions { Headless = true, Scene = scene, Platform = HostPlatform.Desktop, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-scenes") };
            using var host = new HeadlessHost(options.Width, options.Height);
            // The Recorder stays in place during the timing too, but with Recording off it just
            // passes calls on.
            var recorder = new Recorder(host.Backend);
            var runtime = new EngineRuntime(options);
            runtime.Services.Render = recorder;
            Engine.Native.Skia.SkiaGraphics.Install();
            SpriteFactory.RegisterResourceLoaders();
            Log.ConsoleEnabled = false;
            Game.GameSetup.Configure(runtime);
            runtime.Boot();
            // Past the loader and the fades, and a call picked up.
            for (int i = 0; i < 240; i++) runtime.Frame(HeadlessHost.FrameSeconds);
            // The flag and the tap are both on for exactly one frame; without the flag Sent would
            // drop the geometry, and without the tap it would never be called.
            recorder.Recording = true;
            host.Backend.GeometryTap = recorder.Sent;
            runtime.Frame(HeadlessHost.FrameSeconds);
            host.Backend.GeometryTap = null;
            recorder.Recording = false;
            var ops = recorder.Ops.ToArray();
            var ren = host.Backend.Renderer;
            void Bare()
            {
                foreach (var op in ops)
                {
                    switch (op)
                    {
                        case ClearOp c:
                            SDL_SetRenderDrawColorFloat(ren, c.Color.r, c.Color.g, c.Color.b, c.Color.a);
                            SDL_RenderClear(ren);
                            break;
                        // Matches a clip with a rectangle; a null one falls through to the plain
                        // ClipOp case, which must therefore come second.
                        case ClipOp { Rect: { } r }:
                            // Negative sizes become 0, so a width of -4 is sent to SDL as 0.
                            var sr = new SDL_Rect { x = r.X, y = r.Y, w = Math.Max(0, r.Width), h = Math.Max(0, r.Height) };
                            SDL_SetRenderClipRect(ren, &sr);
                            break;
                        case ClipOp:
                            SDL_SetRenderClipRect(ren, null);
                            break;
                        case GeometryOp g:
                            fixed (SDL_Vertex* v = g.Vertices)
                            fixed (int* ix = g.Indices)
                                SDL_RenderGeometry(ren, g.Texture == 0 ? null : host.Backend.TextureHandle(g.Texture), v, g.Vertices.Length, ix, g.Indices.Length);
                            break;
                    }
                }
                // SDL queues render commands, so without this flush the drawing could fall outside
                // the timed span.
                SDL_FlushRenderer(ren);
            }
            // The engine side runs new frames of the live scene, while Bare repeats the one frame
            // recorded before.
            var (engine, bare) = Measure.Interleaved(() => runtime.Frame(HeadlessHost.FrameSeconds), Bare);
            // Clears and clips are left out of calls. Three indices make a triangle, so a quad
            // with 6 indices counts as 2.
            int calls = ops.Count(o => o is GeometryOp), triangles = ops.OfType<GeometryOp>().Sum(g => g.Indices.Length / 3);
            // Read before Shutdown and printed beside the requested name, which shows when the
            // game has moved on to another scene.
            string active = SceneManager.GetActiveScene().name;
            runtime.Shutdown();
            report.Line(string.Create(CultureInfo.InvariantCulture,
                $"{scene} ({active}): {calls} calls, {triangles} triangles; engine {engine.MedianMs:F2} ms, bare SDL {bare.MedianMs:F2} ms"));
            // An engine frame of 4.2 ms against 4.0 ms of bare SDL gives 1.05, within the limit of
            // 1.1.
            report.AtMost($"{scene}: engine / bare SDL, the same triangles", engine.MedianMs / bare.MedianMs, 1.1, "x", "F2");
        }
    }
}
