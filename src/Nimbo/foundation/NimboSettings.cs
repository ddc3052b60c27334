using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Nimbo.Audio;
using Nimbo.SceneManagement;

namespace Nimbo;

/// <summary>Format of the localization text tables.</summary>
public enum TextFormat : byte
{
    none = 0,
    JsonSingleRoot = 1,
    XmlSingleRoot = 2,
    Obsolete = 3,
    JsonSeveralRoot = 4,
    XmlSeveralRoot = 5,
}

/// <summary>Everything a game project may tune in the framework. Shipped as the resource "ProjectSettings";
/// read-only at run time. Field initialisers are the defaults of a new asset.</summary>
public class NimboSettingsData
{
    public string click_btn_sound = "Button - Click";
    public bool audio_controller_debug = false;
    public Languages.Language audio_standard_lang = Languages.Language.Russian;
    public AudioGroupSettings[] audio_groups =
    {
        new(false, false, 0.8f),
        new(false, false, 1.0f),
        new(true, true, 0.3f),
    };
    public string android_analytics_id = "";
    public string ios_analytics_id = "";
    public string ads_target_group = "";
    public bool scene_loader_debug = false;
    public float transition_duration = 0.5f;
    public string first_scene_name = "MainMenu";
    public string video_player_scene_name = "VideoPlayer";
    public TransitionMethod transition_method = TransitionMethod.Tween;
    public Languages.Language[] available_languages = { Languages.Language.English, Languages.Language.Russian };
    public Languages.Language[] localized_local_storage = Array.Empty<Languages.Language>();
    public TextFormat locale_text_format = TextFormat.none;
    public PathInfo localized_text_path = new("LanguageText/Text", "");
    public bool asset_bundle_storage_enabled = false;
    public string global_bundle_storage_path = "";
    public uint custom_global_assets_version = PathInfo.without_version_folder;
    public PathInfo[] asssetbundle_pathes = Array.Empty<PathInfo>();
    public byte popul_notify_style = 1;
    public string popul_notify_background_res = "";
    public bool experimental_logic = false;
    public bool portrait_orientation_only = false;
    public bool static_awake_initialization = true;
    /// <summary>Store screenshots on hot keys (<see cref="Nimbo.Utility.ScreenShootTaker"/>): a project switches the
    /// taker on here; the game ships with it off.</summary>
    public bool screenshot_taker_enabled = false;
    public KeyCode resized_capture_hotkey = KeyCode.F12;
    public KeyCode default_capture_hotkey = KeyCode.F11;
    public bool locking_capture_aspects = false;
    /// <summary>The key of <see cref="Nimbo.Utility.EncryptionTool"/>: 32 ASCII characters. None is built in; empty
    /// means a project has not switched the tool on.</summary>
    public string encryption_key = "";
    /// <summary>The testers' code of the hidden diagnostics panel; empty keeps the panel shut.</summary>
    public string diagnostics_access_code = "";
    /// <summary>The vibration stand-in shakes the picture a few pixels where a phone would buzz.</summary>
    public bool vibration_shake_cue = true;
    /// <summary>Anything that leaves the game (store pages, more games) first asks a check a child cannot pass by tapping.</summary>
    public bool grown_up_check = true;

    [JsonIgnore]
    public string analytics_id => Application.platform switch
    {
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor => ios_analytics_id,
        RuntimePlatform.Android or RuntimePlatform.WindowsEditor => android_analytics_id,
        _ => "",
    };

    [JsonIgnore]
    public uint global_assets_version => custom_global_assets_version switch
    {
        PathInfo.without_version_folder => 1,
        0 => ConstSettings.GetVersionNumber(),
        var v => v,
    };

    [JsonIgnore]
    public string global_assets_version_folder =>
        custom_global_assets_version == PathInfo.without_version_folder
            ? ""
            : global_assets_version.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Loads the project settings on first use; defaults when the asset is missing or unreadable.</summary>
public static class NimboSettings
{
    public const string resource_name = "ProjectSettings";
    private const string asset_path = "Assets/Resources/" + resource_name + ".json";

    private static NimboSettingsData? loaded;
    public static bool isUnlockedProgress;

    /// <summary>The settings, read from the game's resources on first use after start or a reset.</summary>
    public static NimboSettingsData container
    {
        get
        {
            if (loaded == null) Init();
            return loaded!;
        }
        set => loaded = value;
    }

