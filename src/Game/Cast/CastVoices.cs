using Engine;

namespace Game;

/// <summary>How one animal sounds: the pitch its voice channel plays the child's words at, a light effect on top
/// (the cat's vibrato, Leo's growl) and its laugh clips under <see cref="CastVoices.SoundFolder"/>.</summary>
public sealed record CastVoice(string animal, float pitch, float vibratoHz, float vibratoDepth, float growl, string[] laughs);

/// <summary>The voices of the cast (each from its animal's definition), read by the call scenes.</summary>
public static class CastVoices
{
    public const string SoundFolder = "Sounds/NonLanguage/";

    /// <summary>The voice of one of the <see cref="Animals"/>.</summary>
    public static CastVoice For(string animal) => Animals.Get(animal).voice;

    /// <summary>Loads the animal's laughs; a missing file is logged and skipped.</summary>
    public static List<AudioClip> LoadLaughs(string animal)
    {
        var clips = new List<AudioClip>();
        foreach (var name in For(animal).laughs)
        {
            var clip = Resources.Load<AudioClip>(SoundFolder + name);
            if (clip != null) clips.Add(clip);
            else Log.Warning($"Cast: laugh \"{SoundFolder + name}\" not found");
        }
        return clips;
    }

    /// <summary>Tunes <paramref name="source"/> to the animal's voice, with its effect when it has one.</summary>
    public static void Apply(AudioSource source, string animal)
    {
        ArgumentNullException.ThrowIfNull(source);
        var v = For(animal);
        source.pitch = v.pitch;
        if (v.vibratoDepth <= 0 && v.growl <= 0) return;
        var fx = source.sceneObject.GetComponent<CastVoiceEffect>() ?? source.sceneObject.AddComponent<CastVoiceEffect>();
        fx.source = source;
        fx.voice = v;
    }
}
