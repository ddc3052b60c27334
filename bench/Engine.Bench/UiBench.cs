/*
 * Builds a canvas of 200 widgets and measures its frames twice in the same running scene. Run
 * registers Build as the scene, boots, times frames on the SDL backend, then swaps in a
 * NullBackend and times them again to leave only the UI's work. Draw statistics and the optional
 * screenshot are taken between the two, while the real backend is in place. Both timings must show
 * no allocation.
 */
using System.Numerics;
using Engine.Native.Hosting;
using Engine.Native.Skia;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// A scaled canvas of 200 widgets (buttons with labels, toggles, images, a scroll view with a layout group and a
/// mask) laid out and drawn each frame. Reports the time per frame through the SDL software renderer and with a
/// backend that draws nothing (the UI's own cost), and the bytes allocated per steady-state frame.
/// </summary>
public sealed class UiBench : IBench
{
    /// <summary>
    /// Used only in the description; Build counts what it really makes, so keep the two in step.
    /// </summary>
    private const int Widgets = 200;
    private const int Width = 1280, Height = 720;

    public string Name => "ui";
    public string Description => $"{Widgets} UI widgets laid out and drawn; bytes allocated per steady frame";

    /// <summary>
    /// Returns the number of Rect calls: 120 for buttons and labels, 40 for toggles and marks, and
    /// 40 for the list, its content and 38 rows. The camera, event system and canvas are not
    /// counted.
    /// </summary>
    private static int Build()
    {
        int count = 0;
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var co = SceneObject.CreateUI("Canvas");
        co.AddComponent<Canvas>();
        var scaler = co.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        co.AddComponent<GraphicRaycaster>();
        var pill = UISprites.RoundedRect(96, 64, 30, Color.white, null, 0, 0.15f, "pill");

        // Creates a widget under its parent and counts it, so widgets made any other way would be
        // missing from the total. Where min equals max the size is the widget's own; where they
        // differ it is added to the stretch between the anchors.
        RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
        {
            var rt = (RectTransform)SceneObject.CreateUI(name, parent).transform;
            rt.anchorMin = min; rt.anchorMax = max; rt.anchoredPosition = pos; rt.sizeDelta = size;
            count++;
            return rt;
        }

        var root = co.transform;
        // A grid of 60 buttons, each with a label: 120 widgets.
        for (int i = 0; i < 60; i++)
        {
            // Ten to a row, with rows going down: button 37 is column 7, row 3, at (550, 380).
            int x = i % 10, y = i / 10;
            var b = Rect("Button" + i, root, Vector2.Zero, Vector2.Zero, new Vector2(60 + x * 70, 560 - y * 60), new Vector2(64, 48));
            var img = b.sceneObject.AddComponent<Image>();
            img.sprite = pill;
            img.type = ImageType.Sliced;
            // The corners of the pill keep their shape while its middle stretches, so one sprite
            // serves buttons of other sizes.
            img.sliceBorder = new Vector4(30, 30, 30, 30);
            img.pixelsPerUnitMultiplier = 0.5f;
            b.sceneObject.AddComponent<Button>();
            // Anchors from zero to one with no extra size make the label fill its button.
            var label = Rect("Label", b, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var t = label.sceneObject.AddComponent<Engine.UI.Text>();
            t.text = "B" + i;
            t.fontSize = 18;
            t.alignment = Engine.Typography.TextAnchor.MiddleCenter;
        }
        // 20 toggles with check marks: 40 widgets.
        for (int i = 0; i < 20; i++)
        {
            var tr = Rect("Toggle" + i, root, Vector2.Zero, Vector2.Zero, new Vector2(60 + (i % 10) * 70, 160 - (i / 10) * 60), new Vector2(48, 48));
            tr.sceneObject.AddComponent<Image>().color = new Color(0.9f, 0.6f, 0.3f, 1);
            var tg = tr.sceneObject.AddComponent<Toggle>();
            // Anchored to the middle of the toggle, 20 units square inside its 48.
            var mark = Rect("Check", tr, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
            tg.graphic = mark.sceneObject.AddComponent<Image>();
            // Even toggles start on, so half of the check marks are showing.
            tg.isOn = i % 2 == 0;
        }
        // A masked scroll view with a vertical group of 38 rows: 40 widgets.
        var view = Rect("List", root, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-200, 0), new Vector2(320, -80));
        // The list is tied to the right edge, 320 wide and 80 shorter than the canvas.
        view.sceneObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.5f);
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Room for 38 rows of 36 plus a spacing of 4 is 1520, taller than the list, so there is
        // something to scroll and to clip. Changing the row height or the spacing means changing
        // this too.
        var content = Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 38 * 40));
        // With the pivot at the top, position zero lines the content's top up with the top of the
        // list.
        content.pivot = new Vector2(0.5f, 1);
        var v = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 4;
        // The group places the rows but leaves them their own height of 36.
        v.childControlHeight = false;
        v.childForceExpandHeight = false;
        scroll.content = content;
        for (int i = 0; i < 38; i++)
        {
            // Position zero is only a start; the layout group puts the rows one below the other.
            var row = Rect("Row" + i, content, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 36));
            row.sceneObject.AddComponent<Image>().color = new Color(0.6f, 0.8f, 1f, 1);
        }
        return count;
    }

    public void Run(Report report, string[] args)
    {
        var options = new LaunchOptions { Headless = true, Width = Width, Height = Height, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench") };
        using var host = new HeadlessHost(Width, Height);
        var runtime = new EngineRuntime(options);
        runtime.Services.Render = host.Backend;
        SkiaGraphics.Install();
        int widgets = 0;
        BuildSettings.Clear();
        // Build runs when Boot loads the scene, and that is when widgets gets its value.
        BuildSettings.Register("UiBench", _ => widgets = Build());
        runtime.Boot();

        var drawn = Measure.Run(() => runtime.Frame(HeadlessHost.FrameSeconds));
        // These hold the last frame drawn, so they are read before the second measurement replaces
        // them.
        int quads = RenderSystem.LastQuadCount, calls = RenderSystem.LastDrawCalls;
        // Looks for "--shots DIR"; without a directory after it the option is ignored.
        int shots = Array.IndexOf(args, "--shots");
        if (shots >= 0 && shots + 1 < args.Length)
        {
            Directory.CreateDirectory(args[shots + 1]);
            runtime.SaveScreenshot(Path.Combine(args[shots + 1], "ui.png"));
        }
        // The scene and its widgets carry on under the new backend, which ignores the texture ids
        // it is given. Measure.Run warms up again, so the first frames after the swap stay out of
        // the figures.
        runtime.Services.Render = new NullBackend(Width, Height);
        var uiOnly = Measure.Run(() => runtime.Frame(HeadlessHost.FrameSeconds));
        runtime.Shutdown();

        report.Line($"{widgets} widgets, {quads} quads in {calls} draw calls a frame");
        report.Line("drawn, SDL software renderer: " + drawn);
        report.Line("UI work only (a backend that draws nothing): " + uiOnly);
        report.NoAllocation("drawn frame", drawn);
        report.NoAllocation("UI-only frame", uiOnly);
    }
}
