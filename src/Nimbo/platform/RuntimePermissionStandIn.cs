using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using Nimbo.Localization;

namespace Nimbo.Platform;

/// <summary>
/// Our stand-in for the runtime-permission plugin on the Android build. It answers a check at once from what the
/// user chose before, and a request with a system-style dialog (allow, deny, deny and don't ask again). The choice
/// is kept in its own file in the data folder, the way the OS keeps it outside the app's own settings, and the
/// listener hears the answer on a worker thread, as a real plugin's may.
/// </summary>
public sealed class RuntimePermissionStandIn : IJavaClassStandIn
{
    public const string class_name = "com.nimbo.permissions.RuntimePermissions";
    public const string listener_interface = "com.nimbo.permissions.PermissionListener";
    public const string file_name = "permissions.json";

    public const string granted = "granted";
    public const string denied = "denied";
    public const string denied_always = "denied_always";

    private readonly object sync = new();
    private readonly string path;
    private Dictionary<string, string>? answers;
    // A scripted run's fixed answer for every permission; null uses the file.
    private readonly string? fixedAnswer;
    private readonly List<(string[] names, AndroidJavaProxy listener)> waiting = new();
    private PermissionDialog? dialog;

    /// <summary>Threads that answered so far (tests check they were not the main thread).</summary>
    public static int LastAnswerThread { get; private set; }

    static RuntimePermissionStandIn() => FoundationState.OnReset(static () => LastAnswerThread = 0);

    /// <param name="scripted">"granted" or "denied" fix the answer for this run without touching the file; "ask"
    /// forgets the stored answer, as clearing the app's permissions in the system settings does.</param>
    public RuntimePermissionStandIn(string folder, string? scripted = null)
    {
        path = Path.Combine(folder, file_name);
        if (scripted == "ask")
        {
            lock (sync)
            {
                answers = new Dictionary<string, string>(StringComparer.Ordinal);
                Save();
            }
        }
        else if (scripted is granted or denied) fixedAnswer = scripted;
    }

    public bool dialogShown => dialog != null;

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "checkPermission" when args is [string name]:
                return Check(name);
            case "requestPermissions" when args is [string[] names, AndroidJavaProxy listener]:
                Request(names, listener);
                return null;
            default:
                throw new AndroidJavaException("java.lang.NoSuchMethodError: " + class_name + "." + method);
        }
    }

    public bool Check(string permission) => State(permission) == granted;

    private string? State(string permission)
    {
        if (fixedAnswer != null) return fixedAnswer == granted ? granted : denied_always;
        lock (sync)
        {
            answers ??= Load();
            return answers.GetValueOrDefault(permission);
        }
    }

    private void Request(string[] names, AndroidJavaProxy listener)
    {
        if (names.Length == 0) return;
        bool allGranted = names.All(Check);
        bool never = names.Any(n => State(n) == denied_always);
        if (allGranted || never)
        {
            // The OS answers without asking: already allowed, or told never to ask again.
            Answer(new List<(string[], AndroidJavaProxy)> { (names, listener) }, allGranted);
            return;
        }
        lock (sync) waiting.Add((names, listener));
        // One dialog at a time; a second request while it shows waits for the same answer.
        dialog ??= PermissionDialog.Show(names[0], Choose);
    }

    private void Choose(string choice)
    {
        dialog = null;
        List<(string[] names, AndroidJavaProxy listener)> answered;
        lock (sync)
        {
            answered = new(waiting);
            waiting.Clear();
            if (fixedAnswer == null)
            {
                answers ??= Load();
                foreach (var (names, _) in answered)
                    foreach (var n in names) answers[n] = choice;
                Save();
            }
        }
        Answer(answered, choice == granted);
    }

    private static void Answer(List<(string[] names, AndroidJavaProxy listener)> to, bool yes)
    {
        var worker = new Thread(() =>
        {
            LastAnswerThread = Environment.CurrentManagedThreadId;
            foreach (var (names, listener) in to)
                foreach (var n in names)
                    JavaBridge.CallbackOnThisThread(listener, yes ? "onPermissionGranted" : "onPermissionDenied", n);
        }) { IsBackground = true, Name = "permission answer" };
        worker.Start();
    }

    private Dictionary<string, string> Load()
    {
        try
        {
            if (FileLimits.ReadTextIfExists(path) is not { } text) return new(StringComparer.Ordinal);
            var read = JsonSerializer.Deserialize(text, StandInJsonContext.Default.DictionaryStringString);
            return read == null ? new(StringComparer.Ordinal) : new(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // As after a reinstall: nothing granted, the user is asked again.
            Log.Warning($"Permissions: could not read {path} ({e.Message}), asking again");
            return new(StringComparer.Ordinal);
        }
    }

    private void Save()
    {
        try
        {
            SafeWrite.Write(path, f => JsonSerializer.Serialize(f, answers, StandInJsonContext.Default.DictionaryStringString));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Permissions: could not save {path} ({e.Message})");
        }
    }
}

