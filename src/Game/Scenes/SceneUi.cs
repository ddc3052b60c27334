using System.Numerics;
using Engine;
using Engine.UI;
using Nimbo;
using Nimbo.Audio;
using Nimbo.SceneManagement;

namespace Game;

/// <summary>
/// The pieces of UI that several scenes share: a canvas over the scene, the pause button and panel of the call
/// scenes, the grown-ups' settings corner and panel, the quit question and the back key's way back.
/// </summary>
public static class SceneUi
{
    public const int canvas_order = 20;

    /// <summary>The scene's UI canvas ("SceneUiCanvas"), made on first use: 1280 x 720 units, scaled to fit.</summary>
    public static RectTransform Canvas(Scene scene)
    {
        ServiceContainer.CheckContainer();
        var found = scene.GetRootObjects().FirstOrDefault(r => r.name == "SceneUiCanvas");
        if (found != null) return (RectTransform)found.transform;
        return PanelStyle.Overlay("SceneUiCanvas", canvas_order);
    }
}

/// <summary>The pause button and the pause panel that every call scene carries.</summary>
public static class CallSceneUi
{
    /// <summary>Adds "MicrophoneSign" (top left): a red, crossed-out microphone while the repeater cannot hear the
    /// child; a tap gives the reason. Call before <see cref="AddPauseUi"/>, so the pause panel covers it.</summary>
    public static C_MicrophoneSign AddMicrophoneSign(Scene scene, VoiceRepeater? repeater)
    {
        var canvas = SceneUi.Canvas(scene);
        var holder = SceneObject.CreateUI("MicrophoneSignHolder", canvas);
        PanelStyle.Stretch((RectTransform)holder.transform);
        const float size = 128;
        var button = PanelStyle.RoundButton("MicrophoneSign", holder.transform, new Vector2(0, 1), new Vector2(90, -90), size, PanelStyle.Red);
        PanelIcons.Add(button.transform, "Icon", MenuArt.MicrophoneIcon, size * 0.7f);
        PanelIcons.Add(button.transform, "Slash", PanelIcons.Slash, size * 0.8f);
        var sign = holder.AddComponent<C_MicrophoneSign>();
        sign.repeater = repeater;
        sign.sign = button.sceneObject;
        button.onClick.AddListener(sign.ShowReason);
        button.sceneObject.SetActive(false);
        return sign;
    }

    /// <summary>Adds the "PauseButton" (top right) and the pause panel ("PauseBlocker" resumes, so does
    /// "ResumeButton"); the back key pauses and resumes. Call from the scene's builder.</summary>
    public static Nimbo.Linker.PausePanel AddPauseUi(Scene scene)
    {
        var canvas = SceneUi.Canvas(scene);
        const float small = 104;
        var pauseButton = PanelStyle.RoundButton("PauseButton", canvas, new Vector2(1, 1), new Vector2(-78, -78), small, PanelStyle.Orange);
        PanelStyle.PauseSign(pauseButton.transform, small);
        pauseButton.sceneObject.AddComponent<PauseButton>().pause = true;

        var root = SceneObject.CreateUI("PauseUi", canvas);
        PanelStyle.Stretch((RectTransform)root.transform);
        var blocker = PanelStyle.Shield("PauseBlocker", root.transform, PanelStyle.Shade);
        var card = PanelStyle.Card("PausePanel", root.transform, Vector2.Zero, new Vector2(460, 400));
        card.sceneObject.AddComponent<Nimbo.PointerClickHandler>();
        // Two sleepy "z" marks over a big green play button: the game is resting, tap to go on.
        var z1 = PanelStyle.Label("Sleepy", card.rectTransform, "z z Z", 54);
        z1.rectTransform.anchoredPosition = new Vector2(0, 128);
        z1.rectTransform.sizeDelta = new Vector2(300, 80);
        z1.color = PanelStyle.Sky;
        const float big = 200;
        var resume = PanelStyle.RoundButton("ResumeButton", card.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, -30), big, PanelStyle.Green);
        PanelStyle.PlaySign(resume.transform, big);
        resume.sceneObject.AddComponent<PauseButton>().pause = false;

        var panel = root.AddComponent<Nimbo.Linker.PausePanel>();
        panel.pannel = card.rectTransform;
        panel.blocker = blocker.sceneObject;
        panel.anim_duration = 0.2f;
        return panel;
    }
}

/// <summary>The grown-ups' corner on the title and the menu: a small cog opens the sound settings.</summary>
public static class SettingsUi
{
    /// <summary>One toggle of the settings panel: its tap-target name, what it switches and its icon. On means off.</summary>
    public readonly record struct Entry(string name, AudioToggle.Toggles type, string icon, string label, string key);

    public static readonly Entry[] Entries =
    {
        new("SoundsToggle", AudioToggle.Toggles.Sounds, PanelIcons.Speaker, "Sounds", "sounds"),
        new("FxToggle", AudioToggle.Toggles.FX, PanelIcons.Star, "FX", "effects"),
        new("MusicToggle", AudioToggle.Toggles.Music, PanelIcons.Note, "Music", "music"),
        new("VoiceToggle", AudioToggle.Toggles.Voice, PanelIcons.Voice, "Voice", "voice"),
        new("VibroToggle", AudioToggle.Toggles.Vibro, PanelIcons.Vibro, "Vibro", "vibration"),
    };

