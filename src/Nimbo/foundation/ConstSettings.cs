/*
 * Works out the application's store identity and builds links to its store page according to the
 * platform. GetApplicationMarketURL runs the whole chain: it takes the alias and hands it to
 * GetUTMLink, which gets the plain link from GetMarketURL and adds the campaign parameters. An
 * empty string means there is no link, and it passes through the chain unchanged. The version
 * methods stand apart and reduce a version string to one number.
 */
using System.Text;
using Engine;

namespace Nimbo;

/// <summary>Store facts about the running application: its alias, store links and numeric version.</summary>
public static class ConstSettings
{
    /// <summary>Host of the dynamic-link service that wraps iOS store links with tracking parameters.</summary>
    public const string dynamic_link_host = ".page.link";

    public static string GetApplicationAlias() => GetApplicationAlias(Application.platform);

    public static string GetApplicationAlias(RuntimePlatform platform)
    {
        if (platform != RuntimePlatform.IPhonePlayer) return Application.identifier;
        var info = Nimbo.AppStore.ApplicationInfo.GetCurrent();
        // The store record is used only if its bundle matches the running application and it
        // carries an id; otherwise the alias is empty and no link can be built from it.
        if (info != null && info.bundleId == Application.identifier && !string.IsNullOrEmpty(info.trackId)) return info.trackId;
        return "";
    }

    public static string GetMarketURL(string? app_alias)
    {
        // Checked before the platform, so an alias of fewer than two characters logs an error even
        // on desktop, where the result is empty anyway.
        if (app_alias == null || app_alias.Length < 2)
        {
            Log.Error("ConstSettings: GetMarketURL( app_alias ) is empty");
            return "";
        }
        switch (Application.platform)
        {
            // Desktop players have no store to link to; ours runs on Linux as well.
            case RuntimePlatform.OSXPlayer:
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.LinuxPlayer:
                return "";
            case RuntimePlatform.IPhonePlayer:
                return "https://apps.apple.com/us/app/id" + Uri.EscapeDataString(app_alias);
            default:
                return "market://details?id=" + Uri.EscapeDataString(app_alias);
        }
    }

    public static string GetUTMLink(string? app_alias, string? utm_source, string? utm_medium, string? utm_campaign, string? bundleName)
    {
        string url = GetMarketURL(app_alias);
        // Without a source there is nothing to track, so medium and campaign are ignored and the
        // plain link is returned.
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(utm_source)) return url;
        var sb = new StringBuilder();
        switch (Application.platform)
        {
            case RuntimePlatform.IPhonePlayer:
                sb.Append("https://").Append(app_alias).Append(dynamic_link_host).Append("/?link=")
                  .Append("https://apps.apple.com/app/id").Append(app_alias);
                if (!string.IsNullOrEmpty(bundleName)) sb.Append("&ibi=").Append(bundleName).Append("&isi=").Append(app_alias);
                sb.Append("&utm_source=").Append(utm_source);
                if (!string.IsNullOrEmpty(utm_medium)) sb.Append("&utm_medium=").Append(utm_medium);
                if (!string.IsNullOrEmpty(utm_campaign)) sb.Append("&utm_campaign=").Append(utm_campaign);
                sb.Append("&efr=1");
                return sb.ToString();
            case RuntimePlatform.Android:
                // The referrer is a single query value, so its inner = and & are written as %3D
                // and %26. A bare & would end it and split off the medium and campaign.
                sb.Append(url).Append("&referrer=utm_source%3D").Append(utm_source);
                if (!string.IsNullOrEmpty(utm_medium)) sb.Append("%26utm_medium%3D").Append(utm_medium);
                if (!string.IsNullOrEmpty(utm_campaign)) sb.Append("%26utm_campaign%3D").Append(utm_campaign);
                return sb.ToString();
            default:
                return url;
        }
    }

    public static string GetApplicationMarketURL()
    {
        string alias = GetApplicationAlias();
        // With no campaign given, the Android referrer decodes to
        // utm_source=OpenSelf&utm_medium=nimbo_referral.
        return GetUTMLink(alias, "OpenSelf", "nimbo_referral", null, alias);
    }

    public static uint GetVersionNumber() => GetVersionNumber(Application.version);

    /// <summary>All decimal digits of the version, read as one number ("1.2.3" gives 123); 1 when that fails.</summary>
    public static uint GetVersionNumber(string? version_str)
    {
        if (string.IsNullOrEmpty(version_str)) return 1;
        var digits = new StringBuilder(version_str.Length);
        foreach (char c in version_str)
            if (c >= '0' && c <= '9') digits.Append(c);
        // Separators are gone by now, so "1.10" and "1.1.0" both give 110. Text without digits, or
        // a number above 4294967295, fails to parse and gives 1.
        return uint.TryParse(digits.ToString(), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 1;
    }
}
