using System.Numerics;
using Engine;
using Nimbo;
using Nimbo.ADS.Core;

namespace Game;

/// <summary>
/// Keeps a root world object's content in the part of the view the overlays leave free: out from under the small
/// banner while the network has one on screen, and clear of the buttons along the sides (<see cref="leftInset"/>,
/// <see cref="rightInset"/>). The object moves, and shrinks (down to <see cref="minScale"/>) when the free part is too
/// small; when the banner goes it glides back. The banner's size and edge come from the ads manager, so any window
/// size and either banner edge work.
/// </summary>
public sealed class ContentFit : BannerListener
{
    /// <summary>The content's box around the object's origin, in its own units at its resting scale.</summary>
    public Rect content;
    /// <summary>Content that peeks up from below the view's bottom edge (animals behind the hill): the bottom of
    /// <see cref="content"/> is where that edge is meant to be, and the object rises so that neither the window's edge
    /// nor a banner along it cuts higher than that, and sinks with the edge of a taller view; it never shrinks or moves
    /// sideways.</summary>
    public bool onBottomEdge;
    /// <summary>World units kept free between the content and what it must stay clear of.</summary>
    public float margin = 0.2f;
    /// <summary>Canvas units (1280 x 720 fitted to the window, as the scene's canvas) kept free along each side;
    /// 0: the content may reach the window's edge as it was drawn.</summary>
    public float leftInset, rightInset;
    public float minScale = 0.75f;
    /// <summary>How quickly the object follows a banner coming or going (per second, unscaled).</summary>
    public float speed = 12;

    private Vector3 restPosition;
    private Vector3 restScale = Vector3.One;
    private Vector2 bannerPx;
    private Vector2 bannerAnchor;
    private Vector3 targetPosition;
    private float targetScale = 1;
    private int seenWidth, seenHeight;
    private bool placed;

    /// <summary>Where the object is headed: its resting place, or clear of the overlays.</summary>
    public Vector3 TargetPosition => targetPosition;
    public float TargetScale => targetScale;

    protected override void Awake()
    {
        restPosition = transform.localPosition;
        restScale = transform.localScale;
        targetPosition = restPosition;
    }

    public override void BannerUpdated(Vector2 sz, Vector2 anchor)
    {
        // A lifecycle that asked for a banner the network never drew reports its size too: keep no room for it.
        bannerPx = AdsManager.IsBannerOnScreen ? sz : Vector2.Zero;
        bannerAnchor = anchor;
        Aim();
    }

    protected override void LateUpdate()
    {
        if (Screen.width != seenWidth || Screen.height != seenHeight)
        {
            // The banner's pixels and the insets follow the window; ask again.
            seenWidth = Screen.width;
            seenHeight = Screen.height;
            UpdateBannerPanel();
        }
        var scale = restScale * targetScale;
        if (!placed)
        {
            transform.localPosition = targetPosition;
            transform.localScale = scale;
            placed = true;
            return;
        }
        var p = transform.localPosition;
        if (p == targetPosition && transform.localScale == scale) return;
        bool close = Vector3.Distance(p, targetPosition) < 0.002f && MathF.Abs(transform.localScale.X - scale.X) < 0.0005f;
        float k = 1 - MathF.Exp(-speed * Time.unscaledDeltaTime);
        transform.localPosition = close ? targetPosition : Vector3.Lerp(p, targetPosition, k);
        transform.localScale = close ? scale : Vector3.Lerp(transform.localScale, scale, k);
    }

    /// <summary>Works out the placement for the window and the banner last reported.</summary>
    private void Aim()
    {
        targetPosition = restPosition;
        targetScale = 1;
        var cam = Nimbo.GetScreen.FindCamera();
        float w = Screen.width, h = Screen.height;
        if (cam == null || w <= 0 || h <= 0) return;

        Vector2 World(float x, float y)
        {
            var p = cam.ScreenToWorldPoint(new Vector3(x, y, 0));
            return new Vector2(p.X, p.Y);
        }
        var viewMin = World(0, 0);
        var viewMax = World(w, h);
        float unitsPerCanvas = MathF.Min(w / ScreenPlacement.reference.X, h / ScreenPlacement.reference.Y) * (viewMax.X - viewMin.X) / w;

        float x0 = restPosition.X + content.xMin * restScale.X, x1 = restPosition.X + content.xMax * restScale.X;
        float y0 = restPosition.Y + content.yMin * restScale.Y, y1 = restPosition.Y + content.yMax * restScale.Y;

        // The free box. Against the window's own edges, content drawn to reach past the margin may keep doing so.
        float left = leftInset > 0 ? viewMin.X + leftInset * unitsPerCanvas + margin : MathF.Min(viewMin.X + margin, x0);
        float right = rightInset > 0 ? viewMax.X - rightInset * unitsPerCanvas - margin : MathF.Max(viewMax.X - margin, x1);
        float bottom = MathF.Min(viewMin.Y + margin, y0), top = MathF.Max(viewMax.Y - margin, y1);
        if (bannerPx.X > 0 && bannerPx.Y > 0)
        {
            // The banner's pivot is its anchor, so it sits flush with that edge of the window.
            var corner = new Vector2(bannerAnchor.X * (w - bannerPx.X), bannerAnchor.Y * (h - bannerPx.Y));
            var bannerMin = World(corner.X, corner.Y);
            var bannerMax = World(corner.X + bannerPx.X, corner.Y + bannerPx.Y);
            if (bannerMax.X > x0 && bannerMin.X < x1)
            {
                if (bannerAnchor.Y < 0.5f) bottom = bannerMax.Y + margin;
                else top = bannerMin.Y - margin;
            }
        }

        if (onBottomEdge)
        {
            float cut = bottom > viewMin.Y + margin ? bottom : viewMin.Y;
            // Taller windows see further down: the row follows the edge down too, so it still peeks rather than stands.
            targetPosition = restPosition + new Vector3(0, cut - y0, 0);
            return;
        }
        targetScale = Math.Clamp(MathF.Min((right - left) / (x1 - x0), (top - bottom) / (y1 - y0)), minScale, 1);
        // Scaling is about the object's origin; then the box is pushed in from whichever side it crosses.
        float s = targetScale;
        float bx0 = restPosition.X + (x0 - restPosition.X) * s, bx1 = restPosition.X + (x1 - restPosition.X) * s;
        float by0 = restPosition.Y + (y0 - restPosition.Y) * s, by1 = restPosition.Y + (y1 - restPosition.Y) * s;
        float dx = bx0 < left ? left - bx0 : bx1 > right ? right - bx1 : 0;
        float dy = by0 < bottom ? bottom - by0 : by1 > top ? top - by1 : 0;
        targetPosition = restPosition + new Vector3(dx, dy, 0);
    }
}
