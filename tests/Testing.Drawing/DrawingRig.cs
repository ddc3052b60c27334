using Engine;
using Engine.Native.Hosting;
using Engine.Native.Skia;

namespace Testing;

/// <summary>A <see cref="Rig"/> that really draws: the headless host's software renderer, Skia's text, vector and
/// image rasterizers, and vector art scaled for the window height. The same run gives the same pixels.</summary>
public sealed class DrawingRig : Rig
{
    private HeadlessHost? host;

    public DrawingRig(RigOptions? options = null) : base(options) { }

    protected override void InstallDevices(EngineRuntime runtime)
    {
        if (Options.DrawFrames)
        {
            host = new HeadlessHost(Options.Width, Options.Height);
            runtime.Services.Render = host.Backend;
            runtime.Services.Window = host;
        }
        SkiaGraphics.Install();
        SpriteFactory.RegisterResourceLoaders();
        SpriteFactory.SetResolutionScale(Screen.height / (float)HostRunner.DesignHeight);
    }

    /// <summary>The last drawn frame, RGBA.</summary>
    public byte[] Pixels()
    {
        var backend = (host ?? throw new RigException("this rig draws no frames")).Backend;
        var pixels = new byte[backend.PixelWidth * backend.PixelHeight * 4];
        if (!backend.ReadPixels(pixels)) throw new RigException("the renderer could not read the frame");
        return pixels;
    }

    /// <summary>Saves the last drawn frame as a PNG, as <c>--screenshot</c> does.</summary>
    public string Screenshot(string path)
    {
        if (!Runtime.SaveScreenshot(path)) throw new RigException("could not save the screenshot " + path);
        return path;
    }

    protected override void DisposeDevices()
    {
        host?.Dispose();
        host = null;
    }
}