    static NimboSettings()
    {
        // Read again lazily: the next run's configuration decides where the resources are (and which class the
        // asset is); the start-up gate is open until then.
        StaticReset.Register("Nimbo.NimboSettings", static () =>
        {
            loaded = null;
            isUnlockedProgress = false;
            asset_class = new AssetClass<NimboSettingsData>();
        });
    }

    public static NimboSettingsData settings => container;

    private abstract class AssetClassBase
    {
        public abstract NimboSettingsData Parse(string json);
        public abstract NimboSettingsData Create();
    }

    private sealed class AssetClass<T> : AssetClassBase where T : NimboSettingsData, new()
    {
        public override NimboSettingsData Parse(string json) => Parse<T>(json);
        public override NimboSettingsData Create() => Utils.CreateScriptableAsset<T>(asset_path);
    }

    private static AssetClassBase asset_class = new AssetClass<NimboSettingsData>();

    /// <summary>Names the game's own class of the settings asset; the shipped file is read as one from then on.</summary>
    public static void UseAssetClass<T>() where T : NimboSettingsData, new()
    {
        asset_class = new AssetClass<T>();
        loaded = null;
    }

    /// <summary>Reads the settings unless they are already loaded.</summary>
    public static void EnsureLoaded()
    {
        if (loaded is null) Init();
    }

    public static void Init()
    {
        var data = Load() ?? asset_class.Create();
        loaded = data;
        AwakeStatic.enabled = data.static_awake_initialization;
    }

    private static NimboSettingsData? Load()
    {
        // A settings record registered in code (for example the game's own subclass) is the asset itself;
        // otherwise the shipped JSON text.
        var registered = Resources.Load<NimboSettingsData>(resource_name);
        if (registered != null) return registered;
        var asset = Resources.Load<TextAsset>(resource_name);
        if (asset == null) return null;
        try
        {
            return asset_class.Parse(asset.text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("NimboSettings: \"" + resource_name + "\" could not be read, the defaults are used: " + e.Message);
            return null;
        }
    }

    /// <summary>Settings from JSON text: fields that are missing keep their defaults.</summary>
    public static NimboSettingsData Parse(string json) => Parse<NimboSettingsData>(json);

    /// <summary>Settings of the game's own asset class from JSON text. The file is read with the framework's fields:
    /// the game's class only stands in for the framework's, it adds none of its own.</summary>
    public static T Parse<T>(string json) where T : NimboSettingsData, new()
    {
        var data = (T)(JsonSerializer.Deserialize(json, Contract<T>.info)
            ?? throw new JsonException("the settings are null"));
        // An explicit null, at any depth, would leave a hole every reader trips over; it means "the default".
        FillNulls(data, new T(), Contract<T>.info, 0);
        if (data.audio_groups.Length == 0)
        {
            // Every group index the game plays on would be out of range.
            Log.Error("NimboSettings: \"" + resource_name + "\" has no audio groups; the default FX, VOICE and MUSIC groups are used");
            data.audio_groups = new NimboSettingsData().audio_groups;
        }
        return data;
    }

    /// <summary>The settings' contract, creating the game's own class where the file holds the settings object.</summary>
    private static class Contract<T> where T : NimboSettingsData, new()
    {
        public static readonly JsonTypeInfo<NimboSettingsData> info = Make();

        private static JsonTypeInfo<NimboSettingsData> Make()
        {
            if (typeof(T) == typeof(NimboSettingsData)) return SettingsJsonContext.Default.NimboSettingsData;
            var options = new JsonSerializerOptions(SettingsJsonContext.Default.Options)
            {
                TypeInfoResolver = SettingsJsonContext.Default.WithAddedModifier(static ti =>
                {
                    if (ti.Type == typeof(NimboSettingsData)) ti.CreateObject = static () => new T();
                }),
            };
            return (JsonTypeInfo<NimboSettingsData>)options.GetTypeInfo(typeof(NimboSettingsData));
        }
    }

    // Walks the contract the serializer used, so every member it can read is checked and nothing is found by reflection.
    private static void FillNulls(object data, object? defaults, JsonTypeInfo info, int depth)
    {
        if (depth > 8 || info.Kind != JsonTypeInfoKind.Object) return;
        if (defaults != null && !info.Type.IsInstanceOfType(defaults)) defaults = null;
        foreach (var p in info.Properties)
        {
            var type = p.PropertyType;
            if (p.Get == null || p.Set == null || type.IsPrimitive) continue;
            object? value = p.Get(data);
            object? fallback = defaults != null ? p.Get(defaults) : null;
            if (type.IsEnum)
            {
                // A number the enum does not name (999 as a language) would reach every switch over it.
                if (value != null && !IsNamed(type, value))
                {
                    var replacement = fallback ?? Enum.ToObject(type, 0);
                    Log.Warning("NimboSettings: \"" + p.Name + "\" has no value " + Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) + "; " + replacement + " is used");
                    p.Set(data, replacement);
                }
                continue;
            }
            if (value == null)
            {
                value = fallback ?? NewDefault(type, p.Options);
                if (value == null) continue;
                p.Set(data, value);
                continue;
            }
            if (value is string) continue;
            if (value is Array array)
            {
                var element = type.GetElementType()!;
                if (element.IsEnum)
                {
                    var named = array.Cast<object>().Where(v => IsNamed(element, v)).ToArray();
                    if (named.Length == array.Length) continue;
                    Log.Warning("NimboSettings: \"" + p.Name + "\" lists " + (array.Length - named.Length) + " value(s) with no name; they are left out");
                    var kept = Array.CreateInstanceFromArrayType(type, named.Length);
                    for (int i = 0; i < named.Length; i++) kept.SetValue(named[i], i);
                    p.Set(data, kept);
                    continue;
                }
                if (element.IsPrimitive || element == typeof(string) && !HasNull(array)) continue;
                var elementInfo = p.Options.GetTypeInfo(element);
                for (int i = 0; i < array.Length; i++)
                {
                    var item = array.GetValue(i);
                    if (item == null)
                    {
                        array.SetValue(NewDefault(element, p.Options), i);
                        continue;
                    }
                    if (item is string) continue;
                    FillNulls(item, NewDefault(element, p.Options), elementInfo, depth + 1);
                    if (element.IsValueType) array.SetValue(item, i);
                }
                continue;
            }
            FillNulls(value, fallback, p.Options.GetTypeInfo(type), depth + 1);
            if (type.IsValueType) p.Set(data, value);
        }
    }

