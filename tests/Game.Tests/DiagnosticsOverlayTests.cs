/*
 * Drives the testers' overlay with simulated taps and a drag while a game button lies beneath it,
 * to show that input meant for the overlay does not reach the game. Scene builds the button, which
 * counts its clicks in underClicks, and the test compares that count before, during and after use
 * of the overlay.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;

namespace Game.Tests;

/// <summary>The testers' overlay drawn and tapped through the immediate-mode GUI, over a game button.</summary>
public class DiagnosticsOverlayTests
{
    /// <summary>
    /// Static because the click handler is a static lambda that can capture nothing; the test
    /// therefore sets it back to 0 first.
    /// </summary>
    private static int underClicks;

    // A game button right where the overlay's button starts (left edge, half height).
    private static void Scene(Scene scene)
    {
        ServiceContainer.CheckContainer();
        var o = SceneObject.CreateUI("SceneCanvas");
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        o.AddComponent<GraphicRaycaster>();
        var r = RectTransform.Create("Under", o.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(100, -40), new Vector2(200, 200));
        r.sceneObject.AddComponent<Image>().color = new Color(0.2f, 0.4f, 0.8f, 1);
        r.sceneObject.AddComponent<Button>().onClick.AddListener(static () => underClicks++);
    }

    [Fact]
    public void The_button_opens_on_a_tap_moves_on_a_drag_and_the_errors_open_and_close_without_tapping_the_game()
    {
        underClicks = 0;
        using var rig = new DrawingRig(new RigOptions { Scene = "A", Scenes = new List<(string, Action<Scene>?)> { ("A", Scene) } });
        rig.Frames(2);
        rig.Tap("Under").Frames(2);
        Assert.Equal(1, underClicks);

        HiddenWindow.SetTestHelper(true);
        rig.Frames(2);
        var helper = HiddenWindow.FindTestHelper()!;
        var c = helper.mainBtnRect.center;
        rig.TapAt(c.X, c.Y).Frames(3);
        Assert.True(helper.open);

        rig.Drag(c.X, c.Y, 600, 200, 0.3f).Frames(30);
        // The drag starts on the button yet must not count as a tap, which would close the
        // overlay.
        Assert.True(helper.open);
        Assert.InRange(Vector2.Distance(helper.mainBtnRect.center, new Vector2(600, 200)), 0, 2);

        Log.Error("boom");
        rig.Frames(2);
        var r = helper.mainBtnRect;
        // Aims one row below the button, past a gap of 6: for a button at (560, 180) sized 80 by
        // 40, the tap lands at (640, 246).
        rig.TapAt(r.x + r.width, r.yMax + 6 + r.height / 2).Frames(3);
        Assert.True(helper.openErrorsLog);
        rig.Screenshot(Path.Combine(Path.GetTempPath(), "diagnostics-overlay.png"));
        var list = helper.errorContentRect;
        rig.TapAt(list.xMax - r.width * 0.75f, list.y - r.height / 2 - 4).Frames(3);
        Assert.False(helper.openErrorsLog);

        Assert.Equal(1, underClicks);
        // The game's UI takes taps again once the overlay let go.
        rig.Tap("Under").Frames(2);
        Assert.Equal(2, underClicks);
    }
}
