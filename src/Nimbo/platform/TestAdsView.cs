/*
 * Draws the test network's ads on two canvases that Awake builds once and leaves inactive; later
 * calls only fill them in and switch them on or off. ShowFullscreen records the kind, the start
 * time and the delays. Tick then works out progress, reward, countdown and close button from the
 * elapsed time, at once and again on each Update. Close ends the showing and reports it to the
 * network object. The field showing decides whether a full-screen ad is up, while the banner is
 * switched and placed separately. ShowFullscreen and SetBanner need the objects made in Awake.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Typography;
using Engine.UI;
using Nimbo.ADS;

namespace Nimbo.Platform;

/// <summary>
/// What the test ad network draws: a full-screen test ad above everything (the fade included) with its countdown and
/// the "AdCloseButton", a progress bar for the rewarded one, and the "BannerAd" strip below the service overlays.
/// Runs in unscaled time: ads go on while the game is paused.
/// </summary>
public sealed class TestAdsView : Behaviour
{
    /// <summary>
    /// Must stay above banner_order, so that a full-screen ad also covers a banner that is still
    /// up.
    /// </summary>
    public const int fullscreen_order = 32767;
    public const int banner_order = 32000;
    /// <summary>
    /// Shared by the canvas scalers and PixelScale. On a 2560x1080 screen the ratios are 2 and 1.5,
    /// and the smaller one, 1.5 pixels per unit, is used so that the whole 1280x720 area fits.
    /// </summary>
    private static readonly Vector2 reference = new(1280, 720);

    internal TestAdNetwork? network;
    internal bool bannerUp;

    private SceneObject? fullscreen;
    private SceneObject? closeButton;
    private Text? countdown;
    private Image? progress;
    private Text? kindLabel;
    private Text? stripeText;
    private Text? title;
    private Text? note;
    private const string default_note = "Nimbo test network · nothing leaves this device";
    private RectTransform? banner;
    private AudioSource? jingle;
    private bool muted;

    /// <summary>
    /// The one mark of a full-screen ad being up: Tick, Close, BackPressed and the card's click
    /// handler do nothing for the ad while it is None.
    /// </summary>
    private AdKind showing = AdKind.None;
    /// <summary>
    /// Start of the current ad on the clock of TestAdNetwork.Now. Tick subtracts it from the same
    /// clock, so both readings must come from there.
    /// </summary>
    private double shownAt;
    private double closeAfter;
    private double videoLength;
    /// <summary>
    /// Keeps the reward to one report per showing; ShowFullscreen clears it.
    /// </summary>
    private bool rewardGiven;
    /// <summary>
    /// Kept after the first show, so that adding and removing the back handler use the same
    /// delegate.
    /// </summary>
    private Func<bool>? backClaim;

    /// <summary>A full-screen ad takes the back key before any panel of the game: the press closes it once its close
    /// button shows, and does nothing before.</summary>
    public const int back_rank = KeyListener.rank_modal - 100;

    /// <summary>Pixels per canvas unit of the ad canvases (they scale like the game's: to fit 1280x720).</summary>
    internal static float PixelScale => MathF.Min(Screen.width / reference.X, Screen.height / reference.Y);

    public bool isFullscreenShown => showing != AdKind.None;

    protected override void Awake()
    {
        BuildFullscreen();
        BuildBanner();
    }

    private Transform Canvas(string name, int order)
    {
        var canvas = CanvasConstructor.CreateCanvas(name, RenderMode.ScreenSpaceOverlay, out var rect);
        canvas.sortingOrder = order;
        var scaler = rect.sceneObject.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = reference;
        // Expand scales by the smaller of the two ratios, which is the rule PixelScale computes by
        // hand; change the two together.
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        rect.SetParent(transform, false);
        return rect;
    }

    private void BuildFullscreen()
    {
        var root = Canvas("TestAdsFullscreen", fullscreen_order);
        fullscreen = root.sceneObject;
        // Opaque and tap-catching: nothing of the game shows or reacts under a full-screen ad.
        var back = PanelStyle.Shield("TestAdBackground", root, Color.FromBytes(38, 52, 92));
        back.sceneObject.AddComponent<PointerClickHandler>();

        // Far wider than the 1280 reference because Expand adds canvas width on wide screens: at a
        // height of 720 units, 4000 units reach an aspect of about 5.5 to 1.
        var stripe = PanelStyle.Rect("TestAdStripe", root, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(4000, 80)).sceneObject.AddComponent<Image>();
        stripe.color = Color.FromBytes(250, 206, 60);
        stripe.raycastTarget = false;
        var stripeText = this.stripeText = PanelStyle.Label("TestAdStripeText", stripe.rectTransform, Stripe("Test ad"), 40);
        PanelStyle.Stretch(stripeText.rectTransform);

        var card = PanelStyle.Card("TestAdCard", root, new Vector2(0, -10), new Vector2(760, 420));
        // A tap on the card is the ad's click (it opens nothing).
        card.sceneObject.AddComponent<PointerClickHandler>().OnClick(_ =>
        {
            if (showing != AdKind.None) network?.Clicked(showing);
        });
        var title = this.title = PanelStyle.Label("TestAdTitle", card.rectTransform, "Test Ad", 88);
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 30;
        title.resizeTextMaxSize = 88;
        Place(title.rectTransform, new Vector2(0, 120), new Vector2(700, 110));
        kindLabel = PanelStyle.Label("TestAdKind", card.rectTransform, "", 36);
        Place(kindLabel.rectTransform, new Vector2(0, 30), new Vector2(700, 50));
        var note = this.note = PanelStyle.Label("TestAdNote", card.rectTransform, default_note, 26);
        note.fontStyle = FontStyle.Normal;
        Place(note.rectTransform, new Vector2(0, -20), new Vector2(700, 40));

        var bar = PanelStyle.Rect("TestAdProgress", card.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -95), new Vector2(600, 34)).sceneObject.AddComponent<Image>();
        bar.sprite = PanelStyle.BarSprite;
        bar.type = ImageType.Sliced;
        bar.sliceBorder = new Vector4(8, 8, 8, 8);
        bar.color = PanelStyle.Muted;
        bar.raycastTarget = false;
        // Starts with no size of its own; SetProgress gives it its width by moving its right
        // anchor inside the bar.
        var fill = PanelStyle.Rect("TestAdProgressFill", bar.rectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.pivot = Vector2.Zero;
        progress = fill.sceneObject.AddComponent<Image>();
        progress.sprite = PanelStyle.BarSprite;
        progress.type = ImageType.Sliced;
        progress.sliceBorder = new Vector4(8, 8, 8, 8);
        progress.color = PanelStyle.Green;
        progress.raycastTarget = false;

        countdown = PanelStyle.Label("TestAdCountdown", card.rectTransform, "", 30);
        Place(countdown.rectTransform, new Vector2(0, -160), new Vector2(700, 44));

        var close = PanelStyle.RoundButton("AdCloseButton", root, new Vector2(1, 1), new Vector2(-70, -150), 96, PanelStyle.Red);
        PanelStyle.Cross(close.transform, 96);
        close.onClick.AddListener(Close);
        closeButton = close.sceneObject;
        closeButton.SetActive(false);

        jingle = sceneObject.AddComponent<AudioSource>();
        jingle.playOnAwake = false;
        jingle.clip = Jingle();
        fullscreen.SetActive(false);
    }

    private void BuildBanner()
    {
        var root = Canvas("TestAdsBanner", banner_order);
        // Position and size here are only a start, as PlaceBanner replaces anchor, pivot and size.
        banner = PanelStyle.Rect("BannerAd", root, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(640, 100));
        var image = banner.sceneObject.AddComponent<Image>();
        image.color = Color.FromBytes(255, 214, 64);
        var label = PanelStyle.Label("BannerAdText", banner, "TEST AD · banner · Nimbo test network", 30);
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 14;
        label.resizeTextMaxSize = 30;
        Nimbo.Localization.LanguageTextKey.Attach(label, "test_ad_banner");
        PanelStyle.Stretch(label.rectTransform);
        var button = banner.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        // A test banner opens nothing: no address to go to, nothing leaves the device.
        button.onClick.AddListener(() =>
        {
            Log.Info(TestAdNetwork.tag + "banner tapped");
            network?.Clicked(AdKind.Banner);
        });
        banner.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Repeats the name three times in capitals: "Test ad" becomes "TEST AD  ·  TEST AD  ·  TEST
    /// AD". For Greek, FormD splits an accented capital into letter and U+0301, the mark is
    /// removed, and FormC joins whatever other marks remain.
    /// </summary>
    private static string Stripe(string name)
    {
        string loud = name.ToUpperInvariant();
        // Greek capitals drop the accent (other scripts keep theirs).
        if (loud.Any(c => c is >= '\u0370' and <= '\u03FF'))
            loud = loud.Normalize(System.Text.NormalizationForm.FormD).Replace("\u0301", "", StringComparison.Ordinal)
                .Normalize(System.Text.NormalizationForm.FormC);
        return loud + "  ·  " + loud + "  ·  " + loud;
    }

    /// <summary>
    /// Both anchors sit at the parent's centre, so position is an offset from there and size is the
    /// real size, whatever the size of the parent.
    /// </summary>
    private static void Place(RectTransform r, Vector2 position, Vector2 size)
    {
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
    }

    /// <summary>A short two-note chime, so a test ad is heard as an ad (silent when ad sounds are muted).</summary>
    private static AudioClip Jingle()
    {
        const int rate = 22050;
        // Multiplies before dividing to stay in whole numbers: 22050 * 6 / 10 = 13230 samples, or
        // 0.6 seconds.
        int n = rate * 6 / 10;
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double f = t < 0.25 ? 784 : 1047;
            // Time since the current note began. It restarts at 0.25 s, which gives the second
            // note its own attack and decay.
            double local = t < 0.25 ? t : t - 0.25;
            // The second factor rises from 0 to 1 in 5 ms (0.005 * 200 = 1), so a note does not
            // start with a click. The first one fades it, to about a tenth after 0.25 s.
            double env = Math.Exp(-local * 9) * Math.Min(1, local * 200);
            data[i] = (float)(0.3 * env * Math.Sin(2 * Math.PI * f * t));
        }
        var clip = AudioClip.Create("test_ad_jingle", n, 1, rate, false);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// The flag is kept besides the source's own mute because ShowFullscreen reads it to decide
    /// whether to start the chime. Muting also silences a chime that is already playing.
    /// </summary>
    internal void SetMuted(bool value)
    {
        muted = value;
        if (jingle != null) jingle.mute = value;
    }

    internal void ShowFullscreen(AdKind kind, double closeAfterSeconds, double rewardedSeconds)
    {
        showing = kind;
        shownAt = TestAdNetwork.Now;
        closeAfter = closeAfterSeconds;
        // Zero for kinds other than Rewarded; Tick reads it only for a rewarded ad.
        videoLength = kind == AdKind.Rewarded ? rewardedSeconds : 0;
        rewardGiven = false;
        // The words of the language the child plays in, read again at every show.
        string name = LocalizationManager.GetStringOr("test_ad", "Test ad");
        stripeText!.text = Stripe(name);
        title!.text = name;
        kindLabel!.text = kind == AdKind.Rewarded
            ? LocalizationManager.GetStringOr("test_ad_rewarded", "Rewarded video")
            : LocalizationManager.GetStringOr("test_ad_interstitial", "Interstitial");
        // The interstitial ends on the last page the app filled in.
        var last = network?.lastPage;
        note!.text = kind == AdKind.Interstitial && last != null ? SafeText.Cut(last.headline + " · " + last.adText, 90)
            : LocalizationManager.GetStringOr("test_ad_note", default_note);
        // The parent of the fill is the whole bar, so an interstitial shows neither the bar nor
        // its background.
        progress!.transform.parent!.sceneObject.SetActive(kind == AdKind.Rewarded);
        SetProgress(0);
        closeButton!.SetActive(false);
        fullscreen!.SetActive(true);
        backClaim ??= BackPressed;
        KeyListener.AddBackHandler(backClaim, back_rank);
        if (jingle != null && !muted) jingle.Play();
        // Run at once, so the first picture does not carry the countdown text of the ad before,
        // and a delay of zero shows the close button straight away.
        Tick();
    }

    /// <summary>The bar's green part grows from the left edge.</summary>
    private void SetProgress(float fraction)
    {
        // With zero offsets the fill covers exactly the anchored part: 0.25 gives 150 of the bar's
        // 600 units. At 0 the image is switched off, so nothing of the sprite is drawn.
        var r = progress!.rectTransform;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = new Vector2(fraction, 1);
        r.offsetMin = r.offsetMax = Vector2.Zero;
        progress.enabled = fraction > 0;
    }

    internal void SetBanner(bool up)
    {
        bannerUp = up;
        banner!.sceneObject.SetActive(up);
    }

    internal void PlaceBanner(BannerPosition position)
    {
        if (banner == null || network == null) return;
        var anchor = Nimbo.ADS.Core.BannerListener.GetAnchor(position);
        var size = network.BannerUnits;
        banner.anchorMin = banner.anchorMax = anchor;
        // With the pivot equal to the anchor, the strip's own edge or corner lies on the matching
        // one of the screen, so the strip reaches inwards. An anchor of (0.5, 0) rests it on the
        // bottom edge, centred.
        banner.pivot = anchor;
        banner.anchoredPosition = Vector2.Zero;
        banner.sizeDelta = size;
    }

    protected override void Update()
    {
        // The network is driven from here on each frame, with or without an ad on screen, so
        // disabling this component also stops its polling.
        network?.Poll();
        network?.TryShowBanner();
        if (showing != AdKind.None) Tick();
    }

    private void Tick()
    {
        double t = TestAdNetwork.Now - shownAt;
        if (showing == AdKind.Rewarded)
        {
            // A length of zero or less counts as a finished video, which avoids dividing by zero.
            SetProgress(videoLength <= 0 ? 1 : (float)Math.Clamp(t / videoLength, 0, 1));
            if (!rewardGiven && t >= videoLength)
            {
                // Set before the call, so the completion is not reported again if the network's
                // reaction leads back into Tick.
                rewardGiven = true;
                network?.RewardedCompleted();
            }
        }
        // Rounded up for display: with a delay of 5 s, 1.2 s in, 3.8 s are left and the text says
        // 4. The button appears when nothing is left, so 0 is not shown.
        double left = closeAfter - t;
        bool closable = left <= 0;
        if (closeButton!.activeSelf != closable) closeButton.SetActive(closable);
        // A rewarded ad may become closable before its video ends. With a delay of 5 s and a video
        // of 15 s, the warning about losing the reward stands from 5 to 15 s, then the earned text
        // replaces it. A closable interstitial shows no text.
        string text = closable
            ? (showing == AdKind.Rewarded && !rewardGiven ? LocalizationManager.GetStringOr("test_ad_no_reward", "Close now and there is no reward")
                : rewardGiven ? LocalizationManager.GetStringOr("test_ad_reward_earned", "Reward earned!") : "")
            : LocalizationManager.GetStringOr("test_ad_close_in", "Close in {0}").Replace("{0}", Math.Ceiling(left).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (countdown!.text != text) countdown.text = text;
    }

    /// <summary>
    /// Returns true even while the countdown runs and nothing closes, and false only when no ad is
    /// up.
    /// </summary>
    private bool BackPressed()
    {
        if (showing == AdKind.None) return false;
        if (closeButton!.activeSelf) Close();
        return true;
    }

    /// <summary>The "AdCloseButton".</summary>
    public void Close()
    {
        if (showing == AdKind.None) return;
        var kind = showing;
        // Cleared before the network is told, so code reached from FullscreenClosed already sees
        // no ad on screen and a second Close returns early. An ad closed before its video ends
        // reports only the closing, without RewardedCompleted.
        showing = AdKind.None;
        if (backClaim != null) KeyListener.RemoveBackHandler(backClaim);
        fullscreen!.SetActive(false);
        if (jingle != null) jingle.Stop();
        network?.FullscreenClosed(kind);
    }
}
