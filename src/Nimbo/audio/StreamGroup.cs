namespace Nimbo
{
    /// <summary>The game's three audio groups, by their index in the settings' group list.</summary>
    public enum StreamGroup : int
    {
        FX = 0,
        VOICE = 1,
        MUSIC = 2,
    }
}

namespace Nimbo.Audio
{
    /// <summary>Shows an integer field as a group picker in the settings editor; no run-time behaviour.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class AudioGroupIndexAttribute : Attribute;
}
