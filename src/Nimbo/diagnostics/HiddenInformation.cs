using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.ADS;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo;

/// <summary>
/// The hidden tap target of the testers' panel: six taps within eight seconds replace the running scene by the
/// code entry of "HiddenInfo"; the right code opens the diagnostics panel. Never during a scene switch or a
/// full-screen ad.
/// </summary>
public partial class HiddenInformation : Behaviour, IPointerClickHandler
{
    public const string sceneName = "HiddenInfo";
    public const int required_clicks = 5;
    public const float series_seconds = 8f;
    public static readonly Color camera_colour = Color.FromBytes(140, 57, 57);

    public bool active = true;
    public int clicksInRow;
    private Coroutine? reset;

    // A UI target needs the event system of the service container.
    protected override void Awake() => ServiceContainer.CheckContainer();

    public void OnPointerClick(PointerEventData eventData) => Tap();

    protected override void OnMouseUpAsButton() => Tap();

    public void Tap()
    {
        if (!active) return;
        if (clicksInRow == 0) reset = DelayedCallHandler.Invoke(this, ClearCountClicks, series_seconds);
        clicksInRow++;
        if (clicksInRow <= required_clicks) return;
        ClearCountClicks();
        if (!CanOpen()) return;
        ShowAccessWindow();
    }

    public void ClearCountClicks()
    {
        if (reset != null) CoroutineHandler.Stop(reset);
        reset = null;
        clicksInRow = 0;
    }

    /// <summary>Not while a switch runs, an ad covers the screen or the panel's scene is already up.</summary>
    public static bool CanOpen() =>
        !SceneLoaderBase.IsLoadingLevel() && !AdsInterop.isFullscreenAdVisible && SceneManager.GetActiveScene().name != sceneName
        && !string.IsNullOrEmpty(NimboSettings.settings.diagnostics_access_code);

    public static void ShowAccessWindow()
    {
        if (!CanOpen()) return;
        var previous = SceneManager.GetActiveScene();
        string back = previous.name;
        var scene = SceneManager.CreateScene(sceneName);
        SceneManager.SetActiveScene(scene);
        ServiceFade.FadeScreen(1, 0, null);
        ServiceFade.ShowLoadingUI();
        SceneManager.UnloadSceneAsync(previous);

        var camObj = new SceneObject("Camera");
        camObj.AddComponent<AudioListener>();
        var cam = camObj.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = camera_colour;

        new AccessWindow(NimboSettings.settings.diagnostics_access_code, ShowWindow, back, true);
        // No banner over the code entry.
        AdsManager.smallBannerLifecycle.OverrideSettings(false, BannerPosition.Undefined);
        ServiceFade.HideLoadingUI();
        ServiceFade.FadeScreen(0, 0.5f, null);
    }

    public static void ShowWindow(string backToSceneName)
    {
        new HiddenWindow(backToSceneName);
        // The panel's scene follows the scene rules again, so the banner can show on it.
        AdsManager.smallBannerLifecycle.OverrideSettings(null, BannerPosition.Undefined);
        ServiceFade.FadeScreen(0, 0.5f, null);
    }

    /// <summary>The code entry: a PIN field, "Enter" and "Cancel". Wrong codes lock the entry for a while.</summary>
    public sealed class AccessWindow : CanvasConstructor
    {
        public const int max_failures = 5;
        public const float lockout_seconds = 60f;

        public Action<string>? OnSuccses;
        public InputField passwordInput;
        public string targetValue;
        public bool destroyWindowOnSuccses;
        public string succsesArg;
        public int failures;
        public float lockedUntil = float.MinValue;
        public readonly RectTransform canvas;

        public AccessWindow(string password, Action<string>? OnSuccses, string succsesArg, bool destroyWindowOnSuccses)
            : this(CreateCanvas("AccessWindow", RenderMode.ScreenSpaceOverlay, -500), password, OnSuccses, succsesArg, destroyWindowOnSuccses) { }

