using System.Numerics;

namespace Engine;

/// <summary>A tap target in the world. Taps that no UI element took reach the nearest enabled collider under the
/// pointer through the main camera; its object's behaviours get OnMouseDown and, on release over it, OnMouseUpAsButton.</summary>
public abstract class Collider : Behaviour, IEnabledListener
{
    internal static readonly List<Collider> all = new();

    static Collider() => StaticReset.Register(nameof(Collider), all.Clear);

    void IEnabledListener.EnabledChanged(bool on)
    {
        if (on) all.Add(this);
        else all.Remove(this);
    }

    /// <summary>Whether a world point (x, y) falls inside, and the depth (world z) of the hit.</summary>
    internal abstract bool Hit(Vector2 world, out float depth);

    /// <summary>Centre of the collider in world space.</summary>
    public abstract Vector3 worldCenter { get; }
}

public sealed class BoxCollider2D : Collider
{
    public Vector2 size { get; set; } = Vector2.One;
    public Vector2 offset { get; set; }

    internal override bool Hit(Vector2 world, out float depth)
    {
        depth = transform.position.Z;
        var local = transform.InverseTransformPoint2D(world);
        return MathF.Abs(local.X - offset.X) <= size.X * 0.5f && MathF.Abs(local.Y - offset.Y) <= size.Y * 0.5f;
    }

    public override Vector3 worldCenter => transform.TransformPoint(new Vector3(offset, 0));
}

public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    internal override bool Hit(Vector2 world, out float depth)
    {
        var p = worldCenter;
        depth = p.Z - MathF.Abs(size.Z * transform.lossyScale.Z) * 0.5f;
        var local = transform.InverseTransformPoint2D(world);
        return MathF.Abs(local.X - center.X) <= size.X * 0.5f && MathF.Abs(local.Y - center.Y) <= size.Y * 0.5f;
    }

    public override Vector3 worldCenter => transform.TransformPoint(center);
}
