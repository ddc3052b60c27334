namespace Engine.Native.Tests.Gl;

/// <summary>The GL backend in a real window (Xvfb, Mesa): the same pictures as SDL's renderers, and SDL's renderer
/// whenever GL cannot start or is not wanted.</summary>
public sealed class GlBackendTests : IClassFixture<GlBackendTests.ProbeRun>
{
    /// <summary>One run of the probe, drawing every scene through the GL backend, SDL's window renderer and the
    /// headless software renderer.</summary>
    public sealed class ProbeRun : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "gl-probe-" + Guid.NewGuid().ToString("N"));
        public readonly string? Output;

        public ProbeRun()
        {
            if (!VirtualDisplay.Available) return;
            using var screen = new VirtualDisplay();
            var (code, output) = screen.Run("dotnet", [Probe, Dir]);
            Output = $"exit {code}: {output}";
        }

        public void Dispose()
        {
            try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private readonly ProbeRun run;
    public GlBackendTests(ProbeRun run) => this.run = run;

    private static string Probe => Path.Combine(AppContext.BaseDirectory, "GlProbe.dll");

    private (byte[] Rgba, int W, int H) Picture(string shot, string kind)
    {
        string file = Path.Combine(run.Dir, $"{shot}.{kind}");
        Assert.True(File.Exists(file + ".rgba"), $"no {kind} picture of {shot}; the probe said {run.Output}");
        var size = File.ReadAllText(file + ".size").Split('x');
        return (File.ReadAllBytes(file + ".rgba"), int.Parse(size[0]), int.Parse(size[1]));
    }

    // Against SDL's window renderer (both GL, the same filtering) nearly exact; against the software renderer,
    // which rounds edges and colours its own way, a little looser, and only where no texture is magnified (it
    // samples magnified geometry nearest, not linear).
    [Theory]
    [InlineData("edges-0", false)]
    [InlineData("mesh-0", false)]
    [InlineData("blend-0", true)]
    [InlineData("clip-0", true)]
    [InlineData("clip-1", true)]
    [InlineData("orientation-0", true)]
    [InlineData("region-0", true)]
    [InlineData("offscreen-0", true)]
    [InlineData("offscreen-1", true)]
    public void The_GL_backend_draws_the_picture_SDL_drew(string shot, bool againstSoftware)
    {
        if (!VirtualDisplay.Available) return;
        Assert.Contains("probe-backend gl", run.Output);
        var gl = Picture(shot, "gl");
        Similar(gl, Picture(shot, "sdlgl"), "SDL's GL renderer", tolerance: 2, share: 0.001);
        if (againstSoftware) Similar(gl, Picture(shot, "soft"), "the software renderer", tolerance: 8, share: 0.005);
    }

    [Theory]
    [InlineData("index-past-vertices", "ArgumentOutOfRangeException")]
    [InlineData("negative-index", "ArgumentOutOfRangeException")]
    [InlineData("unknown-texture", "ArgumentException")]
    [InlineData("destroyed-texture", "ArgumentException")]
    [InlineData("region-outside", "ArgumentOutOfRangeException")]
    [InlineData("region-wrong-length", "ArgumentException")]
    [InlineData("create-wrong-length", "ArgumentException")]
    [InlineData("create-empty-size", "ArgumentOutOfRangeException")]
    [InlineData("read-small-buffer", "ArgumentException")]
    [InlineData("destroy-no-texture", "ArgumentException")]
    [InlineData("update-no-texture", "ArgumentException")]
    public void Bad_calls_are_refused_as_SDLs_backend_refuses_them_before_reaching_GL(string check, string exception)
    {
        if (!VirtualDisplay.Available) return;
        Assert.Contains($"probe-refusal {check} gl={exception} sdl={exception}", run.Output);
    }

    [Fact]
    public void A_resized_window_is_drawn_whole_at_its_new_size_and_the_right_way_up()
    {
        if (!VirtualDisplay.Available) return;
        Assert.Contains("probe-resized 400x300 400x300", run.Output);
        var (px, w, h) = Picture("resized-0", "gl");
        Assert.Equal((400, 300), (w, h));
        // The orientation scene: a red block at the top left, a blue one at the bottom right, black between.
        uint At(int x, int y) => BitConverter.ToUInt32(px, (y * w + x) * 4);
        Assert.Equal(0xFF0000FFu, At(2, 2));
        Assert.Equal(0xFFFF0000u, At(w - 3, h - 3));
        Assert.Equal(0xFF000000u, At(w / 2, h / 2));
        Assert.Equal(0xFF000000u, At(2, h - 3));
    }

    private static void Similar((byte[] Rgba, int W, int H) a, (byte[] Rgba, int W, int H) b, string what, int tolerance, double share)
    {
        Assert.Equal((b.W, b.H), (a.W, a.H));
        int off = 0, first = -1;
        for (int i = 0; i < a.W * a.H; i++)
        {
            int d = 0;
            for (int k = 0; k < 4; k++) d = Math.Max(d, Math.Abs(a.Rgba[i * 4 + k] - b.Rgba[i * 4 + k]));
            if (d <= tolerance) continue;
            off++;
            if (first < 0) first = i;
        }
        if (off <= share * a.W * a.H) return;
        Assert.Fail(
            $"{off} of {a.W * a.H} pixels differ from {what} by more than {tolerance}; the first at ({first % a.W}, {first / a.W}): " +
            $"{string.Join(",", a.Rgba.AsSpan(first * 4, 4).ToArray())} against {string.Join(",", b.Rgba.AsSpan(first * 4, 4).ToArray())}");
    }

    [Theory]
    [InlineData("-", null, null, "gl", "renderer: OpenGL 3.3 core (")]
    [InlineData("sdl", null, null, "sdl", "renderer: SDL's renderer, as asked")]
    [InlineData("-", "NIMBO_RENDERER", "sdl", "sdl", "renderer: SDL's renderer, as asked")]
    // No GL library: the window cannot be a GL one.
    [InlineData("-", "SDL_OPENGL_LIBRARY", "/nonexistent/libGL.so.1", "sdl", "renderer: SDL's renderer, OpenGL did not start: no OpenGL window")]
    // A driver that offers only OpenGL 2.1: no 3.3 core context.
    [InlineData("-", "MESA_GL_VERSION_OVERRIDE", "2.1", "sdl", "renderer: SDL's renderer, OpenGL did not start: no OpenGL 3.3 core context")]
    public void The_window_draws_with_GL_where_it_starts_and_with_SDL_otherwise(string choice, string? variable, string? value, string backend, string line)
    {
        if (!VirtualDisplay.Available) return;
        using var screen = new VirtualDisplay();
        var env = variable == null ? null : new Dictionary<string, string> { [variable] = value! };
        var (code, output) = screen.Run("dotnet", [Probe, Path.Combine(run.Dir, "open"), choice, "--only-open"], env);
        Assert.True(code == 0, output);
        Assert.Contains("probe-backend " + backend, output);
        Assert.Contains(line, output);
        Assert.Single(output.Split('\n'), l => l.Contains("renderer: "));
    }
}
