using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>A railway line laid as straights and curves, measured in metres from its start along the ground plan, with
/// climbs and descents laid over that plan. Levels place stations, boards and volumes by distance along it.</summary>
public sealed class TrackPath
{
    abstract record Segment(float Length);
    sealed record StraightSeg(float Length) : Segment(Length);
    /// <summary>Positive degrees turn right (clockwise seen from above).</summary>
    sealed record ArcSeg(float Radius, float Degrees) : Segment(MathF.Abs(Degrees) * MathX.Deg2Rad * Radius);

    readonly List<Segment> _segments = new();
    readonly List<(float From, float Length, float Rise)> _grades = new();
    readonly List<(float Start, Vector3 Pos, float Yaw)> _starts = new();
    Vector3 _endPos;
    float _endYaw;

    public Vector3 Origin { get; }
    public float StartYaw { get; }
    public float Length { get; private set; }

    public TrackPath(Vector3 origin, float yawDegrees = 0f)
    {
        Origin = origin;
        StartYaw = yawDegrees;
        _endPos = origin;
        _endYaw = yawDegrees;
    }

    public TrackPath Straight(float length) => Add(new StraightSeg(length));
    public TrackPath Curve(float radius, float degrees) => Add(new ArcSeg(radius, degrees));

    /// <summary>Climbs <paramref name="rise"/> metres (negative: descends) between <paramref name="from"/> and
    /// <paramref name="from"/> + <paramref name="length"/>, easing in and out so the gradient never jumps; the steepest
    /// gradient, at the middle, is 1.5 × rise ÷ length.</summary>
    public TrackPath Grade(float from, float length, float rise)
    {
        _grades.Add((from, MathF.Max(length, 1f), rise));
        return this;
    }

    /// <summary>How many climbs the line makes (each descent after one belongs to it).</summary>
    public int Climbs => _grades.Count(g => g.Rise > 0f);

    /// <summary>Height of the line above its start at a distance along it.</summary>
    public float HeightAt(float distance)
    {
        float h = 0f;
        foreach (var (from, length, rise) in _grades) h += rise * MathX.SmoothStep(0f, 1f, (distance - from) / length);
        return h;
    }

    /// <summary>Rise per metre along the line at a distance along it.</summary>
    public float GradientAt(float distance) => (HeightAt(distance + 0.5f) - HeightAt(distance - 0.5f));

    TrackPath Add(Segment seg)
    {
        _starts.Add((Length, _endPos, _endYaw));
        _segments.Add(seg);
        (_endPos, _endYaw) = Advance(_endPos, _endYaw, seg, seg.Length);
        Length += seg.Length;
        return this;
    }

    static Vector3 Dir(float yaw) => new(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));

    static (Vector3, float) Advance(Vector3 pos, float yaw, Segment seg, float d)
    {
        switch (seg)
        {
            case StraightSeg:
                return (pos + Dir(yaw) * d, yaw);
            case ArcSeg a:
                float sign = MathF.Sign(a.Degrees);
                float turned = sign * d / a.Radius * MathX.Rad2Deg;
                // centre lies to the right for right turns, to the left for left turns
                var right = Dir(yaw + 90f);
                var centre = pos + right * (a.Radius * sign);
                var fromCentre = pos - centre;
                var rotated = MathX.Rotate(MathX.Euler(0, turned, 0), fromCentre);
                return (centre + rotated, yaw + turned);
            default:
                throw new InvalidOperationException();
        }
    }

    /// <summary>Position and heading (yaw in degrees) at a distance along the line, clamped to its ends.</summary>
    public (Vector3 Position, float Yaw) At(float distance)
    {
        if (_segments.Count == 0) return (Origin, StartYaw);
        distance = MathX.Clamp(distance, 0f, Length);
        int i = _starts.Count - 1;
        while (i > 0 && _starts[i].Start > distance) i--;
        var (start, pos, yaw) = _starts[i];
        var (p, heading) = Advance(pos, yaw, _segments[i], distance - start);
        if (_grades.Count > 0) p.Y = Origin.Y + HeightAt(distance);
        return (p, heading);
    }

    public Quaternion RotationAt(float distance) => MathX.Euler(0, At(distance).Yaw, 0);

    /// <summary>A point beside the line: <paramref name="side"/> metres to the right (negative: left), <paramref name="up"/> above.</summary>
    public Vector3 Offset(float distance, float side, float up = 0f)
    {
        var (p, yaw) = At(distance);
        return p + Dir(yaw + 90f) * side + Vector3.UnitY * up;
    }

    /// <summary>Points every <paramref name="step"/> metres from <paramref name="from"/> to <paramref name="to"/>, both ends included.</summary>
    public List<Vector3> Points(float from, float to, float step)
    {
        var list = new List<Vector3>();
        int n = Math.Max(1, (int)MathF.Ceiling((to - from) / step));
        for (int k = 0; k <= n; k++) list.Add(At(from + (to - from) * k / n).Position);
        return list;
    }
}
