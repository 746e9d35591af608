using System.Numerics;

namespace Switchback.Content.Sprites;

/// <summary>A 2D shape as a signed distance in pixels: negative inside, positive outside.
/// Coordinates are pixels from the top-left of the picture, Y down (the order the rows are stored in).
/// Angles given to shape helpers are degrees as seen on screen: 0 points right, 90 points up.</summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);

    /// <summary>A box outside which <see cref="Distance"/> is at least <paramref name="margin"/> (as computed, not only
    /// as the true distance), so painting can skip the rest of the picture; unbounded unless a shape knows better.</summary>
    public virtual Box Bounds(float margin) => Box.Everywhere;

    public static Shape operator |(Shape a, Shape b) => new UnionShape(new[] { a, b });
    public static Shape operator -(Shape a, Shape b) => new SubtractShape(a, b);
    public static Shape operator &(Shape a, Shape b) => new IntersectShape(a, b);

    /// <summary>Grows the shape by r pixels (negative shrinks); growing a sharp shape rounds its corners.</summary>
    public Shape Grow(float r) => new OffsetShape(this, r);

    /// <summary>A band of the given width centred on the outline.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width * 0.5f);

    public Shape Translate(float dx, float dy) => new TransformShape(this, new Vector2(dx, dy), 0f, 1f, Vector2.Zero);
    public Shape Translate(Vector2 d) => Translate(d.X, d.Y);

    /// <summary>Turns the shape about the pivot by degrees, counter-clockwise on screen.</summary>
    public Shape Rotate(float degrees, Vector2 pivot) => new TransformShape(this, Vector2.Zero, degrees, 1f, pivot);

    public Shape Scale(float factor, Vector2 pivot) => new TransformShape(this, Vector2.Zero, 0f, factor, pivot);

    /// <summary>Mirror image about the vertical line x = axisX.</summary>
    public Shape MirrorX(float axisX) => new MirrorShape(this, axisX);
}

/// <summary>An axis-aligned box in picture pixels; empty when <see cref="Min"/> exceeds <see cref="Max"/>.</summary>
public readonly record struct Box(Vector2 Min, Vector2 Max)
{
    public static readonly Box Everywhere = new(new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity));

    public static Box Around(Vector2 c, Vector2 half) => new(c - half, c + half);
    public static Box Around(Vector2 c, float half) => Around(c, new Vector2(half));

    public Box Union(Box o) => new(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));
    public Box Intersect(Box o) => new(Vector2.Max(Min, o.Min), Vector2.Min(Max, o.Max));
    public bool IsEverywhere => float.IsInfinity(Min.X) || float.IsInfinity(Min.Y) || float.IsInfinity(Max.X) || float.IsInfinity(Max.Y);
}

/// <summary>Constructors for the primitive shapes.</summary>
public static class Shapes
{
    public static Shape Circle(Vector2 c, float r) => new CircleShape(c, r);
    public static Shape Circle(float x, float y, float r) => new CircleShape(new Vector2(x, y), r);

    public static Shape Ellipse(Vector2 c, float rx, float ry) => new EllipseShape(c, new Vector2(rx, ry));

    /// <summary>A rectangle given by centre and half extents with corners rounded by radius.</summary>
    public static Shape RoundRect(Vector2 c, float halfWidth, float halfHeight, float radius) =>
        new RoundRectShape(c, new Vector2(halfWidth, halfHeight), MathF.Min(radius, MathF.Min(halfWidth, halfHeight)));

