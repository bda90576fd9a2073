/*
 * Stores a pose relative to the parent and derives world matrices and rotation from it on demand.
 * Setters change the local values and call MarkDirty, which invalidates the whole subtree; world
 * getters call Refresh, which first brings the ancestors up to date. The scheme rests on one
 * invariant: below a dirty transform, all descendants are dirty too. World setters convert into
 * the parent's space and go through the local setters. SetParent keeps Parent, the parents' child
 * lists and the device's root list in step, so hierarchy changes should go through it.
 */
using System.Collections;
using System.Numerics;

namespace Dwell.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its ordered children.
/// World values are cached and recomputed only after the object or an ancestor moved.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// The list order is the sibling order.
    /// </summary>
    internal readonly List<Transform> ChildList = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _dirty = true;
    /// <summary>
    /// Tracked apart from _dirty because the inverse is computed only when WorldToLocalMatrix is
    /// read.
    /// </summary>
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(GameObject owner)
        : base(owner.Device)
    {
        Bind(owner);
    }

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>Raised by the engine parts that follow the transform (physics bodies); set again by whoever reads it.</summary>
    public bool HasChanged { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing keeps rounding errors from building up over repeated products such as
            // those in Rotate.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }

        // The parent's inverse matrix takes the point into local space: under an unrotated parent
        // at (10,0,0) with scale 2, world (14,0,0) is stored as (2,0,0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }

        // Refresh computes world = parent * local, so local = inverse(parent) * world; the order
        // of the factors matters.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>The world scale as far as a scale can express it (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null)
            {
                return _localScale;
            }

            // Undoing the world rotation leaves the scale on the diagonal. The translation sits in
            // the fourth row and does not affect it.
            var m = LocalToWorldMatrix * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // A matrix with a scale of 0 on one axis has no inverse. Identity then stands in,
                // and conversions to local space return their input unchanged.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
                {
                    _worldToLocal = Matrix4x4.Identity;
                }

                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // The new rotation is built from the direction and world up alone, so any earlier roll is
        // lost.
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both setters convert through the parent only, so neither assignment disturbs the other.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so the subtree is marked once instead of twice.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>A direction turned by the rotation, unaffected by scale.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>A vector turned and scaled, not moved.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>
    /// In Self space the step follows the object's rotation but not its scale, so a step of length
    /// 1 moves it 1 world unit.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Translate(Vector3 translation, Transform relativeTo)
    {
        ArgumentNullException.ThrowIfNull(relativeTo);
        Position += relativeTo.TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            // The right-hand factor applies first, so q turns about the object's own axes; in the
            // other branch it stands on the left and turns about the world axes.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (relativeTo == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Turns the offset from the point, then the object itself by the same amount. Half a turn
        // about Y around the origin takes (1,0,0) to (-1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it was.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Quat.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void SetParent(Transform? parent) => SetParent(parent, worldPositionStays: true);

    /// <summary>Moves this object under a new parent (or to the top), keeping its world pose or its local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        // Setting the same parent again leaves the sibling order untouched.
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        // Walks up from the new parent, which also catches an object being made its own parent. A
        // cycle would make loops over Parent, such as Root, run for ever.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new ArgumentException($"{Name} cannot become a child of its own descendant {parent!.Name}", nameof(parent));
            }
        }

        // These must be read before Parent changes, because they are derived from the old
        // ancestors.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        if (Parent is null)
        {
            if (GameObject.InRoots)
            {
                Device.Roots.Remove(GameObject);
            }
        }
        else
        {
            Parent.ChildList.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            // A template root without a parent stays out of the scene's root list.
            if (!GameObject.IsTemplateRoot)
            {
                Device.Roots.Add(GameObject);
            }
        }
        else
        {
            parent.ChildList.Add(this);
        }

        if (worldPositionStays)
        {
            // Solves for local values that give the old world pose under the new parent: a world
            // scale of 6 under a parent scale of 2 becomes 3. With skew the scale is approximate,
            // as in LossyScale.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localPosition = parent is null ? worldPosition : Vector3.Transform(worldPosition, parent.WorldToLocalMatrix);
            _localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            _localScale = new Vector3(
                Divide(worldScale.X, parentScale.X),
                Divide(worldScale.Y, parentScale.Y),
                Divide(worldScale.Z, parentScale.Z));
        }

        // Needed even when the local values are kept, since the world values now depend on other
        // ancestors.
        MarkDirty();
        Device.Lifecycle.RefreshActive(GameObject);
    }

    public int GetSiblingIndex() => Parent is null ? Device.Roots.IndexOf(GameObject) : Parent.ChildList.IndexOf(this);

    /// <summary>
    /// Has no effect on an object without a parent.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        var list = Parent.ChildList;
        list.Remove(this);
        // The index is clamped against the list without this child: in A, B, C, moving A to 9
        // inserts it at 2 and gives B, C, A. SetAsLastSibling relies on this.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Each part is matched against direct children only, so a plain name does not reach
        // grandchildren. Among children of the same name, the first in sibling order wins.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.ChildList)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// The walk starts at this transform, so an object counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    public void DetachChildren()
    {
        // Loops over a snapshot because SetParent removes each child from ChildList.
        foreach (var child in ChildList.ToArray())
        {
            child.SetParent(null, worldPositionStays: true);
        }
    }

    /// <summary>
    /// Enumerates a snapshot, so a loop body may reparent or destroy children.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)ChildList.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Changes the list alone; the child's Parent still refers to this transform.
    /// </summary>
    internal void RemoveChildOnDestroy(Transform child) => ChildList.Remove(child);

    /// <summary>
    /// For a divisor near 0 the dividend is returned as it is, which keeps infinity and NaN out of
    /// the local scale.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        // Set before the early return, so moving a transform that is already dirty is still
        // signalled.
        HasChanged = true;
        if (_dirty)
        {
            // Children of a dirty transform are dirty already.
            return;
        }

        _dirty = true;
        _inverseDirty = true;
        foreach (var child in ChildList)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // Vectors are rows here, so the leftmost matrix applies first: scale, rotate, then move.
        // With scale 2, no rotation and position (10,0,0), the point (1,0,0) ends at (12,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, up to the nearest clean ancestor.
            // This transform therefore becomes clean only after its ancestors, which keeps the
            // invariant MarkDirty depends on.
            _localToWorld = local * Parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _dirty = false;
        _inverseDirty = true;
    }
}
