using System.Collections;

namespace Nimbo
{
    /// <summary>The game's scenes; value names are the scene names of the build.</summary>
    public enum Scenes : int
    {
        None = 0,
        MainMenu = 1,
        RateMeScene = 2,
        HomeADSBox = 4,
        NewAdsDemo = 5,
        SelectPhone = 6,
        dog = 7,
        cat = 8,
        leo = 9,
        fox = 10,
        pig = 11,
        racoon = 12,
    }

    /// <summary>What an offer did when it was asked between two scenes.</summary>
    public enum OfferReply : byte
    {
        /// <summary>Nothing happened.</summary>
        Skipped = 0,
        /// <summary>The switch was redirected to the offer's own scene.</summary>
        ShownNoAds = 1,
        /// <summary>A full-screen ad is on screen; loading waits until it is gone.</summary>
        ShowWithAds = 2,
    }

    /// <summary>Something that may happen between two scenes (an ad, a dialog scene, a screen-sleep change).</summary>
    public interface ISceneOffer
    {
        /// <summary>True when there is nothing to offer in this build; such an offer is never registered.</summary>
        bool IsEmpty();
        /// <summary>False drops the offer the next time offers are asked.</summary>
        bool IsValid();
        /// <summary>Higher priorities are asked first.</summary>
        int priority { get; }
        /// <summary>Asked once per switch; may redirect it with SetTargetScene and then answer ShownNoAds.</summary>
        OfferReply TryShow(string current_scene, string target_scene);
        /// <summary>The scene names that configure the offer.</summary>
        IEnumerable<string>? ScenesList();
        /// <summary>The offer's own scene, or null.</summary>
        string? OfferScene();
    }

    /// <summary>
    /// A piece of work the next scene needs. Enumerating it gives the work as a resumable sequence (or null when there
    /// is nothing to drive); disposing it is how the loader drops a unit removed by identifier.
    /// </summary>
    public interface ILoadable : IEnumerable, IDisposable
    {
        string identifier { get; }
        bool isDone { get; }
        /// <summary>0..1 while the loader drives the unit.</summary>
        float progress { get; }
        /// <summary>"loaded/total unit" for the download message; empty or null hides the message.</summary>
        string? GetProgressBytesString();
    }
}

namespace Nimbo.SceneManagement
{
    /// <summary>Marks an offer class: the loader creates one instance of it when it first needs its offer list.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
    public sealed class InitializeSceneOfferAttribute : Attribute
    {
    }

    /// <summary>How a switch fades; Default means the project's setting. Kept for old callers: a fade duration says
    /// the same (0 gives no visible fade). Not marked obsolete so that the settings asset can hold it.</summary>
    public enum TransitionMethod : int
    {
        Default = 0,
        Tween = 1,
        None = 2,
    }
}
