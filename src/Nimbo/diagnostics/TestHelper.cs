/*
 * Shows testers a draggable fps button over the game and, on demand, run facts, a time-scale
 * slider and a list of logged errors. Log and ad events feed it between OnEnable and OnDisable,
 * while OnAfterFrame follows the pointer every frame and rebuilds the cached texts about once a
 * second. OnGUI draws those texts, turns clicks into the open flags and passes slider moves to
 * SetScale. Log lines may arrive on other threads, so the error buffer and its line count change
 * under a lock on errorsList. The moved flag, set while dragging, makes OnGUI ignore the toggle
 * that ends a drag.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Typography;
using Engine.UI;
using Nimbo.Audio;

namespace Nimbo;

public partial class HiddenInformation
{
    /// <summary>
    /// The testers' floating overlay, drawn in immediate mode over every scene while it sits on the service
    /// container: a draggable button with the fps, and when open the scene, ad and time facts, a time-scale slider
    /// and the errors logged since it was switched on.
    /// </summary>
    public sealed class TestHelper : Behaviour
    {
        public const int stack_lines = 3;
        /// <summary>
        /// Screen distance a press must exceed to become a drag; exactly 10 is still a tap.
        /// </summary>
        public const float drag_threshold = 10;

        public Rect mainBtnRect, systemInfoRect, errorContentRect;
        public EventSystem? eventSystem;
        public GUIStyle? btnStyle, labelStyle;
        public int errorsCount;
        /// <summary>
        /// Counts the once-a-second refreshes that found the banner visible, so it approximates
        /// seconds.
        /// </summary>
        public int bannerVisibleTime;
        public int interShownCount;
        public int lastFPS;
        public float nextUpdateTime;
        public bool open, openErrorsLog, drag, firstChange = true;
        public string totalSystemInfo = "";
        public string errorContent = "";
        /// <summary>
        /// Doubles as the lock object for its own text and for errorLines, which must stay in step.
        /// </summary>
        public readonly StringBuilder errorsList = new();
        public Vector2 scrollPosition, startTouch;

        private Vector2 grab;
        private bool moved;
        private int errorLines;
        private LogCallback? onLog;
        private Action? onShown;

        protected override void OnEnable()
        {
            float w = Screen.width, h = Screen.height;
            // Sizing by longer and shorter side keeps the button the same size in both
            // orientations: 124.8 by 64.8 on a 1920 by 1080 screen.
            float longer = MathF.Max(w, h), shorter = MathF.Min(w, h);
            mainBtnRect = new Rect(w * 0.01f, h * 0.5f, longer * 0.065f, shorter * 0.06f);
            systemInfoRect = new Rect(5, 0, w / 2, h / 2);
            // Kept in fields because OnDisable must remove the same delegate instances that are
            // added here. One delegate serves both ad events, so interShownCount includes rewarded
            // ads.
            onLog ??= OnLog;
            onShown ??= () => interShownCount++;
            Log.MessageReceived += onLog;
            AdsManager.OnInterstitialShown += onShown;
            AdsManager.OnRewardedShown += onShown;
        }

        protected override void OnDisable()
        {
            if (onLog != null) Log.MessageReceived -= onLog;
            if (onShown != null)
            {
                AdsManager.OnInterstitialShown -= onShown;
                AdsManager.OnRewardedShown -= onShown;
            }
            // Without this, switching the overlay off in mid-drag would leave the game's event
            // system disabled.
            ReleaseEventSystem();
        }

        // Log lines may come from any thread.
        private void OnLog(string message, string stackTrace, LogType type)
        {
            if (type is LogType.Warning or LogType.Log) return;
            // A message with five non-blank stack lines adds 1 + 3 + 1 = 5 to errorLines: heading,
            // kept lines, blank separator. ErrorList derives its scroll height from that count, so
            // a newly appended line needs its own increment.
            lock (errorsList)
            {
                errorsCount++;
                errorsList.Append("-- ").Append(message).Append('\n');
                errorLines++;
                int taken = 0;
                foreach (var raw in (stackTrace ?? "").Split('\n'))
                {
                    var line = raw.TrimEnd('\r');
                    if (line.Trim().Length == 0) continue;
                    errorsList.Append(" > ").Append(line.Trim()).Append('\n');
                    errorLines++;
                    if (++taken == stack_lines) break;
                }
                errorsList.Append('\n');
                errorLines++;
            }
        }

        /// <summary>The errors so far, as the list shows them.</summary>
        public string ErrorsText()
        {
            lock (errorsList) return errorsList.ToString();
        }

        /// <summary>The fps as the overlay writes it: red below 15, orange below 50.</summary>
        public static string FpsText(int fps) =>
            fps < 15 ? "<color=red>" + fps + "</color>" : fps < 50 ? "<color=orange>" + fps + "</color>" : fps.ToString();

        protected override void OnAfterFrame()
        {
            Drag();
            // Unscaled time keeps the refresh running when the slider sets the time scale to 0.
            if (Time.unscaledTime < nextUpdateTime) return;
            nextUpdateTime = Time.unscaledTime + 1;
            // A hair over the quotient, so float noise in an exact 1/60 s frame does not read as 59.
            lastFPS = Time.unscaledDeltaTime > 0 ? (int)(1 / Time.unscaledDeltaTime + 1e-3f) : 0;
            if (AdsManager.GetBannerVisible()) bannerVisibleTime++;
            if (open) totalSystemInfo = InfoText();
            // OnGUI draws this snapshot instead of the live buffer, so a new error can take up to
            // a second to appear in the list.
            lock (errorsList) errorContent = errorsList.ToString();
        }

        public string InfoText()
        {
            var sb = new StringBuilder();
            sb.Append("Scene: <b>").Append(SceneManager.GetActiveScene().name).Append("</b> : ").Append((int)Time.timeSinceLevelLoad).Append(" sec");
            sb.Append("\nInter: ").Append(AdsManager.IsInterstitialReady() ? "Ready" : "Loading").Append(" (Count ").Append(interShownCount).Append(") ")
                .Append(AdsManager.GetInfoLastActiveAd(ADS.AdKind.Interstitial));
            sb.Append("\nBanner: ").Append(AdsManager.GetBannerVisible()
                ? bannerVisibleTime + " sec visible"
                : "HIDDEN (Total " + bannerVisibleTime + " sec)");
            // Minutes are not folded into hours: 3725 seconds prints as 62:05.
            int t = (int)Time.unscaledTime;
            sb.Append("\nTime: ").Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t / 60, t % 60));
            sb.Append(" FPS: ").Append(FpsText(lastFPS));
            return sb.ToString();
        }

        private Vector2 Pointer()
        {
            var m = Input.mousePosition;
            // Mouse y grows upwards and GUI rectangles grow downwards, so y is flipped: 900 on a
            // 1000 high screen becomes 100.
            return new Vector2(m.X, Screen.height - m.Y);
        }

        // Press inside the button, move, release: the button follows; a press that moved opens nothing.
        private void Drag()
        {
            var p = Pointer();
            if (Input.GetMouseButtonDown(0) && mainBtnRect.Contains(p))
            {
                drag = true;
                // Cleared at the next press and not at release, because OnGUI still needs it to
                // reject the toggle that the release causes.
                moved = false;
                startTouch = p;
                // Remembering where in the button it was gripped stops its corner from jumping to
                // the pointer.
                grab = p - mainBtnRect.position;
                HoldEventSystem();
            }
            else if (drag && Input.GetMouseButton(0))
            {
                // Once set, it stays set for this press, so dragging back to the start does not
                // turn it into a tap.
                if (!moved && Vector2.Distance(p, startTouch) > drag_threshold) moved = true;
                if (moved)
                {
                    // The inner Max keeps the upper bound at 0 or more; Math.Clamp throws when the
                    // maximum is below the minimum.
                    mainBtnRect.x = Math.Clamp(p.X - grab.X, 0, MathF.Max(0, Screen.width - mainBtnRect.width));
                    mainBtnRect.y = Math.Clamp(p.Y - grab.Y, 0, MathF.Max(0, Screen.height - mainBtnRect.height));
                }
            }
            else if (drag)
            {
                drag = false;
                ReleaseEventSystem();
            }
        }

        // The game's UI under the button must not take the press as its own tap.
        private void HoldEventSystem()
        {
            var es = EventSystem.current;
            // An event system that is already off is not remembered, so the release will not
            // switch on something other code had disabled.
            if (es == null || !es.enabled) return;
            eventSystem = es;
            es.enabled = false;
        }

        private void ReleaseEventSystem()
        {
            // The second test is the engine's alive test: the object may have been destroyed, for
            // instance by a scene change, while the button was held.
            if (eventSystem != null && eventSystem) eventSystem.enabled = true;
            eventSystem = null;
        }

        protected override void OnGUI()
        {
            int font = Math.Max(8, (int)(mainBtnRect.height / 2));
            btnStyle ??= new GUIStyle(GUI.skin.button);
            labelStyle ??= new GUIStyle(GUI.skin.box) { alignment = TextAnchor.UpperLeft, wordWrap = true };
            // Set on each draw because the styles are created once but the size follows the
            // button: height 64.8 gives 32, and 8 is the floor.
            btnStyle.fontSize = labelStyle.fontSize = font;

            bool toggled = GUI.Toggle(mainBtnRect, open, open ? "Hide" : FpsText(lastFPS), btnStyle) != open;
            if (toggled && !moved)
            {
                open = !open;
                // Built at once, since the periodic refresh skips this text while closed and it
                // would show old facts.
                if (open) totalSystemInfo = InfoText();
            }

            if (open)
            {
                GUI.Label(systemInfoRect, totalSystemInfo, labelStyle);
                var slider = new Rect(mainBtnRect.xMax + 10, mainBtnRect.y + mainBtnRect.height * 0.5f, Screen.width * 0.25f, mainBtnRect.height * 0.5f);
                GUI.Label(new Rect(slider.x, mainBtnRect.y - 2, slider.width, mainBtnRect.height * 0.5f), "<b>Scale x" + Time.timeScale + "</b>", labelStyle);
                // The slider works in half steps of time scale, 0 to 6 for 0 to 3. From scale 1 it
                // starts at 2; dragged to 3.7 it floors to 3 and sets 1.5. Only a changed value is
                // applied, so merely drawing the slider does not round a scale the game has set.
                float before = Time.timeScale * 2;
                float value = GUI.HorizontalSlider(slider, before, 0, 6);
                if (value != before) SetScale(MathF.Floor(value) / 2);
            }

            if (errorsCount > 0 && !openErrorsLog)
            {
                var r = new Rect(mainBtnRect.x, mainBtnRect.yMax + 6, mainBtnRect.width * 2, mainBtnRect.height);
                if (GUI.Button(r, "ERRORS: " + errorsCount, btnStyle)) openErrorsLog = true;
            }
            if (openErrorsLog) ErrorList(font);
        }

        private void ErrorList(int font)
        {
            float w = Screen.width * 0.95f, h = Screen.height * 0.8f;
            errorContentRect = new Rect((Screen.width - w) / 2, Screen.height * 0.1f, w, h);
            int lines;
            lock (errorsList) lines = errorLines;
            // OnGUI creates labelStyle before calling here. Wrapping is off so that one counted
            // line takes one row, as the height below assumes.
            var style = new GUIStyle(labelStyle!) { fontSize = 12, wordWrap = false };
            style.normal = new GUIStyleState { textColor = Color.white, background = new Color(0, 0, 0, 0) };
            // Opaque, so the info text under the list does not show through it.
            var box = new GUIStyle(labelStyle!);
            box.normal = new GUIStyleState { textColor = Color.white, background = new Color(0.08f, 0.08f, 0.1f, 0.97f) };
            // At 16 units a row, 100 lines need 1608; a short list still fills the box.
            var view = new Rect(0, 0, w - 12, MathF.Max(h, lines * 16 + 8));
            GUI.Box(errorContentRect, "", box);
            scrollPosition = GUI.BeginScrollView(errorContentRect, scrollPosition, view);
            GUI.Label(view, errorContent, style);
            GUI.EndScrollView();
            var close = new Rect(errorContentRect.xMax - mainBtnRect.width * 1.5f, errorContentRect.y - mainBtnRect.height - 4, mainBtnRect.width * 1.5f, mainBtnRect.height);
            if (GUI.Button(close, "Close", btnStyle)) openErrorsLog = false;
        }

        /// <summary>The slider's step: half a whole number; the first change makes every audio group follow it.</summary>
        public void SetScale(float scale)
        {
            Time.timeScale = Math.Clamp(scale, 0, 3);
            // Groups are switched over only on the first change; later calls leave their
            // HandleTimeScale as it is.
            if (!firstChange) return;
            firstChange = false;
            foreach (var g in AudioControllerBase.GetGroups()) g.HandleTimeScale = true;
        }
    }
}
