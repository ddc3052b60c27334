/*
 * Pins down the rules of the static AdsInterop state that the game and the ads layer share: the
 * mask of enabled ad types, the full-screen flag and the mute flag. Each test opens an AudioWorld
 * first, then sets stored preferences or flags and collects the events in lists. InitAndGetAd is
 * the step that gives the mask its bounds, so what is read or stored before it differs from what
 * holds after it.
 */
using Engine;
using Nimbo.ADS;
using Nimbo.ADS.Core;
using Nimbo.Tests.Audio;

namespace Nimbo.Tests.Ads;

public sealed class AdsInteropTests
{
    [Fact]
    public void A_first_start_enables_everything_without_storing_and_narrowing_it_stores_and_announces()
    {
        using var w = new AudioWorld();
        var heard = new List<AdTypeFlags>();
        AdsInterop.OnEnabledAdsChanged += heard.Add;
        Assert.Equal(AdTypeFlags.Everything, AdsInterop.enabledAds);
        // Reading the mask gives the default without writing it, so a later start can still tell
        // that nothing was chosen.
        Assert.False(PersistentStore.HasKey(AdsInterop.types_pref));
        Assert.Empty(heard);

        // The first argument is the upper bound, the types the build supports; the second is the
        // lower bound, the types that cannot be switched off.
        Assert.Equal(AdTypeFlags.Small | AdTypeFlags.Interstitial, AdsInterop.InitAndGetAd(AdTypeFlags.Small | AdTypeFlags.Interstitial, AdTypeFlags.None));
        // Small is 1 and Interstitial is 2, so the two together are stored as 3.
        Assert.Equal(3, PersistentStore.GetInt(AdsInterop.types_pref));
        Assert.Equal(new[] { AdTypeFlags.Small | AdTypeFlags.Interstitial }, heard);
    }

    [Fact]
    public void On_a_first_start_the_managers_narrowing_is_stored_and_announced_even_when_it_touches_the_mask_first()
    {
        using var w = new AudioWorld();
        var heard = new List<AdTypeFlags>();
        AdsInterop.OnEnabledAdsChanged += heard.Add;
        // Here nothing has read enabledAds beforehand, so this call both loads the mask and
        // narrows it. The narrowing must still count as a change, or listeners would miss it.
        Assert.Equal(AdTypeFlags.Small | AdTypeFlags.Interstitial, AdsInterop.InitAndGetAd(AdTypeFlags.Small | AdTypeFlags.Interstitial, AdTypeFlags.None));
        Assert.Equal(3, PersistentStore.GetInt(AdsInterop.types_pref));
        Assert.Equal(new[] { AdTypeFlags.Small | AdTypeFlags.Interstitial }, heard);
    }

    [Fact]
    public void A_stored_mask_is_kept_within_what_the_build_supports()
    {
        using var w = new AudioWorld();
        PersistentStore.SetInt(AdsInterop.types_pref, 1);
        // The stored 1 lies within the supported 7 and stays 1: the bound cuts types away but does
        // not add any.
        Assert.Equal(AdTypeFlags.Small, AdsInterop.InitAndGetAd((AdTypeFlags)7, AdTypeFlags.None));
    }

    [Fact]
    public void The_older_off_flag_gives_the_minimum_unstored_and_the_next_change_deletes_it()
    {
        using var w = new AudioWorld();
        PersistentStore.SetInt(AdsInterop.disabled_pref, 1);
        // The old flag yields None instead of the first-start Everything, and reading it leaves
        // the newer key unwritten.
        Assert.Equal(AdTypeFlags.None, AdsInterop.enabledAds);
        Assert.False(PersistentStore.HasKey(AdsInterop.types_pref));
        AdsInterop.enabledAds = AdTypeFlags.Small;
        Assert.False(PersistentStore.HasKey(AdsInterop.disabled_pref));
        Assert.Equal(1, PersistentStore.GetInt(AdsInterop.types_pref));
    }

    [Fact]
    public void The_mask_stays_between_its_bounds_and_an_unchanged_mask_raises_nothing()
    {
        using var w = new AudioWorld();
        AdsInterop.InitAndGetAd(AdTypeFlags.Small | AdTypeFlags.Interstitial, AdTypeFlags.Small);
        int events = 0;
        AdsInterop.OnEnabledAdsChanged += _ => events++;
        // Adding Rewarded is cut off by the upper bound and removing Small is undone by the lower
        // one. Both assignments end at the mask already in force, so neither may raise the event.
        AdsInterop.enabledAds |= AdTypeFlags.Rewarded;
        AdsInterop.enabledAds &= ~AdTypeFlags.Small;
        Assert.Equal(AdTypeFlags.Small | AdTypeFlags.Interstitial, AdsInterop.enabledAds);
        Assert.Equal(0, events);
    }

    [Theory]
    [InlineData(HostPlatform.Android, true)]
    [InlineData(HostPlatform.Desktop, false)]
    public void An_additional_ad_needs_interstitials_and_a_phone(HostPlatform platform, bool allowed)
    {
        using var w = new AudioWorld(platform);
        // Interstitials are on for both platforms, so the platform alone decides the result below.
        Assert.True((AdsInterop.enabledAds & AdTypeFlags.Interstitial) != 0);
        Assert.Equal(allowed, AdsInterop.AllowAdditionalAd);
    }

    [Fact]
    public void The_full_screen_flag_always_announces_and_the_mute_flag_only_on_a_change()
    {
        using var w = new AudioWorld();
        var visible = new List<bool>();
        var muted = new List<bool>();
        AdsInterop.OnFullscreenAdVisibilityChanged += visible.Add;
        AdsInterop.OnMuteSoundsChanged += muted.Add;
        // Two assignments of false give two visibility events though nothing changed. For the mute
        // flag the first false equals the starting value and the second true repeats the first,
        // which leaves one event.
        AdsInterop.isFullscreenAdVisible = false;
        AdsInterop.isFullscreenAdVisible = false;
        AdsInterop.muteSounds = false;
        AdsInterop.muteSounds = true;
        AdsInterop.muteSounds = true;
        Assert.Equal(new[] { false, false }, visible);
        Assert.Equal(new[] { true }, muted);
    }

    [Fact]
    public void Saving_a_low_main_volume_mutes_ad_sounds_and_saving_it_up_again_unmutes_them()
    {
        using var w = new AudioWorld();
        var muted = new List<bool>();
        AdsInterop.OnMuteSoundsChanged += muted.Add;
        // The same low volume twice, differing in the second argument, may announce the mute only
        // once between them. The Mute call then announces its end, which gives true, false.
        Nimbo.Audio.AudioControllerBase.SetVolume(0.005f, false);
        Nimbo.Audio.AudioControllerBase.SetVolume(0.005f, true);
        Nimbo.Audio.AudioControllerBase.Mute(false, true);
        Assert.Equal(new[] { true, false }, muted);
    }
}
