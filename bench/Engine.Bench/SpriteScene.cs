/*
 * Builds a sprite workload twice, so the engine can be timed against plain SDL calls. One half
 * registers a scene whose objects each carry a sprite renderer and a behaviour that moves and
 * turns them; the other keeps positions and angles in arrays and draws each sprite itself. Both
 * take the images from MakeImages and draw their random numbers from the same seed in the same
 * order, with 100 pixels to a world unit, so a change to one half's numbers or order must be
 * repeated in the other.
 */
using System.Numerics;
using Engine.Native.Sdl;
using SDL;
using static SDL.SDL3;

namespace Engine.Bench;

/// <summary>Moving, turning sprites from a few 32x32 images, for the engine and for bare SDL drawing the same.</summary>
internal static unsafe class SpriteScene
{
    public const int Width = 1280, Height = 720, ImageSize = 32;

    private sealed class Spinner : Behaviour
    {
        public Vector3 velocity;
        public float spin;

        protected internal override void Update()
        {
            var p = transform.position + velocity * Time.deltaTime;
            // Only the velocity turns here; the position just past the edge is still stored, and
            // the next frame's step leads back in.
            if (p.X < -6 || p.X > 6) velocity.X = -velocity.X;
            if (p.Y < -3.5f || p.Y > 3.5f) velocity.Y = -velocity.Y;
            transform.position = p;
            var e = transform.localEulerAngles;
            // Spin is in degrees a second about Z: at 90, a 1/60 s frame adds 1.5 degrees.
            transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + spin * Time.deltaTime);
        }
    }

    public static Texture2D[] MakeImages(int count)
    {
        var result = new Texture2D[count];
        for (int t = 0; t < count; t++)
        {
            // The peers draw these same pixels.
            var px = global::Bench.Peers.PeerScene.Image(t);
            result[t] = new Texture2D(ImageSize, ImageSize, px, "bench" + t);
        }
        return result;
    }

    /// <summary>Registers a scene of <paramref name="count"/> sprites drawn in turn from the images.</summary>
    public static void Register(int count, Texture2D[] images)
    {
        // Drops scenes registered earlier, so a run with another sprite count doesn't keep the
        // previous one.
        BuildSettings.Clear();
        BuildSettings.Register("Sprites", _ =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            // A half-height of 3.6 units spreads 7.2 units over 720 pixels, which makes the
            // 32-pixel sprites 0.32 units wide.
            cam.orthographicSize = 3.6f;
            // Five numbers are drawn per sprite: x, y, both velocities, spin. For x, 0.75 gives 3
            // units here and 300 pixels right of centre in Bare.
            var rng = new Random(7);
            for (int i = 0; i < count; i++)
            {
                var go = new SceneObject("s" + i);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = Sprite.Create(images[i % images.Length], 100);
                go.transform.position = new Vector3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 7 - 3.5f, 0);
                var m = go.AddComponent<Spinner>();
                m.velocity = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, 0);
                m.spin = rng.NextSingle() * 180 - 90;
            }
        });
    }

    /// <summary>The same picture drawn the plain way: one geometry call per sprite, transforms done inline.</summary>
    public sealed class Bare : IDisposable
    {
        private readonly SDL_Renderer* ren;
        private readonly SDL_Texture*[] tex;
        private readonly int count;
        private readonly Vector2[] pos, vel;
        private readonly float[] ang, spin;
        private readonly SDL_Vertex[] v = new SDL_Vertex[4];
        /// <summary>
        /// Two triangles share the diagonal from corner 0 to corner 2.
        /// </summary>
        private readonly int[] idx = { 0, 1, 2, 0, 2, 3 };

        public Bare(SdlRenderBackend backend, Texture2D[] images, int count)
        {
            // The renderer is borrowed and stays the backend's; only the textures made below
            // belong to this object, so it must be disposed while that renderer still exists.
            ren = backend.Renderer;
            this.count = count;
            pos = new Vector2[count]; vel = new Vector2[count]; ang = new float[count]; spin = new float[count];
            tex = new SDL_Texture*[images.Length];
            for (int t = 0; t < images.Length; t++)
            {
                tex[t] = SDL_CreateTexture(ren, SdlRenderBackend.RgbaBytes, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, ImageSize, ImageSize);
                SDL_SetTextureBlendMode(tex[t], SDL_BlendMode.SDL_BLENDMODE_BLEND);
                SDL_SetTextureScaleMode(tex[t], SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
                // The last argument is the bytes per row: 32 pixels of 4 bytes, 128.
                fixed (byte* p = images[t].Pixels) SDL_UpdateTexture(tex[t], null, (IntPtr)p, ImageSize * 4);
            }
            var rng = new Random(7);
            for (int i = 0; i < count; i++)
            {
                pos[i] = new Vector2(Width / 2f + rng.NextSingle() * 1200 - 600, Height / 2f + rng.NextSingle() * 700 - 350);
                vel[i] = new Vector2(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100);
                spin[i] = (rng.NextSingle() * 180 - 90) * MathF.PI / 180;
            }
        }

        public void Frame()
        {
            const float dt = 1f / 60, half = ImageSize / 2f;
            SDL_SetRenderDrawColorFloat(ren, 0.19f, 0.3f, 0.47f, 1); // the camera's default background
            SDL_RenderClear(ren);
            fixed (SDL_Vertex* vp = v)
            fixed (int* ip = idx)
            {
                for (int i = 0; i < count; i++)
                {
                    // Bounce inside the same box as the engine's sprites, so both draw the same amount on screen.
                    var np = pos[i] + vel[i] * dt;
                    // The probed position only decides the bounce; the step below uses the turned
                    // velocity, so the sprite turns before it crosses the edge.
                    if (np.X < Width / 2f - 600 || np.X > Width / 2f + 600) vel[i].X = -vel[i].X;
                    if (np.Y < Height / 2f - 350 || np.Y > Height / 2f + 350) vel[i].Y = -vel[i].Y;
                    pos[i] += vel[i] * dt;
                    ang[i] += spin[i] * dt;
                    // Both are already scaled by the half size, so the corners need only sums: at
                    // angle 0, c is 16 and s is 0, and the first corner lies 16 pixels left of and
                    // above the centre.
                    float c = MathF.Cos(ang[i]) * half, s = MathF.Sin(ang[i]) * half;
                    var p = pos[i];
                    vp[0] = Vert(p.X - c + s, p.Y - s - c, 0, 0);
                    vp[1] = Vert(p.X + c + s, p.Y + s - c, 1, 0);
                    vp[2] = Vert(p.X + c - s, p.Y + s + c, 1, 1);
                    vp[3] = Vert(p.X - c - s, p.Y - s + c, 0, 1);
                    SDL_RenderGeometry(ren, tex[i % tex.Length], vp, 4, ip, 6);
                }
            }
            // SDL queues draw commands; flushing makes them run within the measured frame, as
            // nothing is presented here.
            SDL_FlushRenderer(ren);
        }

        public void Dispose()
        {
            for (int t = 0; t < tex.Length; t++) SDL_DestroyTexture(tex[t]);
        }

        /// <summary>
        /// White vertices leave the texture's own colours unchanged.
        /// </summary>
        private static SDL_Vertex Vert(float x, float y, float u, float w) => new()
        {
            position = new SDL_FPoint { x = x, y = y },
            color = new SDL_FColor { r = 1, g = 1, b = 1, a = 1 },
            tex_coord = new SDL_FPoint { x = u, y = w },
        };
    }
}
