using Engine.Audio;
using Engine.Rendering;
using Engine.Typography;

namespace Engine;

/// <summary>
/// The devices a host plugs into the runtime: where frames are drawn, the sound output and the microphone, the text
/// and vector rasterizers, the image decoder, the URL opener and the window's size. Each host fills it through its own factory methods;
/// whatever stays null is absent (most unit tests run with none of them).
/// </summary>
public sealed class EngineServices
{
    /// <summary>Where frames are drawn; null draws nothing.</summary>
    public IRenderBackend? Render { get; set; }
    /// <summary>Where the mix goes; null runs without the audio engine.</summary>
    public IAudioOutput? AudioOutput { get; set; }
    public IMicrophoneBackend? Microphone { get; set; }
    public ITextRasterizer? TextRasterizer { get; set; }
    public IVectorRasterizer? VectorRasterizer { get; set; }
    public IImageDecoder? ImageDecoder { get; set; }
    /// <summary>Null: links are recorded and logged but not opened.</summary>
    public IUrlOpener? UrlOpener { get; set; }
    /// <summary>Resizes the output on <see cref="Screen.SetResolution"/>; null changes only the engine's screen size.</summary>
    public IWindowDevice? Window { get; set; }

    internal bool Installed { get; private set; }

    /// <summary>Hands every device to the subsystem that uses it. Called once, before the game configures itself.</summary>
    internal void Install()
    {
        Installed = true;
        if (Render != null) SystemInfo.graphicsDeviceName = Render.DeviceName;
        // A new rasterizer forgets the texts drawn by the old one; the same one keeps them.
        if (TextRasterizer != null && !ReferenceEquals(TextSystem.rasterizer, TextRasterizer)) TextSystem.Install(TextRasterizer);
        if (VectorRasterizer != null || ImageDecoder != null) SpriteFactory.Install(VectorRasterizer, ImageDecoder);
        Application.urlOpener = UrlOpener;
        if (AudioOutput != null)
        {
            AudioEngine.Initialize(AudioOutput, Microphone);
            // A missing device already said so in its one line.
            if (AudioOutput.Name != SteppedAudioOutput.NoDeviceName) Log.Info($"Audio: {AudioOutput.Name} at {AudioOutput.SampleRate} Hz");
        }
    }
}
