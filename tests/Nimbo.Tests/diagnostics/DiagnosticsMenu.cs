using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo.Tests.Diagnostics;

/// <summary>A menu scene with nothing but the hidden six-tap target in its lower left corner.</summary>
internal static class DiagnosticsMenu
{
    public static void Build(Scene scene)
    {
        var o = SceneObject.CreateUI("SceneCanvas");
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        o.AddComponent<GraphicRaycaster>();
        var r = RectTransform.Create("DiagnosticsTarget", o.transform, Vector2.Zero, Vector2.Zero, new Vector2(60, 60), new Vector2(100, 100));
        r.sceneObject.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        r.sceneObject.AddComponent<HiddenInformation>();
    }
}
