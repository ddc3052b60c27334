using Engine;

namespace Game;

/// <summary>
/// Moves a voice channel's pitch a little around the animal's own every frame: a slow vibrato (the cat) or a
/// rough, quick wobble that makes the voice gravelly (Leo's growl). The words stay clear: the swing is a few
/// per cent at most.
/// </summary>
public sealed class CastVoiceEffect : Behaviour
{
    public AudioSource? source;
    public CastVoice? voice;
    private float rough;
    private readonly Random random = new(5);

    /// <summary>The pitch for the time <paramref name="t"/> and a roughness sample in -1..1.</summary>
    public static float PitchAt(CastVoice v, float t, float rough) =>
        v.pitch * (1 + v.vibratoDepth * MathF.Sin(MathF.Tau * v.vibratoHz * t) + v.growl * 0.045f * rough);

    protected override void Update()
    {
        if (source == null || voice == null) return;
        // Only while the voice plays; at rest the channel keeps the animal's own pitch.
        if (!source.isPlaying)
        {
            source.pitch = voice.pitch;
            return;
        }
        // Fresh roughness each frame, half smoothed: a 20-30 Hz rumble rather than a hiss.
        rough += ((random.NextSingle() * 2 - 1) - rough) * 0.6f;
        source.pitch = PitchAt(voice, Time.time, rough);
    }
}
