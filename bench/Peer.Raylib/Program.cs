/*
 * Runs the shared sprite scene through raylib in one pass inside Main: open the window, load the
 * textures, loop over the cases. An idle run returns before any texture is loaded. Each case gets
 * its own sprites and timer, whose four marks must surround the motion and sprite calls, the batch
 * flush and the present in that order. Load needs the window open, since InitWindow creates the
 * graphics context.
 */
using System.Numerics;
using Bench.Peers;
using Raylib_cs;

namespace Bench.Peer.Raylib;

/// <summary>
/// The peer sprites through raylib: DrawTexturePro per sprite into its own batch, the batch drawn before the frame
/// ends (the flush), no frame-rate cap and no vertical sync. Each case named on the command line runs in turn in
/// the same window and prints its "peer-result" line; "--idle [--frames N]" only opens the window and presents N empty frames (10).
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        bool idle = args.Contains("--idle");
        int ci = Array.IndexOf(args, "--cases");
        var cases = ci >= 0 && ci + 1 < args.Length ? args[ci + 1].Split(',').Select(PeerScene.Case.Parse).ToList() : [];
        // Set ahead of InitWindow, whose info messages would otherwise land on the console among
        // the result lines.
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(PeerScene.Width, PeerScene.Height, "peer raylib");
        Raylib_cs.Raylib.SetTargetFPS(0);
        var background = new Color(48, 77, 120, 255);
        if (idle)
        {
            int fi = Array.IndexOf(args, "--frames");
            int frames = fi >= 0 && fi + 1 < args.Length ? int.Parse(args[fi + 1], System.Globalization.CultureInfo.InvariantCulture) : 10;
            for (int f = 0; f < frames; f++)
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(background);
                Raylib_cs.Raylib.EndDrawing();
            }
            Console.WriteLine("peer-idle program=raylib");
            Raylib_cs.Raylib.CloseWindow();
            return 0;
        }
        var page = Load(PeerScene.Packed(), 2 * PeerScene.ImageSize);
        var own = new Texture2D[PeerScene.Images];
        var pageRects = new Rectangle[PeerScene.Images];
        for (int t = 0; t < PeerScene.Images; t++)
        {
            own[t] = Load(PeerScene.Image(t), PeerScene.ImageSize);
            pageRects[t] = new Rectangle(t % 2 * PeerScene.ImageSize, t / 2 * PeerScene.ImageSize, PeerScene.ImageSize, PeerScene.ImageSize);
        }
        var whole = new Rectangle(0, 0, PeerScene.ImageSize, PeerScene.ImageSize);
        var origin = new Vector2(PeerScene.ImageSize / 2f);
        foreach (var c in cases)
        {
            var s = new PeerScene.Sprites(c.Sprites);
            var timer = new PeerScene.Timer();
            // Closing the window ends the case early; its line is still printed from the frames
            // measured so far, with NaN medians if warm-up had not finished.
            while (!timer.Done && !Raylib_cs.Raylib.WindowShouldClose())
            {
                timer.FrameStart();
                s.Step();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(background);
                for (int i = 0; i < s.Count; i++)
                {
                    int t = i % PeerScene.Images;
                    // DrawTexturePro puts the origin, here (16, 16) within the sprite, at the
                    // destination's x and y, so Pos is the centre and the sprite turns around it.
                    var dest = new Rectangle(s.Pos[i].X, s.Pos[i].Y, PeerScene.ImageSize, PeerScene.ImageSize);
                    float deg = s.Angle[i] * (180f / MathF.PI);
                    if (c.OneTexture) Raylib_cs.Raylib.DrawTexturePro(page, pageRects[t], dest, origin, deg, Color.White);
                    else Raylib_cs.Raylib.DrawTexturePro(own[t], whole, dest, origin, deg, Color.White);
                }
                timer.Submitted();
                // EndDrawing would flush the batch itself, but only after the Flushed mark, and
                // that work would then be missing from the draw time.
                Rlgl.DrawRenderBatchActive();
                timer.Flushed();
                Raylib_cs.Raylib.EndDrawing();
                timer.FrameEnd();
            }
            Console.WriteLine(timer.Result("raylib", c));
        }
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The array must hold size * size * 4 bytes, 4096 for size 32, because raylib reads through a
    /// bare pointer. Pinning keeps the collector from moving it until LoadTextureFromImage has
    /// uploaded the pixels.
    /// </summary>
    private static Texture2D Load(byte[] rgba, int size)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }
}
