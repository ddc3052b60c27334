using System.Numerics;
using Engine;
using Engine.Rendering.Vector;

namespace Game;

/// <summary>Small helpers for picture-book vector art: sprites from drawings, the outline, soft shaded fills.</summary>
public static class Art
{
    /// <summary>The warm dark outline every drawing uses.</summary>
    public static readonly Color Outline = Color.FromBytes(92, 58, 40);

    public static VectorStroke Line(float width = 6) => new(Outline, width);

    /// <summary>A flat colour lit softly from the upper left.</summary>
    public static RadialGradientPaint Shade(Color c, float light = 0.25f)
    {
        var p = new RadialGradientPaint { center = new Vector2(0.38f, 0.32f), radius = 0.75f };
        p.stops.Add(new GradientStop(0, Color.Lerp(c, Color.white, light)));
        p.stops.Add(new GradientStop(1, c));
        return p;
    }

    public static LinearGradientPaint Vertical(Color top, Color bottom)
    {
        var p = new LinearGradientPaint { start = new Vector2(0, 0), end = new Vector2(0, 1) };
        p.stops.Add(new GradientStop(0, top));
        p.stops.Add(new GradientStop(1, bottom));
        return p;
    }

    /// <summary>A child object drawing <paramref name="drawing"/>; 100 drawing units make one world unit.</summary>
    public static SceneObject Sprite(Transform parent, string name, VectorDrawing drawing, Vector2 pivot, Vector3 localPosition, int order)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = SpriteFactory.FromVector(drawing, 100f, pivot, name);
        r.sortingOrder = order;
        return o;
    }

    public static SceneObject Empty(Transform? parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        return o;
    }

    public static AnimationCurve Ease(params (float t, float v)[] keys) =>
        new(keys.Select(k => Keyframe.Smooth(k.t, k.v)).ToArray());

    public static AnimationCurve Steps(params (float t, float v)[] keys) =>
        new(keys.Select(k => Keyframe.Step(k.t, k.v)).ToArray());
}
