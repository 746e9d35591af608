/*
 * Local pose is the stored truth; world pose, lossy scale and matrix are derived from it on
 * demand. Setters write local values and call MarkDirty, which flags the subtree, and the next
 * world read runs Refresh, which pulls the parent chain up to date first. World setters convert
 * into the parent's space and store the result as local values. Code that reads the cached world
 * fields directly must call Refresh beforehand, and code that writes local fields directly must
 * call MarkDirty afterwards. SetParent hands the change of hierarchy to SceneObject, then
 * invalidates the subtree and restores the world pose if asked.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.
/// World values are cached and recomputed when the object or an ancestor moves.</summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>
    /// Two flags because the matrix lags behind the pose: Refresh clears the first and sets the
    /// second, and LocalToWorld clears the second. Both start true so the first read computes
    /// everything.
    /// </summary>
    bool _dirty = true, _matrixDirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    Matrix4x4 _worldMatrix = Matrix4x4.Identity;

    /// <summary>Bumped on every change of this transform's world pose; renderers use it to skip unchanged objects.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>
    /// A linear search among the parent's children; the fallback to RootIndex applies only when
    /// there is no parent.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? SceneObject.RootIndex;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on the way in, so repeated products such as those in Rotate don't drift away from
    /// unit length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left to recover
        // local.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Must come before the flag test, since Refresh is what marks the matrix stale after a
            // move.
            Refresh();
            // built on demand: most poses are read for their position or rotation only (physics moves the
            // trains every step, the renderer wants the matrix once a frame at most)
            if (_matrixDirty)
            {
                // System.Numerics uses row vectors, so the leftmost factor applies first: scale,
                // rotate, then translate, matching TransformPoint.
                _worldMatrix = Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
                _matrixDirty = false;
            }
            return _worldMatrix;
        }
    }

    public Vector3 Forward { get => MathX.Rotate(Rotation, Vector3.UnitZ); set => Rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => MathX.Rotate(Rotation, Vector3.UnitX);
    public Vector3 Up => MathX.Rotate(Rotation, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            // as Position then Rotation would set them (the parent does not move in between), with the
            // parent's inverse rotation worked out once
            var p = _parent;
            // The parent's cached fields are read directly below and would be stale without this.
            p.Refresh();
            var inv = Quaternion.Inverse(p._worldRotation);
            var v = MathX.Rotate(inv, position - p._worldPosition);
            _localPosition = new Vector3(Div(v.X, p._lossyScale.X), Div(v.Y, p._lossyScale.Y), Div(v.Z, p._lossyScale.Z));
            _localRotation = Quaternion.Normalize(inv * rotation);
        }
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) { Refresh(); return _worldPosition + MathX.Rotate(_worldRotation, local * _lossyScale); }
    public Vector3 TransformDirection(Vector3 local) => MathX.Rotate(Rotation, local);
    public Vector3 TransformVector(Vector3 local) { Refresh(); return MathX.Rotate(_worldRotation, local * _lossyScale); }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order. With world position (10,0,0), no rotation and
        // scale 2, the point (12,0,0) becomes (2,0,0) and then (1,0,0).
        Refresh();
        var v = MathX.Rotate(Quaternion.Inverse(_worldRotation), world - _worldPosition);
        return new Vector3(Div(v.X, _lossyScale.X), Div(v.Y, _lossyScale.Y), Div(v.Z, _lossyScale.Z));
    }

    public Vector3 InverseTransformDirection(Vector3 world) => MathX.Rotate(Quaternion.Inverse(Rotation), world);

    /// <summary>
    /// A scale of practically zero has no inverse, so that axis yields 0 instead of infinity or
    /// NaN, which would otherwise spread to the descendants.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it was.
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>
    /// A local delta is rotated but not scaled: moving by (0,0,1) covers one world unit even when
    /// the object's scale is 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // The side of the product picks the axes: q on the left turns about world axes, q on the
        // right about the object's own.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to self is rejected too. A cycle
        // would make Root and Refresh run without end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own descendant");
        // Read while the old parent is still in place; after Reparent the same getters would
        // answer relative to the new one.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        SceneObject.Reparent(parent?.SceneObject);
        ForceDirty();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                // Lossy scale is a per-axis product, so division restores it: world scale 6 under
                // a parent of scale 2 gives local 3.
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else _localScale = scale;
        }
        MarkDirty();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.SceneObject.Name == childName) return c;
        return null;
    }

    /// <summary>
    /// Depth first, self excluded: a match beneath the first child is returned before a second
    /// direct child of the same name.
    /// </summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    // A dirty transform always has dirty descendants (refreshing a child refreshes its parent
    // first), so an already-dirty node needs no walk of its subtree.
    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        // Counts transitions from clean to dirty, not individual writes: three sets with no world
        // read between them raise it by one.
        Version++;
        foreach (var c in _children) c.MarkDirty();
    }

    internal void ForceDirty()
    {
        // Clearing the flag gets past the early return in MarkDirty, so a change of parent bumps
        // Version and reaches the children even if this node was already dirty.
        _dirty = false;
        MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
            // The offset is scaled and rotated by the parent only; the object's own scale and
            // rotation don't move it.
            _worldPosition = _parent._worldPosition + MathX.Rotate(_parent._worldRotation, _localPosition * _parent._lossyScale);
        }
        _matrixDirty = true;
        _dirty = false;
        // Called after the flag is cleared, so an override can read the world pose without
        // re-entering the computation. It runs on the first read after a change, not on the change
        // itself.
        OnWorldPoseRefreshed();
    }

    /// <summary>Hook for subclasses that derive data from the world pose.</summary>
    protected virtual void OnWorldPoseRefreshed() { }

    internal void CopyPoseFrom(Transform other)
    {
        // Copies local values, so the world poses agree only if both parents' world poses do.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
