using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ReentrantToggleGroupTests
{
    /// <summary>T0 is on; switching it off makes its listener turn T1 on while T2 is still switching the group over.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_latest_request_wins_and_no_listener_hears_a_stale_value(bool allowSwitchOff)
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var holder = UiRig.Fill("Group", c.transform);
        var group = holder.sceneObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var t = new Toggle[3];
        var stale = new List<string>();
        var heard = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var rt = UiRig.Rect("T" + i, holder, new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(-300 + i * 300, 0), new Vector2(100, 100));
            rt.sceneObject.AddComponent<Image>();
            t[i] = rt.sceneObject.AddComponent<Toggle>();
            t[i].group = group;
        }
        t[0].isOn = true;
        rig.Frames();
        for (int i = 0; i < 3; i++)
        {
            var me = t[i];
            string name = "T" + i;
            me.onValueChanged.AddListener(on =>
            {
                heard.Add($"{name}={on}");
                if (on != me.isOn) stale.Add($"{name} heard {on} while {me.isOn}");
            });
        }
        t[0].onValueChanged.AddListener(on => { if (!on) t[1].isOn = true; });

        t[2].isOn = true;

        Assert.Equal(new[] { false, true, false }, t.Select(x => x.isOn));
        Assert.Empty(stale);
        // Per toggle the notifications alternate (no value twice in a row) and the last one is its final state.
        for (int i = 0; i < 3; i++)
        {
            var mine = heard.Where(h => h.StartsWith("T" + i + "=")).ToList();
            for (int k = 1; k < mine.Count; k++) Assert.NotEqual(mine[k - 1], mine[k]);
            if (mine.Count > 0) Assert.Equal($"T{i}={t[i].isOn}", mine[^1]);
        }
        Assert.Equal(1, heard.Count(h => h == "T1=True"));
    }
}

public class DegenerateScaleTests
{
    private static readonly Vector2 Centre = new(640, 360);

    public static TheoryData<string, float, float, float, bool> Scales => new()
    {
        // what is scaled, scale x, y, z, whether the tap reaches the target
        { "target", 1, 1, 0, true },
        { "canvas", 1, 1, 0, true },
        { "target", 0, 1, 1, false },
        { "target", 1, 0, 1, false },
        { "canvas", 0, 1, 1, false },
        { "canvas", 1, 0, 1, false },
        { "panel", 0, 0, 0, false },
    };

    /// <summary>UI is flat: a zero depth scale changes nothing on screen, a zero width or height hides it.</summary>
    [Theory]
    [MemberData(nameof(Scales))]
    public void A_tap_reaches_what_is_visible_and_nothing_collapsed(string scaled, float x, float y, float z, bool hit)
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var panel = UiRig.Fill("Panel", c.transform);
        var rt = UiRig.Rect("Target", panel, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(200, 200));
        rt.sceneObject.AddComponent<Image>();
        var probe = rt.sceneObject.AddComponent<Probe>();
        var s = new Vector3(x, y, z);
        switch (scaled)
        {
            case "target": rt.localScale = s; break;
            case "canvas": c.transform.localScale = s; break;
            default: panel.localScale = s; break;
        }
        rig.Frames();
        rig.TapScreen(Centre);
        Assert.Equal(hit ? 1 : 0, probe.clicks);
        Assert.Empty(rig.Log.Errors());
    }

    /// <summary>A panel that opens and closes by scale (0 when closed) keeps its list where the player left it.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f)]
    public void A_scroll_view_in_a_collapsed_panel_keeps_its_position(float x, float y, float z)
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var panel = UiRig.Fill("Panel", c.transform);
        var view = UiRig.Rect("View", panel, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(400, 300));
        view.sceneObject.AddComponent<Image>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = MovementType.Elastic;
        var content = UiRig.Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000), new Vector2(.5f, 1));
        scroll.content = content;
        rig.Frames();
        scroll.verticalNormalizedPosition = 0.5f;
        rig.Frames();

        panel.localScale = new Vector3(x, y, z);
        rig.Frames(30);
        panel.localScale = Vector3.One;
        rig.Frames(30);

        Assert.Equal(350f, content.anchoredPosition.Y, 1);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
    }
}

