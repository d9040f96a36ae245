/*
 * Holds each object's pose as local position, rotation and scale, and links objects into a tree
 * through mutual parent and child references. Pose setters end in MarkDirty, which flags the
 * transform and its descendants; the world matrix is rebuilt only when next read, pulling clean
 * matrices from the ancestors first. World rotation and scale are not cached but worked out up the
 * parent chain on each read. World-space setters convert the value to parent space and store it as
 * local. Parentless objects are ordered by their scene instead, so hierarchy edits must keep the
 * parent link, the child list and the scene's root list in step.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, and the object hierarchy.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Kept in sibling order; an entry's _parent must point back here, so change both together.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first LocalToWorld read computes the matrix instead of returning the
    /// identity placeholder.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform or an ancestor changes; renderers and colliders compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    /// <summary>
    /// Wraps the live list without copying it, so adding, removing or reordering children inside a
    /// foreach over it makes the enumerator throw.
    /// </summary>
    public ListView<Transform> Children => new(_children);

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene.MoveRoot(SceneObject, index); return; }
        _parent._children.Remove(this);
        // The clamp uses the count after removal: with three children, int.MaxValue becomes 2 and
        // the child is appended.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // ---- local space -----------------------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = QuaternionUtil.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionUtil.ToEuler(_localRotation);
        set => LocalRotation = QuaternionUtil.Euler(value);
    }

    // ---- world space -----------------------------------------------------------------------------------------

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix from local to world space (<c>Vector3.Transform(p, LocalToWorld)</c>).</summary>
    public Matrix4x4 LocalToWorld
    {
        // Row vectors put the local matrix on the left. Under an unrotated parent at x = 5 with
        // scale 2, a child at local x = 1 lands at 1 * 2 + 5 = 7.
        get
        {
            if (_dirty)
            {
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale axis, gives identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : QuaternionUtil.Normalize(_parent.Rotation * _localRotation);
        // Undoes the getter's product: multiplying by the parent's inverse on the left leaves just
        // the local part.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => QuaternionUtil.ToEuler(Rotation);
        set => Rotation = QuaternionUtil.Euler(value);
    }

    /// <summary>Approximate world scale (the product of the local scales up the chain).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Written to the field directly because the LocalRotation setter below marks the subtree
        // dirty once for both values.
        _localPosition = position;
        LocalRotation = rotation;
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // Closer than about 0.000001 units there is no usable direction, so the rotation stays as
        // it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates about world axes by Euler degrees.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => Rotation = QuaternionUtil.Euler(eulerDegrees) * Rotation;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector also applies scale, and neither
    /// adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    // ---- hierarchy -------------------------------------------------------------------------------------------

    /// <summary>Makes this a child of <paramref name="parent"/> (or a root when null).
    /// With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // Runs before anything is modified, so a rejected parent leaves the hierarchy untouched.
        // The walk starts at the new parent itself, which also catches parenting to self.
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // Must be read before the links change, because these getters go through the current
        // _parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var obj = SceneObject;
        if (_parent is null) obj.Scene.RemoveRoot(obj);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null) obj.Scene.AddRoot(obj);
        else
        {
            parent._children.Add(this);
            // Done after the object has left its old scene's root list, since that removal looks
            // the scene up through obj.Scene.
            if (!ReferenceEquals(parent.SceneObject.Scene, obj.Scene)) MoveToScene(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world scale 6 under a parent scale of 2
            // stores 3. A zero parent axis keeps the world value, avoiding a division by zero.
            _localScale = new Vector3(
                parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
            _localRotation = parent is null ? rot : QuaternionUtil.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            MarkDirty();
            _localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
        }
        // Needed even when the local values are kept, because a different parent changes the world
        // matrix of the whole subtree.
        MarkDirty();
        // Comes last because new ancestors can switch the object on or off, and the activation
        // steps should see the final links and pose.
        obj.RefreshActivation();
    }

    /// <summary>
    /// Descendants carry their own Scene reference, so the whole subtree is walked.
    /// </summary>
    private void MoveToScene(Scene scene)
    {
        SceneObject.Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    internal void DetachForDestroy()
    {
        // The old parent decides which list holds the object, so it is tested before being
        // cleared. Children keep their link to this transform.
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject.Scene.RemoveRoot(SceneObject);
        _parent = null;
    }

    /// <summary>Finds a descendant by a path of child names separated by "/", for example "Body/Head".</summary>
    public Transform? Find(string path)
    {
        // Each step commits to the first child with a matching name and never backtracks to a
        // same-named sibling. Empty parts are skipped, so "Body//Head" equals "Body/Head".
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>The path of names from the root down to this transform, "Root/Child".</summary>
    public string GetPath() => _parent is null ? SceneObject.Name : _parent.GetPath() + "/" + SceneObject.Name;

    /// <summary>
    /// Does not stop at descendants that are already dirty: their Version must still rise on each
    /// change, or code comparing it would miss one.
    /// </summary>
    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// SceneObject calls this when a newly added transform replaces the current one, before the new
    /// one is attached, so nothing here may rely on other.SceneObject.
    /// </summary>
    internal void MoveStateTo(Transform other)
    {
        other._localPosition = _localPosition;
        other._localRotation = _localRotation;
        other._localScale = _localScale;
        other._parent = _parent;
        other._children.AddRange(_children);
        foreach (var c in _children) c._parent = other;
        if (_parent is not null)
        {
            // Replacing in place preserves sibling order. A root needs no such step, as the scene
            // lists the SceneObject and not its transform.
            int i = _parent._children.IndexOf(this);
            if (i >= 0) _parent._children[i] = other;
        }
        // Cleared only after the children have been copied and re-pointed, so that they are listed
        // under one transform.
        _children.Clear();
        other.MarkDirty();
    }
}
