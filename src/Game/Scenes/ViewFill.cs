using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Extends a drawing in kind wherever the camera shows beyond it, so no window shape ever sees the bare background:
/// along the sides mirrored copies of the drawing itself (each edge meets its own mirror image, so hills, stripes and
/// gradients run on without a seam), above and below tiles of more of the same (more sky, more wallpaper, more floor),
/// stacked as often as the view needs. Copies are made when the view first needs them, share the sprites, and follow
/// the drawing as it moves or the window changes.
/// </summary>
public sealed class ViewFill : Behaviour
{
    /// <summary>Which sides may grow; a set that slides in over another keeps its leading edge.</summary>
    public bool left = true, right = true;
    /// <summary>Tiles as wide as the drawing, stacked upward from its top edge and downward from its bottom edge.</summary>
    public Sprite? above, below;
    /// <summary>Most columns on each side and rows above and below, so a degenerate view cannot flood the scene.</summary>
    public int maxSteps = 12;

    private SpriteRenderer? main;
    private readonly Dictionary<(int column, int row), SpriteRenderer> copies = new();
    private (int i0, int i1, int j0, int j1) shown;

    /// <summary>Extends <paramref name="drawing"/> (a sprite object made by <see cref="Art.Sprite"/>) with the given
    /// tiles, drawn at the same 100 units to a world unit.</summary>
    public static ViewFill Extend(SceneObject drawing, Engine.Rendering.Vector.VectorDrawing? moreAbove,
        Engine.Rendering.Vector.VectorDrawing? moreBelow, bool left = true, bool right = true)
    {
        var fill = drawing.AddComponent<ViewFill>();
        fill.left = left;
        fill.right = right;
        if (moreAbove != null) fill.above = SpriteFactory.FromVector(moreAbove, 100f, new Vector2(0.5f, 0.5f), drawing.name + "Above");
        if (moreBelow != null) fill.below = SpriteFactory.FromVector(moreBelow, 100f, new Vector2(0.5f, 0.5f), drawing.name + "Below");
        return fill;
    }

    protected override void Awake()
    {
        main = GetComponent<SpriteRenderer>();
        shown = (0, 0, 0, 0);
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Shows exactly the copies the current view needs.</summary>
    public void Refresh()
    {
        var cam = Camera.main;
        var sprite = main?.sprite;
        if (cam == null || sprite == null || Screen.width <= 0 || Screen.height <= 0) return;
        var (w, h) = (sprite.bounds.X, sprite.bounds.Y);
        if (!(w > 0 && h > 0)) return;
        float x0 = -sprite.pivot.X * w, y0 = -sprite.pivot.Y * h, y1 = y0 + h;

        // The view's corners in the drawing's own units (the sets scale and move, they never turn).
        var c = cam.transform.position;
        float hw = cam.orthographicSize * cam.aspect, hh = cam.orthographicSize;
        var inv = transform.worldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(c.X - hw, c.Y - hh, 0), inv);
        var b = Vector3.Transform(new Vector3(c.X + hw, c.Y + hh, 0), inv);
        float vx0 = MathF.Min(a.X, b.X), vx1 = MathF.Max(a.X, b.X), vy0 = MathF.Min(a.Y, b.Y), vy1 = MathF.Max(a.Y, b.Y);

        int i0 = left ? Math.Clamp((int)MathF.Floor((vx0 - x0) / w), -maxSteps, 0) : 0;
        int i1 = right ? Math.Clamp((int)MathF.Floor((vx1 - x0) / w), 0, maxSteps) : 0;
        int j1 = above is { } up && up.bounds.Y > 0 ? Math.Clamp((int)MathF.Ceiling((vy1 - y1) / up.bounds.Y), 0, maxSteps) : 0;
        int j0 = below is { } down && down.bounds.Y > 0 ? -Math.Clamp((int)MathF.Ceiling((y0 - vy0) / down.bounds.Y), 0, maxSteps) : 0;
        if ((i0, i1, j0, j1) == shown) return;
        shown = (i0, i1, j0, j1);

        foreach (var (key, copy) in copies)
            copy.sceneObject.SetActive(key.column >= i0 && key.column <= i1 && key.row >= j0 && key.row <= j1);
        for (int i = i0; i <= i1; i++)
            for (int j = j0; j <= j1; j++)
            {
                if ((i == 0 && j == 0) || copies.ContainsKey((i, j))) continue;
                var tile = j == 0 ? sprite : j > 0 ? above! : below!;
                copies[(i, j)] = Copy(i, j, tile, x0 + i * w, j == 0 ? y0 : j > 0 ? y1 + (j - 1) * tile.bounds.Y : y0 + j * tile.bounds.Y);
            }
    }

    /// <summary>A copy whose box starts at (<paramref name="left"/>, <paramref name="bottom"/>), mirrored in every
    /// other column.</summary>
    private SpriteRenderer Copy(int column, int row, Sprite tile, float leftEdge, float bottom)
    {
        bool flip = (column & 1) != 0;
        var o = new SceneObject($"{name}Fill{column},{row}");
        o.transform.SetParent(transform, false);
        float tw = tile.bounds.X, th = tile.bounds.Y;
        float px = flip ? 1 - tile.pivot.X : tile.pivot.X;
        o.transform.localPosition = new Vector3(leftEdge + px * tw, bottom + tile.pivot.Y * th, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = tile;
        r.flipX = flip != main!.flipX;
        r.color = main.color;
        r.sortingOrder = main.sortingOrder;
        r.sortingLayerName = main.sortingLayerName;
        return r;
    }
}
