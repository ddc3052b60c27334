namespace Nimbo.ADS;

/// <summary>Ad kinds as the ad network counts them; the numbers pass through to it unchanged.</summary>
public enum AdKind : int
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
    Native = 3,
    None = 4,
}

/// <summary>Where the network places the small banner (value 6 is unused).</summary>
public enum BannerPosition : int
{
    TopCenter = 0,
    TopLeft = 1,
    TopRight = 2,
    BottomCenter = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Undefined = 7,
}

public enum BannerSize : int
{
    Banner = 1,
    AdaptiveBanner = 2,
    SmartBanner = 3,
    Leaderboard = 4,
    MediumRectangle = 5,
}
