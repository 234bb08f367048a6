/*
 * Keeps scene objects in a parent/child tree and converts positions, directions and rotations
 * between local and world space. Local position, rotation and scale are the stored truth; the
 * world matrix and world rotation are caches derived from them. A local change marks the transform
 * and its descendants dirty, and the next world read rebuilds the cache, pulling the ancestors up
 * to date first. World setters convert their value through the parent and store a local one.
 * SetParent relinks both ends of the tree and then tells the owning GameObject.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. The world is
/// left-handed like the usual game engines: +X right, +Y up, +Z forward; Euler angles are
/// degrees applied roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is set, every descendant is dirty too, since MarkDirty relies on that to stop
    /// early. New code that writes a local field directly must end in MarkDirty, or world reads
    /// return the old pose.
    /// </summary>
    private bool worldDirty;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    /// <summary>
    /// This is the live list, not a snapshot: reparenting a child inside a foreach over it changes
    /// the list and makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children as the list itself, for walks that must not box an enumerator.</summary>
    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing here keeps rounding errors from building up when Rotate multiplies onto the
        // stored value again and again.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionMath.ToEuler(localRotation);
        set => LocalRotation = QuaternionMath.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        // With an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores a local
        // position of (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // Solves parent * local = value for local, the reverse of the product in Refresh.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => QuaternionMath.ToEuler(Rotation);
        set => Rotation = QuaternionMath.Euler(value);
    }

    /// <summary>The world scale, exact only when no parent is both rotated and non-uniformly scaled.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionMath.LookRotation(value, MathX.Up);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The field is written directly because the LocalRotation setter on the next line marks
        // the transform dirty for both.
        localPosition = position;
        LocalRotation = rotation;
    }

    /// <summary>Moves the object under a new parent (or to the root when null).</summary>
    /// <param name="worldPositionStays">Keep the world pose rather than the local one.</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting to self is refused as well; it
        // throws before any link has changed.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own child '{parent!.GameObject.Name}'");
        }
        // The world pose has to be read while the old parent is still linked; after the relink
        // these getters would answer for the new one.
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        var oldParent = Parent;
        oldParent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 3 becomes a local 2. With
            // worldPositionStays false this block is skipped, so the local values stay and the
            // world pose follows the new parent.
            localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        MarkDirty();
        // Called last, so the GameObject sees the finished links and pose; the argument is null
        // when the transform had no parent.
        GameObject.OnParentChanged(oldParent?.GameObject);
    }

    /// <summary>Takes this transform out of its parent's children without any other bookkeeping; used when destroying.</summary>
    internal void DetachFromParentSilently()
    {
        Parent?.children.Remove(this);
        Parent = null;
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? GameObject.SiblingList();
        if (list is null) return;
        list.Remove(this);
        // The index counts places after removal, and is clamped to the shortened list: in [A, B,
        // C], moving A to 1 gives [B, A, C], and moving it to 5 gives [B, C, A].
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Gives 0 when there is no sibling list at all.
    /// </summary>
    public int GetSiblingIndex() => (Parent?.children ?? GameObject.SiblingList())?.IndexOf(this) ?? 0;

    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by a slash-separated path of names, inactive objects included.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                // Takes the first child of that name and never backtracks: if two children share a
                // name, only the first one is searched for the rest of the path.
                if (child.GameObject.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant (depth first) with this name, inactive objects included.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.GameObject.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself, which CoroutineScheduler.StopUnder needs to include
    /// sequences on the root object.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, MathX.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // was.
        if (direction.LengthSquared() > 1e-12f) Rotation = QuaternionMath.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles in degrees, around local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = QuaternionMath.Euler(eulerDegrees);
        // The right-hand factor applies first: delta on the left turns about the world axes, delta
        // on the right about the object's own.
        if (worldSpace) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        if (worldSpace) Rotation = delta * Rotation;
        else LocalRotation = localRotation * delta;
    }

    /// <summary>
    /// TransformDirection only rotates, so an offset of length 1 moves the object one world unit
    /// whatever its scale.
    /// </summary>
    public void Translate(Vector3 offset, bool worldSpace = false) =>
        Position += worldSpace ? offset : TransformDirection(offset);

    private void MarkDirty()
    {
        // A dirty transform already has dirty descendants, so repeated changes between two world
        // reads cost no further walks.
        if (worldDirty) return;
        worldDirty = true;
        foreach (var child in children)
            child.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: with scale
        // 2 and position (5, 0, 0), local point (1, 0, 0) lands at (7, 0, 0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorldMatrix;
            // Quaternion products run the other way round from the matrices above, hence the
            // parent on the left.
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    /// <summary>
    /// A parent scale of practically zero cannot be divided out, so the world scale is kept as the
    /// local one instead of becoming infinite or NaN.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
