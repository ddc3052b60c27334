/*
 * Checks how SceneLoaderBase scans an added assembly for classes marked InitializeSceneOffer and
 * builds offers from them. The marked classes above the tests are the scan's input: two usable
 * offers, an empty one, one that is no offer and one whose constructor throws. The assembly has to
 * be added before InitializeSceneOffers runs.
 */
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

// Marked classes of this test module; the scan sees them only once the module is added.
[InitializeSceneOffer]
public sealed class ScannedOffer : TestOffer
{
    public ScannedOffer() : base(50, "RateMeScene") { }
}

[InitializeSceneOffer]
public sealed class ScannedLowOffer : TestOffer
{
    public ScannedLowOffer() : base(-300) { }
}

[InitializeSceneOffer]
public sealed class ScannedEmptyOffer : TestOffer
{
    public ScannedEmptyOffer() : base(10) { empty = true; }
}

[InitializeSceneOffer]
public sealed class ScannedNotAnOffer
{
}

[InitializeSceneOffer]
public sealed class ScannedFailingOffer : TestOffer
{
    public ScannedFailingOffer() : base(0) => throw new InvalidOperationException("cannot create");
}

public class OfferScanTests
{
    [Fact]
    public void The_scan_creates_each_marked_offer_once_and_reports_the_misfits()
    {
        using var w = new SceneFlowWorld();
        SceneLoaderBase.AddOfferAssembly(typeof(OfferScanTests).Assembly);
        SceneLoaderBase.InitializeSceneOffers();

        // Offers of the framework's own module may be in the list too; only this module's are checked.
        var ours = SceneLoaderBase.offers_list!.Where(o => o.GetType().Assembly == typeof(OfferScanTests).Assembly);
        // The order counts too: the list is held in ascending priority, so -300 stands before 50.
        // The empty offer is left out.
        Assert.Equal(new[] { typeof(ScannedLowOffer), typeof(ScannedOffer) }, ours.Select(o => o.GetType()).ToArray());
        Assert.Equal(1, w.Count(LogType.Error, "SceneLoader ► Offer " + typeof(ScannedNotAnOffer).FullName + " are not ISceneOffer"));
        // The entry must name the constructor's own exception, not a reflection wrapper.
        Assert.Equal(1, w.Count(LogType.Exception, "SceneLoader ► create offer InvalidOperationException - cannot create"));
    }

    [Fact]
    public void Without_the_module_its_offers_are_not_created()
    {
        using var w = new SceneFlowWorld();
        Assert.Null(SceneLoaderBase.FindOffer<ScannedOffer>());
        // Proves the null above came from an existing list without that offer.
        Assert.NotNull(SceneLoaderBase.offers_list);
    }
}
