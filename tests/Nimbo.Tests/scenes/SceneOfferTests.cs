/*
 * Tests how offers take part in a switch: once the screen is dark, the loader asks them from the
 * highest priority down until one does not skip. An offer can redirect the switch with
 * SetTargetScene, or hold the load by answering ShowWithAds until AdsInterop reports the ad gone.
 * Offers are added before the switch that should ask them. The tests read the lists and counters
 * of TestOffer to see who was asked and how often.
 */
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

public class SceneOfferTests
{
    /// <summary>The rate-me shape: redirects to its own scene when leaving anything but itself.</summary>
    private static TestOffer RedirectingOffer() => new(50, "RateMeScene", (current, _) =>
    {
        // Without this exit, leaving RateMeScene would redirect to RateMeScene again and the
        // player could not get out.
        if (current == "RateMeScene") return OfferReply.Skipped;
        // Allowed here because offers are asked during a switch; outside one the loader logs an
        // error and ignores the call.
        SceneLoaderBase.SetTargetScene("RateMeScene");
        return OfferReply.ShownNoAds;
    });

    [Fact]
    public void A_redirecting_offer_lands_in_its_scene_and_lower_offers_are_not_asked()
    {
        using var w = new SceneFlowWorld();
        var rateMe = RedirectingOffer();
        var interstitial = new TestOffer(-300);
        // The low offer is added first, so priority and not the order of adding has to decide who
        // is asked.
        SceneLoaderBase.AddOffer(interstitial);
        SceneLoaderBase.AddOffer(rateMe);

        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();

        Assert.Equal("RateMeScene", w.Active);
        // The scene first requested is kept as suspended, so the offer's scene can send the player
        // on to it.
        Assert.Equal("SelectPhone", SceneLoaderBase.GetSuspendedSceneName());
        Assert.Equal(new[] { "MainMenu->SelectPhone" }, rateMe.asked);
        Assert.Empty(interstitial.asked);
        Assert.Equal(1, w.Count(LogType.Log, "SceneLoader ► Scene Offer redirect to RateMeScene: TestOffer:RateMeScene"));
    }

