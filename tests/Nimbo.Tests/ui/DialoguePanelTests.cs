/*
 * Follows dialogue panels, the pause panel and the quit question through opening, closing and
 * interruption. The tests call the panel or send taps and keys, step a number of frames for the
 * scale animation, and compare two things that change at different times: pannelVisible, the
 * wanted state, and the active flag of the panel object, which lasts until the closing animation
 * ends. Pause, ad and screen state are static, so the world is set up for each test and
 * PauseManager is started right after it.
 */
using System.Numerics;
using Engine;
using Nimbo.ADS.Core;

namespace Nimbo.Tests.UI;

public sealed class DialoguePanelTests : IDisposable
{
    private readonly UiWorld world = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// pause manager starts.
    /// </summary>
    public DialoguePanelTests() => PauseManager.StaticAwake();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The horizontal scale serves as the position of the animation: 0 is fully closed and 1 fully
    /// open.
    /// </summary>
    private static float Scale(DialoguePanel p) => p.pannel.localScale.X;

    [Fact]
    public void A_panel_starts_closed_opens_and_closes_with_its_scale_animation_even_while_paused()
    {
        var panel = world.Panel<DialoguePanel>();
        world.Engine.Frames();
        Assert.False(panel.pannel.sceneObject.activeSelf);
        Assert.False(panel.blocker.activeSelf);

        // Pausing before the panel opens makes sure that the animation does not run on paused
        // time; if it did, the scale would not move in the frames below.
        PauseManager.SetPause(true);
        panel.ShowPannel(true, true);
        Assert.True(panel.pannel.sceneObject.activeSelf);
        // After 6 frames the panel must be somewhere in between, and after 16 exactly at 1. The
        // wide range leaves room for the easing curve.
        world.Engine.Frames(6);
        Assert.InRange(Scale(panel), 0.3f, 0.9f);
        world.Engine.Frames(10);
        Assert.Equal(1, Scale(panel));

        panel.ShowPannel(false, true);
        world.Engine.Frames(4);
        // The object has to stay active while it shrinks, or the closing animation would not be
        // seen. It goes inactive once the scale is 0.
        Assert.True(panel.pannel.sceneObject.activeSelf);
        world.Engine.Frames(12);
        Assert.Equal(0, Scale(panel));
        Assert.False(panel.pannel.sceneObject.activeSelf);
    }

    [Fact]
    public void Opening_while_closing_reverses_from_the_current_scale_and_the_close_never_completes()
    {
        var panel = world.Panel<DialoguePanel>();
        var changes = new List<bool>();
        panel.OnVisibleChanged += changes.Add;
        world.Engine.Frames();
        panel.ShowPannel(true, false);
        // Forgets the report of the opening, so that the list holds only what the interrupted
        // close and the reopening send.
        changes.Clear();
        panel.ShowPannel(false, true);
        world.Engine.Frames(5);
        float mid = Scale(panel);
        Assert.InRange(mid, 0.2f, 0.8f);

        panel.ShowPannel(true, true);
        world.Engine.Frames(2);
        // Two frames after the reversal the scale must be above mid. An animation restarted from 0
        // would still be below it.
        Assert.True(Scale(panel) > mid);
        world.Engine.Frames(30);
        Assert.Equal(1, Scale(panel));
        Assert.True(panel.pannel.sceneObject.activeSelf);
        // The false report belongs to a completed close. One here would mean that the abandoned
        // close had gone on running beside the new opening.
        Assert.DoesNotContain(false, changes);
    }

    [Fact]
    public void A_tap_on_the_blocker_during_the_animation_is_ignored_and_afterwards_closes()
    {
        var panel = world.Panel<DialoguePanel>();
        world.Engine.Frames();
        panel.ShowPannel(true, true);
        // Tapped straight after the opening starts, while the panel is still growing. The 20
        // frames below let the animation finish before the tap that counts.
        world.Engine.Tap("PanelBlocker");
        Assert.True(panel.pannelVisible);
        world.Engine.Frames(20);
        world.Engine.Tap("PanelBlocker");
        Assert.False(panel.pannelVisible);
    }

