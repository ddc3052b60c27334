/*
 * Sets the stage on which UI tests run. The constructor boots the engine, settles which prefabs
 * are registered, and only then checks the service container and adds a canvas. Tests hang panels
 * under that canvas with Panel, drive the engine through the Engine field and read logged problems
 * with Errors. The instance owns the engine, so whoever creates a UiWorld must dispose it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.Tests.Foundation;

namespace Nimbo.Tests.UI;

/// <summary>A booted headless engine with the framework's templates, a scene canvas and helpers to press keys,
/// tap objects and build small panels.</summary>
public sealed class UiWorld : IDisposable
{
    public readonly EngineHarness Engine;
    public readonly RectTransform Canvas;

    public UiWorld(bool templates = true, params string[] scenes)
    {
        Engine = new EngineHarness(scenes);
        if (templates)
        {
            Resources.Register(WarningPanel.prefab_path, WarningPanelTemplate.Create<WarningPanel>());
            Resources.Register(ServiceMessage.prefab_path, ServiceMessageTemplate.Create<ServiceMessage>());
            Resources.Register(ServiceFade.template_path, FadeScreenTemplate.Create());
        }
        else
        {
            Resources.Unregister(WarningPanel.prefab_path);
            Resources.Unregister(ServiceMessage.prefab_path);
        }
        ServiceContainer.CheckContainer();
        var o = SceneObject.CreateUI("TestCanvas");
        o.AddComponent<Canvas>().sortingOrder = 5;
        o.AddComponent<GraphicRaycaster>();
        Canvas = (RectTransform)o.transform;
    }

    /// <summary>A dialogue panel of type <typeparamref name="T"/>: a full-screen blocker and a window, under the canvas.</summary>
    public T Panel<T>(string name = "Panel", Action<T>? configure = null) where T : DialoguePanel, new()
    {
        var root = SceneObject.CreateUI(name, Canvas);
        // The root stays inactive while it is built, so the panel is first activated with its
        // window, its blocker and the caller's configure step already in place.
        root.SetActive(false);
        Stretch(root);
        var blocker = SceneObject.CreateUI(name + "Blocker", root.transform);
        Stretch(blocker);
        blocker.AddComponent<Image>();
        var window = RectTransform.Create(name + "Window", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        window.sceneObject.AddComponent<Image>();
        var panel = root.AddComponent<T>();
        panel.pannel = window;
        panel.blocker = blocker;
        configure?.Invoke(panel);
        root.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Anchors at opposite corners with a zero sizeDelta make the rectangle exactly as large as its
    /// parent.
    /// </summary>
    private static void Stretch(SceneObject o)
    {
        var r = (RectTransform)o.transform;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
    }

    public List<string> Errors() => Engine.Log.Messages(LogType.Error).Concat(Engine.Log.Messages(LogType.Exception)).ToList();

    public void Dispose() => Engine.Dispose();
}