        private AccessWindow(RectTransform canvas, string password, Action<string>? onSuccses, string succsesArg, bool destroy)
            : base("AccessContent", canvas)
        {
            this.canvas = canvas;
            targetValue = password;
            OnSuccses = onSuccses;
            this.succsesArg = succsesArg;
            destroyWindowOnSuccses = destroy;
            baseTran.anchorMin = new Vector2(0.2f, 0.2f);
            baseTran.anchorMax = new Vector2(0.8f, 0.8f);
            var column = AddVertical(baseTran);
            column.GetComponent<VerticalLayoutGroup>()!.spacing = 10;
            passwordInput = AddInputField(column);
            passwordInput.sceneObject.name = "DiagnosticsCode";
            passwordInput.contentType = ContentType.Pin;
            passwordInput.characterLimit = 8;
            passwordInput.onEndEdit.AddListener(text => CheckValidPassword(text));
            AddButton(column, "Enter", CheckValidPassword).sceneObject.name = "DiagnosticsEnter";
            AddButton(column, "Cancel", LoadFirstScene).sceneObject.name = "DiagnosticsCancel";
        }

        public void CheckValidPassword() => CheckValidPassword(passwordInput.text);

        /// <summary>True when the code matched. The entered text is never logged.</summary>
        public bool CheckValidPassword(string content)
        {
            if (Time.unscaledTime < lockedUntil)
            {
                passwordInput.SetTextWithoutNotify("");
                return false;
            }
            if (string.IsNullOrEmpty(content)) return false;
            if (string.IsNullOrEmpty(targetValue) || !FixedTimeEquals(content, targetValue))
            {
                passwordInput.SetTextWithoutNotify("");
                if (++failures >= max_failures)
                {
                    failures = 0;
                    lockedUntil = Time.unscaledTime + lockout_seconds;
                    Log.Warning("Diagnostics: too many wrong codes, the entry is locked for " + (int)lockout_seconds + " s");
                }
                return false;
            }
            failures = 0;
            if (OnSuccses == null) return true;
            if (destroyWindowOnSuccses) DestroyWindow();
            OnSuccses(succsesArg);
            return true;
        }

        private static bool FixedTimeEquals(string a, string b) =>
            System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

        public void DestroyWindow() => EngineObject.Destroy(canvas.sceneObject);

        /// <summary>Cancel: back to the scene the taps came from, straight through the engine.</summary>
        public void LoadFirstScene()
        {
            DestroyWindow();
            AdsManagerHooks.ResetLastInterstitialTime?.Invoke();
            SceneManager.LoadScene(succsesArg);
        }
    }
}

/// <summary>What the diagnostics panel asks of the ads manager (tests stand in for it).</summary>
public static class AdsManagerHooks
{
    public static Action? ResetLastInterstitialTime;
    /// <summary>The network's interstitial interval in seconds, or -1 without an ads manager.</summary>
    public static Func<int>? GetInterstitialInterval;
    public static Action<int>? SetInterstitialInterval;

    // The network keeps the interval it was last given: the settings' value unless the panel changed it.
    private static int configured = -1;

    static AdsManagerHooks()
    {
        StaticReset.Register("Nimbo.AdsManagerHooks", Defaults);
        Defaults();
    }

    private static void Defaults()
    {
        configured = -1;
        ResetLastInterstitialTime = AdsManager.ResetLastInterstitialTime;
        GetInterstitialInterval = static () =>
            AdsManager.current == null ? -1 : configured >= 0 ? configured : AdsManager.settings?.interstitialInterval ?? -1;
        SetInterstitialInterval = static v =>
        {
            var m = AdsManager.current;
            if (m == null) return;
            try
            {
                m.Configure("interstitial_interval", v);
                configured = v;
            }
            catch (Exception e)
            {
                Utils.LogException(e, "HiddenWindow: interstitial interval");
            }
        };
    }
}
