/*
 * Checks the seam between a host and the engine runtime. The first test drives the sequence by
 * hand: the host fills the runtime's services, InstallServices passes them to the engine's static
 * holders, and then a scene is booted, stepped one frame and shut down. The second inspects the
 * seam by reflection, so that native library types do not leak into the signatures a host must
 * implement.
 */
using System.Reflection;
using Engine.Audio;
using Engine.Native.Hosting;
using Engine.Rendering.Vector;
using Engine.Typography;

namespace Engine.Native.Tests.Hosting;

[Collection("EngineRuntime")]
public sealed class HostServicesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "host-services-" + Guid.NewGuid().ToString("N"));

    public HostServicesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Runs even when a test fails before runtime.Shutdown, so audio does not stay initialised
        // for later tests in this process. It comes before the directory is deleted because the
        // WAV output writes there.
        AudioEngine.Shutdown();
        // This test drives a host by hand (the rig has none); leave the process as fresh as a rig would.
        StaticReset.ResetAll();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_headless_host_fills_every_service_and_the_runtime_hands_them_on(bool audioOut, bool micFile)
    {
        var options = new LaunchOptions
        {
            Headless = true,
            Width = 64,
            Height = 36,
            DataDir = Path.Combine(dir, "data"),
            AudioOut = audioOut ? Path.Combine(dir, "out.wav") : null,
            MicFile = micFile ? Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", "speech.wav") : null,
        };
        using var host = new HeadlessHost(64, 36);
        var runtime = new EngineRuntime(options);
        host.FillServices(runtime.Services, options);
        var s = runtime.Services;
        Assert.Same(host.Render, s.Render);
        // IsType demands the exact class, so a derived or wrapping output would fail. An output
        // path selects the WAV variant; without one the stepped output is expected.
        Assert.IsType(audioOut ? typeof(WavTeeOutput) : typeof(SteppedAudioOutput), s.AudioOutput);
        Assert.IsType(micFile ? typeof(FileMicrophone) : typeof(NoMicrophone), s.Microphone);
        Assert.NotNull(s.TextRasterizer);
        Assert.NotNull(s.VectorRasterizer);
        Assert.NotNull(s.ImageDecoder);
        Assert.Null(s.UrlOpener); // headless runs log links instead of opening them

        runtime.InstallServices();
        Assert.Same(s.TextRasterizer, TextSystem.rasterizer);
        Assert.Same(s.VectorRasterizer, SpriteFactory.vectorRasterizer);
        Assert.Same(s.ImageDecoder, SpriteFactory.imageDecoder);
        Assert.Same(s.AudioOutput, AudioEngine.Output);
        Assert.NotEqual("unknown", SystemInfo.graphicsDeviceName);

        // Scene and startup registrations are static. Clearing both leaves the scene registered
        // below as the only one to boot, and it has no build callback.
        BuildSettings.Clear();
        StartupEntries.Clear();
        BuildSettings.Register("Empty", null);
        runtime.Boot();
        runtime.Frame(HeadlessHost.FrameSeconds);
        runtime.Shutdown();
        Assert.False(AudioEngine.IsInitialized); // the runtime stops the audio it started
        // A plain WAV header takes 44 bytes, so a longer file holds more than the header.
        if (audioOut) Assert.True(new FileInfo(options.AudioOut!).Length > 44);
    }

    [Fact]
    public void The_host_seam_names_no_type_of_the_native_libraries()
    {
        // NonPublic brings in protected members, which host subclasses see; DeclaredOnly leaves
        // out those inherited from object.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var seen = new List<Type>();
        foreach (var m in typeof(GameHost).GetMembers(all))
        {
            // Private members are not part of the contract with subclasses, so they may use any
            // type.
            if (m is MethodInfo { IsPrivate: true } or FieldInfo { IsPrivate: true }) continue;
            switch (m)
            {
                case PropertyInfo p: seen.Add(p.PropertyType); break;
                case MethodInfo mi:
                    seen.Add(mi.ReturnType);
                    seen.AddRange(mi.GetParameters().Select(x => x.ParameterType));
                    break;
            }
        }
        Assert.DoesNotContain(seen, t => t.Namespace is { } ns && (ns.StartsWith("SDL", StringComparison.Ordinal) || ns.StartsWith("SkiaSharp", StringComparison.Ordinal)
            || ns.StartsWith("Engine.Native", StringComparison.Ordinal)));
        // The engine must not open its internals to Engine.Native, which keeps the native side on
        // the public surface.
        Assert.DoesNotContain(typeof(EngineRuntime).Assembly.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>(),
            a => a.AssemblyName == "Engine.Native");
    }
}