    public static Shape RoundRect(float cx, float cy, float halfWidth, float halfHeight, float radius) =>
        RoundRect(new Vector2(cx, cy), halfWidth, halfHeight, radius);

    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A regular polygon with a vertex at <paramref name="rotationDeg"/> (90 puts one on top).</summary>
    public static Shape RegularPolygon(Vector2 c, float r, int sides, float rotationDeg = 90f)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++) pts[i] = AnglePoint(c, r, rotationDeg + 360f * i / sides);
        return new PolygonShape(pts);
    }

    /// <summary>A star with alternating outer and inner vertices, the first outer one at <paramref name="rotationDeg"/>.</summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points = 5, float rotationDeg = 90f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
            pts[i] = AnglePoint(c, i % 2 == 0 ? outer : inner, rotationDeg + 180f * i / points);
        return new PolygonShape(pts);
    }

    public static Shape Capsule(Vector2 a, Vector2 b, float r) => new PolylineShape(new[] { a, b }, r);
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => Capsule(new Vector2(ax, ay), new Vector2(bx, by), r);

    /// <summary>A stroke through the points with round joins and caps; <paramref name="r"/> is half the stroke width.</summary>
    public static Shape Polyline(float r, params Vector2[] points) => new PolylineShape(points, r);

    /// <summary>A circular stroke from one angle to another (either direction) with round caps.</summary>
    public static Shape Arc(Vector2 c, float radius, float fromDeg, float toDeg, float thickness) =>
        new ArcShape(c, radius, fromDeg, toDeg, thickness * 0.5f);

    public static Shape Ring(Vector2 c, float radius, float thickness) => Circle(c, radius).Outline(thickness);

    /// <summary>Everything on the side of the line that <paramref name="outward"/> points away from.</summary>
    public static Shape HalfPlane(Vector2 point, Vector2 outward) => new HalfPlaneShape(point, Vector2.Normalize(outward));

    public static Shape Union(params Shape[] shapes) => new UnionShape(shapes);

    /// <summary>A point at distance r from c in the direction of a screen angle (0 right, 90 up).</summary>
    public static Vector2 AnglePoint(Vector2 c, float r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(c.X + MathF.Cos(a) * r, c.Y - MathF.Sin(a) * r);
    }

    /// <summary>Unit direction of travel along a circle at a screen angle, for increasing angles
    /// (counter-clockwise on screen) or, with <paramref name="clockwise"/>, decreasing ones.</summary>
    public static Vector2 Tangent(float deg, bool clockwise = false)
    {
        float a = deg * MathF.PI / 180f;
        var t = new Vector2(-MathF.Sin(a), -MathF.Cos(a));
        return clockwise ? -t : t;
    }

    /// <summary>A triangular arrow head whose base is centred on <paramref name="at"/>, pointing along <paramref name="dir"/>.</summary>
    public static Shape ArrowHead(Vector2 at, Vector2 dir, float length, float halfWidth, float rounding = 1.5f)
    {
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        var back = at - dir * rounding;
        return Polygon(back + side * (halfWidth - rounding), at + dir * (length - rounding), back - side * (halfWidth - rounding)).Grow(rounding);
    }
}

sealed class CircleShape(Vector2 c, float r) : Shape
{
    public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
    public override Box Bounds(float margin) => Box.Around(c, r + MathF.Max(margin, 0f));
}

sealed class EllipseShape(Vector2 c, Vector2 r) : Shape
{
    // A close approximation that is exact on the axes and good enough for one-pixel edge coverage.
    public override float Distance(Vector2 p)
    {
        var q = p - c;
        float k0 = (q / r).Length();
        float k1 = (q / (r * r)).Length();
        if (k1 < 1e-6f) return -MathF.Min(r.X, r.Y);
        return k0 * (k0 - 1f) / k1;
    }

    // outside the ellipse the approximation is at least (k0 − 1)·(smaller radius), and k0 − 1 is at least the
    // overshoot along an axis over that axis's radius: a margin needs its share of the radii's ratio
    public override Box Bounds(float margin)
    {
        float lo = MathF.Min(MathF.Abs(r.X), MathF.Abs(r.Y)), hi = MathF.Max(MathF.Abs(r.X), MathF.Abs(r.Y));
        if (lo <= 1e-3f) return Box.Everywhere;
        return Box.Around(c, Vector2.Abs(r) + new Vector2(MathF.Max(margin, 0f) * hi / lo));
    }
}

sealed class RoundRectShape(Vector2 c, Vector2 half, float radius) : Shape
{
    public override float Distance(Vector2 p)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public override Box Bounds(float margin) => Box.Around(c, half + new Vector2(MathF.Max(margin, 0f)));
}

sealed class PolygonShape : Shape
{
    readonly Vector2[] _v;
    public PolygonShape(Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        _v = points;
    }

    // Exact distance to the edges, signed by the even-odd crossing rule so either winding works.
    public override float Distance(Vector2 p)
    {
        var v = _v;
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public override Box Bounds(float margin)
    {
        Vector2 min = _v[0], max = _v[0];
        foreach (var v in _v) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        var m = new Vector2(MathF.Max(margin, 0f));
        return new Box(min - m, max + m);
    }
}

sealed class PolylineShape : Shape
{
    readonly Vector2[] _pts;
    readonly float _r;
    readonly Vector2 _min, _max;

    public PolylineShape(Vector2[] points, float r)
    {
        if (points.Length < 1) throw new ArgumentException("A stroke needs a point.", nameof(points));
        _pts = points; _r = r;
        _min = points[0]; _max = points[0];
        foreach (var p in points) { _min = Vector2.Min(_min, p); _max = Vector2.Max(_max, p); }
    }

    public override float Distance(Vector2 p)
    {
        // Far from the stroke the distance to its bounding box is a close enough lower bound,
        // which keeps long strokes (digits, arcs) cheap over a whole picture.
        var outside = Vector2.Max(Vector2.Max(_min - p, p - _max), Vector2.Zero).Length();
        if (outside > 24f) return outside - _r;
        if (_pts.Length == 1) return Vector2.Distance(p, _pts[0]) - _r;
        float best = float.MaxValue;
        for (int i = 1; i < _pts.Length; i++)
        {
            var a = _pts[i - 1]; var ab = _pts[i] - a; var ap = p - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, (ap - ab * t).LengthSquared());
        }
        return MathF.Sqrt(best) - _r;
    }

