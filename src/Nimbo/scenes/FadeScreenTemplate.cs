using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.SceneManagement;

namespace Nimbo;

/// <summary>
/// The framework's default "FadeScreen": a full-screen opaque black graphic with a canvas group and the fade
/// component; its inactive children (a turning spinner, a percentage and a growing bar) are the loading indicator.
/// </summary>
public static class FadeScreenTemplate
{
    public static ObjectTemplate Create() => Create<ServiceFade>();

    /// <summary>The same template carrying the game's own fade class.</summary>
    public static ObjectTemplate Create<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Component.Kept)] T>() where T : ServiceFade, new() => new(ServiceFade.template_path, Build<T>);

    /// <summary>Registers the template under "FadeScreen" unless the game registered its own.</summary>
    public static void RegisterDefault()
    {
        if (Resources.Load<ObjectTemplate>(ServiceFade.template_path) == null)
            Resources.Register(ServiceFade.template_path, Create());
    }

    private static SceneObject Build<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Component.Kept)] T>() where T : ServiceFade, new()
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

        var percent = RectTransform.Create("LoadingPercent", root.transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-230, 90), new Vector2(200, 60)).sceneObject;
        var text = percent.AddComponent<Text>();
        text.fontSize = 36;
        text.color = Color.white;
        text.alignment = Engine.Typography.TextAnchor.MiddleRight;
        text.raycastTarget = false;
        text.text = "";
        percent.AddComponent<LoadingPercent>();
        percent.SetActive(false);

        // A rounded track along the bottom with a warm bar that grows with the progress.
        var track = RectTransform.Create("LoadingBar", root.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(640, 22));
        var trackImage = track.sceneObject.AddComponent<Image>();
        trackImage.sprite = PanelStyle.BarSprite;
        trackImage.type = ImageType.Sliced;
        trackImage.sliceBorder = new System.Numerics.Vector4(8, 8, 8, 8);
        trackImage.color = new Color(1, 1, 1, 0.18f);
        trackImage.raycastTarget = false;
        var fill = SceneObject.CreateUI("Fill", track);
        var frt = (RectTransform)fill.transform;
        frt.anchorMin = Vector2.Zero;
        frt.anchorMax = new Vector2(0, 1);
        frt.sizeDelta = Vector2.Zero;
        frt.pivot = new Vector2(0, 0.5f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.sprite = PanelStyle.BarSprite;
        fillImage.type = ImageType.Sliced;
        fillImage.sliceBorder = new System.Numerics.Vector4(8, 8, 8, 8);
        fillImage.color = new Color(1f, 0.72f, 0.3f, 1f);
        fillImage.raycastTarget = false;
        fill.AddComponent<LoadingProgressRect>();
        track.sceneObject.SetActive(false);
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
