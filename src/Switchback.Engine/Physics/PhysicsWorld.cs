using System.Numerics;

namespace Switchback.Engine;

/// <summary>Rigid bodies, colliders, triggers and ray casts, stepped at the fixed step.</summary>
public sealed partial class PhysicsWorld
{
    readonly Runtime _runtime;
    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Step(float dt) { }
    internal void DispatchEvents() { }

    /// <summary>Nearest enabled collider hit by the ray within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return false;
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>Base of box and sphere colliders. Triggers raise enter/exit events instead of collisions.</summary>
public abstract class Collider : Component
{
    public bool Enabled = true;
    public bool IsTrigger;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
}

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public required Collider OtherCollider { get; init; }
    public SceneObject SceneObject => Collider.SceneObject;
    public IReadOnlyList<Vector3> ContactPoints { get; init; } = Array.Empty<Vector3>();
    public Vector3 RelativeVelocity { get; init; }
}
