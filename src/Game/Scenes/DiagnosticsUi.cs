using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;

namespace Game;

/// <summary>The hidden six-tap spot of the testers' panel: an invisible square in the top left corner of the title.</summary>
public static class DiagnosticsUi
{
    public const string target_name = "DiagnosticsTarget";

    public static void Add(Scene scene)
    {
        var root = SceneUi.Canvas(scene);
        var r = RectTransform.Create(target_name, root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -60), new Vector2(110, 110));
        var img = r.sceneObject.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0);
        r.sceneObject.AddComponent<Nimbo.Linker.HiddenInformation>();
    }
}