    public static Nimbo.Linker.SettingsPanel AddSettingsUi(Scene scene)
    {
        var canvas = SceneUi.Canvas(scene);
        const float cog = 84;
        var open = PanelStyle.RoundButton("SettingsButton", canvas, new Vector2(1, 1), new Vector2(-64, -64), cog, PanelStyle.Sky);
        PanelStyle.Cog(open.transform, cog);

        var root = SceneObject.CreateUI("SettingsUi", canvas);
        PanelStyle.Stretch((RectTransform)root.transform);
        var blocker = PanelStyle.Shield("SettingsBlocker", root.transform, PanelStyle.Shade);
        var card = PanelStyle.Card("SettingsPanel", root.transform, Vector2.Zero, new Vector2(860, 400));
        card.sceneObject.AddComponent<Nimbo.PointerClickHandler>();

        // Vibration exists only on phones; its toggle is left out elsewhere and the row closes up.
        var shown = Entries.Where(e => e.type != AudioToggle.Toggles.Vibro || Vibration.IsAllowPlatform(Application.platform)).ToArray();
        const float d = 128, step = 160;
        float x0 = -step * (shown.Length - 1) / 2f;
        for (int i = 0; i < shown.Length; i++) AddToggle(card.rectTransform, shown[i], new Vector2(x0 + i * step, 56), d);

        const float close = 96;
        var closeButton = PanelStyle.RoundButton("CloseButton", card.rectTransform, new Vector2(1, 1), new Vector2(-20, -20), close, PanelStyle.Red);
        PanelStyle.Cross(closeButton.transform, close);
        FamilyCorner.AddOpenButton(card.rectTransform);

        var panel = root.AddComponent<Nimbo.Linker.SettingsPanel>();
        panel.pannel = card.rectTransform;
        panel.blocker = blocker.sceneObject;
        open.onClick.AddListener(panel.OpenSettingsPannel);
        closeButton.onClick.AddListener(() => panel.ShowPannel(false, true));
        return panel;
    }

    private static Toggle AddToggle(RectTransform card, Entry e, Vector2 position, float d)
    {
        var r = PanelStyle.Rect(e.name, card, new Vector2(0.5f, 0.5f), position, new Vector2(d, d));
        var face = r.sceneObject.AddComponent<Image>();
        face.sprite = PanelStyle.RoundSprite;
        face.color = PanelStyle.Orange;
        PanelIcons.Add(r, "Icon", e.icon, d * 0.66f, "#F8A040");
        var slash = PanelIcons.Add(r, "Off", PanelIcons.Slash, d * 0.8f);
        var toggle = r.sceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = slash;
        // Switched off shows grey under the slash, so it reads at a glance.
        toggle.onValueChanged.AddListener(on => face.color = on ? PanelStyle.Muted : PanelStyle.Orange);
        r.sceneObject.AddComponent<ButtonClickSound>();
        var label = PanelStyle.Label("Label", r, e.label, 24);
        label.sceneObject.AddComponent<Nimbo.Linker.LanguageTextKey>().text_key = e.key;
        // Some languages need longer words than the row has room for.
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 14;
        label.resizeTextMaxSize = 24;
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0.5f, 0);
        label.rectTransform.anchoredPosition = new Vector2(0, -26);
        label.rectTransform.sizeDelta = new Vector2(150, 36);
        // The type must be set before the toggle wakes up: it decides there whether it is shown at all.
        r.sceneObject.SetActive(false);
        r.sceneObject.AddComponent<AudioToggle>().ToggleType = e.type;
        r.sceneObject.SetActive(true);
        return toggle;
    }
}

/// <summary>The back key on the title asks whether to quit; elsewhere it goes back a scene.</summary>
public static class BackKeyUi
{
    public static Nimbo.Linker.QuitMenu AddQuitMenu()
    {
        var o = new SceneObject("QuitMenu");
        return o.AddComponent<Nimbo.Linker.QuitMenu>();
    }

    public static SwitchBackToScene AddBackTo(Scenes target)
    {
        var o = new SceneObject("BackKey");
        var back = o.AddComponent<SwitchBackToScene>();
        back.target_scene = target;
        return back;
    }

    /// <summary>The back key's way back, and where no phone back key exists (the desktop build) a "BackButton"
    /// in the top left corner that does the same.</summary>
    public static SwitchBackToScene AddBackTo(Scenes target, Scene scene)
    {
        var back = AddBackTo(target);
        if (Application.isMobilePlatform) return back;
        const float size = 84;
        var button = PanelStyle.RoundButton("BackButton", SceneUi.Canvas(scene), new Vector2(0, 1), new Vector2(64, -64), size, PanelStyle.Sky);
        PanelIcons.Add(button.transform, "Icon", PanelIcons.Back, size * 0.66f);
        button.onClick.AddListener(back.Action);
        return back;
    }
}
