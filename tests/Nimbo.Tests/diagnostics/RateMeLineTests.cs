/*
 * Checks that the rate-me line in the hidden window follows the offer class in use: the
 * framework's list of scenes at first, then the game's own after AddOfferClass.
 */
using Nimbo.SceneManagement;
using Nimbo.Tests.SceneFlow;

namespace Nimbo.Tests.Diagnostics.GameSide;

// The game's own rate-me offer, as its linker class names it.
public sealed class RateMeOffer : RateMePlugin.RateMeOffer
{
    public RateMeOffer() => rate_me_after_end = new HashSet<string> { "lion" };
}

public class RateMeLineTests
{
    [Fact]
    public void The_panel_describes_the_games_rate_me_offer_once_it_is_named_and_the_frameworks_before()
    {
        using var w = new SceneFlowWorld();
        // Has to be read before AddOfferClass, which replaces the default list instead of adding
        // to it.
        Assert.Contains("racoon dog pig cat fox", HiddenWindow.RateMeLine());
        SceneLoaderBase.AddOfferClass<RateMeOffer>();
        string line = HiddenWindow.RateMeLine();
        Assert.Contains("<b>lion </b>", line);
        Assert.DoesNotContain("racoon", line);
    }
}
