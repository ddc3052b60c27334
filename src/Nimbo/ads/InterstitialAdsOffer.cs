using Nimbo.SceneManagement;

namespace Nimbo.ADS.Core;

/// <summary>
/// Interstitials come only between scenes: asked while the screen is dark, the offer shows one through the ads
/// manager and the loader waits until the full-screen ad is gone. How often is the ad network's interval; the offer
/// only names the scenes after which it never asks.
/// </summary>
public abstract class InterstitialAdsBaseOffer : ISceneOffer
{
    bool ISceneOffer.IsEmpty() => false;
    bool ISceneOffer.IsValid() => true;
    public virtual int priority => -300;

    public virtual OfferReply TryShow(string current_scene, string target_scene)
    {
        if (!CanBeShown(current_scene)) return OfferReply.Skipped;
        if (!AdsManager.Show(AdKind.Interstitial)) return OfferReply.Skipped;
        OnShow(current_scene);
        return OfferReply.ShowWithAds;
    }

    IEnumerable<string>? ISceneOffer.ScenesList() => ScenesList();
    string? ISceneOffer.OfferScene() => null;

    /// <summary>The scenes after which no interstitial is offered.</summary>
    public abstract ISet<string>? ScenesList();

    public virtual bool CanBeShown(string current_scene)
    {
        if (current_scene == SceneLoaderBase.zero_scene) return false;
        var list = ScenesList();
        return list == null || !list.Contains(current_scene);
    }

    [Obsolete("The network's interval decides.")]
    public virtual bool IsForceShow(string current_scene) => false;

    public virtual void OnShow(string current_scene)
    {
    }
}
