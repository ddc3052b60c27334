/*
 * Plays the rating dialog from the outside, through a Rig that begins on SelectPhone. Start
 * prepares that rig, Go makes one scene switch, and ExitCalls repeats the trip to an animal and
 * back until RateMeScene appears in place of the menu. The tests then tap stars, press keys and
 * wait for the menu. Results are read from Application.OpenedUrls and the PersistentStore
 * counters, which each test expects to begin at zero in its own rig.
 */
using Engine;
using Nimbo;
using Nimbo.SceneManagement;
using RateMePlugin;

namespace Game.Tests;

/// <summary>The rating dialog as a child meets it: leaving character scenes, the stars, the store page.</summary>
public sealed class RateMeFlowTests
{
    /// <summary>
    /// Both parts matter: waiting for the load and the fade keeps the next tap or key from landing
    /// in the middle of a switch.
    /// </summary>
    private static bool Settled => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null;

    private static Rig Start(bool grownUps = true)
    {
        var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, Scene = "SelectPhone", GrownUps = grownUps });
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Interstitials would sit between the switches; they have their own tests.
        AdsManager.SetAdsEnabled(false);
        rig.Until(() => Settled, what: "the menu");
        return rig;
    }

    private static void Go(Rig rig, string scene)
    {
        SceneLoaderBase.SwitchToScene(scene);
        // RateMeScene is accepted as well, because the dialog may come instead of the menu;
        // waiting for the requested scene alone would then run into the limit.
        rig.Until(() => rig.Active != null && Settled && (rig.Active == scene || rig.Active == "RateMeScene"), 900, "a switch to " + scene);
    }

    /// <summary>Leaves <paramref name="animal"/> for the menu <paramref name="times"/> times; true when the dialog came.</summary>
    private static bool ExitCalls(Rig rig, string animal, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Go(rig, animal);
            Go(rig, "SelectPhone");
            // Stops at the first dialog and leaves the rig on it, so true can mean fewer trips
            // than asked for.
            if (rig.Active == "RateMeScene") return true;
        }
        return false;
    }

    [Fact]
    public void The_fifth_exit_offers_the_dialog_and_five_stars_open_the_store_page_once()
    {
        using var rig = Start();
        // Exits add up across animals: four from dog stay below the threshold, and one from cat
        // makes five.
        Assert.False(ExitCalls(rig, "dog", 4));
        Assert.True(ExitCalls(rig, "cat", 1));
        Assert.Equal(DialogState.ShowOnScene, RateMeModule.is_shown);

        rig.Tap("Star5");
        // The rate button too, before the automatic rating: still only one store page.
        rig.Tap("RateButton");
        rig.Frames(120);
        rig.Until(() => rig.Active == "SelectPhone" && Settled, 900, "back to the menu");

        Assert.Single(Application.OpenedUrls);
        Assert.Contains("details?id=", Application.OpenedUrls[0]);
        Assert.Equal(1, PersistentStore.GetInt(RateMeModule.positive_var));
        Assert.False(RateMeModule.IsValidEvaluation());
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void Leo_never_counts_and_closing_without_stars_goes_on_and_counts_one_dismissal()
    {
        using var rig = Start();
        Assert.False(ExitCalls(rig, "leo", 5));
        // Leo's trips must leave the stored counter untouched, so the five fox exits below supply
        // the whole count.
        Assert.Equal(0, PersistentStore.GetInt(RateMeOffer.counter_key));

        Assert.True(ExitCalls(rig, "fox", 5));
        rig.Key(KeyCode.Escape);
        rig.Until(() => rig.Active == "SelectPhone" && Settled, 900, "back to the menu");
        Assert.Equal(1, PersistentStore.GetInt(RateMeModule.closed_var));
        Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void A_positive_star_then_a_negative_one_cancels_the_automatic_rating()
    {
        using var rig = Start();
        Assert.True(ExitCalls(rig, "pig", 5));
        rig.Tap("Star4");
        rig.Tap("Star2");
        // Gives the rating started by Star4 time to act, had Star2 not cancelled it.
        rig.Frames(90);
        Assert.Equal("RateMeScene", rig.Active);
        Assert.Empty(Application.OpenedUrls);

        rig.Tap("RateButton");
        rig.Until(() => rig.Active == "SelectPhone" && Settled, 900, "back to the menu");
        Assert.Equal(1, PersistentStore.GetInt(RateMeModule.negative_var));
        Assert.Empty(Application.OpenedUrls);
    }

    [Fact]
    public void Five_stars_wait_for_the_grown_up_check_and_a_cancelled_check_opens_nothing_but_leaves()
    {
        using var rig = Start(grownUps: false);
        Assert.True(ExitCalls(rig, "racoon", 5));
        rig.Tap("Star5");
        rig.Until(() => GrownUpCheck.Current != null, 120, "the grown-up check");
        // The scene must hold still while the check is open and unanswered.
        rig.Frames(60);
        Assert.Equal("RateMeScene", rig.Active);

        rig.Tap(GrownUpCheck.cancel_name);
        rig.Until(() => rig.Active == "SelectPhone" && Settled, 900, "back to the menu");
        Assert.Empty(Application.OpenedUrls);
        // The positive choice is counted even though the check was cancelled.
        Assert.Equal(1, PersistentStore.GetInt(RateMeModule.positive_var));
    }
}