    private static bool IsNamed(Type enumType, object value)
    {
        if (Enum.IsDefined(enumType, value)) return true;
        if (!enumType.IsDefined(typeof(FlagsAttribute), false)) return false;
        // Flags: any mix of named bits.
        ulong all = 0;
        foreach (var v in Enum.GetValuesAsUnderlyingType(enumType)) all |= (ulong)Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        return ((ulong)Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) & ~all) == 0;
    }

    private static bool HasNull(Array array)
    {
        foreach (var item in array)
            if (item == null) return true;
        return false;
    }

    private static object? NewDefault(Type type, JsonSerializerOptions options)
    {
        if (type == typeof(string)) return "";
        if (type.IsArray) return Array.CreateInstanceFromArrayType(type, 0);
        if (type.IsEnum) return Enum.ToObject(type, 0);
        // The contract knows how to make one (null where the type has no parameterless constructor).
        return options.TryGetTypeInfo(type, out var info) ? info.CreateObject?.Invoke() : null;
    }

    public static string ToJson(NimboSettingsData data) => JsonSerializer.Serialize(data, SettingsJsonContext.Default.NimboSettingsData);

    public static bool AllowedAssetBundles()
    {
        if (Application.isEditor && !EditorNimboSettings.settings.allow_asset_bundles_in_editor) return false;
        return settings.asset_bundle_storage_enabled;
    }
}

/// <summary>Authoring-tool settings; consulted only when running inside an editor.</summary>
public class EditorNimboSettingsData
{
    public bool always_local_url_in_editor = true;
    public bool project_visualisation = true;
    public bool check_version_prototype = true;
    public bool allow_asset_bundles_in_editor = true;
    public string path_buffer_bundles = "Assets/BundlesStorage/CompiledBundles";
    public string path_reses_assetbundles = "Assets/BundlesStorage/BundleResources";
    public string name_multilanguage_sounds_folder = "MultiLanguage";
    public string name_nonlanguage_sounds_folder = "NonLanguage";
    public string cis_application_name = "";
    public string path_game_folder = "Assets/Game";
    public RuntimePlatform target_editor_platform = RuntimePlatform.Android;
    public string keystore_path = "";
    public string keystore_pass = "";
    public string keyalias_pass = "";
}

public static class EditorNimboSettings
{
    static EditorNimboSettings() => StaticReset.Register("Nimbo.EditorNimboSettings", static () => settings = new());

    /// <summary>The game may put its own class here when it configures itself.</summary>
    public static EditorNimboSettingsData settings { get; set; } = new();
}
