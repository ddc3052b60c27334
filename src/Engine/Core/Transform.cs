using System.Numerics;

namespace Engine;

/// <summary>Placement of an object (local position, rotation, scale) and its place in the parent/child tree.
/// Sibling order is draw and hit order for UI: the first child is beneath.</summary>
public class Transform : Component
{
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;
    // A turn in the picture's plane only (no x or y part), and whether the world matrix is one too (this and every
    // ancestor): such matrices are a 2D affine map plus a z scale and offset, composed with a few products instead of
    // the full 4x4 ones, to the same numbers.
    private bool flatRotation = true;
    private bool worldFlat = true;
    // Subclasses that follow changes (UI rectangles); a plain transform skips the call.
    private readonly bool notifiesChanges;
    // The angles last asked for or read, and the rotation they stand for: reading the angles back from an unchanged
    // rotation (the usual "read, add to one angle, write" of a spinning object) skips the round trip through the matrix.
    private Quaternion eulerFor = Quaternion.Identity;
    private Vector3 eulerCache;
    /// <summary>Bumped whenever this transform or an ancestor changes, so caches can tell.</summary>
    public int version { get; private set; }

    public Transform() => notifiesChanges = GetType() != typeof(Transform);

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            localRot = Quaternion.Normalize(value);
            flatRotation = localRot.X == 0 && localRot.Y == 0;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get
        {
            if (localRot.Equals(eulerFor)) return eulerCache;
            eulerCache = Mathf.ToEuler(localRot);
            eulerFor = localRot;
            return eulerCache;
        }
        set
        {
            // A turn about z alone (a spinning sprite's every frame) is made here in one go, the same numbers as
            // through the rotation's setter, and reads back as itself (wrapped); other angles may come back as an
            // equal rotation written differently, so those are read from the rotation again.
            if (value.X == 0 && value.Y == 0)
            {
                var (sin, cos) = MathF.SinCos(value.Z * Mathf.Deg2Rad * 0.5f);
                localRot = Quaternion.Normalize(new Quaternion(0, 0, sin, cos));
                flatRotation = localRot.X == 0 && localRot.Y == 0;
                MarkDirty();
                eulerFor = localRot;
                eulerCache = new Vector3(0, 0, Mathf.WrapDegrees(value.Z));
            }
            else localRotation = Mathf.Euler(value);
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldMatrix;
        }
    }

    /// <summary>The world matrix without a copy, for the renderers that read it for every sprite every frame.</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return ref worldMatrix;
        }
    }

    private void UpdateWorld()
    {
        var p = parentTransform;
        if (flatRotation && (p == null || p.WorldFlat))
        {
            // The entries the quaternion and the products would give with the x and y parts zero, the same floats
            // (the multiply-adds round as the library's matrix product does).
            float zz = localRot.Z * localRot.Z, wz = localRot.Z * localRot.W;
            float c = 1f - 2f * zz, s = 2f * wz;
            float a = c * localScl.X, b = s * localScl.X, cc = -s * localScl.Y, d = c * localScl.Y;
            ref var m = ref worldMatrix;
            m = default;
            m.M44 = 1;
            if (p == null)
            {
                m.M11 = a; m.M12 = b; m.M21 = cc; m.M22 = d; m.M33 = localScl.Z;
                m.M41 = localPos.X; m.M42 = localPos.Y; m.M43 = localPos.Z;
            }
            else
            {
                ref readonly var q = ref p.worldMatrix;
                m.M11 = float.MultiplyAddEstimate(b, q.M21, a * q.M11);
                m.M12 = float.MultiplyAddEstimate(b, q.M22, a * q.M12);
                m.M21 = float.MultiplyAddEstimate(d, q.M21, cc * q.M11);
                m.M22 = float.MultiplyAddEstimate(d, q.M22, cc * q.M12);
                m.M33 = localScl.Z * q.M33;
                m.M41 = float.MultiplyAddEstimate(localPos.Y, q.M21, localPos.X * q.M11) + q.M41;
                m.M42 = float.MultiplyAddEstimate(localPos.Y, q.M22, localPos.X * q.M12) + q.M42;
                m.M43 = localPos.Z * q.M33 + q.M43;
            }
            worldFlat = true;
        }
        else
        {
            // Scale, then rotate, then translate, written out: the same numbers as the three matrix products.
            var local = Matrix4x4.CreateFromQuaternion(localRot);
            local.M11 *= localScl.X; local.M12 *= localScl.X; local.M13 *= localScl.X;
            local.M21 *= localScl.Y; local.M22 *= localScl.Y; local.M23 *= localScl.Y;
            local.M31 *= localScl.Z; local.M32 *= localScl.Z; local.M33 *= localScl.Z;
            local.M41 = localPos.X; local.M42 = localPos.Y; local.M43 = localPos.Z;
            worldMatrix = p != null ? local * p.localToWorldMatrix : local;
            worldFlat = false;
        }
        worldDirty = false;
    }

    /// <summary>Whether the world matrix (brought up to date) is a turn in the picture's plane.</summary>
    private bool WorldFlat
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldFlat;
        }
    }

    /// <summary>
    /// A matrix that can't be inverted, as with a zero scale on one axis, yields identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parentTransform != null ? localToWorldMatrix.Translation : localPos;
        set => localPosition = parentTransform != null ? parentTransform.InverseTransformPoint(value) : value;
    }

    public Quaternion rotation
    {
        // The right-hand quaternion is applied first: own rotation, then the parent's. Scale plays
        // no part.
        get => parentTransform != null ? Quaternion.Normalize(parentTransform.rotation * localRot) : localRot;
        set => localRotation = parentTransform != null ? Quaternion.Inverse(parentTransform.rotation) * value : value;
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>
    /// Multiplies scales component by component up the tree and ignores rotations, so it is only
    /// approximate where a rotated child sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    /// <summary>World to local in the x/y plane only, so a flat (zero z scale) object still inverts.</summary>
    public Vector2 InverseTransformPoint2D(Vector2 world)
    {
        var m = localToWorldMatrix;
        // Inverts just the upper-left 2x2 block. With scale 2 and position (10, 0), world (14, 6)
        // gives offsets 4 and 6 and det 4, hence local (2, 3). A near-zero det returns NaN, which
        // fails every range comparison.
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) return new Vector2(float.NaN, float.NaN);
        float x = world.X - m.M41, y = world.Y - m.M42;
        return new Vector2((x * m.M22 - y * m.M21) / det, (y * m.M11 - x * m.M12) / det);
    }

    /// <summary>
    /// Ignores translation but keeps scale, so a unit direction may come back with another length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.TransformNormal(d, localToWorldMatrix);

    /// <summary>
    /// The delta is added to the local position, so it runs along the parent's axes, not this
    /// transform's own rotated ones.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition += delta;
    /// <summary>Rotates by Euler angles in degrees in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * Mathf.Euler(eulerDegrees);
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    /// <summary>Reparents. With <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.</summary>
    public virtual void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // Walking up from the new parent finds this transform if the parent is itself or a
        // descendant. It runs before anything changes, so a throw leaves the tree intact.
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("cannot parent a transform under itself");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values are computed through the current parent, so they must be taken before the
        // links change.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var so = sceneObject;
        var formerScene = so.scene;
        if (parentTransform != null) parentTransform.children.Remove(this);
        else so.owningScene?.RemoveRoot(so);

        parentTransform = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            so.owningScene = null;
        }
        else
        {
            // A child taken out of a kept (or any other) tree stays in that tree's scene.
            var scene = formerScene.isLoaded ? formerScene : SceneManager.ActiveOrDefault();
            so.owningScene = scene;
            scene.AddRoot(so);
        }
        // The cached matrices still reflect the former parent; without world placement kept, this
        // is the only call that invalidates them.
        MarkDirty();

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Written to the field without marking, because the rotation and position setters that
            // follow do it. A world scale of 6 under a parent scale of 2 becomes 3.
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            rotation = wr;
            position = wp;
        }

        OnParentChanged();
        bool parentActive = newParent == null || newParent.sceneObject.activeInHierarchyFlag;
        // While an object is building, PropagateActive stores the flag exactly as passed, so the
        // object's own flag has to be included here.
        World.PropagateActive(so, parentActive && so.activeSelfFlag);
    }

    /// <summary>
    /// A zero parent scale can't be divided out, so the world value is kept as the local one
    /// instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex()
    {
        if (parentTransform != null) return parentTransform.children.IndexOf(this);
        return sceneObject.owningScene?.RootIndex(sceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        // Roots are ordered by their scene, and this path returns without calling
        // OnSiblingOrderChanged.
        if (parentTransform == null)
        {
            sceneObject.owningScene?.MoveRoot(sceneObject, index);
            return;
        }
        var list = parentTransform.children;
        // Removing first means the index counts the remaining siblings: moving A to 2 in A, B, C
        // gives B, C, A. The clamp lets SetAsLastSibling pass int.MaxValue.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>A child by name, or a descendant by a slash-separated path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b". At each level the first child with
            // the name wins, and there is no backtracking to a later namesake.
            if (part.Length == 0) continue;
            Transform? next = null;
            for (int i = 0; i < t.children.Count; i++)
                if (t.children[i].sceneObject.name == part) { next = t.children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts a transform as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        worldDirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        if (notifiesChanges) OnTransformChanged();
    }

    protected virtual void OnTransformChanged() { }

    /// <summary>Swaps this transform for a subclass instance (adding a UI rectangle to a plain object), keeping the
    /// placement and the tree.</summary>
    internal void ReplaceWith(Transform replacement)
    {
        var so = sceneObject;
        replacement.Attach(so);
        replacement.localPos = localPos;
        replacement.localRot = localRot;
        replacement.flatRotation = flatRotation;
        replacement.localScl = localScl;
        replacement.parentTransform = parentTransform;
        if (parentTransform != null)
        {
            int i = parentTransform.children.IndexOf(this);
            parentTransform.children[i] = replacement;
        }
        foreach (var c in children)
        {
            c.parentTransform = replacement;
            replacement.children.Add(c);
        }
        children.Clear();
        int idx = so.components.IndexOf(this);
        so.components[idx] = replacement;
        so.transform = replacement;
        for (int k = 0; k < so.components.Count; k++) so.components[k].TransformReplaced(replacement);
        destroyed = true;
        replacement.MarkDirty();
    }
}