public class NestedCanvasTests
{
    /// <summary>A canvas inside another draws with its root, so it is hit in the root's drawing order: a blocker
    /// drawn above it takes the tap.</summary>
    [Fact]
    public void A_blocker_drawn_above_a_nested_canvas_takes_the_tap()
    {
        using var rig = new UiRig();
        var root = rig.Canvas("Root");
        var nestedRt = UiRig.Fill("List", root.transform);
        nestedRt.sceneObject.AddComponent<Canvas>();
        nestedRt.sceneObject.AddComponent<GraphicRaycaster>();
        var item = UiRig.Rect("Item", nestedRt, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(200, 200));
        item.sceneObject.AddComponent<Image>();
        var itemProbe = item.sceneObject.AddComponent<Probe>();
        var blocker = UiRig.Fill("Blocker", root.transform);
        blocker.sceneObject.AddComponent<EmptyGraphic>();
        var blockerProbe = blocker.sceneObject.AddComponent<Probe>();
        rig.Frames();

        rig.TapScreen(new Vector2(640, 360));
        Assert.Equal((0, 1), (itemProbe.clicks, blockerProbe.clicks));

        // Without the blocker the nested canvas's item is reached, once.
        blocker.sceneObject.SetActive(false);
        rig.TapScreen(new Vector2(640, 360));
        Assert.Equal((1, 1), (itemProbe.downs, itemProbe.clicks));
        var hits = new List<RaycastResult>();
        rig.Events.RaycastAll(new PointerEventData { position = new Vector2(640, 360) }, hits);
        Assert.Single(hits);
    }
}

public class InterruptedDragTests
{
    [Fact]
    public void A_scroll_view_switched_off_during_a_drag_springs_back_when_it_returns()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var view = UiRig.Rect("View", c.transform, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(400, 300));
        view.sceneObject.AddComponent<Image>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        var content = UiRig.Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1000), new Vector2(.5f, 1));
        scroll.content = content;
        rig.Frames();

        // Pull the list past its top, then the view goes away before the finger lifts.
        InputFeed.PointerButton(0, true, 640, 360);
        rig.Frames();
        for (int i = 1; i <= 5; i++) { InputFeed.PointerMove(640, 360 + i * 40); rig.Frames(); }
        Assert.True(content.anchoredPosition.Y < -10f);
        view.sceneObject.SetActive(false);
        rig.Frames();
        InputFeed.PointerButton(0, false, 640, 560);
        rig.Frames();
        view.sceneObject.SetActive(true);
        rig.Frames(60);

        Assert.Equal(0f, content.anchoredPosition.Y, 0);
    }
}

public class EventSystemHandOverTests
{
    /// <summary>Creates a second event system when pressed, as a service container made on first use does.</summary>
    private sealed class SpawnsEventSystem : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData)
        {
            var o = new SceneObject("LaterEventSystem");
            o.AddComponent<EventSystem>();
            o.AddComponent<StandaloneInputModule>();
        }
    }

    [Fact]
    public void A_press_is_finished_by_the_system_that_took_it_and_the_next_tap_goes_to_the_new_one()
    {
        using var rig = new UiRig();
        var c = rig.Canvas("C");
        var rt = UiRig.Rect("Button", c.transform, new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(200, 200));
        rt.sceneObject.AddComponent<Image>();
        var button = rt.sceneObject.AddComponent<Button>();
        rt.sceneObject.AddComponent<SpawnsEventSystem>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        rig.Frames();

        rig.TapScreen(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Assert.NotSame(rig.Events, EventSystem.current);
        // The newer system routes from now on, and there is still exactly one click per tap.
        rig.TapScreen(new Vector2(640, 360));
        Assert.Equal(2, clicks);
    }
}
