/*
 * Places scene objects against the screen's edges, widens UI panels, and gives buttons and the
 * settings popup their scaling effects. GetScreen turns the pixel corners into world edges;
 * Alignment reads them at Start, and again from LateUpdate when followScreen is set. c_border
 * converts through Camera.main itself and moves its object when f_Start is called, while
 * RectTransformAligner works from its canvas's pixel size. C_ButtonType and C_settings_panel hold
 * no pressed or open flag: the current scale is the state, so other code that scales those objects
 * also changes how they react.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Nimbo.SceneManagement;

/// <summary>The enumerations the game's scenes and menus share.</summary>
public class C_Enums : Behaviour
{
    public enum GameType { Dog = 0, Cat = 1, Pig = 2, Racoon = 3, Leo = 4, Fox = 5, eRandom = 6 }
    public enum ButtonType { eEmpty = 0, ePlay = 1, eNimbo = 2, eRate = 3, eMoney = 4, eMenu = 5, eBack = 6, eSound = 7, eExit = 8 }
    public enum Local { ENG = 0, ISP = 1, ITAL = 2, GER = 3, POL = 4, PORT = 5, RUS = 6, FRA = 7, GRES = 8, CHI = 9, CHE = 10, DAU = 11, none = 12 }
}

/// <summary>The game's screen edges in world units, measured through the "GUI Camera" when the scene has one.</summary>
public static class GetScreen
{
    public static string cameraName = "GUI Camera";

    /// <summary>
    /// Searches by name on every call, so a camera that appears or goes later is noticed. If
    /// several share the name, the last one in the list wins; the result is null only when
    /// Camera.main is null too.
    /// </summary>
    private static Camera? Cam()
    {
        Camera? found = null;
        foreach (var c in Camera.allCameras)
            if (c.name == cameraName) found = c;
        return found ?? Camera.main;
    }

    /// <summary>
    /// With no camera the point comes back unconverted, so the edges below are then in pixels: left
    /// is 0 and right is Screen.width.
    /// </summary>
    public static Vector3 ScreenToWorldPoint(Vector3 point) => Cam()?.ScreenToWorldPoint(point) ?? point;

    public static Vector2 WorldToScreenPoint(Vector3 point)
    {
        var s = Cam()?.WorldToScreenPoint(point) ?? point;
        return new Vector2(s.X, s.Y);
    }

    public static float left => ScreenToWorldPoint(Vector3.Zero).X;
    public static float bottom => ScreenToWorldPoint(Vector3.Zero).Y;
    public static float right => ScreenToWorldPoint(new Vector3(Screen.width, Screen.height, 0)).X;
    public static float top => ScreenToWorldPoint(new Vector3(Screen.width, Screen.height, 0)).Y;
    public static float width => right - left;
    public static float height => top - bottom;
}

/// <summary>Puts a world object against a screen edge (or the centre) before its first frame.</summary>
public class Alignment : Behaviour
{
    public enum vAlignment { none = 0, top = 1, center = 2, bottom = 3 }
    public enum hAlignment { none = 0, left = 1, center = 2, right = 3 }

    public vAlignment vAlign;
    public hAlignment hAlign;
    public float xOffset;
    public float yOffset;
    /// <summary>Place again whenever the window or the camera's size changes (a resizable desktop window).</summary>
    public bool followScreen;

    /// <summary>
    /// The window size and camera size at the last placement; LateUpdate places again only when one
    /// of the three differs.
    /// </summary>
    private (int w, int h, float size) seen;

    protected override void Start() => SetAlignment();

    protected override void LateUpdate()
    {
        if (followScreen && seen != (Screen.width, Screen.height, Camera.main?.orthographicSize ?? 0)) SetAlignment();
    }

    public void SetAlignment()
    {
        seen = (Screen.width, Screen.height, Camera.main?.orthographicSize ?? 0);
        var p = transform.position;
        // An axis set to none starts from the object's present coordinate and still gets its
        // offset. With edges at -5 and 5, center gives 0, and an xOffset of 1 puts the object at
        // 1.
        float x = hAlign switch
        {
            hAlignment.right => GetScreen.right,
            hAlignment.center => (GetScreen.right + GetScreen.left) * 0.5f,
            hAlignment.left => GetScreen.left,
            _ => p.X,
        };
        float y = vAlign switch
        {
            vAlignment.bottom => GetScreen.bottom,
            vAlignment.center => (GetScreen.top + GetScreen.bottom) * 0.5f,
            vAlignment.top => GetScreen.top,
            _ => p.Y,
        };
        transform.position = new Vector3(x + xOffset, y + yOffset, p.Z);
    }
}

/// <summary>Pins an object to the left or right screen edge, or just beyond it (the screen is symmetric about x = 0).</summary>
public class c_border : Behaviour
{
    public enum borderSide { left = 0, right = 1, center = 2, leftOffScene = 3, rightOffScene = 4 }

    public borderSide me_side;
    public SceneObject? delta;
    public float deltaX;
    public float m_left;
    public float m_right;

    public void f_Start()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(Vector3.Zero);
        m_left = p.X;
        m_right = -p.X;
        var pos = transform.position;
        // Measured before the object moves, since it depends on the starting position. With the
        // object at 3 and delta at 1 it is 2, so a left edge of -5 makes leftOffScene -7.
        deltaX = delta != null ? MathF.Abs(pos.X - delta.transform.position.X) : 0;
        // Sends every side but left to the right edge; the switch then overrides this for center
        // and the two off-scene sides.
        pos.X = me_side == borderSide.left ? p.X : -p.X;
        switch (me_side)
        {
            case borderSide.center: pos = new Vector3(p.X, p.Y, pos.Z); break;
            case borderSide.leftOffScene: pos.X = m_left - deltaX; break;
            case borderSide.rightOffScene: pos.X = m_right + deltaX; break;
        }
        transform.position = pos;
    }
}

/// <summary>Widens a UI panel on screens wider than the aspect it was laid out for.</summary>
public class RectTransformAligner : Behaviour
{
    public float aspect = 16f / 9f;
    private RectTransform? _rt;
    private Canvas? _c;

    /// <summary>
    /// Looked up on first use, so UpdatePanel works whichever callback reaches it first. A null
    /// result is looked up again next time.
    /// </summary>
    private RectTransform? Rt => _rt ??= transform as RectTransform;
    private Canvas? C => _c ??= GetComponentInParent<Canvas>();

    protected override void Start() => UpdatePanel();

    protected override void OnRectTransformDimensionsChange() => UpdatePanel();

    public void UpdatePanel()
    {
        var rt = Rt;
        var c = C;
        if (rt == null || c == null) return;
        var px = c.pixelRect;
        rt.sizeDelta = SizeDeltaFor(px.width, px.height, rt.rect, aspect);
    }

    /// <summary>
    /// The ratio is longer side over shorter, so aspect must be given that way for portrait too. On
    /// a 2000 x 1000 canvas the ratio is 2; with aspect 1.6 and a rect 900 high, the result is
    /// (1800 - 1440) * 0.5 = 180 in width. In portrait the same sum uses the rect's width and goes
    /// to the height.
    /// </summary>
    public static Vector2 SizeDeltaFor(float w, float h, Rect r, float aspect)
    {
        float lo = MathF.Min(w, h);
        // Written as a negation so that NaN is turned away along with zero, before the division.
        if (!(lo > 0)) return Vector2.Zero;
        float current = MathF.Max(w, h) / lo;
        if (!(current > aspect)) return Vector2.Zero;
        return w > h
            ? new Vector2((r.height * current - r.height * aspect) * 0.5f, 0)
            : new Vector2(0, (r.width * current - r.width * aspect) * 0.5f);
    }
}

/// <summary>A pressed look for world buttons: a little smaller while held.</summary>
public class C_ButtonType : Behaviour
{
    public C_Enums.ButtonType me_ButtonType;
    public Vector3 m_Scale;

    protected override void Start() => m_Scale = transform.localScale;

    public C_ButtonType f_StartScaleDown()
    {
        // A fixed size, not a fraction of m_Scale; the release restores the scale saved at Start.
        transform.localScale = new Vector3(0.9f, 0.9f, 0);
        return this;
    }

    public C_Enums.ButtonType f_StartScaleUp()
    {
        transform.localScale = m_Scale;
        return me_ButtonType;
    }

    protected override void OnMouseDown() => f_StartScaleDown();

    protected override void OnMouseUpAsButton() => f_StartScaleUp();

    /// <summary>
    /// Reads the press from the scale: 0.9 against a saved 1 counts as held. A scale-down started
    /// from code with no mouse button down is therefore undone here as well.
    /// </summary>
    protected override void Update()
    {
        // A press that slid off the button never gets its release.
        if (transform.localScale.X < m_Scale.X && !Input.GetMouseButton(0)) f_StartScaleUp();
    }
}

/// <summary>A small settings panel that pops open and shut on its own collider.</summary>
public class C_settings_panel : Behaviour
{
    public static C_settings_panel? Instance;
    public RectTransform? panel;
    public Vector2 startPos;
    public SceneObject? blocker;
    public SceneObject? ads;

    protected override void Start()
    {
        Instance = this;
        // Collapses the panel so that the first ShowRate finds a zero scale and opens it.
        if (panel != null) panel.DOScale(Vector3.Zero, 0);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this panel, so destroying an older one leaves a
        // newer one registered.
        if (Instance == this) Instance = null;
    }

    protected override void OnMouseUpAsButton() => ShowRate();

    public void ShowRate()
    {
        if (panel == null) return;
        // Only a scale of exactly zero counts as shut; a tap while the panel is still growing
        // closes it.
        if (panel.localScale.X == 0)
        {
            blocker?.SetActive(true);
            ads?.SetActive(false);
            panel.DOScale(new Vector3(1, 1, 0), 0.3f);
        }
        else
        {
            panel.DOScale(Vector3.Zero, 0.3f);
            // Called by name, so the method must keep taking no arguments. It fires 0.1 s before
            // the 0.3 s shrink ends.
            Invoke(nameof(blocker_klosed), 0.2f);
        }
    }

    public void blocker_klosed()
    {
        blocker?.SetActive(false);
        ads?.SetActive(true);
    }
}

/// <summary>Leaves the start scene for the app's first scene.</summary>
public class C_StartManagerGoogle : Behaviour
{
    protected override void Awake() => SceneLoaderBase.SwitchToScene(SceneLoaderBase.first_scene, -1, LoadSceneMode.Single);
}

/// <summary>An invisible tap target: a UI graphic that draws nothing.</summary>
public class NonDrawingGraphic : EmptyGraphic
{
    public void SetMaterialDirty() { }

    public void SetVerticesDirty() { }

    /// <summary>
    /// Emptying the list leaves no geometry to draw; a null list is accepted.
    /// </summary>
    public void OnPopulateMesh(List<Vector2> vertices) => vertices?.Clear();
}
