using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.SceneManagement;

namespace Nimbo;

/// <summary>
/// The framework's default "FadeScreen": a full-screen opaque black graphic with a canvas group and the fade
/// component; its inactive children (a turning spinner and a progress read-out) are the loading indicator.
/// </summary>
public static class FadeScreenTemplate
{
    public static ObjectTemplate Create() => Create<ServiceFade>();

    /// <summary>The same template carrying the game's own fade class.</summary>
    public static ObjectTemplate Create<T>() where T : ServiceFade, new() => new(ServiceFade.template_path, Build<T>);

    /// <summary>Registers the template under "FadeScreen" unless the game registered its own.</summary>
    public static void RegisterDefault()
    {
        if (Resources.Load<ObjectTemplate>(ServiceFade.template_path) == null)
            Resources.Register(ServiceFade.template_path, Create());
    }

    private static SceneObject Build<T>() where T : ServiceFade, new()
    {
        var root = SceneObject.CreateUI("FadeScreen");
        var rt = (RectTransform)root.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var image = root.AddComponent<Image>();
        image.color = Color.black;
        root.AddComponent<T>();
        // The screen starts clear.
        root.GetComponent<CanvasGroup>()!.alpha = 0;

        var spinner = RectTransform.Create("LoadingSpinner", root.transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-90, 90), new Vector2(56, 56)).sceneObject;
        var sImage = spinner.AddComponent<Image>();
        sImage.color = new Color(1f, 0.82f, 0.35f, 1f);
        sImage.raycastTarget = false;
        spinner.AddComponent<FadeLoadingSpinner>();
        // A second bar across the first makes the turning easy to see.
        var bar = SceneObject.CreateUI("Bar", spinner.transform);
        var brt = (RectTransform)bar.transform;
        brt.sizeDelta = new Vector2(88, 14);
        var bImage = bar.AddComponent<Image>();
        bImage.color = new Color(1f, 0.6f, 0.2f, 1f);
        bImage.raycastTarget = false;
        spinner.SetActive(false);

        var percent = RectTransform.Create("LoadingPercent", root.transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-200, 90), new Vector2(140, 60)).sceneObject;
        var text = percent.AddComponent<Text>();
        text.fontSize = 36;
        text.color = Color.white;
        text.alignment = Engine.Typography.TextAnchor.MiddleRight;
        text.raycastTarget = false;
        text.text = "";
        percent.AddComponent<FadeLoadingPercent>();
        percent.SetActive(false);
        return root;
    }
}

/// <summary>Turns its object at a steady speed in unscaled time (it shows while the game may be paused).</summary>
internal sealed class FadeLoadingSpinner : Behaviour
{
    public float degrees_per_second = 270f;
    private float angle;

    protected override void Update()
    {
        angle = (angle - degrees_per_second * Time.unscaledDeltaTime) % 360f;
        transform.localEulerAngles = new Vector3(0, 0, angle);
    }
}

/// <summary>Shows the loader's progress as a whole percentage.</summary>
internal sealed class FadeLoadingPercent : Behaviour
{
    // Every value it can show, made once, so that reporting progress allocates nothing.
    private static readonly string[] labels = MakeLabels();
    private Text? label;
    private int shown = -1;
    private Action<float>? onProgress;

    private static string[] MakeLabels()
    {
        var l = new string[101];
        for (int i = 0; i <= 100; i++) l[i] = i + "%";
        return l;
    }

    protected override void Awake()
    {
        label = GetComponent<Text>();
        onProgress = Show;
    }

    protected override void OnEnable()
    {
        shown = -1;
        Show(0);
        SceneLoaderBase.OnLoadProgressChange += onProgress;
    }

    protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= onProgress;

    private void Show(float progress)
    {
        int p = (int)(Math.Clamp(progress, 0f, 1f) * 100f);
        if (p == shown || label == null) return;
        shown = p;
        label.text = labels[p];
    }
}
