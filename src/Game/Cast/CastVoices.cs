using Engine;

namespace Game;

/// <summary>How one animal sounds: the pitch its voice channel plays the child's words at, a light effect on top
/// (the cat's vibrato, Leo's growl) and its laugh clips under <see cref="CastVoices.SoundFolder"/>.</summary>
public sealed record CastVoice(string animal, float pitch, float vibratoHz, float vibratoDepth, float growl, string[] laughs);

/// <summary>The voices of the cast, read by the call scenes: small animals higher, the lion lowest.</summary>
public static class CastVoices
{
    public const string SoundFolder = "Sounds/NonLanguage/";

    private static readonly CastVoice[] all =
    {
        new("dog", 1.22f, 0, 0, 0, Laughs("dog")),
        new("cat", 1.42f, 6.5f, 0.025f, 0, Laughs("cat")),
        new("pig", 1.3f, 0, 0, 0, Laughs("pig")),
        new("racoon", 1.55f, 0, 0, 0, Laughs("racoon")),
        new("leo", 0.8f, 0, 0, 0.5f, Laughs("leo")),
        new("fox", 1.36f, 0, 0, 0, Laughs("fox")),
    };

    private static string[] Laughs(string animal) => new[] { $"laugh_{animal}_1", $"laugh_{animal}_2", $"laugh_{animal}_3" };

    public static IReadOnlyList<CastVoice> All => all;

    /// <summary>The voice of "dog", "cat", "pig", "racoon", "leo" or "fox".</summary>
    public static CastVoice For(string animal)
    {
        foreach (var v in all)
            if (v.animal == animal) return v;
        throw new ArgumentException($"no such animal: '{animal}'", nameof(animal));
    }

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