    // both branches are at least the distance to the points' box less the radius
    public override Box Bounds(float margin)
    {
        var m = new Vector2(_r + MathF.Max(margin, 0f));
        return new Box(_min - m, _max + m);
    }
}

sealed class ArcShape : Shape
{
    readonly Vector2 _c;
    readonly float _radius, _halfThickness, _mid, _halfSweep;
    readonly Vector2 _a, _b;

    public ArcShape(Vector2 c, float radius, float fromDeg, float toDeg, float halfThickness)
    {
        _c = c; _radius = radius; _halfThickness = halfThickness;
        _mid = (fromDeg + toDeg) * 0.5f;
        _halfSweep = MathF.Abs(toDeg - fromDeg) * 0.5f;
        _a = Shapes.AnglePoint(c, radius, fromDeg);
        _b = Shapes.AnglePoint(c, radius, toDeg);
    }

    public override float Distance(Vector2 p)
    {
        var q = p - _c;
        float ang = MathF.Atan2(-q.Y, q.X) * 180f / MathF.PI;
        float delta = ang - _mid;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        if (_halfSweep >= 180f || MathF.Abs(delta) <= _halfSweep)
            return MathF.Abs(q.Length() - _radius) - _halfThickness;
        return MathF.Min(Vector2.Distance(p, _a), Vector2.Distance(p, _b)) - _halfThickness;
    }

    // both branches are at least the distance to the whole circle's band
    public override Box Bounds(float margin) => Box.Around(_c, _radius + _halfThickness + MathF.Max(margin, 0f));
}

sealed class HalfPlaneShape(Vector2 point, Vector2 outward) : Shape
{
    public override float Distance(Vector2 p) => Vector2.Dot(p - point, outward);
}

sealed class UnionShape(Shape[] parts) : Shape
{
    public override float Distance(Vector2 p)
    {
        float d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s.Distance(p));
        return d;
    }

    public override Box Bounds(float margin)
    {
        var box = new Box(new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        foreach (var s in parts) box = box.Union(s.Bounds(margin));
        return box;
    }
}

sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
    public override Box Bounds(float margin) => a.Bounds(margin);
}

sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
    public override Box Bounds(float margin) => a.Bounds(margin).Intersect(b.Bounds(margin));
}

sealed class OffsetShape(Shape s, float r) : Shape
{
    public override float Distance(Vector2 p) => s.Distance(p) - r;
    public override Box Bounds(float margin) => s.Bounds(margin + r);
}

sealed class OutlineShape(Shape s, float halfWidth) : Shape
{
    public override float Distance(Vector2 p) => MathF.Abs(s.Distance(p)) - halfWidth;
    public override Box Bounds(float margin) => s.Bounds(MathF.Max(margin + halfWidth, 0f));
}

sealed class MirrorShape(Shape s, float axisX) : Shape
{
    public override float Distance(Vector2 p) => s.Distance(new Vector2(2f * axisX - p.X, p.Y));

    public override Box Bounds(float margin)
    {
        var b = s.Bounds(margin);
        return new Box(new Vector2(2f * axisX - b.Max.X, b.Min.Y), new Vector2(2f * axisX - b.Min.X, b.Max.Y));
    }
}

sealed class TransformShape : Shape
{
    readonly Shape _s;
    readonly Vector2 _offset, _pivot;
    readonly float _cos, _sin, _scale;

    public TransformShape(Shape s, Vector2 offset, float degrees, float scale, Vector2 pivot)
    {
        _s = s; _offset = offset; _pivot = pivot; _scale = scale;
        float a = degrees * MathF.PI / 180f;
        _cos = MathF.Cos(a); _sin = MathF.Sin(a);
    }

    public override float Distance(Vector2 p)
    {
        // Map the sample back into the untransformed shape: undo the offset, the rotation, the scale.
        var q = p - _offset - _pivot;
        // Screen-counter-clockwise with Y down is a clockwise turn in these coordinates, so undo it with the opposite one.
        q = new Vector2(q.X * _cos - q.Y * _sin, q.X * _sin + q.Y * _cos);
        q /= _scale;
        return _s.Distance(q + _pivot) * _scale;
    }

    public override Box Bounds(float margin)
    {
        if (!(_scale > 0f)) return Box.Everywhere;
        var b = _s.Bounds(margin / _scale);
        if (b.IsEverywhere) return Box.Everywhere;
        if (b.Min.X > b.Max.X || b.Min.Y > b.Max.Y) return b;
        // the corners carried forward: scaled about the pivot, turned back the other way, moved by the offset
        var box = new Box(new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        foreach (var corner in new[] { b.Min, b.Max, new Vector2(b.Min.X, b.Max.Y), new Vector2(b.Max.X, b.Min.Y) })
        {
            var q = (corner - _pivot) * _scale;
            var p = new Vector2(q.X * _cos + q.Y * _sin, -q.X * _sin + q.Y * _cos) + _pivot + _offset;
            box = box.Union(new Box(p, p));
        }
        return box;
    }
}
