using Engine;

/// <summary>A sound the call started and may stop again.</summary>
public struct CallSound
{
    internal AudioSource? source;

    public readonly bool IsPlaying => source != null && source.isPlaying;

    public void Stop()
    {
        if (source != null) source.Stop();
        source = null;
    }
}

/// <summary>Where the call's sounds and the music volume go.</summary>
internal static class CallAudio
{
    private static float musicVolume = 1;

    public static float GetMusicVolume() => musicVolume;

    public static void SetMusicVolume(float volume) => musicVolume = volume;

    public static CallSound PlayFx(AudioClip clip)
    {
        var o = new SceneObject("Laugh");
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.Play();
        return new CallSound { source = s };
    }
}
