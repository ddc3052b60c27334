using System.Text.Json;
using Engine;

namespace Nimbo.ADS;

/// <summary>
/// The ad network's settings as the build ships them ("AdsSettings/AndroidAdsSettings" or
/// "AdsSettings/IOSAdsSettings" in the built-in resources): the manager id, the ad types the build allows and the
/// network's own behaviour switches.
/// </summary>
public sealed class AdsSettings
{
    public const string android_path = "AdsSettings/AndroidAdsSettings";
    public const string ios_path = "AdsSettings/IOSAdsSettings";

    public string[] managerIds = { "demo" };
    public AdTypeFlags allowedAdsTypes = AdTypeFlags.Small | AdTypeFlags.Interstitial | AdTypeFlags.Rewarded;
    /// <summary>The network serves its own test ads instead of real ones.</summary>
    public bool testAdMode = true;
    /// <summary>Seconds the network keeps between two interstitials (and after start and every rewarded ad).</summary>
    public int interstitialInterval = 30;
    public bool debugMode = false;
    public BannerSize bannerSize = BannerSize.Banner;

    /// <summary>The settings at <paramref name="path"/>, or null when the build has none (or an unreadable one).</summary>
    public static AdsSettings? Load(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null) return null;
        try
        {
            return JsonSerializer.Deserialize(asset.text, SettingsJsonContext.Default.AdsSettings);
        }
        catch (JsonException e)
        {
            Utils.LogException(e, AdsManager.tag + path);
            return null;
        }
    }
}
