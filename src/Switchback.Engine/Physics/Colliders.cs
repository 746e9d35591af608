using System.Numerics;

namespace Switchback.Engine;

/// <summary>Axis-aligned world bounds.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>Base of box and sphere colliders. Triggers raise enter/exit events instead of collisions.
/// The collider's layer is its scene object's layer. A collider that is disabled, or whose object is
/// inactive, takes no part in queries or events; it raises no exit for the contacts it had (they are
/// simply forgotten), and if it comes back while still overlapping, a fresh enter is raised.
/// A collider belongs to the nearest <see cref="RigidBody"/> on its object or an ancestor; without one it is static.</summary>
public abstract class Collider : Component, IEngineComponent
{
    bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Epoch++;
        }
    }

    public bool IsTrigger;

    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedRigidBody => IsAttached ? SceneObject.GetComponentInParent<RigidBody>() : null;

    /// <summary>World bounds of the collider as it is now.</summary>
    public Bounds Bounds { get { RefreshShape(); return new Bounds(Shape.Min, Shape.Max); } }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) { RefreshShape(); return Geometry.ClosestPoint(Shape, point); }

    /// <summary>Whether the collider takes part in physics right now.</summary>
    public bool IsLive => Enabled && Exists && SceneObject.ActiveInHierarchy && !SceneObject.IsTemplate;

    // ---- world bookkeeping

    internal PhysicsWorld? World;
    internal int Id = -1;
    /// <summary>Bumped whenever the collider stops taking part, so contacts from before are not continued.</summary>
    internal int Epoch;
    internal WorldShape Shape;
    int _shapeVersion = int.MinValue;
    Vector3 _keyA, _keyB; bool _shapeValid;
    internal RigidBody? Body;
    internal int BodyStamp = -1, BodyVersion = int.MinValue;
    internal int QueryStamp;

    internal const byte GridNone = 0, GridCells = 1, GridLarge = 2;
    internal byte GridState;
    internal (int, int, int) GridMin, GridMax;
    internal int GridVersion = int.MinValue;

    /// <summary>Recomputes the world shape when the transform or the shape fields changed. True when it did.</summary>
    internal bool RefreshShape()
    {
        var t = Transform;
        int v = t.Version;
        var (a, b) = ShapeKey();
        if (_shapeValid && v == _shapeVersion && a == _keyA && b == _keyB) return false;
        Shape = ComputeShape(t);
        _shapeVersion = v;
        _keyA = a; _keyB = b;
        _shapeValid = true;
        return true;
    }

    internal int ShapeVersion => _shapeVersion;

    private protected abstract (Vector3, Vector3) ShapeKey();
    private protected abstract WorldShape ComputeShape(Transform t);

    /// <summary>Volume in world units, used to share a body's mass between its colliders.</summary>
    internal abstract float Volume();
    /// <summary>Moments of inertia of a unit mass of this shape about its own centre, along its own axes.</summary>
    internal abstract Vector3 UnitInertia();

    void IEngineComponent.OnAttachedActive() => Runtime.Current.Physics.Register(this);
    void IEngineComponent.OnActiveChanged(bool active)
    {
        if (active) Runtime.Current.Physics.Register(this);
        else Epoch++;
    }

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Id = -1;
        Epoch = 0;
        _shapeValid = false;
        Body = null;
        BodyStamp = -1;
        GridState = GridNone;
        GridVersion = int.MinValue;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local units), turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>Half extents in world units.</summary>
    public Vector3 WorldHalfExtents { get { RefreshShape(); return Shape.Half; } }
    public Vector3 WorldCenter { get { RefreshShape(); return Shape.Center; } }

    private protected override (Vector3, Vector3) ShapeKey() => (Center, Size);

    private protected override WorldShape ComputeShape(Transform t) =>
        WorldShape.Box(t.TransformPoint(Center), Vector3.Abs(Size * t.LossyScale) * 0.5f, t.Rotation);

    internal override float Volume() { RefreshShape(); return 8f * Shape.Half.X * Shape.Half.Y * Shape.Half.Z; }

    internal override Vector3 UnitInertia()
    {
        RefreshShape();
        var h = Shape.Half;
        return new Vector3(h.Y * h.Y + h.Z * h.Z, h.X * h.X + h.Z * h.Z, h.X * h.X + h.Y * h.Y) / 3f;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    public float WorldRadius { get { RefreshShape(); return Shape.Radius; } }
    public Vector3 WorldCenter { get { RefreshShape(); return Shape.Center; } }

    private protected override (Vector3, Vector3) ShapeKey() => (Center, new Vector3(Radius, 0f, 0f));

    private protected override WorldShape ComputeShape(Transform t)
    {
        var s = Vector3.Abs(t.LossyScale);
        return WorldShape.Sphere(t.TransformPoint(Center), MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal override float Volume() { RefreshShape(); return 4f / 3f * MathF.PI * Shape.Radius * Shape.Radius * Shape.Radius; }

    internal override Vector3 UnitInertia() { RefreshShape(); return new Vector3(0.4f * Shape.Radius * Shape.Radius); }
}
