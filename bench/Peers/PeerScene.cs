using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Bench.Peers;

/// <summary>
/// What every program in the peer comparison draws, and how it is timed: the same 32x32 images (four, packed in one
/// 64x64 texture or each a texture of its own), the same sprites from the same seed, moving and turning the same way
/// in window pixels. Linked into the engine's bench and into each peer's program, so all of them share one source.
/// </summary>
public static class PeerScene
{
    public const int Width = 1280, Height = 720, ImageSize = 32, Images = 4, Seed = 7;
    public const float Dt = 1f / 60;

    /// <summary>Image <paramref name="t"/>'s RGBA pixels: a checker in its own colours.</summary>
    public static byte[] Image(int t)
    {
        const int s = ImageSize;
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
        return px;
    }

    /// <summary>The four images in one 64x64 texture, image t at (t % 2, t / 2) * 32.</summary>
    public static byte[] Packed()
    {
        const int s = ImageSize, w = 2 * s;
        var page = new byte[w * w * 4];
        for (int t = 0; t < Images; t++)
        {
            var img = Image(t);
            int ox = t % 2 * s, oy = t / 2 * s;
            for (int y = 0; y < s; y++) Array.Copy(img, y * s * 4, page, ((oy + y) * w + ox) * 4, s * 4);
        }
        return page;
    }

    /// <summary>Sprites in window pixels (origin top left): centre, velocity in pixels a second, angle and spin in
    /// radians. The draws come in the order x, y, vx, vy, spin per sprite, as the engine's scene takes them.</summary>
    public sealed class Sprites
    {
        public readonly int Count;
        public readonly Vector2[] Pos, Vel;
        public readonly float[] Angle, Spin;

        public Sprites(int count)
        {
            Count = count;
            Pos = new Vector2[count]; Vel = new Vector2[count]; Angle = new float[count]; Spin = new float[count];
            var rng = new Random(Seed);
            for (int i = 0; i < count; i++)
            {
                Pos[i] = new Vector2(Width / 2f + rng.NextSingle() * 1200 - 600, Height / 2f + rng.NextSingle() * 700 - 350);
                Vel[i] = new Vector2(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100);
                Spin[i] = (rng.NextSingle() * 180 - 90) * MathF.PI / 180;
            }
        }

        /// <summary>One frame's motion: bounce inside the same box as the engine's sprites.</summary>
        public void Step()
        {
            for (int i = 0; i < Count; i++)
            {
                var np = Pos[i] + Vel[i] * Dt;
                if (np.X < Width / 2f - 600 || np.X > Width / 2f + 600) Vel[i].X = -Vel[i].X;
                if (np.Y < Height / 2f - 350 || np.Y > Height / 2f + 350) Vel[i].Y = -Vel[i].Y;
                Pos[i] += Vel[i] * Dt;
                Angle[i] += Spin[i] * Dt;
            }
        }
    }

    /// <summary>One case of the comparison: a sprite count and whether the images share one texture.</summary>
    public readonly record struct Case(int Sprites, bool OneTexture)
    {
        public string Key => $"{Sprites}x{(OneTexture ? 1 : Images)}";
        public static Case Parse(string key)
        {
            var p = key.Split('x');
            return new Case(int.Parse(p[0], CultureInfo.InvariantCulture), p[1] == "1");
        }
    }

    /// <summary>
    /// Times frames split in three: update and submit (motion and the sprite calls), then the flush (everything
    /// handed to GL), then presenting. Warms up until the JIT is quiet, then measures at least a second; bytes
    /// allocated are counted process-wide over the measured frames.
    /// </summary>
    public sealed class Timer
    {
        private readonly double[] submit = new double[100_000], draw = new double[100_000];
        private long start, submitted, flushed, bytes, allocStart;
        private int n, frames;
        private long measureFrom, measureUntil;
        private long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        private double quietSince;
        private readonly Stopwatch warm = Stopwatch.StartNew();
        public bool Measuring { get; private set; }
        public bool Done { get; private set; }

        public void FrameStart()
        {
            if (Measuring) allocStart = GC.GetTotalAllocatedBytes(true);
            start = Stopwatch.GetTimestamp();
        }

        public void Submitted() => submitted = Stopwatch.GetTimestamp();

        public void Flushed()
        {
            flushed = Stopwatch.GetTimestamp();
            if (Measuring)
            {
                bytes += GC.GetTotalAllocatedBytes(true) - allocStart;
                double ms = 1000.0 / Stopwatch.Frequency;
                submit[n] = (submitted - start) * ms;
                draw[n] = (flushed - start) * ms;
                n++;
            }
        }

        /// <summary>Call after the frame is presented.</summary>
        public void FrameEnd()
        {
            frames++;
            long now = Stopwatch.GetTimestamp();
            if (Measuring)
            {
                if ((n >= 60 && now >= measureUntil) || n >= submit.Length) { Measuring = false; Done = true; }
                return;
            }
            if (Done) return;
            double t = warm.Elapsed.TotalSeconds;
            long c = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (c != compiled) { compiled = c; quietSince = t; }
            if ((t >= 1.5 && t - quietSince >= 0.75 && frames >= 90) || t >= 15)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Measuring = true;
                measureFrom = Stopwatch.GetTimestamp();
                measureUntil = measureFrom + Stopwatch.Frequency;
            }
        }

        /// <summary>The result line the bench reads: medians in ms and bytes a frame.</summary>
        public string Result(string program, Case c, string extra = "")
        {
            double Median(double[] a)
            {
                var s = a.AsSpan(0, n);
                s.Sort();
                return n == 0 ? double.NaN : s[n / 2];
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"peer-result program={program} case={c.Key} frames={n} draw={Median(draw):R} submit={Median(submit):R} bytes={(n == 0 ? 0 : bytes / (double)n):R}{extra}");
        }
    }
}
