namespace Nimbo.Audio;

/// <summary>One audio group's settings as the project settings hold them.</summary>
public struct AudioGroupSettings
{
    public const int FX = 0;
    public const int VOICE = 1;
    public const int MUSIC = 2;

    /// <summary>Not silenced at scene transitions; addressed by the music-volume operations.</summary>
    public bool isMusicLike;
    /// <summary>A new sound stops the group's other sounds.</summary>
    public bool isSoloGroup;
    public float volume_multiplier;

    public AudioGroupSettings(bool isMusicLike, bool isSoloGroup, float volume_multiplier)
    {
        this.isMusicLike = isMusicLike;
        this.isSoloGroup = isSoloGroup;
        this.volume_multiplier = volume_multiplier;
    }

    public static string GetDefaultNameGroup(int index) => index switch
    {
        FX => "FX",
        VOICE => "VOICE",
        MUSIC => "MUSIC",
        _ => "Id " + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
