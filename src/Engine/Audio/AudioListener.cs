using Engine.Audio;

namespace Engine;

/// <summary>The ear of the scene: the overall volume and the global pause. Both are static, as there is one mix.</summary>
public sealed class AudioListener : Behaviour
{
    private static float vol = 1f;
    private static bool paused;

    static AudioListener() => StaticReset.Register(nameof(AudioListener), static () =>
    {
        vol = 1f;
        paused = false;
        AudioEngine.SendListener();
    });

    /// <summary>Overall volume, 0..1.</summary>
    public static float volume
    {
        get => vol;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == vol) return;
            vol = v;
            AudioEngine.SendListener();
        }
    }

    /// <summary>Holds every source except those that ignore the listener pause. Held sources still count as
    /// playing and continue where they were.</summary>
    public static bool pause
    {
        get => paused;
        set
        {
            if (value == paused) return;
            paused = value;
            AudioEngine.SendListener();
        }
    }
}
