/*
 * Builds a small animated scene for tests that compare pixels or count frames. A test passes
 * Configure to a host or rig; it resets the counter and registers Build, which makes the camera,
 * the counter and five sprites when the scene is loaded. From then on the behaviours advance once
 * per update. Positions, speeds and colours come from constants and the loop index, so the motion
 * depends only on the frame times.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Native.Tests.Hosting;

/// <summary>Runs that build the whole engine share its static state, so they must not overlap with each other.</summary>
[CollectionDefinition("EngineRuntime", DisableParallelization = true)]
public sealed class EngineRuntimeCollection { }

/// <summary>A small scene for host runs: a camera and a few textured sprites that drift and turn.</summary>
public static class MovingSpritesScene
{
    public static int FramesSeen;

    public sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        public float spin;

        protected internal override void Update()
        {
            // Velocity and spin are per second; scaling by the frame time ties the motion to the
            // sequence of steps.
            transform.position += velocity * Time.deltaTime;
            var e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + spin * Time.deltaTime);
        }
    }

    public sealed class FrameCounter : Behaviour
    {
        protected internal override void Update() => FramesSeen++;
    }

    public static void Configure(EngineRuntime runtime)
    {
        FramesSeen = 0;
        BuildSettings.Clear();
        BuildSettings.Register("Moving", Build);
    }

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.orthographicSize = 2;
        cam.backgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
        new SceneObject("Counter").AddComponent<FrameCounter>();

        var textures = new[] { Checker(16, 255, 60, 40), Checker(16, 40, 200, 255), Checker(8, 250, 220, 30) };
        // Sprites 3 and 4 reuse textures 0 and 1. For i = 2 the start is (-0.1, -1), the velocity
        // (0.1, 0.4) and the spin 90. Distinct sorting orders fix which sprite covers which.
        for (int i = 0; i < 5; i++)
        {
            var go = new SceneObject("Sprite" + i);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(textures[i % textures.Length], 16);
            sr.sortingOrder = i;
            go.transform.position = new Vector3(-2.5f + i * 1.2f, -1 + (i % 2), 0);
            var m = go.AddComponent<Mover>();
            m.velocity = new Vector3(0.7f - 0.3f * i, 0.4f * (i % 3) - 0.4f, 0);
            m.spin = 40 + 25 * i;
        }
    }

    private static Texture2D Checker(int size, byte r, byte g, byte b)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // Squares are 4 pixels wide: (5, 2) gives 1 + 0 = 1, which is odd, so it is dark,
                // at a third of the colour.
                bool light = ((x / 4) + (y / 4)) % 2 == 0;
                px[i] = light ? r : (byte)(r / 3); px[i + 1] = light ? g : (byte)(g / 3); px[i + 2] = light ? b : (byte)(b / 3);
                px[i + 3] = (byte)(x == 0 || y == 0 ? 128 : 255); // a soft edge, so blending is in the picture
            }
        return new Texture2D(size, size, px, "checker");
    }
}
