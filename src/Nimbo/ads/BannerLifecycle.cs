/*
 * Keeps the small ad banner in step with scene fades and competing views, and lets scene objects
 * follow its size. A lifecycle registers itself with AdsManager and ServiceFade on construction; a
 * fade-out hides the banner, and a finished fade-in runs RefreshForCurrentScene, which picks
 * visibility and position. Show only enters the lifecycle in OrderedViewsManager, whose visibility
 * callback leads to InternalShow, while Hide withdraws it and calls InternalHide directly.
 * SmallBannerAdLifecycle carries those calls to AdsManager.current. BannerListener works apart
 * from this, from AdsManager's events, and BannerPannelCollider turns its reports into collider
 * geometry.
 */
using System.Numerics;
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.ADS.Core;

/// <summary>
/// Decides after every scene switch whether the small banner belongs on the new scene and where, hides it whenever the
/// screen starts to fade out, and sits in the ordered-views stack with the lowest order, so any overlay (and any
/// full-screen ad) hides it until it goes away. An override applies to the next scene only.
/// </summary>
public abstract class BaseBannerLifecycle : IFadeCallbackReceiver, IOrderedView
{
    /// <summary>0 none, 1 force visible, -1 force hidden, for the next refresh.</summary>
    public int allow_next_show;
    /// <summary>
    /// Undefined means no override, so GetPosition falls through to its other sources.
    /// </summary>
    public BannerPosition next_show_pos = BannerPosition.Undefined;
    /// <summary>
    /// Set just before InternalShow or InternalHide is called, so it records what was last asked of
    /// the network, not what the network confirmed.
    /// </summary>
    public bool visible_now;
    /// <summary>
    /// The wish to be shown, set by Show and cleared by Hide. It stays true while an overlay covers
    /// the banner, which is what lets OnVisibilityChanged bring it back.
    /// </summary>
    public bool should_visible;

    protected BaseBannerLifecycle()
    {
        next_show_pos = BannerPosition.Undefined;
        // The lifecycle registered so far has to be read before SetLifecycle registers this one;
        // otherwise it would go on receiving fades next to its successor.
        if (AdsManager.small_banner_lifecycle is { } old) ServiceFade.RemoveReceiver(old);
        AdsManager.SetLifecycle(this);
        ServiceFade.AddReceiver(this);
        Log.Info(Name + " with system linked");
        // Deferred by a frame because this constructor runs before a derived class's constructor
        // body, and the refresh calls virtual members that may depend on it.
        NextFrameCall.Add(RefreshForCurrentScene);
    }

    protected string Name => GetType().Name;

    /// <summary>
    /// Hiding clears should_visible, so stack callbacks during the dark phase cannot bring the
    /// banner back; the refresh after the fade decides afresh.
    /// </summary>
    public virtual void OnScreenBeganToGetDark() => Hide();
    public virtual void OnScreenBecameFullyVisible() => RefreshForCurrentScene();

    void IOrderedView.OnVisibilityChanged(bool visible) => OnVisibilityChanged(visible);

    protected virtual void OnVisibilityChanged(bool visible)
    {
        // Callbacks count only between Show and Hide, and a repeated state is dropped so the
        // network is not asked twice for the same thing.
        if (!should_visible || visible == visible_now) return;
        visible_now = visible;
        if (visible)
        {
            InternalShow();
        }
        else
        {
            Log.Info(Name + " Hidden because found view with higher order!");
            InternalHide();
        }
    }

    protected abstract void InternalShow();
    /// <summary>
    /// Hide calls this even when the banner was not showing, so an implementation has to tolerate
    /// that.
    /// </summary>
    protected abstract void InternalHide();
    protected abstract bool IsInternalEnabled();
    protected abstract bool IsVisibleOnScene(string scene_name);
    public virtual int GetVisibleOrder() => int.MinValue;
    public virtual BannerPosition GetPositionOnScene(string? scene_name) => BannerPosition.BottomCenter;

    public void OverrideSettings(bool? visible, BannerPosition pos)
    {
        allow_next_show = visible switch { true => 1, false => -1, null => 0 };
        next_show_pos = pos;
        if (AdsManager.debugMode)
            Log.Info(Name + " Set Behaviour overrides to Visible " + (visible switch { true => "True", false => "False", null => "undefined" }) + " pos: " + pos);
    }

