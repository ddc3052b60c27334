/*
 * Builds the grown-ups' corner in code and holds the English text for its labels. The padlock on
 * the settings card leads through GrownUpCheck to Open, which lays a shade and a card over the
 * game and wires its buttons to FamilySettings. The folder button stacks a second card on top,
 * where erasing asks for the check again and then quits the game. Current is the shared state:
 * Open sets it, OpenData parents its card to it, and Close destroys it, lifts the busy flag and
 * refreshes the banner that Open hid.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Typography;
using Engine.UI;
using Nimbo;
using Nimbo.Family;
using Nimbo.Localization;

namespace Game;

/// <summary>The grown-ups' corner's words: the text keys and the English every table falls back to.</summary>
public static class FamilyTexts
{
    /// <summary>
    /// Keys should be unique: English takes the first match, so a second row with the same key
    /// would never be returned by it.
    /// </summary>
    public static readonly (string key, string english)[] All =
    {
        ("grown_ups_corner", "Grown-ups' corner"),
        ("play_time_a_day", "Play time a day"),
        ("no_limit", "No limit"),
        ("minutes_short", "min"),
        ("volume_limit", "Loudest sound"),
        ("volume_normal", "Normal"),
        ("volume_quieter", "Quieter"),
        ("volume_quietest", "Quietest"),
        ("family_data", "What the game keeps"),
        ("family_data_text",
            "Kept on this computer only:\n" +
            "- settings: sound, language, these limits\n" +
            "- a log of what was played\n" +
            "- downloaded texts and store pages\n" +
            "No recordings: the microphone is heard and forgotten."),
        ("erase_all", "Erase everything"),
        ("erase_done", "Everything is erased. The game closes now; start it again for a fresh start."),
        ("see_you_tomorrow", "See you tomorrow!"),
        ("play_more_today", "More play today"),
    };

    /// <summary>
    /// Throws InvalidOperationException for a key with no row above, so a new Label call needs its
    /// row in All first.
    /// </summary>
    public static string English(string key) => All.First(t => t.key == key).english;
}

/// <summary>
/// The grown-ups' corner: the daily play-time limit, the loudest sound the game may make, and the family's data
/// with a button that erases all of it. Opened from the settings panel through the grown-up check.
/// </summary>
public static class FamilyCorner
{
    public const string open_name = "GrownUpsButton";
    public const string close_name = "CornerClose";
    public const string data_name = "FamilyDataButton";
    public const string erase_name = "EraseAllButton";

    /// <summary>The corner's root object while it is open.</summary>
    public static SceneObject? Current { get; private set; }

    /// <summary>
    /// Without this reset a leftover reference would make Open return at once and the corner would
    /// not appear.
    /// </summary>
    static FamilyCorner() => StaticReset.Register("Game.FamilyCorner", static () => Current = null);

    /// <summary>Adds the corner's padlock to a settings card, under its row of toggles.</summary>
    public static void AddOpenButton(RectTransform card)
    {
        const float d = 84;
        // 20 + 84 / 2 gives an offset of 62 up from the middle of the card's bottom edge.
        var b = PanelStyle.RoundButton(open_name, card, new Vector2(0.5f, 0), new Vector2(0, 20 + d / 2), d, PanelStyle.Green);
        PanelIcons.Add(b.transform, "Icon", Lock, d * 0.62f);
        b.onClick.AddListener(() => GrownUpCheck.Ask(Open));
    }

    /// <summary>A closed padlock: grown-ups only.</summary>
    public const string Lock =
        "<path d='M32 46 L32 34 Q32 16 50 16 Q68 16 68 34 L68 46' fill='none' stroke='{c}' stroke-width='10'/>" +
        "<rect x='22' y='44' width='56' height='42' rx='9' fill='{c}'/><circle cx='50' cy='62' r='7' fill='{h}'/>";

    /// <summary>
    /// Builds the corner from scratch each time it opens, so the marked buttons reflect the
    /// settings at that moment. It does no check itself: a caller has to go through GrownUpCheck,
    /// as the padlock does.
    /// </summary>
    public static void Open()
    {
        if (Current != null) return;
        // Close is what clears this flag again, so the corner should be taken down through Close
        // and not by destroying its root.
        PlayTimeKeeper.GrownUpBusy = true;
        // No banner over the grown-ups' page.
        AdsManager.smallBannerLifecycle.Hide();
        var root = PanelStyle.Overlay("GrownUpsCorner", 31000).sceneObject;
        Current = root;
        // The shade is made before the card so that the card lies over it.
        PanelStyle.Shield("CornerShade", root.transform, PanelStyle.Shade);
        var card = PanelStyle.Card("CornerPanel", root.transform, Vector2.Zero, new Vector2(1100, 680));
        var r = card.rectTransform;

        Label(r, "CornerTitle", "grown_ups_corner", 40, new Vector2(0, 290), new Vector2(800, 56));

        // Play time: five big choices in a row, the chosen one green.
        Label(r, "PlayTimeLabel", "play_time_a_day", 30, new Vector2(0, 222), new Vector2(900, 44));
        var limitButtons = new List<(Image face, int minutes)>();
        var choices = FamilySettings.PlayLimitChoices;
        for (int i = 0; i < choices.Length; i++)
        {
            // A copy for each turn of the loop, so that each click handler keeps its own minutes.
            // Zero stands for no limit: its button is named PlayLimitOff and gets a cross instead
            // of a number.
            int m = choices[i];
            // With five choices the x positions run -320, -160, 0, 160, 320, centred on the card;
            // another count needs a new start or step.
            var b = Choice(r, "PlayLimit" + (m == 0 ? "Off" : m.ToString()), new Vector2(-320 + i * 160, 140), m == 0 ? null : m.ToString(),
                m == 0 ? "no_limit" : "minutes_short");
            limitButtons.Add((b.face, m));
            b.button.onClick.AddListener(() =>
            {
                FamilySettings.PlayLimitMinutes = m;
                Log.Info(m == 0 ? "Family: no play-time limit" : $"Family: play time {m} min a day");
                Mark(limitButtons, m);
            });
        }
        Mark(limitButtons, FamilySettings.PlayLimitMinutes);

        // The loudest sound: three speakers, smaller as they get quieter.
        Label(r, "VolumeLabel", "volume_limit", 30, new Vector2(0, 10), new Vector2(900, 44));
        // The second value of each pair is the limit's enum number here, not minutes; Mark only
        // compares it.
        var volumeButtons = new List<(Image face, int minutes)>();
        string[] keys = { "volume_normal", "volume_quieter", "volume_quietest" };
        foreach (var v in Enum.GetValues<VolumeLimit>())
        {
            // The enum number serves as text index, position and icon size, so the values must run
            // 0, 1, 2 in step with keys; a fourth one would index past its end.
            int i = (int)v;
            // The speaker's scale goes 0.66, 0.52, 0.38 and x goes -200, 0, 200.
            var b = Choice(r, "Volume" + v, new Vector2(-200 + i * 200, -75), null, keys[i], PanelIcons.Speaker, 0.66f - 0.14f * i);
            volumeButtons.Add((b.face, i));
            b.button.onClick.AddListener(() =>
            {
                FamilySettings.VolumeLimit = v;
                Log.Info("Family: volume limit " + v.ToString().ToLowerInvariant());
                Mark(volumeButtons, i);
            });
        }
        Mark(volumeButtons, (int)FamilySettings.VolumeLimit);

        var data = PanelStyle.RoundButton(data_name, r, new Vector2(0.5f, 0.5f), new Vector2(0, -235), 84, PanelStyle.Sky);
        PanelIcons.Add(data.transform, "Icon", Folder, 54);
        Label(r, "FamilyDataLabel", "family_data", 26, new Vector2(0, -300), new Vector2(700, 40));
        data.onClick.AddListener(OpenData);

        // On the "see you tomorrow" screen a grown-up can give more time for today.
        if (PlayTime.IsUp(DateTime.Now))
        {
            // Decided once, as the corner opens: choosing another limit above neither adds nor
            // removes this button until the next opening.
            var more = PanelStyle.RoundButton(TomorrowScene.more_name, r, new Vector2(0, 1), new Vector2(90, -90), 120, PanelStyle.Green);
            PanelStyle.PlaySign(more.transform, 120);
            var moreLabel = Label(r, "PlayMoreLabel", "play_more_today", 22, new Vector2(-460, 168), new Vector2(150, 56));
            moreLabel.horizontalOverflow = HorizontalWrapMode.Wrap;
            more.onClick.AddListener(TomorrowScene.PlayMore);
        }

        const float close = 96;
        var closeButton = PanelStyle.RoundButton(close_name, r, new Vector2(1, 1), new Vector2(-20, -20), close, PanelStyle.Red);
        PanelStyle.Cross(closeButton.transform, close);
        closeButton.onClick.AddListener(Close);
    }

    public static void Close()
    {
        // Closing with nothing open skips the destroy but still clears the flag and refreshes the
        // banner.
        if (Current != null) EngineObject.Destroy(Current);
        Current = null;
        PlayTimeKeeper.GrownUpBusy = false;
        AdsManager.smallBannerLifecycle.RefreshForCurrentScene();
    }

    /// <summary>A folder: what is kept.</summary>
    public const string Folder =
        "<path d='M14 30 Q14 24 20 24 L40 24 L48 32 L80 32 Q86 32 86 38 L86 74 Q86 80 80 80 L20 80 Q14 80 14 74 Z' fill='{c}'/>";

    /// <summary>
    /// The new card is a child of the corner's root and has the same size as the corner's card, so
    /// it hides that one, and Close removes both.
    /// </summary>
    private static void OpenData()
    {
        if (Current == null) return;
        var card = PanelStyle.Card("FamilyDataPanel", Current.transform, Vector2.Zero, new Vector2(1100, 680));
        var r = card.rectTransform;
        Label(r, "FamilyDataTitle", "family_data", 36, new Vector2(0, 250), new Vector2(800, 50));
        var text = Label(r, "FamilyDataText", "family_data_text", 24, new Vector2(0, 110), new Vector2(900, 190));
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Folder paths have no text key, so this label skips the Label helper and sets its own box
        // and shrinking, one path to a line.
        var where = PanelStyle.Label("FamilyDataWhere", r, string.Join("\n", FamilyData.Folders()), 20, TextAnchor.MiddleLeft);
        where.rectTransform.anchoredPosition = new Vector2(0, -60);
        where.rectTransform.sizeDelta = new Vector2(900, 90);
        where.resizeTextForBestFit = true;
        where.resizeTextMinSize = 12;
        where.resizeTextMaxSize = 20;

        var erase = PanelStyle.RoundButton(erase_name, r, new Vector2(0.5f, 0.5f), new Vector2(0, -180), 96, PanelStyle.Red);
        PanelIcons.Add(erase.transform, "Icon", Bin, 60);
        Label(r, "EraseLabel", "erase_all", 24, new Vector2(0, -250), new Vector2(600, 36));
        // Erasing needs a second grown-up check, besides the one that opened the corner.
        erase.onClick.AddListener(() => GrownUpCheck.Ask(() =>
        {
            FamilyData.EraseOnQuit();
            var doneCard = PanelStyle.Card("EraseDonePanel", r, Vector2.Zero, new Vector2(1000, 600));
            var done = Label(doneCard.rectTransform, "EraseDone", "erase_done", 30, Vector2.Zero, new Vector2(860, 400));
            done.horizontalOverflow = HorizontalWrapMode.Wrap;
            // Started through CoroutineHandler because a static class has no behaviour of its own
            // to run it on.
            CoroutineHandler.Start(QuitSoon());
        }));

        // Where the corner's own close button is, so it covers it.
        const float close = 96;
        var back = PanelStyle.RoundButton("FamilyDataClose", r, new Vector2(1, 1), new Vector2(-20, -20), close, PanelStyle.Red);
        PanelStyle.Cross(back.transform, close);
        // Removes only this card; the corner underneath stays open and Current stays set.
        back.onClick.AddListener(() => EngineObject.Destroy(card.sceneObject));
    }

    private static System.Collections.IEnumerator QuitSoon()
    {
        // Real seconds, so the farewell text stays up for three seconds and the game still quits
        // if its time scale is zero.
        yield return new WaitForSecondsRealtime(3f);
        Application.Quit();
    }

    /// <summary>A waste bin: erase.</summary>
    public const string Bin =
        "<rect x='26' y='32' width='48' height='52' rx='7' fill='{c}'/><rect x='18' y='22' width='64' height='10' rx='5' fill='{c}'/>" +
        "<rect x='40' y='14' width='20' height='10' rx='4' fill='{c}'/>";

    /// <summary>
    /// The text starts as the English words and is then tied to its key for other languages. Longer
    /// translations may shrink to half the size but not below 12: size 40 goes down to 20, size 22
    /// stops at 12 rather than 11.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string key, int size, Vector2 at, Vector2 box)
    {
        var t = PanelStyle.Label(name, parent, FamilyTexts.English(key), size);
        t.rectTransform.anchoredPosition = at;
        t.rectTransform.sizeDelta = box;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = Math.Max(12, size / 2);
        t.resizeTextMaxSize = size;
        LanguageTextKey.Attach(t, key);
        return t;
    }

    /// <summary>
    /// The face shows the number if there is one, otherwise the given icon, otherwise a cross,
    /// which is how "no limit" gets its sign. The face image is returned with the button so that
    /// Mark can recolour it.
    /// </summary>
    private static (Button button, Image face) Choice(RectTransform card, string name, Vector2 at, string? number, string key,
        string? icon = null, float iconScale = 0.6f)
    {
        const float d = 110;
        var b = PanelStyle.RoundButton(name, card, new Vector2(0.5f, 0.5f), at, d, PanelStyle.Muted);
        if (number != null)
        {
            var n = PanelStyle.Label("Number", b.transform, number, 46);
            n.rectTransform.sizeDelta = new Vector2(d, d);
            n.color = Color.white;
        }
        else if (icon != null) PanelIcons.Add(b.transform, "Icon", icon, d * iconScale);
        else PanelIcons.Add(b.transform, "Icon", PanelIcons.Cross, d * 0.5f);
        // -110 / 2 - 18 puts the caption 73 below the button's middle, just under its edge; the
        // anchors set next make the middle the point it is measured from.
        var label = Label((RectTransform)b.transform, "Label", key, 22, new Vector2(0, -d / 2 - 18), new Vector2(170, 30));
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        // The cast relies on RoundButton using an Image as the button's target graphic.
        return (b, (Image)b.targetGraphic!);
    }

    /// <summary>
    /// Repaints the whole row, so the previous choice loses its green. A stored value that matches
    /// no button leaves them all muted.
    /// </summary>
    private static void Mark(List<(Image face, int value)> buttons, int chosen)
    {
        foreach (var (face, value) in buttons) face.color = value == chosen ? PanelStyle.Green : PanelStyle.Muted;
    }
}
