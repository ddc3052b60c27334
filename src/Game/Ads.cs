using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.SceneManagement
{
    /// <summary>Interstitials after every scene but the title, the rate-me dialog and the ads box.</summary>
    [InitializeSceneOffer]
    public class InterstitialAdsOffer : InterstitialAdsBaseOffer
    {
        public readonly HashSet<string> not_allowed_interstitial = new(StringComparer.Ordinal)
        {
            nameof(Scenes.None), nameof(Scenes.MainMenu), nameof(Scenes.RateMeScene), nameof(Scenes.HomeADSBox),
        };

        public override ISet<string>? ScenesList() => not_allowed_interstitial;
    }

    /// <summary>The screen never sleeps while the game runs (a call is a long quiet listen).</summary>
    [InitializeSceneOffer]
    public class SleeplessSceneOffer : SleeplessSceneBaseOffer
    {
        public readonly HashSet<string> slepless_scenes = new(StringComparer.Ordinal);

        public override ISet<string>? ScenesList() => slepless_scenes;
        public override bool IsNeverSleepScreen() => true;
    }
}

namespace Nimbo.ADS
{
    /// <summary>The game's small banner: everywhere but on the rate-me dialog and the ads box.</summary>
    public class SmallBannerLifecycle : SmallBannerAdLifecycle
    {
        public readonly HashSet<string> not_allowed_scenes = new(StringComparer.Ordinal)
        {
            nameof(Scenes.RateMeScene), nameof(Scenes.HomeADSBox),
        };

        protected override bool IsVisibleOnScene(string scene_name) => !not_allowed_scenes.Contains(scene_name) && base.IsVisibleOnScene(scene_name);

        /// <summary>The call buttons sit along the bottom of a call scene: the banner goes to the top there.</summary>
        public override BannerPosition GetPositionOnScene(string? scene_name) =>
            Game.Animals.IsCallScene(scene_name)
                ? BannerPosition.TopCenter
                : base.GetPositionOnScene(scene_name);

        /// <summary>The game's start-up entry: its banner replaces the framework's plain one.</summary>
        public static void StaticAwake()
        {
            AwakeStatic.Done(typeof(SmallBannerLifecycle));
            var lifecycle = new SmallBannerLifecycle();
            ServiceFade.AddReceiver(lifecycle);
        }
    }
}
