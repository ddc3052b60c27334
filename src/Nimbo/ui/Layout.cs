/*
 * Ties world objects, the camera and UI rectangles to the shape of the screen. GetScreen turns the
 * camera's position, orthographic size and aspect into world edges, which Alignment uses to place
 * objects. SmartAspectRatio changes the very size those edges depend on, so a placement made
 * before a fit holds the old edges unless followScreen repeats it. When both follow the window,
 * the camera is refitted in Update and objects are placed again in LateUpdate. SafeAreaContainer
 * works in pixels instead, turning the safe area into anchor fractions, and uses the camera just
 * for its static world edges.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo
{
    /// <summary>Screen geometry in world units, seen through the scene's orthographic camera.</summary>
    public static class GetScreen
    {
        /// <summary>The main camera; else the first camera named "Main Camera"; else the first camera; else none.</summary>
        public static Camera? FindCamera()
        {
            var main = Camera.main;
            if (main != null) return main;
            var all = Camera.allCameras;
            foreach (var c in all)
                if (c.name == "Main Camera") return c;
            return all.Length > 0 ? all[0] : null;
        }

        /// <summary>
        /// Without a camera the size is 0 and the position zero, so all four edges and both extents
        /// collapse to 0 instead of throwing.
        /// </summary>
        private static float Size => FindCamera()?.orthographicSize ?? 0;
        private static float Aspect => FindCamera()?.aspect ?? 1;
        private static Vector3 Position => FindCamera()?.transform.position ?? Vector3.Zero;

        public static float left => Position.X - Size * Aspect;
        public static float right => Position.X + Size * Aspect;
        public static float bottom => Position.Y - Size;
        public static float top => Position.Y + Size;
        public static float width => 2 * Size * Aspect;
        public static float height => 2 * Size;

        /// <summary>
        /// Orthographic size is half the visible height, and half the width is that times the
        /// aspect. A camera at (0, 0) with size 5 and aspect 1.6 gives (-8, -5) here and (8, 5)
        /// from MaxWorld. Z stays the camera's own.
        /// </summary>
        public static Vector3 MinWorld(Camera camera)
        {
            var p = camera.transform.position;
            return new Vector3(p.X - camera.orthographicSize * camera.aspect, p.Y - camera.orthographicSize, p.Z);
        }

        public static Vector3 MaxWorld(Camera camera)
        {
            var p = camera.transform.position;
            return new Vector3(p.X + camera.orthographicSize * camera.aspect, p.Y + camera.orthographicSize, p.Z);
        }

        /// <summary>
        /// With no camera the point comes back unconverted, still in pixels; WorldToScreenPoint
        /// falls back the same way.
        /// </summary>
        public static Vector3 ScreenToWorldPoint(Vector3 point) => FindCamera()?.ScreenToWorldPoint(point) ?? point;

        public static Vector2 WorldToScreenPoint(Vector3 point)
        {
            var s = FindCamera()?.WorldToScreenPoint(point) ?? point;
            return new Vector2(s.X, s.Y);
        }
    }

    /// <summary>Places a world object against a screen edge or the centre, with offsets in world units.</summary>
    public class Alignment : Behaviour
    {
        public enum vAlignment { none = 0, top = 1, center = 2, bottom = 3, centerRelative = 4 }
        public enum hAlignment { none = 0, left = 1, center = 2, right = 3, centerRelative = 4 }

        /// <summary>
        /// Chooses between Awake and Start for the first placement. Turning it off delays placement
        /// to Start, so offsets and alignment set by code after Awake are still picked up.
        /// </summary>
        public bool awakeApply = true;
        [Obsolete("Use centerRelative on both axes.")] public bool relative;
        public vAlignment vAlign = vAlignment.none;
        public hAlignment hAlign = hAlignment.none;
        /// <summary>
        /// Signed world units along the axis, so a right-aligned object needs a negative value to
        /// sit inside the edge. Under centerRelative it is a fraction of the half extent instead.
        /// </summary>
        public float xOffset;
        public float yOffset;
        /// <summary>Place again whenever the window or the camera's size changes (a resizable desktop window).</summary>
        public bool followScreen;

        /// <summary>
        /// The window and camera size of the last placement. It is written only once a camera is
        /// found, so an object that follows the screen and found none is placed by the first
        /// LateUpdate that has one. The camera's position is not part of it, so panning alone
        /// triggers no new placement.
        /// </summary>
        private (int w, int h, float size) seen;

        protected override void Awake()
        {
            if (awakeApply) SetAlignment();
        }

        protected override void Start()
        {
            if (!awakeApply) SetAlignment();
        }

        protected override void LateUpdate()
        {
            if (!followScreen) return;
            var cam = GetScreen.FindCamera();
            if (cam != null && seen != (Screen.width, Screen.height, cam.orthographicSize)) SetAlignment();
        }

        public void SetAlignment()
        {
            var cam = GetScreen.FindCamera();
            if (cam == null) return;
            seen = (Screen.width, Screen.height, cam.orthographicSize);
#pragma warning disable CS0618 // the old flag still has to work
            // The old flag overrides both hAlign and vAlign, whatever they are set to.
            bool rel = relative;
#pragma warning restore CS0618
            var h = rel ? hAlignment.centerRelative : hAlign;
            var v = rel ? vAlignment.centerRelative : vAlign;
            transform.position = CalculatePosition(transform.position, cam, h, v, xOffset, yOffset);
        }

        /// <summary>
        /// Each axis is solved on its own, and none keeps the current coordinate; Z is kept in
        /// every case. With the camera at X 0 and a half width of 8, right with offset -1 gives 7,
        /// while centerRelative with 0.5 gives 4.
        /// </summary>
        public static Vector3 CalculatePosition(Vector3 current, Camera camera, hAlignment horizontal, vAlignment vertical, float xOffset, float yOffset)
        {
            var c = camera.transform.position;
            var m = GetScreen.MinWorld(camera);
            var M = GetScreen.MaxWorld(camera);
            float x = horizontal switch
            {
                hAlignment.left => m.X + xOffset,
                hAlignment.center => c.X + xOffset,
                hAlignment.right => M.X + xOffset,
                hAlignment.centerRelative => c.X + MathF.Abs(M.X - c.X) * xOffset,
                _ => current.X,
            };
            float y = vertical switch
            {
                vAlignment.top => M.Y + yOffset,
                vAlignment.center => c.Y + yOffset,
                vAlignment.bottom => m.Y + yOffset,
                vAlignment.centerRelative => c.Y + MathF.Abs(M.Y - c.Y) * yOffset,
                _ => current.Y,
            };
            return new Vector3(x, y, current.Z);
        }

        /// <summary>
        /// The inverse of CalculatePosition: feeding the result back with the same camera and
        /// alignments returns the same X and Y on aligned axes. An axis set to none yields 0, as
        /// its offset is not used. A half extent of 0 also yields 0, which avoids dividing by zero.
        /// </summary>
        public static Vector2 CalculateOffsetForPosition(Vector3 position, Camera camera, hAlignment horizontal, vAlignment vertical)
        {
            var c = camera.transform.position;
            var m = GetScreen.MinWorld(camera);
            var M = GetScreen.MaxWorld(camera);
            float halfW = MathF.Abs(M.X - c.X), halfH = MathF.Abs(M.Y - c.Y);
            float x = horizontal switch
            {
                hAlignment.left => position.X - m.X,
                hAlignment.center => position.X - c.X,
                hAlignment.right => position.X - M.X,
                hAlignment.centerRelative => halfW == 0 ? 0 : (position.X - c.X) / halfW,
                _ => 0,
            };
            float y = vertical switch
            {
                vAlignment.top => position.Y - M.Y,
                vAlignment.center => position.Y - c.Y,
                vAlignment.bottom => position.Y - m.Y,
                vAlignment.centerRelative => halfH == 0 ? 0 : (position.Y - c.Y) / halfH,
                _ => 0,
            };
            return new Vector2(x, y);
        }
    }

    /// <summary>
    /// Fits the camera's orthographic size to a screen whose aspect differs from the one the scenes were drawn for,
    /// once, then removes itself.
    /// </summary>
    [ExecutionOrder(-50)]
    public class SmartAspectRatio : Behaviour
    {
        public struct Aspect
        {
            public int x;
            public int y;
            /// <summary>
            /// Weight of the correction in Apply: 0 leaves the camera's size alone, 1 divides by
            /// the mean of the default and actual aspects, and 2 divides by the actual aspect,
            /// which keeps the visible width on a landscape screen.
            /// </summary>
            public float type;

            public Aspect(int x, int y, float type)
            {
                this.x = x;
                this.y = y;
                this.type = type;
            }
        }

        public int defaultAspectX = 16;
        public int defaultAspectY = 9;
        /// <summary>
        /// Order matters: Apply takes the first entry whose ratio does not exceed the screen's, so
        /// entries must run from widest to narrowest. A 4:3 entry placed first would catch every
        /// wider screen.
        /// </summary>
        public Aspect[] aspects =
        {
            new(13, 6, 1), new(37, 18, 1), new(18, 9, 1), new(16, 9, 0), new(17, 10, 2), new(16, 10, 2), new(3, 2, 1), new(4, 3, 1),
        };

        /// <summary>World half-extents around the camera that stay in view at any window shape, portrait and very
        /// wide ones included; zero leaves the size to the rules alone.</summary>
        public Vector2 keepInView;
        /// <summary>Fit again whenever the window changes size (a desktop window), starting from the size the camera
        /// had when the scene was made; otherwise the component removes itself after the first fit.</summary>
        public bool followScreen;

        /// <summary>
        /// Taken in Awake before the first fit changes the camera; every later fit starts from it.
        /// </summary>
        private float designSize;
        private int seenWidth, seenHeight;

        /// <summary>
        /// The same formula as in Apply, without the table. For size 5, aspect 1.6 and default
        /// 1.778, fraction 0 returns 5 and fraction 2 returns 5 * 1.778 / 1.6, about 5.56.
        /// </summary>
        public static float SizeForAspect(float size, float aspect, float fraction, float defaultAspect) =>
            size * defaultAspect / ((defaultAspect - aspect) * (1 - fraction * 0.5f) + aspect);

        protected override void Awake()
        {
            var camera = GetComponent<Camera>();
            designSize = camera?.orthographicSize ?? 0;
            Fit(camera);
            if (!followScreen) Destroy(this);
        }

        protected override void Update()
        {
            if (Screen.width != seenWidth || Screen.height != seenHeight) Fit(GetComponent<Camera>());
        }

        private void Fit(Camera? camera)
        {
            // Recorded before the camera check, so a missing camera is not looked up again until
            // the window changes size.
            seenWidth = Screen.width;
            seenHeight = Screen.height;
            if (camera == null) return;
            // Apply scales whatever size the camera has now, so without this reset repeated fits
            // would compound: 5 would become 5.56, then 6.17 on a 16:10 screen.
            camera.orthographicSize = designSize;
            Apply(camera, seenWidth, seenHeight);
            // Runs after the rules because it acts as a floor: they may shrink the size, and this
            // raises it again where the required area would be cut.
            camera.orthographicSize = KeepInView(camera.orthographicSize, keepInView, seenWidth, seenHeight);
        }

        /// <summary>The smallest size at least <paramref name="size"/> that shows <paramref name="halfExtents"/>
        /// around the camera on a w x h screen.</summary>
        public static float KeepInView(float size, Vector2 halfExtents, int w, int h)
        {
            if (w <= 0 || h <= 0) return size;
            float aspect = w / (float)h;
            // The width needs a size of X / aspect. Half extents (3, 5) on a 1080 x 2160 screen
            // need max(5, 3 / 0.5) = 6, so a size of 5 grows to 6.
            return MathF.Max(size, MathF.Max(halfExtents.Y, halfExtents.X / aspect));
        }

        /// <summary>The size rule for a screen of w x h pixels; the camera is left alone when no rule applies.</summary>
        public void Apply(Camera? camera, int w, int h)
        {
            if (camera == null || w <= 0 || h <= 0 || defaultAspectX <= 0 || defaultAspectY <= 0) return;
            float c, r;
            if (h < w)
            {
                c = defaultAspectX / (float)defaultAspectY;
                r = w / (float)h;
            }
            else
            {
                c = defaultAspectY / (float)defaultAspectX;
                // This branch also takes square screens. In both branches the longer side is
                // divided by the shorter, so r is never below 1.
                r = h / (float)w;
            }
            if (Approximately(r, c)) return;
            // The screen's ratio is rounded while the table's is cut to two decimals, so a near
            // match still counts: 1366 x 768 gives 1.78, which passes 16:9 at 1.77.
            float rounded = (float)(Math.Round(r * 100, MidpointRounding.ToEven) / 100);
            foreach (var rule in aspects)
            {
                if (rule.y == 0) continue;
                float ratio = MathF.Truncate(rule.x / (float)rule.y * 100) / 100;
                if (!(ratio < rounded || Approximately(ratio, rounded))) continue;
                // A type of 0 still ends the search; it marks a range of shapes that keep their
                // size. A screen narrower than every entry matches nothing and keeps it too.
                if (rule.type != 0)
                {
                    float aspect = w / (float)h;
                    // For 2400 x 1080 the 13:6 entry matches with type 1: the divisor is 2.222 +
                    // 0.5 * (1.778 - 2.222) = 2, so a size of 5 becomes about 4.44.
                    camera.orthographicSize = c * camera.orthographicSize / (aspect + (1 - rule.type * 0.5f) * (c - aspect));
                }
                return;
            }
        }

        /// <summary>
        /// The tolerance is relative, a millionth of the larger value, with a tiny floor so that
        /// two zeros still compare equal.
        /// </summary>
        private static bool Approximately(float a, float b) =>
            MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
    }

    /// <summary>Rectangle helpers.</summary>
    public static class RectTransformUtils
    {
        /// <summary>Moves the pivot to the centre without moving the rectangle on screen.</summary>
        public static void CenterPivot(RectTransform rt)
        {
            // Read before the pivot is overwritten, since the shift below needs the old value.
            var p = rt.pivot;
            var half = new Vector2(0.5f, 0.5f);
            rt.pivot = half;
            var scale = new Vector2(rt.localScale.X, rt.localScale.Y);
            // Position is measured at the pivot, so it must move by the same distance as the pivot
            // did. From pivot (0, 0) on a 200 x 100 rectangle at scale 1 it moves by (100, 50).
            rt.anchoredPosition += (half - p) * rt.sizeDelta * scale;
        }

        public static Vector2 MultiplyV2(params Vector2[] vectors)
        {
            // Multiplies component by component, starting from one, so an empty list gives (1, 1).
            var r = Vector2.One;
            foreach (var v in vectors) r *= v;
            return r;
        }
    }
}

namespace Nimbo.Utility
{
    /// <summary>Keeps a UI rectangle inside the device's safe area (away from notches and rounded corners).</summary>
    public class SafeAreaContainer : Behaviour
    {
        public bool ignoreX;
        public bool ignoreY;
        public RectTransform? container;
        public Rect lastSafeArea;

        protected override void Awake()
        {
            container = transform as RectTransform;
            if (container == null)
            {
                Log.Error("SafeAreaContainer: the safe area cannot be applied, no UI rectangle found on " + name);
                return;
            }
            Refresh();
        }

        protected override void Update() => Refresh();

        public void Refresh()
        {
            if (container == null) return;
            var safe = SafeArea;
            // Called every frame, so anchors are rewritten only when the area changes. A change to
            // ignoreX or ignoreY alone does not get past this check.
            if (safe == lastSafeArea) return;
            lastSafeArea = safe;
            Refresh(safe, container, ignoreX, ignoreY);
        }

        public static Rect SafeArea => Screen.safeArea;

        public static void Refresh(RectTransform rect, bool IgnoreX, bool IgnoreY) => Refresh(SafeArea, rect, IgnoreX, IgnoreY);

        public static void Refresh(Rect safeArea, RectTransform rect, bool IgnoreX, bool IgnoreY)
        {
            ArgumentNullException.ThrowIfNull(rect);
            int W = Screen.width, H = Screen.height;
            if (W <= 0 || H <= 0)
            {
                // Anchors would need a division by zero here, so the call is put off and repeats
                // until the screen has a size. It reads the safe area afresh, since the one passed
                // in belongs to the sizeless screen, and checks the rectangle again because it may
                // be gone by then.
                NextFrameCall.Add(() => { if (rect != null) Refresh(SafeArea, rect, IgnoreX, IgnoreY); });
                return;
            }
            float x = safeArea.x, y = safeArea.y, w = safeArea.width, h = safeArea.height;
            // An ignored axis spans the whole screen, which gives anchors 0 and 1.
            if (IgnoreX) { x = 0; w = W; }
            if (IgnoreY) { y = 0; h = H; }
            // Anchors are fractions of the screen. A safe area from y 100 with height 2200 on a
            // 2400 pixel screen gives about 0.042 and 0.958.
            rect.anchorMin = new Vector2(x / W, y / H);
            rect.anchorMax = new Vector2((x + w) / W, (y + h) / H);
        }

        /// <summary>
        /// Returns 0 without a camera, unlike GetScreen.ScreenToWorldPoint, which would hand back
        /// the pixel value.
        /// </summary>
        private static float ToWorldX(float px) => GetScreen.FindCamera()?.ScreenToWorldPoint(new Vector3(px, 0, 0)).X ?? 0;
        private static float ToWorldY(float py) => GetScreen.FindCamera()?.ScreenToWorldPoint(new Vector3(0, py, 0)).Y ?? 0;

        public static float left => ToWorldX(SafeArea.x);
        public static float right => ToWorldX(SafeArea.x + SafeArea.width);
        public static float top => ToWorldY(SafeArea.y + SafeArea.height);
        public static float bottom => ToWorldY(SafeArea.y);
    }
}