    public void OverrideSettings(bool? visible, BannerPosition pos, BannerSize size)
    {
    }

    public void ResetOverride()
    {
        allow_next_show = 0;
        next_show_pos = BannerPosition.Undefined;
        Log.Info(Name + " Reset behaviour overrides");
    }

    public void RefreshForCurrentScene()
    {
        // Returning here skips ResetOverride, so an override set while the banner is disabled
        // waits for the first refresh that gets past this check.
        if (!IsInternalEnabled()) return;
        if (Application.isEditor || Application.isMobilePlatform)
        {
            var name = SceneManager.GetActiveScene().name;
            if (IsVisible(name))
            {
                var pos = GetPosition(name);
                Log.Info(Name + " Visible on Scene " + name + " with position " + pos);
                // The position goes in before Show, so the banner does not come up in the previous
                // scene's place.
                AdsManager.SetBannerPosition(pos);
                Show();
            }
            else
            {
                Hide();
            }
        }
        else
        {
            Log.Info(Name + " Hidden because current runtime platform not supported!");
        }
        ResetOverride();
    }

    public bool IsVisible() => visible_now;
    public bool ShouldVisible() => should_visible;

    public bool IsVisible(string scene_name)
    {
        // A forced show wins over the checks below, including zero_scene and the subclass's own
        // scene rule.
        if (allow_next_show > 0) return true;
        if (allow_next_show < 0)
        {
            Log.Info(Name + " Hidden because the behavior is overridden for the current one shown!");
            return false;
        }
        if (scene_name != SceneLoaderBase.zero_scene && IsVisibleOnScene(scene_name)) return true;
        Log.Info(Name + " Hidden because Scene " + scene_name + " in black list!");
        return false;
    }

    public BannerPosition GetPosition(string? scene_name)
    {
        if (next_show_pos != BannerPosition.Undefined) return next_show_pos;
        // A null scene name asks for the banner's present position, which needs a current manager;
        // without one the scene default is used.
        if (scene_name == null && AdsManager.current != null) return AdsManager.GetAdPos();
        return GetPositionOnScene(scene_name);
    }

    public void Show()
    {
        // Set before AddView, because OnVisibilityChanged ignores callbacks while this is false.
        should_visible = true;
        if (IsInternalEnabled()) OrderedViewsManager.AddView(this, GetVisibleOrder());
        else Log.Info(Name + " Hidden because internal manager is disabled!");
    }

    public void Hide()
    {
        Log.Info(Name + " Hidden by API");
        // Both flags are cleared before RemoveView, so a callback caused by the removal is ignored
        // and InternalHide runs just once, below.
        visible_now = false;
        should_visible = false;
        OrderedViewsManager.RemoveView(this);
        InternalHide();
    }

    /// <summary>
    /// Two lifecycles of exactly the same class are equal whichever instances they are, so a
    /// collection that compares by equality cannot tell them apart. Use ReferenceEquals where the
    /// instance matters, as IsInternalEnabled does below.
    /// </summary>
    public override bool Equals(object? obj) => obj is BaseBannerLifecycle && obj.GetType() == GetType();
    public override int GetHashCode() => GetType().GetHashCode();
}

/// <summary>The framework's plain small banner, shown by the ad network.</summary>
public class SmallBannerAdLifecycle : BaseBannerLifecycle
{
    protected override bool IsVisibleOnScene(string scene_name) => true;

    protected override void InternalShow()
    {
        var m = AdsManager.current;
        if (m == null)
        {
            Log.Info("Show banner failed: Internal manager not initialzied");
            return;
        }
        // An exception from the network is logged and stops here, so it does not reach the view
        // stack that triggered the call.
        try { m.Show(AdKind.Banner); }
        catch (Exception e) { Utils.LogException(e, AdsManager.tag + "banner"); }
    }

    protected override void InternalHide()
    {
        var m = AdsManager.current;
        if (m == null) return;
        try { m.HideBanner(); }
        catch (Exception e) { Utils.LogException(e, AdsManager.tag + "banner"); }
    }

