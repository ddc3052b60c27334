using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Typography;
using Engine.UI;
using Nimbo.ADS.Core;
using Nimbo.Audio;

namespace Nimbo;

/// <summary>
/// The testers' panel in the "HiddenInfo" scene: build, device, ad and rate-me facts, the scheduled notifications,
/// and the test controls. Built over three frames. However it is left (its close button, the back key, the scene
/// going away) the settings it changed for testing are put back.
/// </summary>
public sealed class HiddenWindow : CanvasConstructor
{
    public const float rightScrollOffset = 25f;
    public const string prototype_version = "6.7.2";
    public const string close_name = "DiagnosticsClose";

    public string backToSceneName;
    public RectTransform? mainContentTran;
    public ScrollRect? mainScrollRect;
    public Text? info;
    public int interstiitalInterval = -1;
    public readonly RectTransform canvas;
    private bool restored;
    private float height = 5;

    public HiddenWindow(string backToSceneName) : this(CreateCanvas("HiddenInfo", RenderMode.ScreenSpaceOverlay, -500), backToSceneName) { }

    private HiddenWindow(RectTransform canvas, string back) : base("HiddenContent", canvas)
    {
        this.canvas = canvas;
        backToSceneName = back;
        canvas.sceneObject.AddComponent<HiddenWindowGuard>().window = this;
        CoroutineHandler.Start(Build());
    }

    private IEnumerator Build()
    {
        var bg = baseObject.AddComponent<Image>();
        bg.color = new Color(0, 0.208f, 0.208f, 1);
        var view = AddObject("Scroll", baseTran, out var viewTran);
        viewTran.anchorMin = new Vector2(0, 0.17f);
        viewTran.anchorMax = Vector2.One;
        viewTran.sizeDelta = new Vector2(-rightScrollOffset, 0);
        viewTran.anchoredPosition = new Vector2(-rightScrollOffset / 2, 0);
        mainContentTran = AddRectView(viewTran, 600, out var rectView);
        PanelStyleStretch(rectView);
        mainScrollRect = rectView.GetComponent<ScrollRect>();
        string text = InformationText();
        info = AddText(mainContentTran, new Vector2(0, 1), new Vector2(1, 1), 0);
        info.sceneObject.name = "DiagnosticsInfo";
        info.color = Color.white;
        info.alignment = TextAnchor.UpperCenter;
        info.supportRichText = true;
        info.resizeTextForBestFit = true;
        info.resizeTextMaxSize = 30;
        info.resizeTextMinSize = 10;
        float lines = text.Count(c => c == '\n') + 1;
        var infoRect = (RectTransform)info.transform;
        infoRect.pivot = new Vector2(0.5f, 1);
        infoRect.sizeDelta = new Vector2(0, lines * 30);
        infoRect.anchoredPosition = new Vector2(0, -height);
        info.text = text;
        height += lines * 30;
        yield return null;

        var rows = AddVertical(mainContentTran);
        rows.anchorMin = new Vector2(0, 1);
        rows.anchorMax = new Vector2(1, 1);
        rows.pivot = new Vector2(0.5f, 1);
        rows.sizeDelta = new Vector2(0, 400);
        rows.anchoredPosition = new Vector2(0, -height);
        var utilities = AddHorizontal(rows);
        Name(AddButton(utilities, "Rate app", RateMePlugin.RateMeModule.RateApplication), "DiagnosticsRateApp");
        Name(AddToggle(utilities, "Unlock progress", NimboSettings.isUnlockedProgress, (_, on) => NimboSettings.isUnlockedProgress = on), "DiagnosticsUnlock");
        Name(AddButton(utilities, "Close", Close), close_name);
        var gameplay = AddHorizontal(rows);
        var music = AudioControllerBase.GetGroup((int)StreamGroup.MUSIC);
        Name(AddToggle(gameplay, "Enable Music", !(music?.mute ?? false), (_, on) => music?.Mute(!on, false)), "DiagnosticsMusic");
        Name(AddButton(gameplay, "Test Push", TestPush), "DiagnosticsTestPush");
        height += 400;
        yield return null;

        // Interstitials back to back while testing; the interval in force comes back when the panel goes.
        int interval = AdsManagerHooks.GetInterstitialInterval?.Invoke() ?? -1;
        if (interval >= 0 && AdsManagerHooks.SetInterstitialInterval != null)
        {
            interstiitalInterval = interval;
            AdsManagerHooks.SetInterstitialInterval(0);
        }
        mainContentTran.sizeDelta = new Vector2(0, height);
    }

