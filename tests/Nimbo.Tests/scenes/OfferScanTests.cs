/*
 * Checks how the loader turns classes named with AddOfferClass into offers. The marked classes
 * stand for a usable offer, a lower one, an empty one, one that is no offer and one that cannot be
 * created; InitializeSceneOffers then has to sort them out, and the tests read offers_list and the
 * log. The naming must come before that call.
 */
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

// Marked classes of this test module; the loader makes them only once they are named.
[InitializeSceneOffer]
public sealed class ScannedOffer : TestOffer
{
    public ScannedOffer() : base(50, "RateMeScene") { }
}

/// <summary>
/// Named second but expected first in the list, since -300 sorts below the 50 of ScannedOffer.
/// </summary>
[InitializeSceneOffer]
public sealed class ScannedLowOffer : TestOffer
{
    public ScannedLowOffer() : base(-300) { }
}

/// <summary>
/// Can be created without trouble, but is expected to be left out of the list because it reports
/// itself empty.
/// </summary>
[InitializeSceneOffer]
public sealed class ScannedEmptyOffer : TestOffer
{
    public ScannedEmptyOffer() : base(10) { empty = true; }
}

[InitializeSceneOffer]
public sealed class ScannedNotAnOffer
{
}

/// <summary>
/// The exception is raised while the loader creates the object. It must end up as one log entry and
/// not stop the scan.
/// </summary>
[InitializeSceneOffer]
public sealed class ScannedFailingOffer : TestOffer
{
    public ScannedFailingOffer() : base(0) => throw new InvalidOperationException("cannot create");
}

public class OfferScanTests
{
    [Fact]
    public void Each_named_offer_class_is_made_once_and_the_misfits_are_reported()
    {
        using var w = new SceneFlowWorld();
        SceneLoaderBase.AddOfferClass<ScannedOffer>();
        SceneLoaderBase.AddOfferClass<ScannedLowOffer>();
        SceneLoaderBase.AddOfferClass<ScannedEmptyOffer>();
        SceneLoaderBase.AddOfferClass<ScannedNotAnOffer>();
        SceneLoaderBase.AddOfferClass<ScannedFailingOffer>();
        // Names the same class a second time; the list must still hold a single ScannedOffer.
        SceneLoaderBase.AddOfferClass<ScannedOffer>();
        SceneLoaderBase.InitializeSceneOffers();

        // Only offers from this test assembly are compared, so others in the list cannot upset the
        // expected order.
        var ours = SceneLoaderBase.offers_list!.Where(o => o.GetType().Assembly == typeof(OfferScanTests).Assembly);
        Assert.Equal(new[] { typeof(ScannedLowOffer), typeof(ScannedOffer) }, ours.Select(o => o.GetType()).ToArray());
        Assert.Equal(1, w.Count(LogType.Error, "SceneLoader ► Offer " + typeof(ScannedNotAnOffer).FullName + " are not ISceneOffer"));
        Assert.Equal(1, w.Count(LogType.Exception, "SceneLoader ► create offer InvalidOperationException - cannot create"));
    }

    [Fact]
    public void Classes_not_named_are_not_made()
    {
        using var w = new SceneFlowWorld();
        Assert.Null(SceneLoaderBase.FindOffer<ScannedOffer>());
        Assert.NotNull(SceneLoaderBase.offers_list);
    }
}