    protected override bool IsInternalEnabled()
    {
        var registered = AdsManager.small_banner_lifecycle;
        if (registered == null)
        {
            Log.Info("Show banner failed: Banner Lifecycle not found");
            return false;
        }
        // A replaced lifecycle may still have the refresh queued by its constructor; this check
        // turns that refresh into a no-op.
        if (!ReferenceEquals(registered, this)) return false;
        if (AdsManager.IsAdsEnabled(AdTypeFlags.Small)) return true;
        Log.Info("Show banner failed: Banner manager is disabled");
        return false;
    }
}

/// <summary>Reports the banner's pixel size and screen anchor whenever the banner comes up or goes away.</summary>
public class BannerListener : Behaviour
{
    private Action? update;
    private Action<bool>? enabledChanged;

    public virtual void BannerUpdated(Vector2 sz, Vector2 anchor)
    {
    }

    protected override void OnEnable()
    {
        // The events report only later changes, so the present state is delivered once by hand.
        UpdateBannerPanel();
        update ??= UpdateBannerPanel;
        enabledChanged ??= OnAdsEnabled;
        AdsManager.OnAdsEnabled += enabledChanged;
        AdsManager.OnBannerHidden += update;
        AdsManager.OnBannerShown += update;
    }

    protected override void OnDisable()
    {
        if (update == null || enabledChanged == null) return;
        AdsManager.OnAdsEnabled -= enabledChanged;
        AdsManager.OnBannerHidden -= update;
        AdsManager.OnBannerShown -= update;
    }

    public void OnAdsEnabled(bool enabled) => UpdateBannerPanel();

    public void UpdateBannerPanel()
    {
        // A hidden banner is reported as zero size at the bottom centre, so overrides of
        // BannerUpdated must accept an empty size.
        if (AdsManager.GetBannerVisible()) BannerUpdated(AdsManager.GetBannerSizeInPX(), GetAnchor(AdsManager.GetAdPos()));
        else BannerUpdated(Vector2.Zero, GetAnchor(BannerPosition.BottomCenter));
    }

    /// <summary>
    /// Anchors are fractions of the screen measured from the bottom left, so y is 1 at the top
    /// edge. A position not listed gives the same result as BottomLeft.
    /// </summary>
    public static Vector2 GetAnchor(BannerPosition position) => position switch
    {
        BannerPosition.TopCenter => new Vector2(0.5f, 1),
        BannerPosition.TopLeft => new Vector2(0, 1),
        BannerPosition.TopRight => new Vector2(1, 1),
        BannerPosition.BottomCenter => new Vector2(0.5f, 0),
        BannerPosition.BottomLeft => new Vector2(0, 0),
        BannerPosition.BottomRight => new Vector2(1, 0),
        _ => Vector2.Zero,
    };
}

/// <summary>Sizes a 2D box collider over the banner's area, so world taps there do not reach the scene.</summary>
public class BannerPannelCollider : BannerListener
{
    public float margin = 0.2f;
    public BoxCollider2D? collider2d;
    public Camera? mainCamera;

    protected override void Awake()
    {
        collider2d = GetComponent<BoxCollider2D>();
        mainCamera = GetScreen.FindCamera();
    }

    public override void BannerUpdated(Vector2 sz, Vector2 anchor)
    {
        if (collider2d == null) return;
        Vector2 s = Vector2.Zero, p = Vector2.Zero;
        if (mainCamera != null)
        {
            // Subtracting the world point of the screen's origin cancels the camera's position and
            // leaves only the banner's extent in world units.
            s = World(sz) - World(Vector2.Zero);
            p = World(new Vector2(anchor.X * Screen.width, anchor.Y * Screen.height));
        }
        // The margin is a share of the height on both axes, split between opposite sides. A banner
        // of 4 by 0.5 units with margin 0.2 gives 4.1 by 0.6, which is 0.05 extra on each side.
        collider2d.size = new Vector2(s.X + margin * s.Y, s.Y + margin * s.Y);
        // Moves the box from the anchor point towards the screen's inside: anchor 0 shifts it by
        // plus half its extent, 1 by minus half, 0.5 not at all. At the bottom centre a 4 by 0.5
        // banner gets the offset (0, 0.25).
        collider2d.offset = new Vector2(s.X / 2 * (1 - 2 * anchor.X), s.Y / 2 * (1 - 2 * anchor.Y));
        transform.position = new Vector3(p.X, p.Y, 0);
    }

    private Vector2 World(Vector2 screen)
    {
        var w = mainCamera!.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0));
        return new Vector2(w.X, w.Y);
    }
}