    private static void PanelStyleStretch(RectTransform r)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    private static void Name(Component c, string name) => c.sceneObject.name = name;

    public static string InformationText()
    {
        var sb = new StringBuilder();
        sb.Append(Application.identifier).Append(": <b>").Append(Application.version).Append("</b>\n")
            .Append("<b>Nimbo engine</b> Prototype: <b>").Append(prototype_version).Append(" test ad network</b>\nCore: ")
            .Append(Environment.ProcessorCount).Append("x0hz ").Append(Environment.OSVersion.VersionString)
            .Append(" RAM: ").Append(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)).Append(" GPU: software");
        sb.Append("\nAds:<b>").Append(AdsInterop.enabledAds).Append("</b>");
        sb.Append(RateMeLine());
        sb.Append("\n\n").Append(NativeNotifications.CallNative<string>("getAllSavedNotificationsString") ?? "Notifications: plugin not available");
        return sb.ToString();
    }

    public static string RateMeLine()
    {
        var sb = new StringBuilder("\nRate Me ");
        try
        {
            var type = FindOfferType() ?? throw new TypeLoadException("RateMeOffer");
            var offer = (RateMePlugin.RataMeBaseOffer)Activator.CreateInstance(type)!;
            if (offer.IsEmpty()) return sb.Append("is <b>disabled!</b>").ToString();
            sb.Append("after: <b>");
            foreach (var s in offer.ScenesList() ?? new HashSet<string>()) sb.Append(s).Append(' ');
            sb.Append("</b>scenes. ");
            float interval = offer.Interval("");
            sb.Append(interval == float.MaxValue ? "<b>Once per session</b>" : "With interval: <b>" + interval + "</b> sec");
        }
        catch (Exception e) when (e is TypeLoadException or MissingMethodException or InvalidCastException or System.Reflection.TargetInvocationException)
        {
            Utils.LogException(e, "HiddenWindow");
            sb.Append("is <b>not defined!</b>");
        }
        return sb.ToString();
    }

    // The game's own offer (its linker type) wins over the framework's.
    private static Type? FindOfferType()
    {
        Type? found = null;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException) { continue; }
            foreach (var t in types)
            {
                if (t.Name != "RateMeOffer" || t.IsAbstract || !typeof(RateMePlugin.RataMeBaseOffer).IsAssignableFrom(t)) continue;
                if (found == null || found.IsAssignableFrom(t)) found = t;
            }
        }
        return found;
    }

    public void TestPush()
    {
        new NativeNotifications.Builder("Test Title", "Test message").DelaySeconds(10).StyleType(1).Build();
        Application.Quit();
    }

    /// <summary>Puts back what the panel changed for testing; safe to call more than once.</summary>
    public void Restore()
    {
        if (restored) return;
        restored = true;
        if (interstiitalInterval >= 0) AdsManagerHooks.SetInterstitialInterval?.Invoke(interstiitalInterval);
    }

    public void Close()
    {
        Restore();
        AdsManagerHooks.ResetLastInterstitialTime?.Invoke();
        SceneManager.LoadScene(backToSceneName);
    }
}

/// <summary>Ties the panel to its canvas: the back key closes it, and its end restores what it changed.</summary>
public sealed class HiddenWindowGuard : Behaviour
{
    public HiddenWindow? window;
    private Func<bool>? back;

    protected override void OnEnable()
    {
        back ??= () =>
        {
            window?.Close();
            return true;
        };
        KeyListener.AddBackHandler(back, KeyListener.rank_modal);
    }

    protected override void OnDisable()
    {
        if (back != null) KeyListener.RemoveBackHandler(back);
    }

    protected override void OnDestroy() => window?.Restore();
}
