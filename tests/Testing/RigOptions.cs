using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Typography;

namespace Testing;

/// <summary>What a <see cref="Rig"/> starts with. Everything is optional: the default is a booted headless
/// runtime with no scenes, no drawing, no sound and a quiet console.</summary>
public sealed class RigOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The first scene (as <c>--scene</c>); null starts with build scene 0.</summary>
    public string? Scene { get; init; }
    public HostPlatform Platform { get; init; } = HostPlatform.Android;
    public string? Lang { get; init; }
    /// <summary>--mic-permission: "granted", "denied" or "ask".</summary>
    public string? MicPermission { get; init; }
    /// <summary>--grown-ups: the grown-up check counts as passed.</summary>
    public bool GrownUps { get; init; }
    /// <summary>An input script file, read as <c>--input</c> is.</summary>
    public string? InputFile { get; init; }
    /// <summary>Registers the game (for example <c>GameSetup.Configure</c>): runs after the reset, before the boot.</summary>
    public Action<EngineRuntime>? Configure { get; init; }
    /// <summary>Scenes for the build list, registered before <see cref="Configure"/>.</summary>
    public IReadOnlyList<(string Name, Action<Scene>? Build)> Scenes { get; init; } = Array.Empty<(string, Action<Scene>?)>();
    /// <summary>False leaves the runtime unbooted, for tests that change something first (then call <see cref="Rig.Boot"/>).</summary>
    public bool Boot { get; init; } = true;
    /// <summary>A drawing rig with this off makes the art and text as the game does but draws no frame: for tests of
    /// where things are, which would otherwise spend their time in the software renderer at large sizes.</summary>
    public bool DrawFrames { get; init; } = true;
    /// <summary>Where frames are drawn; null draws nothing.</summary>
    public IRenderBackend? Render { get; init; }
    public ITextRasterizer? Text { get; init; }
    /// <summary>Starts the mixer on a capture output (<see cref="Rig.Audio"/>), stepped at exactly 1/60 s a frame.</summary>
    public bool Audio { get; init; }
    public int AudioRate { get; init; } = 48000;
    /// <summary>Also writes what is heard to this WAV file (as <c>--audio-out</c>).</summary>
    public string? AudioFile { get; init; }
    /// <summary>The microphone: a <see cref="ScriptedMicrophone"/>, a file one, or none. Implies <see cref="Audio"/>.</summary>
    public IMicrophoneBackend? Microphone { get; init; }
    /// <summary>Runs in this folder instead of a fresh one, and leaves it in place: a second rig on the same folder
    /// is the next start of the same installation.</summary>
    public string? DataDir { get; init; }
    /// <summary>Lets log lines reach the console (off: tests read them from <see cref="Rig.Log"/>).</summary>
    public bool Console { get; init; }
}
