using System.Text.Json;
using Nimbo.Platform;

namespace Nimbo.Tests.Foundation;

/// <summary>Files written by the earlier, reflection-based serializer (captured from it): the build-time contracts
/// read them back whole and write the very same bytes, so what a player's data folder holds survives the update.</summary>
public class SavedFileFormatTests
{
    private const string oldNotifications = """
[{"title":"Ring \u0022ring\u0022 \u2713 \u003Cb\u003E","message":"\u0412\u0440\u0435\u043C\u044F \u0437\u0432\u043E\u043D\u0438\u0442\u044C \u0026 play","target":1767225600000,"repeat":86400000,"intent":"open","sound":false,"icon":true,"url":"https://x.invalid/a?b=1\u0026c=2","style":2,"background":"bg","channel":"calls"},{"title":"","message":"second","target":-5,"repeat":0,"intent":"","sound":true,"icon":true,"url":"","style":0,"background":"","channel":""}]
""";

    /// <summary>
    /// The second name has escapes in the key itself, so keys are covered as well as values.
    /// </summary>
    private const string oldPermissions = """
{"android.permission.RECORD_AUDIO":"granted","x.\u0022y\u0022/\u00E9":"denied_forever"}
""";

    /// <summary>
    /// The line breaks here are those of this source file, while the comparison turns only the
    /// written side into \n, so this file has to keep LF line ends.
    /// </summary>
    private const string oldSettings = """
{
  "click_btn_sound": "Button - Click",
  "audio_controller_debug": false,
  "audio_standard_lang": "German",
  "audio_groups": [
    {
      "isMusicLike": false,
      "isSoloGroup": false,
      "volume_multiplier": 0.8
    },
    {
      "isMusicLike": false,
      "isSoloGroup": false,
      "volume_multiplier": 1
    },
    {
      "isMusicLike": true,
      "isSoloGroup": true,
      "volume_multiplier": 0.3
    }
  ],
  "android_analytics_id": "",
  "ios_analytics_id": "",
  "ads_target_group": "",
  "scene_loader_debug": false,
  "transition_duration": 0.1,
  "first_scene_name": "cat \u2713 \u0022q\u0022",
  "video_player_scene_name": "VideoPlayer",
  "transition_method": "Tween",
  "available_languages": [
    "Korean",
    "Arabic"
  ],
  "localized_local_storage": [],
  "locale_text_format": "none",
  "localized_text_path": {
    "prefix": "LanguageText/Text",
    "postfix": ""
  },
  "asset_bundle_storage_enabled": false,
  "global_bundle_storage_path": "",
  "custom_global_assets_version": 4294967295,
  "asssetbundle_pathes": [],
  "popul_notify_style": 1,
  "popul_notify_background_res": "",
  "experimental_logic": false,
  "portrait_orientation_only": false,
  "static_awake_initialization": true,
  "screenshot_taker_enabled": false,
  "resized_capture_hotkey": "F12",
  "default_capture_hotkey": "F11",
  "locking_capture_aspects": false,
  "encryption_key": "",
  "diagnostics_access_code": "",
  "vibration_shake_cue": true,
  "grown_up_check": true
}
""";

    [Fact]
    public void The_notification_schedule_reads_back_whole_and_writes_the_same_bytes()
    {
        var dir = Directory.CreateTempSubdirectory("nimbo-format-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, NotificationStandIn.file_name), oldNotifications);
            var plugin = new NotificationStandIn(dir);
            // The second entry has an empty title, so the filter leaves exactly one match; the
            // count of 2 below shows that the other entry was loaded too.
            var first = Assert.Single(plugin.Entries, e => e.title.Length > 0);
            // The target is larger than an int can hold, so this also fails if the field is
            // narrowed.
            Assert.Equal(("Ring \"ring\" ✓ <b>", "Время звонить & play", 1767225600000L, 86400000L), (first.title, first.message, first.target, first.repeat));
            Assert.Equal(("open", false, true, "https://x.invalid/a?b=1&c=2", 2, "bg", "calls"),
                (first.intent, first.sound, first.icon, first.url, first.style, first.background, first.channel));
            Assert.Equal(2, plugin.Entries.Count);
            // Exact text equality fixes the property order, the escaping and the writing of empty
            // or zero fields: the second entry must still list "repeat":0 and "url":"".
            Assert.Equal(oldNotifications, JsonSerializer.Serialize(plugin.Entries.ToList(), StandInJsonContext.Default.ListEntry));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_permission_answers_read_back_whole_and_write_the_same_bytes()
    {
        var dir = Directory.CreateTempSubdirectory("nimbo-format-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, RuntimePermissionStandIn.file_name), oldPermissions);
            var plugin = new RuntimePermissionStandIn(dir);
            Assert.True(plugin.Check("android.permission.RECORD_AUDIO"));
            // A stored refusal and an unknown name both give false, so Check cannot show whether
            // "denied_forever" survived; the dictionary read at the end does that.
            Assert.False(plugin.Check("x.\"y\"/é"));
            Assert.False(plugin.Check("android.permission.CAMERA"));
            // Asked to forget, it writes an empty table the next start reads as such.
            _ = new RuntimePermissionStandIn(dir, "ask");
            Assert.Equal("{}", File.ReadAllText(Path.Combine(dir, RuntimePermissionStandIn.file_name)));
            // A new instance has to take its answer from the file, not from what an earlier one
            // remembers.
            Assert.False(new RuntimePermissionStandIn(dir).Check("android.permission.RECORD_AUDIO"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        var read = JsonSerializer.Deserialize(oldPermissions, StandInJsonContext.Default.DictionaryStringString)!;
        Assert.Equal("granted", read["android.permission.RECORD_AUDIO"]);
        Assert.Equal("denied_forever", read["x.\"y\"/é"]);
        Assert.Equal(oldPermissions, JsonSerializer.Serialize(read, StandInJsonContext.Default.DictionaryStringString));
    }

    /// <summary>
    /// The cases are a JSON null, a number where text is expected, an array instead of an object,
    /// and an object without its closing brace. The last one still contains a readable "granted",
    /// which must not be salvaged.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"android.permission.RECORD_AUDIO\": 1}")]
    [InlineData("[\"granted\"]")]
    [InlineData("{\"android.permission.RECORD_AUDIO\": \"granted\"")]
    public void A_permission_table_that_is_no_table_means_nothing_granted(string text)
    {
        var dir = Directory.CreateTempSubdirectory("nimbo-format-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, RuntimePermissionStandIn.file_name), text);
            Assert.False(new RuntimePermissionStandIn(dir).Check("android.permission.RECORD_AUDIO"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Settings_read_back_whole_and_write_the_same_text()
    {
        var read = NimboSettings.Parse(oldSettings);
        // Languages are stored by name, so "German" in the text has to become the enum value.
        Assert.Equal(Languages.Language.German, read.audio_standard_lang);
        Assert.Equal("cat ✓ \"q\"", read.first_scene_name);
        Assert.Equal(new[] { Languages.Language.Korean, Languages.Language.Arabic }, read.available_languages);
        Assert.Equal(0.3f, read.audio_groups[2].volume_multiplier);
        Assert.True(read.audio_groups[2].isSoloGroup);
        // Indented output may use the line ends of the platform, so they are made \n before
        // comparing.
        Assert.Equal(oldSettings, NimboSettings.ToJson(read).ReplaceLineEndings("\n"));
    }
}
