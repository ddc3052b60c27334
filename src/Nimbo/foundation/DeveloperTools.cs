using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Nimbo.Utility
{
    /// <summary>One store screenshot size: width x height at scale 1 (landscape), captured <c>scale</c> times larger.</summary>
    public struct ScreenResolution
    {
        public int width;
        public int height;
        public int scale;

        public ScreenResolution(int width, int height, int scale)
        {
            this.width = width;
            this.height = height;
            this.scale = scale;
        }

        public readonly string ToString(bool isHorizontal)
        {
            int w = width * scale, h = height * scale;
            return isHorizontal ? "(" + w + "x" + h + ")" : "(" + h + "x" + w + ")";
        }

        public override readonly string ToString() => ToString(true);

        public readonly bool SetScreen(float screenAspect, bool isHorizontal, bool lock_aspects)
        {
            int w = isHorizontal ? width : height, h = isHorizontal ? height : width;
            float aspect = (float)w / h;
            if (lock_aspects && Math.Abs(aspect - screenAspect) > 0.1f)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "The current aspect ratio[{0}] is too different from the required ({1}x{2})[{3}]", screenAspect, w, h, aspect));
                return false;
            }
            if (ScreenShootTaker.device.SetSize(w, h)) return true;
            // A window manager or the renderer may refuse the size; a picture named for it would be wrong.
            Log.Warning("Screen shot: the screen could not become " + w + "x" + h);
            return false;
        }

        /// <summary>Does nothing in the built application.</summary>
        public static void SetScreenResolution(int index) { }

        public static int GetResolutionIndex() => 0;
    }

    /// <summary>What the screenshot taker needs from the window: a size and a capture at a scale.</summary>
    public interface IScreenshotDevice
    {
        /// <summary>The screen (the window, windowed) becomes <paramref name="width"/> x <paramref name="height"/>;
        /// false when it got another size.</summary>
        bool SetSize(int width, int height);
        /// <summary>Captures the next drawn frame at <paramref name="scale"/> times the screen's size; the request is
        /// done once that frame is written.</summary>
        ScreenshotRequest Capture(string path, int scale);
    }

    /// <summary>
    /// Store screenshots on a hot key: one at the current size, or a series in every configured resolution. The
    /// window always gets its size back, and a failed series never blocks the next one.
    /// </summary>
    public sealed class ScreenShootTaker
    {
        public const string editorHotkeyPref = "ScreenShotDefaultKey";

        public ScreenResolution[] resolutions =
        {
            new(1280, 720, 1), new(1104, 621, 2), new(1366, 1024, 2), new(1344, 621, 2),
        };
        public Action<bool>? OnScreenShutter;
        public bool lockingAspects;
        public KeyCode resizedCaptureHotkey = KeyCode.None;
        public KeyCode defaultCaptureHotkey = KeyCode.None;
        public bool canGetShot = true;
        /// <summary>Where the files go (the working folder by default).</summary>
        public string folder = "";

        public static IScreenshotDevice device = new RuntimeScreenshotDevice();

        static ScreenShootTaker()
        {
            StaticReset.Register("Nimbo.Utility.ScreenShootTaker", static () =>
            {
                device = new RuntimeScreenshotDevice();
                projectTaker = null;
            });
        }

        /// <summary>The taker the project switched on in its settings (<c>screenshot_taker_enabled</c>), if any.</summary>
        public static ScreenShootTaker? projectTaker { get; private set; }

        /// <summary>Start-up entry: the settings' hot keys start the taker when the project switched it on.</summary>
        public static void StaticAwake()
        {
            AwakeStatic.Done(typeof(ScreenShootTaker));
            var s = NimboSettings.settings;
            if (!s.screenshot_taker_enabled || projectTaker != null) return;
            projectTaker = Create(s.resized_capture_hotkey, s.default_capture_hotkey, s.locking_capture_aspects);
            Log.Info("Screen shots: " + s.resized_capture_hotkey + " takes the store series, " + s.default_capture_hotkey + " one at the current size");
        }

        public static ScreenShootTaker Create(KeyCode resizedCapture, KeyCode notResizedCapture, bool lockingAspects)
        {
            var taker = new ScreenShootTaker { lockingAspects = lockingAspects };
            if (notResizedCapture != KeyCode.None)
            {
                taker.resizedCaptureHotkey = resizedCapture;
                taker.defaultCaptureHotkey = notResizedCapture;
                KeyListener.AddKey(resizedCapture, taker.TakeScreenShot);
                KeyListener.AddKey(notResizedCapture, taker.TakeDefaultScreenShot);
            }
            return taker;
        }

        // The letter after "Add" is the Cyrillic Ka, as callers spell it.
        public void AddКesolution(ScreenResolution resolution) => resolutions = Utils.CopyAndAddToEnd(resolutions, resolution);

        public void TakeScreenShot(KeyCode key)
        {
            if (key != resizedCaptureHotkey || !canGetShot) return;
            canGetShot = false;
            CoroutineHandler.Start(Series());
        }

        public void TakeDefaultScreenShot(KeyCode key)
        {
            if (key != defaultCaptureHotkey) return;
            string name = ShotName();
            Log.Info("Screen shot taken: " + name);
            Shoot(name + "(" + Screen.width + "x" + Screen.height + ")", 1);
        }

        // The runtime logs a capture that fails later; a device that refuses at once is logged here.
        private ScreenshotRequest? Shoot(string file, int scale)
        {
            try
            {
                return device.Capture(Path.Combine(folder, file + ".png"), scale);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Utils.LogException(e, "Screen shot " + file);
                return null;
            }
        }

        // Names go down to the second: a later shot in the same second gets "_2", "_3", ... instead of overwriting.
        private readonly HashSet<string> usedNames = new();

        private string ShotName()
        {
            string stamp = "Sccreenshot_" + DateTime.Now.ToString("HH-mm-ss", CultureInfo.InvariantCulture);
            string name = stamp;
            for (int n = 2; usedNames.Contains(name) || OnDisk(name); n++) name = stamp + "_" + n.ToString(CultureInfo.InvariantCulture);
            usedNames.Add(name);
            return name;
        }

        private bool OnDisk(string name)
        {
            try
            {
                string dir = folder.Length > 0 ? folder : ".";
                return Directory.Exists(dir) && Directory.EnumerateFiles(dir, name + "(*).png").Any();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>The series; public so that a test or a tool can drive it directly.</summary>
        public IEnumerator Series()
        {
            string name = ShotName();
            Log.Info("Screen shot taken: " + name);
            int w = Screen.width, h = Screen.height;
            ScreenshotRequest? shot = null;
            try
            {
                OnScreenShutter?.Invoke(true);
                float aspect = (float)w / h;
                bool horizontal = aspect > 1;
                yield return WaitForEndOfFrame.Instance;
                foreach (var r in resolutions)
                {
                    if (!r.SetScreen(aspect, horizontal, lockingAspects)) continue;
                    yield return WaitForEndOfFrame.Instance;
                    string file = name + r.ToString(horizontal);
                    shot = Shoot(file, r.scale);
                    // The capture is the next frame's; it is written by the end of that frame.
                    yield return WaitForEndOfFrame.Instance;
                    if (shot is { isDone: true, succeeded: false, cancelled: false }) Log.Warning("Screen shot failed: " + file);
                }
            }
            finally
            {
                // Also when the routine is stopped or a listener throws: the window and the hot key come back, and
                // a capture still waiting for its frame would catch the wrong size.
                if (shot is { isDone: false }) shot.Cancel();
                try { device.SetSize(w, h); }
                catch (Exception e) { Utils.LogException(e, "Screen shot"); }
                canGetShot = true;
                try { OnScreenShutter?.Invoke(false); }
                catch (Exception e) { Utils.LogException(e, "Screen shot"); }
            }
        }
    }

    /// <summary>The running engine as the screenshot device: the window's size, and frames drawn at a scale.</summary>
    public sealed class RuntimeScreenshotDevice : IScreenshotDevice
    {
        public bool SetSize(int width, int height)
        {
            Screen.SetResolution(width, height);
            return Screen.width == width && Screen.height == height;
        }

        public ScreenshotRequest Capture(string path, int scale) => ScreenCapture.CaptureScreenshot(path, scale);
    }

    /// <summary>A decryption that cannot give a value: not Base64, a damaged or short block, the wrong key.</summary>
    public sealed class EncryptionException : Exception
    {
        public EncryptionException(string message, Exception? inner = null) : base(message, inner) { }
    }

    /// <summary>
    /// Small values kept in the persistent store, encrypted with AES-256 under the project's key
    /// (<c>encryption_key</c> in the project settings). Each call uses its own transform.
    /// </summary>
    public sealed class EncryptionTool : IDisposable
    {
        public const int key_length = 32;
        private Aes? provider;

        public EncryptionTool() : this(NimboSettings.settings.encryption_key) { }

        public EncryptionTool(string? key)
        {
            if (key == null || key.Length != key_length || key.Any(c => c > 127 || c < 32))
                throw new EncryptionException("EncryptionTool: the key must be " + key_length + " ASCII characters (encryption_key in the project settings)");
            provider = Aes.Create();
            provider.Key = Encoding.ASCII.GetBytes(key);
            provider.Mode = CipherMode.ECB;
            provider.Padding = PaddingMode.PKCS7;
        }

        private Aes Provider => provider ?? throw new ObjectDisposedException(nameof(EncryptionTool));

        public string EncryptString(string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            using var t = Provider.CreateEncryptor();
            byte[] plain = Encoding.UTF8.GetBytes(value);
            return Convert.ToBase64String(t.TransformFinalBlock(plain, 0, plain.Length));
        }

        public string DecryptString(string value)
        {
            byte[] data = FromBase64(value);
            if (data.Length == 0 || data.Length % 16 != 0) throw new EncryptionException("EncryptionTool: damaged data (" + data.Length + " bytes)");
            using var t = Provider.CreateDecryptor();
            try
            {
                return new UTF8Encoding(false, true).GetString(t.TransformFinalBlock(data, 0, data.Length));
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                throw new EncryptionException("EncryptionTool: damaged data or another key", e);
            }
        }

        public string EncryptFloat(float value) => EncryptString(Convert.ToBase64String(BitConverter.GetBytes(value).AsLittleEndian()));
        public string EncryptInt(int value) => EncryptString(Convert.ToBase64String(BitConverter.GetBytes(value).AsLittleEndian()));

        public float DecryptFloat(string value) => BitConverter.ToSingle(FourBytes(value));
        public int DecryptInt(string value) => BitConverter.ToInt32(FourBytes(value));

        private byte[] FourBytes(string value)
        {
            byte[] b = FromBase64(DecryptString(value));
            if (b.Length < 4) throw new EncryptionException("EncryptionTool: short value (" + b.Length + " bytes)");
            return b.AsSpan(0, 4).ToArray().AsLittleEndian();
        }

        private static byte[] FromBase64(string? value)
        {
            if (value == null) throw new EncryptionException("EncryptionTool: no data");
            try
            {
                return Convert.FromBase64String(value);
            }
            catch (FormatException e)
            {
                throw new EncryptionException("EncryptionTool: not Base64", e);
            }
        }

        public void Dispose()
        {
            provider?.Dispose();
            provider = null;
        }
    }

    internal static class ByteOrder
    {
        /// <summary>The bytes of a little-endian value as this machine reads them (a no-op on little-endian CPUs).</summary>
        public static byte[] AsLittleEndian(this byte[] b)
        {
            if (!BitConverter.IsLittleEndian) Array.Reverse(b);
            return b;
        }
    }
}

namespace Nimbo
{
    /// <summary>
    /// Holds a routine until the device has an acceptable connection: Wi-Fi or wired, or the carrier network when
    /// the user did not choose Wi-Fi only. Shows a warning while it waits.
    /// </summary>
    public sealed class WaitAllowInternet : CustomYieldInstruction
    {
        public static bool isUseWiFiOnly;
        public Func<bool>? IsStillWaitReachable;
        public Func<bool>? isDisplayDialog;
        public bool dialogVisible;
        public byte currentReachability = 255;
        public WarningPanel? panel;

        static WaitAllowInternet()
        {
            FoundationState.OnReset(static () => isUseWiFiOnly = false);
        }

        public WaitAllowInternet(Func<bool>? IsStillWaitReachable = null, Func<bool>? isDisplayDialog = null)
        {
            this.IsStillWaitReachable = IsStillWaitReachable;
            this.isDisplayDialog = isDisplayDialog;
        }

        public static string LangTextWaitNetworcConnection() =>
            Languages.GetLanguage() == Languages.Language.Russian ? "Ожидание сетевого подключения" : "Waiting for network connection";

        public static void WarningMessageCancel() => isUseWiFiOnly = false;

        private static bool Russian => Languages.GetLanguage() == Languages.Language.Russian;

        public override bool keepWaiting
        {
            get
            {
                var r = Application.internetReachability;
                if (r == NetworkReachability.ReachableViaLocalAreaNetwork || (r == NetworkReachability.ReachableViaCarrierDataNetwork && !isUseWiFiOnly))
                {
                    HideMessage();
                    return false;
                }
                if (IsStillWaitReachable != null && !IsStillWaitReachable())
                {
                    HideMessage();
                    return false;
                }
                if ((byte)r != currentReachability)
                {
                    currentReachability = (byte)r;
                    HideMessage();
                    return true;
                }
                if (isDisplayDialog != null && !isDisplayDialog())
                {
                    HideMessage();
                    return true;
                }
                if (dialogVisible) return true;
                ShowDialog(r);
                return true;
            }
        }

        private void ShowDialog(NetworkReachability r)
        {
            dialogVisible = true;
            if (r == NetworkReachability.ReachableViaCarrierDataNetwork)
            {
                panel = WarningPanel.Show(Russian ? "Рекомендуется использовать только сеть WiFi" : "Recommended to use WiFi only", true, true);
                var shown = panel;
                shown.SetToggle(Russian ? "Использовать WiFi сеть" : "Using WiFi only", null, true)
                    .OnAccept(() =>
                    {
                        if (shown.TryGetToggleValue(out bool v)) isUseWiFiOnly = v;
                        Forget(shown);
                    }, true)
                    .OnCancel(() =>
                    {
                        WarningMessageCancel();
                        Forget(shown);
                    }, true);
                return;
            }
            panel = WarningPanel.Show(LangTextWaitNetworcConnection(), true, true).SetEndlessProgress(true);
        }

        // The panel closed itself: the next advance decides again.
        private void Forget(WarningPanel closed)
        {
            if (!ReferenceEquals(panel, closed)) return;
            panel = null;
            dialogVisible = false;
        }

        public void HideMessage()
        {
            if (panel != null)
            {
                panel.HideMessage();
                panel = null;
            }
            dialogVisible = false;
        }
    }

    [Obsolete("Use WaitAllowInternet")]
    public static class NetworkReachabilityHandler
    {
        public static bool isUseWiFiOnly
        {
            get => WaitAllowInternet.isUseWiFiOnly;
            set => WaitAllowInternet.isUseWiFiOnly = value;
        }

        public static string LangTextWaitNetworcConnection() => WaitAllowInternet.LangTextWaitNetworcConnection();

        public static WaitAllowInternet WaitAllowLoading() => new();

        public static WaitAllowInternet WaitAllowLoading(Func<bool>? IsStillWaitReachable, Func<bool>? isDisplayDialog) =>
            new(IsStillWaitReachable, isDisplayDialog);
    }
}