    [Fact]
    public void Previous_scene_is_never_an_offer_scene()
    {
        using var w = new SceneFlowWorld();
        SceneLoaderBase.AddOffer(RedirectingOffer());
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        Assert.Equal("RateMeScene", w.Active);
        // RateMeScene is active and SelectPhone was never reached, so the scene before both is
        // still MainMenu.
        Assert.Equal("MainMenu", SceneLoaderBase.GetPreviousSceneName());

        // Leaving the offer's scene for the suspended one keeps the scene before it.
        SceneLoaderBase.SwitchToScene(SceneLoaderBase.GetSuspendedSceneName()!);
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);
        Assert.Equal("MainMenu", SceneLoaderBase.GetPreviousSceneName());
        // Reaching the suspended scene uses it up, so a later caller is not sent there again.
        Assert.Null(SceneLoaderBase.GetSuspendedSceneName());
    }

    [Fact]
    public void An_offer_that_raises_is_logged_and_the_next_lower_one_is_asked()
    {
        using var w = new SceneFlowWorld();
        var broken = new TestOffer(50, null, (_, _) => throw new InvalidOperationException("broken offer"));
        var lower = new TestOffer(-300);
        SceneLoaderBase.AddOffer(broken);
        SceneLoaderBase.AddOffer(lower);
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);
        // The exception counts as no answer: the walk goes on to -300 and the switch still
        // completes.
        Assert.Single(lower.asked);
        Assert.Equal(1, w.Count(LogType.Exception, "SceneLoader ► offer InvalidOperationException - broken offer"));
    }

    [Fact]
    public void An_invalid_offer_is_removed_and_not_asked_again()
    {
        using var w = new SceneFlowWorld();
        var invalid = new TestOffer(80) { valid = false };
        var other = new TestOffer(10);
        SceneLoaderBase.AddOffer(invalid);
        SceneLoaderBase.AddOffer(other);
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        // A second switch is needed to see that the offer is really gone and not merely passed
        // over once.
        SceneLoaderBase.SwitchToScene("cat");
        w.UntilSettled();
        Assert.Empty(invalid.asked);
        // One check over two switches: the first finds it invalid and removes it, the second does
        // not meet it.
        Assert.Equal(1, invalid.validChecks);
        Assert.DoesNotContain(invalid, SceneLoaderBase.offers_list!);
        Assert.Equal(2, other.asked.Count);
        // The log adds the offer's scene after the colon, and this offer has none.
        Assert.Equal(1, w.Count(LogType.Log, "SceneLoader ► Check Scene Offers removed invalid: TestOffer:"));
    }

    [Fact]
    public void An_offer_that_shows_an_ad_holds_the_load_until_the_ad_is_gone_and_resumes_once()
    {
        using var w = new SceneFlowWorld(startupEntry: true);
        var interstitial = new TestOffer(-300, null, (_, _) =>
        {
            // Set before the reply is returned, so the ad is already on screen when the loader
            // reads ShowWithAds.
            AdsInterop.isFullscreenAdVisible = true;
            return OfferReply.ShowWithAds;
        });
        SceneLoaderBase.AddOffer(interstitial);
        var loads = 0;
        // Counts loads of the target itself, because the active scene alone would not reveal a
        // second load.
        SceneManager.sceneLoaded += (s, _) => { if (s.name == "SelectPhone") loads++; };

        var t = SceneLoaderBase.SwitchToScene("SelectPhone")!;
        w.Until(() => interstitial.asked.Count == 1);
        // About two seconds at the rig's pace, to show that the wait ends on the ad's report and
        // not on a timeout.
        w.Frames(120);
        Assert.Equal("MainMenu", w.Active);
        Assert.Null(t.loadAction);
        Assert.Equal(1f, ServiceFade.agent!.fade_group.alpha);

        AdsInterop.isFullscreenAdVisible = false;
        // Repeats the report on purpose; the load must still happen once.
        AdsInterop.isFullscreenAdVisible = false;
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);
        Assert.Equal(1, loads);
        Assert.Equal(1, w.Count(LogType.Log, "SceneLoader ► Continue transition after check offers"));
        // The second report finds no switch waiting for an ad and is ignored.
        Assert.Equal(0, w.Count(LogType.Log, "SceneLoader ► The call to continue loading the scene, after processing the Scene Offers, was ignored since the load already started."));
    }

    [Fact]
    public void While_an_ad_is_already_on_screen_no_offer_is_asked()
    {
        using var w = new SceneFlowWorld(startupEntry: true);
        var offer = new TestOffer(50);
        SceneLoaderBase.AddOffer(offer);
        // The ad is up before the switch begins, so it does not come from an offer, yet it holds
        // the load in the same way.
        AdsInterop.isFullscreenAdVisible = true;
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.Frames(60);
        Assert.Empty(offer.asked);
        Assert.Equal("MainMenu", w.Active);
        AdsInterop.isFullscreenAdVisible = false;
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);
    }

    [Fact]
    public void Offers_are_kept_sorted_by_priority_without_duplicates_or_empty_ones()
    {
        using var w = new SceneFlowWorld();
        var order = new List<int>();
        // Builds a callback that notes its priority when asked, so the list shows the order of the
        // walk.
        Func<string, string, OfferReply> note(int p) => (_, _) => { order.Add(p); return OfferReply.Skipped; };
        var a = new TestOffer(-300, null, note(-300));
        var b = new TestOffer(80, null, note(80));
        var c = new TestOffer(40, null, note(40));
        SceneLoaderBase.AddOffer(a);
        SceneLoaderBase.AddOffer(b);
        SceneLoaderBase.AddOffer(c);
        SceneLoaderBase.AddOffer(b);
        SceneLoaderBase.AddOffer(new TestOffer(1000, null, (_, _) => throw new InvalidOperationException("an empty offer was asked")) { empty = true });
        // Called directly, without a switch. Since each one skips, the walk reaches the end and
        // returns Skipped.
        Assert.Equal(OfferReply.Skipped, SceneLoaderBase.CheckAllOffers("MainMenu", "cat"));
        // Added as -300, 80, 40 and 80 again, asked as 80, 40, -300: sorted, with the repeated
        // instance held once.
        Assert.Equal(new[] { 80, 40, -300 }, order);
        SceneLoaderBase.RemoveOffers<TestOffer>();
        Assert.Null(SceneLoaderBase.FindOffer<TestOffer>());
    }
}