    [Fact]
    public void The_back_key_closes_the_open_panel_before_anything_under_it_reacts()
    {
        var panel = world.Panel<DialoguePanel>();
        int scene = 0;
        // The handler returns true to claim the key and counts its calls. The first press must
        // stop at the panel, so the count stays 0; the second finds the panel closed and gets
        // through.
        KeyListener.AddBackHandler(() => { scene++; return true; }, KeyListener.rank_scene);
        world.Engine.Frames();
        panel.ShowPannel(true, false);
        world.Engine.Key(KeyCode.Escape);
        Assert.False(panel.pannelVisible);
        Assert.Equal(0, scene);
        world.Engine.Key(KeyCode.Escape);
        Assert.Equal(1, scene);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void A_covered_panel_either_hides_and_comes_back_or_closes_for_good(bool disableOnOverlap, bool openAfter, bool activeAfter)
    {
        var panel = world.Panel<DialoguePanel>(configure: p =>
        {
            // With order 0 the panel goes on top of the view stack when it opens, which lets the
            // cover added later push it down.
            p.contains_external_links = true;
            p.order_of_view = 0;
            p.disable_on_overlap_view = disableOnOverlap;
        });
        world.Engine.Frames();
        panel.ShowPannel(true, false);
        var cover = new SceneObject("Cover").AddComponent<OrderedGameObject>();
        world.Engine.Frames(20);
        // Both rows look alike while the cover is there. They differ only once it is gone: a panel
        // that was merely hidden returns, and one that was closed by the overlap stays shut.
        Assert.False(panel.pannel.sceneObject.activeSelf);

        EngineObject.Destroy(cover.sceneObject);
        world.Engine.Frames(20);
        Assert.Equal(openAfter, panel.pannelVisible);
        Assert.Equal(activeAfter, panel.pannel.sceneObject.activeSelf);
    }

    [Fact]
    public void The_pause_panel_follows_the_pause_resumes_on_its_blocker_and_on_the_back_key()
    {
        var panel = world.Panel<PausePanel>("Pause");
        world.Engine.Frames();
        Assert.False(panel.pannelVisible);

        world.Engine.Key(KeyCode.Escape);
        Assert.True(PauseManager.IsPaused());
        Assert.True(panel.pannelVisible);
        world.Engine.Key(KeyCode.Escape);
        Assert.False(PauseManager.IsPaused());
        Assert.False(panel.pannelVisible);

        PauseManager.SetPause(true);
        // Lets the opening animation end, since the blocker ignores taps while it runs.
        world.Engine.Frames(20);
        world.Engine.Tap("PauseBlocker");
        Assert.False(PauseManager.IsPaused());
        world.Engine.Frames(20);
        // The pause ends with the tap itself, but the panel object goes inactive only after the
        // closing animation, hence the frames in between.
        Assert.False(panel.pannel.sceneObject.activeSelf);
    }

    [Fact]
    public void During_a_full_screen_ad_the_pause_changes_without_the_panel_and_it_catches_up_when_the_ad_closes()
    {
        var panel = world.Panel<PausePanel>("Pause");
        world.Engine.Frames();
        AdsInterop.isFullscreenAdVisible = true;
        PauseManager.SetPause(true);
        Assert.False(panel.pannelVisible);

        AdsInterop.isFullscreenAdVisible = false;
        // Read without stepping a frame: the change of the ad flag itself must make the panel
        // catch up with the pause it missed.
        Assert.True(panel.pannelVisible);
    }

    [Fact]
    public void A_pause_panel_made_during_a_pause_shows_itself()
    {
        // The pause begins before the panel exists, so the panel gets no change to react to and
        // must ask for the current state when it starts.
        PauseManager.SetPause(true);
        var panel = world.Panel<PausePanel>("Pause");
        world.Engine.Frames(20);
        Assert.True(panel.pannelVisible);
        Assert.True(panel.pannel.sceneObject.activeSelf);
        Assert.Equal(Vector3.One, panel.pannel.localScale);
    }

    [Fact]
    public void Disabling_the_pause_panel_while_paused_resumes_the_game()
    {
        var panel = world.Panel<PausePanel>("Pause");
        world.Engine.Frames();
        PauseManager.SetPause(true);
        panel.sceneObject.SetActive(false);
        // With the panel gone there would be nothing left to resume from, so disabling it must
        // lift the pause and bring the time scale back to 1.
        Assert.False(PauseManager.IsPaused());
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void The_quit_question_toggles_on_the_back_key_and_accepting_quits()
    {
        var quit = new SceneObject("Quit").AddComponent<QuitMenu>();
        world.Engine.Frames();
        world.Engine.Key(KeyCode.Escape);
        Assert.NotNull(quit.panel);
        Assert.True(quit.panel!.warning_text!.sceneObject.activeSelf);
        Assert.Equal("Do you want to quit ?", quit.panel.warning_text.text);

        world.Engine.Key(KeyCode.Escape);
        world.Engine.Frames(40);
        Assert.False(WarningPanel.IsShown);
        // The search includes inactive objects, so after 40 frames the question must have been
        // removed from the canvas and not just hidden.
        Assert.Empty(ServiceContainer.canvas_container!.GetComponentsInChildren<WarningPanel>(true));

        world.Engine.Key(KeyCode.Escape);
        // Waits out the opening animation before the accept button is tapped.
        world.Engine.Frames(20);
        world.Engine.Tap("AcceptButton");
        Assert.True(world.Engine.Runtime.QuitRequested);
    }

    [Fact]
    public void Two_quick_back_key_presses_on_the_title_never_leave_two_questions_open()
    {
        new SceneObject("Quit").AddComponent<QuitMenu>();
        world.Engine.Frames();
        world.Engine.Key(KeyCode.Escape);
        world.Engine.Key(KeyCode.Escape);
        world.Engine.Key(KeyCode.Escape);
        world.Engine.Frames(40);
        // The three presses open, close and open again with no wait between them. A closing
        // question may still be on the canvas, so disposed ones are filtered out and a single live
        // one must remain.
        var open = ServiceContainer.canvas_container!.GetComponentsInChildren<WarningPanel>(true).Where(p => !p.disposed).ToList();
        Assert.Single(open);
    }

    [Fact]
    public void The_cancel_button_closes_the_question_and_the_game_goes_on()
    {
        var quit = new SceneObject("Quit").AddComponent<QuitMenu>();
        world.Engine.Frames();
        world.Engine.Key(KeyCode.Escape);
        world.Engine.Frames(20);
        world.Engine.Tap("CancelButton");
        // Checked without further frames: the cancel must mark the question as disposed at once,
        // whatever its closing animation still has to do.
        Assert.True(quit.panel!.disposed);
        Assert.False(world.Engine.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(true, false)]   // fullscreen: the child's game; the grown-up check stands in the way
    [InlineData(false, true)]   // windowed: a grown-up is at the desktop, yes means yes
    public void The_quit_questions_yes_leaves_only_past_the_grown_up_check_in_fullscreen(bool fullscreen, bool quits)
    {
        // The flag is static, so the finally block puts it back even when an assertion fails; the
        // other quit tests expect to leave without the check.
        Screen.fullScreen = fullscreen;
        try
        {
            new SceneObject("Quit").AddComponent<QuitMenu>();
            world.Engine.Frames();
            world.Engine.Key(KeyCode.Escape);
            world.Engine.Frames(20);
            world.Engine.Tap("AcceptButton");
            world.Engine.Frames(5);
            Assert.Equal(quits, world.Engine.Runtime.QuitRequested);
            // The two outcomes exclude each other: either the program is asked to quit, or the
            // check is open and the quit waits behind it.
            Assert.Equal(!quits, GrownUpCheck.Current != null);
        }
        finally { Screen.fullScreen = false; }
    }
}
