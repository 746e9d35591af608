using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Moves its object along a path of world points at a steady speed once started: a road vehicle. It stands still
/// until <see cref="StartMoving"/>, and while the condition it was started with is false (the game paused, say).
/// With <see cref="OrientToPath"/> it turns to face the way it goes. At the last point it stops, or starts over
/// from the first when <see cref="Loop"/> is set.
/// </summary>
public sealed class PathFollower : Behaviour
{
    public Vector3[] Points = Array.Empty<Vector3>();
    /// <summary>World units a second.</summary>
    public float Speed = 8f;
    public bool OrientToPath = true;
    public bool Loop;

    Func<bool>? _runWhile;
    int _next;

    public bool IsMoving { get; private set; }
    /// <summary>True once the last point has been reached (never while looping).</summary>
    public bool Finished { get; private set; }
    public int NextPoint => _next;

    /// <summary>Starts along the path from where the object stands, toward the first point. A second call while
    /// moving changes nothing.</summary>
    public void StartMoving(Func<bool>? runWhile = null)
    {
        if (Points.Length == 0) throw new InvalidOperationException($"path follower \"{Name}\" has no points");
        if (IsMoving || Finished) return;
        _runWhile = runWhile;
        IsMoving = true;
    }

    public override void FrameUpdate()
    {
        if (!IsMoving || (_runWhile != null && !_runWhile())) return;
        float step = Speed * GameTime.DeltaTime;
        var t = Transform;
        var pos = t.Position;
        // several points may be passed in one frame at speed
        for (int guard = 0; guard < Points.Length + 1 && step > 0f; guard++)
        {
            var target = Points[_next];
            var to = target - pos;
            float d = to.Length();
            if (OrientToPath && new Vector2(to.X, to.Z).LengthSquared() > 1e-6f)
                t.Rotation = MathX.LookRotation(Vector3.Normalize(to with { Y = 0f }), Vector3.UnitY);
            if (d > step) { pos += to / d * step; break; }
            pos = target;
            step -= d;
            if (_next + 1 < Points.Length) _next++;
            else if (Loop) _next = 0;
            else { IsMoving = false; Finished = true; break; }
        }
        t.Position = pos;
    }

    protected internal override void OnCloned(Component original)
    {
        _runWhile = null;
        _next = 0;
        IsMoving = false;
        Finished = false;
    }
}