/// <summary>The system-style question over everything: which permission, and three answers.</summary>
public sealed class PermissionDialog : Behaviour
{
    private Action<string>? choose;

    public static PermissionDialog Show(string permission, Action<string> choose)
    {
        // Above the service canvas and the fade: the system draws over the app.
        var root = PanelStyle.Overlay("PermissionDialog", 32767).sceneObject;
        SceneObject.DontDestroyOnLoad(root);

        var shade = PanelStyle.Shield("PermissionShade", root.transform, new Color(0, 0, 0, 0.5f));
        _ = shade;
        // Plain and grey-white like a phone's own dialog, so it does not look like part of the game.
        var card = RectTransform.Create("PermissionCard", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420));
        var face = card.sceneObject.AddComponent<Image>();
        face.sprite = UISprites.RoundedRect(64, 64, 18, Color.white, null, 0, 0, "permission-card");
        face.type = ImageType.Sliced;
        face.sliceBorder = new Vector4(20, 20, 20, 20);
        face.color = Color.FromBytes(246, 246, 248);

        var icon = PanelIcons.Add(card, "PermissionIcon", PanelIcons.Voice, 64);
        if (icon != null)
        {
            icon.rectTransform.anchorMin = icon.rectTransform.anchorMax = new Vector2(0.5f, 1);
            icon.rectTransform.anchoredPosition = new Vector2(0, -56);
            icon.color = Color.FromBytes(60, 110, 200);
        }
        var question = Text(card, "PermissionText", Question(), 30, new Vector2(0, 70), new Vector2(580, 90));
        question.resizeTextForBestFit = true;
        question.resizeTextMinSize = 16;
        question.resizeTextMaxSize = 30;
        question.color = Color.FromBytes(30, 30, 34);
        Text(card, "PermissionName", permission, 18, new Vector2(0, 24), new Vector2(580, 30)).color = Color.FromBytes(120, 120, 128);

        var dialog = root.AddComponent<PermissionDialog>();
        dialog.choose = choose;
        dialog.Option(card, "PermissionAllow", "permission_allow", "While using the app", -40, RuntimePermissionStandIn.granted);
        dialog.Option(card, "PermissionDeny", "permission_deny", "Don't allow", -106, RuntimePermissionStandIn.denied);
        dialog.Option(card, "PermissionDenyAlways", "permission_deny_always", "Don't allow, don't ask again", -172, RuntimePermissionStandIn.denied_always);
        return dialog;
    }

    /// <summary>The question in the current language, naming the app by its name in that language.</summary>
    public static string Question()
    {
        string name = LocalizationManager.GetStringOr("game_name", Application.productName);
        return LocalizationManager.GetStringOr("permission_record_audio", "Allow {0} to record audio?").Replace("{0}", name, StringComparison.Ordinal);
    }

    private static Text Text(RectTransform parent, string name, string value, int size, Vector2 at, Vector2 box)
    {
        var t = PanelStyle.Label(name, parent, value, size);
        t.rectTransform.anchoredPosition = at;
        t.rectTransform.sizeDelta = box;
        return t;
    }

    private void Option(RectTransform card, string name, string key, string label, float y, string answer)
    {
        var r = RectTransform.Create(name, card, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(560, 56));
        var face = r.sceneObject.AddComponent<Image>();
        face.sprite = UISprites.RoundedRect(64, 32, 14, Color.white, null, 0, 0, "permission-option");
        face.type = ImageType.Sliced;
        face.sliceBorder = new Vector4(15, 15, 15, 15);
        face.color = Color.FromBytes(226, 234, 248);
        var button = r.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(() => Pick(answer));
        var text = Text(r, "Label", label, 24, Vector2.Zero, new Vector2(540, 50));
        text.color = Color.FromBytes(40, 90, 190);
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 14;
        text.resizeTextMaxSize = 24;
        LanguageTextKey.Attach(text, key);
    }

    private void Pick(string answer)
    {
        var c = choose;
        choose = null;
        Destroy(sceneObject);
        c?.Invoke(answer);
    }
}
