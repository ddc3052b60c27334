/*
 * Checks which object receives a pointer tap when UI graphics and world colliders compete for it,
 * and what a click then does to the listeners and handlers on that object. A test builds a scene
 * on a rig, runs frames so the scene is live, feeds input, and then reads counters kept by probe
 * components. The large theory gets its scenes from Build, which hands back named counters that
 * are compared with the name of the expected winner. The remaining tests build their own scenes to
 * cover press and release, listener handling, canvas groups and taps addressed by object name.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TapRoutingTests
{
    /// <summary>
    /// Middle of the rig's default 1280x720 screen. Targets are centred there too, so a tap at this
    /// point hits them unless a test moves them.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A 200x200 button-like graphic (an image and a click probe) at the centre of a canvas.</summary>
    private static Probe Target(string name, Transform parent, bool button = false)
    {
        // Anchored to the middle of the parent, so on an unscaled 1280x720 canvas it covers x 540
        // to 740 and y 260 to 460.
        var rt = UiRig.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        rt.sceneObject.AddComponent<Image>();
        // The Button goes on before the Probe. The self-hiding button test depends on this order,
        // because its probe has to come after the component that deactivates the object.
        if (button) rt.sceneObject.AddComponent<Button>();
        return rt.sceneObject.AddComponent<Probe>();
    }

    /// <summary>
    /// World counterpart of Target: a 2x2 box on the camera axis at depth z. With the camera at z =
    /// -10 looking along that axis, a smaller z means nearer, so z = 1 is 11 units away and z = 3
    /// is 13.
    /// </summary>
    private static WorldProbe Collider(string name, float z, bool enabled = true)
    {
        var o = new SceneObject(name);
        o.transform.localPosition = new Vector3(0, 0, z);
        var c = o.AddComponent<BoxCollider2D>();
        c.size = new Vector2(2, 2);
        c.enabled = enabled;
        return o.AddComponent<WorldProbe>();
    }

    /// <summary>
    /// Arrangements with colliders call this first. The MainCamera tag marks it as the main camera,
    /// and x = y = 0 puts the colliders behind the screen centre.
    /// </summary>
    private static void WorldCamera()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.localPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    /// <summary>Builds one arrangement; returns every receiver by name (UI probes and world probes).</summary>
    private static Dictionary<string, Func<int>> Build(UiRig rig, string arrangement)
    {
        // Holds readers, not numbers: each lambda fetches the counter when it is called, so a
        // dictionary filled before the tap still reports the counts after it. Names are the keys,
        // so two receivers with the same name would overwrite each other.
        var got = new Dictionary<string, Func<int>>();
        void Ui(Probe p) => got[p.name] = () => p.clicks;
        void World(WorldProbe p) => got[p.name] = () => p.clicks;
        switch (arrangement)
        {
            case "higher sorting order wins":
            {
                // The higher canvas is created first, so creation order cannot explain the result.
                var high = rig.Canvas("High", 10);
                var low = rig.Canvas("Low", 0);
                Ui(Target("OnHigh", high.transform));
                Ui(Target("OnLow", low.transform));
                break;
            }
            case "equal orders: later canvas wins":
            {
                // Both canvases use order 5, which leaves creation order as the tie-breaker.
                var a = rig.Canvas("First", 5);
                var b = rig.Canvas("Second", 5);
                Ui(Target("OnFirst", a.transform));
                Ui(Target("OnSecond", b.transform));
                break;
            }
            case "later sibling wins":
            {
                var c = rig.Canvas("C");
                Ui(Target("Below", c.transform));
                Ui(Target("Above", c.transform));
                break;
            }
            case "sibling moved to the front loses":
            {
                var c = rig.Canvas("C");
                Ui(Target("Below", c.transform));
                var above = Target("Above", c.transform);
                Ui(above);
                // First sibling means drawn first and so underneath, although this target was
                // created last. Without this call the case would equal the previous one and
                // "Above" would win.
                above.transform.SetAsFirstSibling();
                break;
            }
            case "blocker over a button swallows it":
            {
                WorldCamera();
                World(Collider("Cube", 0));
                var c = rig.Canvas("C");
                Ui(Target("Button", c.transform, button: true));
                // Fills the whole canvas and is a later sibling than the button, so it lies on
                // top. Button and cube are both registered and must stay at 0, which shows that
                // the tap passes through to neither UI nor world.
                var blocker = UiRig.Fill("Blocker", c.transform);
                blocker.sceneObject.AddComponent<EmptyGraphic>();
                Ui(blocker.sceneObject.AddComponent<Probe>());
                break;
            }
            case "inactive button is skipped":
            {
                var c = rig.Canvas("C");
                Ui(Target("Below", c.transform));
                var top = Target("Hidden", c.transform, button: true);
                Ui(top);
                // Deactivated after registration, so its counter is still checked and must read 0.
                top.sceneObject.SetActive(false);
                break;
            }
            case "non-interactable button still blocks":
            {
                var c = rig.Canvas("C");
                Ui(Target("Below", c.transform));
                var b = Target("Disabled", c.transform, button: true);
                b.GetComponent<Button>()!.interactable = false;
                // Counts the button's click event instead of its probe. The entries returned here
                // are "Below" and "Disabled.onClick", neither of which is the winner's name, so
                // both are expected to stay at 0.
                int fired = 0;
                b.GetComponent<Button>()!.onClick.AddListener(() => fired++);
                got["Disabled.onClick"] = () => fired;
                break;
            }
            case "not a raycast target lets it through":
            {
                var c = rig.Canvas("C");
                Ui(Target("Below", c.transform));
                var top = Target("Decoration", c.transform);
                // The image is the target's graphic, so switching off its raycast flag leaves
                // nothing on this object for the tap to hit, and the sibling below receives it.
                top.GetComponent<Image>()!.raycastTarget = false;
                Ui(top);
                break;
            }
            case "group that does not block lets it through":
            {
                var c = rig.Canvas("C");
                Ui(Target("Below", c.transform));
                var panel = UiRig.Fill("Panel", c.transform);
                // The flag sits on the parent panel while the probe is on its child, so the case
                // also checks that the setting reaches descendants.
                panel.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                Ui(Target("InPanel", panel));
                break;
            }
            case "child image passes the click to its button":
            {
                var c = rig.Canvas("C");
                var button = Target("Button", c.transform, button: true);
                Ui(button);
                // The icon covers the button as its child and is hit first, but has no click
                // handler of its own. The click therefore has to climb to the parent, where the
                // probe counts it.
                var icon = UiRig.Fill("Icon", button.transform);
                icon.sceneObject.AddComponent<Image>();
                break;
            }
            case "UI over a world collider":
            {
                WorldCamera();
                World(Collider("Cube", 0));
                var c = rig.Canvas("C");
                // No Button component is added here: an image with a click handler is enough to
                // keep the tap from the cube behind it.
                Ui(Target("Button", c.transform));
                break;
            }
            case "no UI under the tap: collider gets it":
            {
                WorldCamera();
                World(Collider("Cube", 0));
                var c = rig.Canvas("C");
                // Shifted 400 units to the right below, it covers x 940 to 1140, so the tap at x =
                // 640 misses it and falls through to the cube.
                var off = Target("Elsewhere", c.transform);
                ((RectTransform)off.transform).anchoredPosition = new Vector2(400, 0);
                Ui(off);
                break;
            }
            case "nearer collider wins":
            {
                WorldCamera();
                // The far collider is created first here, and the disabled-collider case reuses
                // the same depths, so the two cases differ in whether the near one is enabled.
                World(Collider("Far", 3));
                World(Collider("Near", 1));
                break;
            }
            case "disabled collider is skipped":
            {
                WorldCamera();
                World(Collider("Far", 3));
                World(Collider("NearOff", 1, enabled: false));
                break;
            }
            // A misspelt arrangement name fails loudly here. An empty dictionary would let the
            // checking loop pass without testing anything.
            default: throw new ArgumentException(arrangement);
        }
        return got;
    }

    /// <summary>
    /// Each row pairs an arrangement with the name of the receiver that should count one click; all
    /// other registered receivers must count none. Both strings must match the names used in Build
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("higher sorting order wins", "OnHigh")]
    [InlineData("equal orders: later canvas wins", "OnSecond")]
    [InlineData("later sibling wins", "Above")]
    [InlineData("sibling moved to the front loses", "Below")]
    [InlineData("blocker over a button swallows it", "Blocker")]
    [InlineData("inactive button is skipped", "Below")]
    [InlineData("non-interactable button still blocks", "Disabled")]
    [InlineData("not a raycast target lets it through", "Below")]
    [InlineData("group that does not block lets it through", "Below")]
    [InlineData("child image passes the click to its button", "Button")]
    [InlineData("UI over a world collider", "Button")]
    [InlineData("no UI under the tap: collider gets it", "Cube")]
    [InlineData("nearer collider wins", "Near")]
    [InlineData("disabled collider is skipped", "Far")]
    public void A_tap_reaches_exactly_the_expected_receiver(string arrangement, string winner)
    {
        using var rig = new UiRig();
        var receivers = Build(rig, arrangement);
        // Lets the engine process the new scene before the tap arrives.
        rig.Frames();
        rig.TapScreen(Centre);
        foreach (var (name, count) in receivers)
        {
            // The non-interactable button takes the tap (its probe counts it) but its click event does not fire.
            int expected = name == winner ? 1 : 0;
            Assert.True(count() == expected, $"{arrangement}: {name} got {count()} clicks, expected {expected}");
        }
        // Routing must also leave the log free of errors, so an exception swallowed during
        // dispatch would still fail the case.
        Assert.Empty(rig.Log.Errors());
    }

    /// <summary>
    /// A is moved to x = 340 and covers 240 to 440, while B stays at 540 to 740. The press lands
    /// inside A and the release inside B.
    /// </summary>
    [Fact]
    public void Press_and_release_on_different_elements_is_no_click()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var a = Target("A", c.transform);
        var b = Target("B", c.transform);
        ((RectTransform)a.transform).anchoredPosition = new Vector2(-300, 0);
        rig.Frames();
        InputFeed.PointerButton(0, true, 340, 360);
        // Frames run between press and release so that the two are handled as separate steps.
        rig.Frames();
        InputFeed.PointerButton(0, false, 640, 360);
        rig.Frames();
        // A keeps its press but gets no click, because the release happened elsewhere. B saw only
        // a release, which counts as neither.
        Assert.Equal((1, 0), (a.downs, a.clicks));
        Assert.Equal((0, 0), (b.downs, b.clicks));
    }

    [Fact]
    public void Button_click_runs_listeners_and_a_throwing_listener_does_not_stop_the_others()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var button = Target("Button", c.transform, button: true).GetComponent<Button>()!;
        var calls = new List<string>();
        // Kept in a variable because RemoveListener below needs the same delegate; a second,
        // identical lambda would not compare equal.
        Action second = () => calls.Add("second");
        button.onClick.AddListener(() => calls.Add("first"));
        // Sits between the two recording listeners, so "second" can appear only if the invocation
        // carries on after the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("listener failed"));
        button.onClick.AddListener(second);
        rig.Frames();
        rig.TapScreen(Centre);
        Assert.Equal(new[] { "first", "second" }, calls);
        // The exception is not lost: it goes to the log as an Exception entry, which is why this
        // test does not demand an empty error log.
        Assert.Contains(rig.Log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("listener failed"));

        button.onClick.RemoveListener(second);
        // Called directly, without a tap. The throwing listener is still attached, so this also
        // shows that its exception does not escape to the caller.
        button.onClick.Invoke();
        Assert.Equal(new[] { "first", "second", "first" }, calls);
        button.onClick.RemoveAllListeners();
        rig.TapScreen(Centre);
        // The count stays at 3 because the last tap finds no listeners left.
        Assert.Equal(3, calls.Count);
    }

    // The animal tiles hide themselves on click; their click sound sits after the button and was skipped.
    [Fact]
    public void A_button_that_hides_itself_on_click_still_reaches_the_other_handlers_on_it()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var probe = Target("Button", c.transform, button: true);
        var button = probe.GetComponent<Button>()!;
        // Runs in the middle of the click dispatch, so the object is already inactive when the
        // probe's turn comes.
        button.onClick.AddListener(() => button.sceneObject.SetActive(false));
        rig.Frames();
        rig.TapScreen(Centre);
        Assert.False(button.sceneObject.activeSelf);
        Assert.Equal(1, probe.clicks);
    }

    /// <summary>
    /// The button's own flag is never touched; only the group on its parent changes. Clicks must
    /// stop while the group is off and work again once it is back on, so n goes 0, then 1.
    /// </summary>
    [Fact]
    public void A_non_interactable_canvas_group_disables_buttons_beneath()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var panel = UiRig.Fill("Panel", c.transform);
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        var button = Target("Button", panel, button: true).GetComponent<Button>()!;
        int n = 0;
        button.onClick.AddListener(() => n++);
        group.interactable = false;
        rig.Frames();
        rig.TapScreen(Centre);
        Assert.False(button.IsInteractable());
        Assert.Equal(0, n);
        group.interactable = true;
        rig.TapScreen(Centre);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Script_tap_by_name_hits_the_centre_of_the_UI_rectangle()
    {
        // The random part keeps parallel or repeated runs from sharing a script file.
        string script = Path.Combine(Path.GetTempPath(), "ui-tap-" + Guid.NewGuid().ToString("N") + ".txt");
        // The script finds its target by object name, so "Corner" must match the rectangle created
        // below.
        File.WriteAllLines(script, new[] { "0.05 tap Corner" });
        try
        {
            // Uses the base Rig because the script path is passed through its options, so the
            // event system and canvas that UiRig would supply are built by hand. Being declared
            // inside the try, the rig is disposed before the finally block deletes the script.
            using var rig = new Rig(new RigOptions { InputFile = script });
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
            var canvasObj = SceneObject.CreateUI("Canvas");
            var canvas = canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<GraphicRaycaster>();
            var scaler = canvasObj.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
            scaler.screenMatchMode = ScreenMatchMode.Expand;
            // Top-right corner, away from the screen centre, on a scaled canvas.
            var corner = UiRig.Rect("Corner", canvasObj.transform, Vector2.One, Vector2.One, new Vector2(-60, -40), new Vector2(80, 50));
            corner.sceneObject.AddComponent<Image>();
            var probe = corner.sceneObject.AddComponent<Probe>();
            // Enough frames must pass here for the scripted tap to come due and be processed.
            rig.Frames(10);
            Assert.Equal(1, probe.clicks);
            // Confirms that the canvas really was scaled. At 1.2 the offset of (-60, -40) units
            // becomes (-72, -48) pixels, so a tap that ignored the scale would aim at a different
            // point.
            Assert.Equal(1.2f, canvas.scaleFactor, 3);
        }
        finally { File.Delete(script); }
    }
}

/// <summary>
/// Covers the choice of screen point for a target addressed by name when another graphic lies over
/// its centre.
/// </summary>
public sealed class TapTargetPointTests
{
    [Fact]
    public void A_named_target_whose_centre_is_covered_is_tapped_where_it_is_on_top()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var blocker = UiRig.Fill("Blocker", c.transform).sceneObject;
        blocker.AddComponent<Image>();
        // Covers x 340 to 940 and y 160 to 560, on top of the blocker because it is the later
        // sibling. That hides the blocker's centre but leaves a margin visible on every side.
        var card = UiRig.Rect("Card", c.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        card.sceneObject.AddComponent<Image>();
        rig.Frames();

        var blockerPoint = TapTargets.Find("Blocker");
        var cardPoint = TapTargets.Find("Card");

        Assert.NotNull(blockerPoint);
        // Any visible point of the blocker will do, so the test only requires that it lies outside
        // the card.
        Assert.False(card.ContainsScreenPoint(blockerPoint!.Value));
        // Nothing covers the card, so its exact centre is expected.
        Assert.Equal(new Vector2(640, 360), cardPoint);
    }
}
