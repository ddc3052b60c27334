/*
 * Exercises small scene components through a running engine: clicks, loading readouts, scene
 * buttons, audio toggles, the quality menu and a few helpers. UiWorld supplies the engine, a
 * canvas and the scenes First and Second; a test builds objects on it, steps frames or sends taps
 * and keys, and then reads the component or the static state behind it. Components that need
 * settings before they start are added to an inactive object, configured and only then switched
 * on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo.Audio;
using Nimbo.SceneManagement;
using Nimbo.Utility;

namespace Nimbo.Tests.UI;

public sealed class ComponentTests : IDisposable
{
    private readonly UiWorld world = new(true, "First", "Second");

    public void Dispose()
    {
        // The override is static and would otherwise reach into later tests, so it is cleared even
        // for tests that did not set it.
        Application.reachabilityOverride = null;
        world.Dispose();
    }

    private sealed class Counter : PointerClickBase
    {
        public int clicks;
        public override void Click(PointerEventData data) => clicks++;
    }

    /// <summary>
    /// Elements get the same place and size, so two of them in one test overlap. A test that taps
    /// should therefore make only one.
    /// </summary>
    private SceneObject Element(string name)
    {
        var r = RectTransform.Create(name, world.Canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        r.sceneObject.AddComponent<Image>();
        return r.sceneObject;
    }

    [Fact]
    public void A_tap_reaches_the_click_base_only_while_its_selectable_is_interactable()
    {
        var o = Element("Target");
        var button = o.AddComponent<Button>();
        var counter = o.AddComponent<Counter>();
        world.Engine.Frames();
        world.Engine.Tap("Target");
        // The second tap hits the same object, so a count that stays at 1 shows that the Button's
        // state is consulted for the click and not just for its own look.
        button.interactable = false;
        world.Engine.Tap("Target");
        Assert.Equal(1, counter.clicks);
    }

    [Fact]
    public void Disabling_an_external_link_unregisters_it_although_a_new_wrapper_is_passed()
    {
#pragma warning disable CS0618
        var link = new SceneObject("Link").AddComponent<ExternalLinkComponent>();
        Assert.NotNull(OrderedViewsManager.last);
        // Unregistering passes a newly made wrapper, so the stack can find the entry only by
        // equality. Two wrappers of one link must therefore be equal and share a hash code; with
        // reference equality the link would stay registered after being disabled.
        var w1 = new ExternalLinksManager.ExternalLinkOrderedView(link);
        var w2 = new ExternalLinksManager.ExternalLinkOrderedView(link);
        Assert.Equal(w1, w2);
        Assert.Equal(w1.GetHashCode(), w2.GetHashCode());
        link.enabled = false;
        Assert.Null(OrderedViewsManager.last);
#pragma warning restore CS0618
    }

    [Fact]
    public void The_loading_readouts_start_at_zero_and_never_step_back_within_one_switch()
    {
        var bar = Element("Bar");
        bar.AddComponent<LoadingProgressRect>();
        var fill = Element("Fill");
        fill.GetComponent<Image>()!.type = ImageType.Filled;
        var indicator = fill.AddComponent<LoadingIndicator>();
        var textObj = RectTransform.Create("Percent", world.Canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40)).sceneObject;
        textObj.AddComponent<Text>();
        var percent = textObj.AddComponent<LoadingPercent>();
        // The bar shows progress as its right anchor, the indicator as its fill amount. The
        // percent text starts empty and not as a formatted zero.
        Assert.Equal(0, ((RectTransform)bar.transform).anchorMax.X);
        Assert.Equal(0, indicator.indicator.fillAmount);
        Assert.Equal("", percent.percent_field.text);

        SceneLoaderBase.SwitchToScene("Second");
        SceneLoaderBase.ChangeLoadProgress(0.5f);
        // A step back from 0.5 to 0.3 must leave the three readouts at 0.5. The later 0.8 shows
        // that they hold the highest value reached and are not simply frozen.
        SceneLoaderBase.ChangeLoadProgress(0.3f);
        Assert.Equal(0.5f, ((RectTransform)bar.transform).anchorMax.X);
        Assert.Equal(0.5f, indicator.indicator.fillAmount);
        Assert.Equal(LoadingPercent.Format(0.5f), percent.percent_field.text);

        SceneLoaderBase.ChangeLoadProgress(0.8f);
        Assert.Equal(0.8f, indicator.indicator.fillAmount);

        // Switched off and on again (the fade shows them anew for each switch): back to zero.
        fill.SetActive(false);
        fill.SetActive(true);
        Assert.Equal(0, indicator.indicator.fillAmount);
    }

    [Fact]
    public void The_percentage_has_one_decimal()
    {
        // The culture decides the decimal separator and where the percent sign goes, so the text
        // is not compared as a whole. For 0.425 it must contain 42, and a 5 must remain once the
        // 42 is taken out, which fits both 42.5 and 42,5.
        var s = LoadingPercent.Format(0.425f);
        Assert.Contains("42", s);
        Assert.Contains("5", s.Replace("42", ""));
        Assert.Contains(System.Globalization.CultureInfo.CurrentCulture.NumberFormat.PercentSymbol, s);
    }

    [Fact]
    public void A_scene_button_tapped_during_a_switch_is_refused_by_the_loader()
    {
        var o = Element("Go");
        var go = o.AddComponent<GoToSceneButton>();
        // The button gets two destinations, and the loader is expected to head for safeTarget,
        // which is one of the two scenes this world was built with.
        go.target = Scenes.MainMenu;
        go.safeTarget = "Second";
        world.Engine.Frames();
        world.Engine.Tap("Go");
        Assert.Equal("Second", SceneLoaderBase.GetTargetSceneName());
        // The fade takes taps while it covers the screen, so the second press comes straight to the button.
        go.Click(new PointerEventData());
        Assert.Contains(world.Engine.Log.Messages(LogType.Error), m => m.Contains("the next transition is impossible"));
        // Stops as soon as the switch ends. The bound of 300 rounds keeps a stuck switch from
        // hanging the run; the scene check below then fails instead.
        for (int i = 0; i < 300 && SceneLoaderBase.IsLoadingLevel(); i++) world.Engine.Frames();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_back_key_goes_back_to_the_configured_scene_but_not_during_a_switch()
    {
        world.Engine.SwitchScene("Second");
        new SceneObject("Back").AddComponent<SwitchBackToScene>().sceneName = "First";
        // Switches to the scene that is already active, so the key press falls into a running
        // switch. If the key were obeyed, the run would end on First.
        SceneLoaderBase.SwitchToScene("Second");
        world.Engine.Key(KeyCode.Escape);
        for (int i = 0; i < 300 && SceneLoaderBase.IsLoadingLevel(); i++) world.Engine.Frames();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);

        // The switch has loaded the scene anew, so a fresh Back object is made for the press that
        // is meant to work.
        new SceneObject("Back").AddComponent<SwitchBackToScene>().sceneName = "First";
        world.Engine.Key(KeyCode.Escape);
        for (int i = 0; i < 300 && SceneManager.GetActiveScene().name != "First"; i++) world.Engine.Frames();
        Assert.Equal("First", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(AudioToggle.Toggles.FX, StreamGroup.FX)]
    [InlineData(AudioToggle.Toggles.Music, StreamGroup.MUSIC)]
    [InlineData(AudioToggle.Toggles.Voice, StreamGroup.VOICE)]
    public void A_group_toggle_shows_the_stored_mute_and_its_change_is_saved(AudioToggle.Toggles type, StreamGroup group)
    {
        // Mutes the group without storing it, as the HasKey check below confirms. The toggle
        // therefore has to read the group's live state, and merely showing that state must not
        // write the key.
        group.Container()!.Mute(true, false);
        var o = Element("Toggle");
        // The object is switched off while it is put together, so that ToggleType is set before
        // the component starts and picks its group.
        o.SetActive(false);
        o.AddComponent<Toggle>();
        var t = o.AddComponent<AudioToggle>();
        t.ToggleType = type;
        o.SetActive(true);
        Assert.True(t.toggle.isOn);
        Assert.False(PersistentStore.HasKey("nimbogroupmuted" + group));

        t.SetToggle(false);
        Assert.False(group.Container()!.IsMuted());
        // The default of -1 tells a stored 0 from a missing key, so this proves that the unmute
        // was written.
        Assert.Equal(0, PersistentStore.GetInt("nimbogroupmuted" + group, -1));
    }

    [Fact]
    public void The_sounds_toggle_mutes_everything_and_stores_it()
    {
        var o = Element("Sounds");
        o.SetActive(false);
        o.AddComponent<Toggle>();
        var sounds = o.AddComponent<AudioToggle>();
        sounds.ToggleType = AudioToggle.Toggles.Sounds;
        o.SetActive(true);
        Assert.False(sounds.toggle.isOn);
        sounds.SetToggle(true);
        Assert.True(AudioControllerBase.IsMuted());
        // A missing key would give the default of 1, so a result of 0 shows that the muted volume
        // was stored.
        Assert.Equal(0f, PersistentStore.GetFloat("NimboMainVolume", 1f));
    }

    [Fact]
    public void The_quality_menu_moves_in_steps_stores_each_choice_and_applies_it_on_close()
    {
        QualitySettings.SetQualityLevel(1);
        var o = new SceneObject("Quality");
        o.SetActive(false);
        var menu = o.AddComponent<QualitySettingsMenu>();
        var bar = RectTransform.Create("Bar", world.Canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        menu.fillProgress = bar;
        o.SetActive(true);
        // levelCount is the highest index and not the number of levels: from level 1 the bar
        // stands at 1/2 = 0.5.
        Assert.Equal(2, menu.levelCount);
        Assert.Equal(0.5f, bar.anchorMax.X);

        // The first step goes from 1 to 2, the top level, and the second must stay there. Each
        // choice is stored at once, but the engine keeps level 1 until the menu is switched off.
        menu.IncreaseLevel(null);
        menu.IncreaseLevel(null);
        Assert.Equal(2, menu.targetLevel);
        Assert.Equal(2, PersistentStore.GetInt(QualitySettingsMenu.settingLevelPref));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        o.SetActive(false);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void A_stored_quality_level_beyond_the_existing_ones_is_clamped()
    {
        // A stored value may come from a setup with more levels. 9 has to come back as the last
        // valid index and -4 as 0, so the result can be used as a level directly.
        PersistentStore.SetInt(QualitySettingsMenu.settingLevelPref, 9);
        Assert.Equal(QualitySettings.count - 1, QualitySettingsMenu.StoredLevel());
        PersistentStore.SetInt(QualitySettingsMenu.settingLevelPref, -4);
        Assert.Equal(0, QualitySettingsMenu.StoredLevel());
    }

    [Fact]
    public void An_endless_rotation_turns_one_degree_about_z_each_frame()
    {
        var spin = new SceneObject("Spin").AddComponent<EndlessRotation>();
        world.Engine.Frames(10);
        // Ten frames must give ten degrees, compared to two decimals because the angle is a float
        // that adds up from frame to frame.
        Assert.Equal(10f, spin.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void The_no_internet_plug_follows_the_connection_within_a_second()
    {
        var plug = new SceneObject("Plug");
        var o = new SceneObject("NoInternet");
        o.SetActive(false);
        o.AddComponent<NoInternetPlug>().plug = plug;
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        o.SetActive(true);
        // No frame has passed since the object was switched on, so the connection must be read at
        // once on enabling and not only at the next periodic check.
        Assert.False(plug.activeSelf);

        Application.reachabilityOverride = NetworkReachability.NotReachable;
        world.Engine.Frames(62);
        Assert.True(plug.activeSelf);
        Application.reachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        world.Engine.Frames(62);
        Assert.False(plug.activeSelf);
    }

    [Fact]
    public void An_obsoleted_object_is_logged_and_switched_off()
    {
        var o = new SceneObject("Old");
        // The comment is set after the component is added and still has to appear in the logged
        // line, so the report must be made in a later frame and not on adding.
        o.AddComponent<ObsoletedPrefabComponent>().comment = "use the new one";
        world.Engine.Frames();
        Assert.False(o.activeSelf);
        Assert.Contains("Game object Old on scene First are obsoleted: use the new one", world.Engine.Log.Messages(LogType.Error));
    }
}
