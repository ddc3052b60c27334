using System.Numerics;
using Engine;
using Engine.Tweening;
using Nimbo;
using Nimbo.Audio;
using Nimbo.Platform;
using Nimbo.SceneManagement;

/// <summary>
/// Knows whether the game may record, asks the platform for it and, when the animal menu opens, invites the player
/// to allow it (until they said no once).
/// </summary>
public static class C_TestMicrophone
{
    public const string RECORDAUDIO_PERMISSION = "android.permission.RECORD_AUDIO";
    public const string invitation = "Please enable RecordAudio permission to make game more funny";
    public const string invitation_key = "allow_microphone";
    private const string auto_request_key = "AutoRequest_" + RECORDAUDIO_PERMISSION;

    private static Action? onPermissionGranted;
    private static PermissionListener? listener;

    static C_TestMicrophone() => FoundationState.OnReset(static () =>
    {
        onPermissionGranted = null;
        listener = null;
    });

    /// <summary>Raised on the main thread after the platform reports the permission granted.</summary>
    public static event Action OnPermissionGranted
    {
        add
        {
            Action? seen, next;
            do
            {
                seen = onPermissionGranted;
                next = (Action?)Delegate.Combine(seen, value);
            } while (Interlocked.CompareExchange(ref onPermissionGranted, next, seen) != seen);
        }
        remove
        {
            Action? seen, next;
            do
            {
                seen = onPermissionGranted;
                next = (Action?)Delegate.Remove(seen, value);
            } while (Interlocked.CompareExchange(ref onPermissionGranted, next, seen) != seen);
        }
    }

    public static bool HasGrantedListeners => Volatile.Read(ref onPermissionGranted) != null;

    /// <summary>Whether the menu may show the invitation by itself.</summary>
    public static bool auto_request
    {
        get => PersistentStore.GetInt(auto_request_key, 1) == 1;
        set
        {
            PersistentStore.SetInt(auto_request_key, value ? 1 : 0);
            // A "no" must survive the app being killed right after it.
            PersistentStore.Save();
        }
    }

    public static bool has_rec_permission
    {
        get
        {
            if (Application.platform != RuntimePlatform.Android) return Microphone.HasUserAuthorization();
            var plugin = new AndroidJavaClass(RuntimePermissionStandIn.class_name);
            if (plugin.GetRawClass() == IntPtr.Zero) return false;
            try { return plugin.CallStatic<bool>("checkPermission", RECORDAUDIO_PERMISSION); }
            catch (AndroidJavaException e)
            {
                Utils.LogException(e, "C_TestMicrophone:");
                return false;
            }
        }
    }

    /// <summary>The start-up entry.</summary>
    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(C_TestMicrophone));
        SceneManager.activeSceneChanged += SceneManager_activeSceneChanged;
        // Started straight in the menu (--scene SelectPhone): its change of scene came before this entry ran.
        if (SceneManager.GetActiveScene().name == Scenes.SelectPhone.ToString()) NextFrameCall.Add(InviteInMenu);
    }

    private static void InviteInMenu()
    {
        if (SceneManager.GetActiveScene().name == Scenes.SelectPhone.ToString() && auto_request) ShowPrompt();
    }

    public static void SceneManager_activeSceneChanged(Scene? previous, Scene next)
    {
        if (next.name == Scenes.SelectPhone.ToString() && auto_request) ShowPrompt();
    }

    public static void ShowPrompt()
    {
        if (has_rec_permission) return;
        var panel = WarningPanel.Show(LocalizationManager.GetStringOr(invitation_key, invitation), false, true)
            .OnAccept(Request, true)
            .OnCancel(() => auto_request = false, true);
        if (panel.accept_button != null) panel.accept_button.sceneObject.name = "AllowButton";
    }

    public static void Request()
    {
        if (Application.platform != RuntimePlatform.Android)
        {
            Microphone.RequestUserAuthorization();
            return;
        }
        var plugin = new AndroidJavaClass(RuntimePermissionStandIn.class_name);
        if (plugin.GetRawClass() == IntPtr.Zero)
        {
            Log.Warning("C_TestMicrophone: no runtime-permission plugin on this device");
            return;
        }
        listener ??= new PermissionListener(Granted, Denied);
        try { plugin.CallStatic("requestPermissions", new[] { RECORDAUDIO_PERMISSION }, listener); }
        catch (AndroidJavaException e) { Utils.LogException(e, "C_TestMicrophone:"); }
    }

    // Both may run on the plugin's thread: only the log line and the hand-over happen here.
    private static void Granted(string permission)
    {
        Log.Info("Permission granted!");
        if (HasGrantedListeners) MainThreadDispatcher.Enqueue(RaiseGranted);
    }

    private static void Denied(string permission) => Log.Info("Permission denied!");

    // Reads the listeners when it runs, so a button destroyed since the answer is not called.
    private static void RaiseGranted()
    {
        var handlers = Volatile.Read(ref onPermissionGranted);
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Utils.LogException(e, "C_TestMicrophone:"); }
        }
    }

    /// <summary>The plugin's listener: one action for granted, one for denied, each given the permission name.</summary>
    public sealed class PermissionListener : AndroidJavaProxy
    {
        private readonly Action<string> granted;
        private readonly Action<string> denied;

        public PermissionListener(Action<string> granted, Action<string> denied) : base(RuntimePermissionStandIn.listener_interface)
        {
            this.granted = granted;
            this.denied = denied;
        }

        public void onPermissionGranted(string permission) => granted(permission);

        public void onPermissionDenied(string permission) => denied(permission);
    }
}

/// <summary>The menu's wobbling microphone button: shown while the permission is missing, asks for it on a tap.</summary>
public class C_EnableMicButton : ButtonClickHandler
{
    public Tween? scaler;

    protected override void Awake()
    {
        base.Awake();
        sceneObject.SetActive(!C_TestMicrophone.has_rec_permission);
    }

    protected override void OnEnable() => C_TestMicrophone.OnPermissionGranted += DisableButton;

    protected override void OnDisable() => C_TestMicrophone.OnPermissionGranted -= DisableButton;

    public void DisableButton()
    {
        if (this == null) return;
        sceneObject.SetActive(false);
    }

    public override void OnButtonClick() => C_TestMicrophone.Request();

    protected override void Update()
    {
        if (scaler != null && scaler.IsActive()) return;
        if (Utils.random.NextDouble() > 0.5)
            scaler = transform.DOPunchScale(0.3f * Vector3.One, 0.5f, 10, 1);
        else
            scaler = transform.DOPunchRotation(new Vector3(0, 0, 25), 0.5f, 10, 1);
        scaler.SetDelay(Utils.random.Next(2, 5));
        AudioController.PlaySound("mic_button", StreamGroup.FX, 1, false);
    }

    protected override void OnDestroy() => transform.DOKill();
}

/// <summary>A sound on/off switch a scene may bind to a control; it is not stored.</summary>
public class C_SoundCheck : Behaviour
{
    public bool sound = true;
    public SpriteRenderer? ms_SpriteRenderer;
    public Sprite? ms_On;
    public Sprite? ms_Off;

    public void f_soundCheck()
    {
        sound = !sound;
        if (sound)
        {
            AudioListener.volume = 1;
            if (ms_SpriteRenderer != null) ms_SpriteRenderer.sprite = ms_On;
        }
        else
        {
            if (ms_SpriteRenderer != null) ms_SpriteRenderer.sprite = ms_Off;
            AudioListener.volume = 0;
        }
    }
}
