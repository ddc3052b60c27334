namespace Nimbo.ADS;

/// <summary>The kinds of ad a build may show, as a stored bit mask.</summary>
[Flags]
public enum AdTypeFlags : int
{
    None = 0,
    Small = 1,
    Interstitial = 2,
    Rewarded = 4,
    Native = 8,
    Everything = 15,
}
