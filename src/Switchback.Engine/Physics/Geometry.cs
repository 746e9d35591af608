/*
 * Builds world-space spheres and oriented boxes and answers overlap, contact, nearest-point and
 * ray questions about them. The two factories of the shape struct fill in the axis-aligned bounds
 * along with the shape, and the pair tests reject on those bounds before doing exact work. Pairs
 * involving a sphere are reduced to a nearest-point or centre-distance check, while two boxes go
 * through a separating-axis search whose least-penetration axis also supplies the contact normal.
 * Everything works on the values passed in and keeps no state between calls; only the caller's
 * point list is modified.
 */
using System.Numerics;

namespace Switchback.Engine;

internal enum ShapeKind : byte { Sphere, Box }

/// <summary>A collider's shape in world space: an oriented box or a sphere, with its axis-aligned bounds.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which fields hold data: a sphere leaves Half and the axes at zero, and a box leaves
    /// Radius at zero, so test Kind before reading them.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 Half;                // box half extents along its axes
    public Vector3 AxisX, AxisY, AxisZ; // box axes (unit)
    public Quaternion Rotation;
    public float Radius;                // sphere
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius, Rotation = Quaternion.Identity, Min = center - r, Max = center + r };
    }

    public static WorldShape Box(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var ax = MathX.Rotate(rotation, Vector3.UnitX);
        var ay = MathX.Rotate(rotation, Vector3.UnitY);
        var az = MathX.Rotate(rotation, Vector3.UnitZ);
        // Each world extent sums what the three turned axes contribute to it. A box of half
        // extents (1, 1, 1) turned 45 degrees about Z reaches 0.707 + 0.707 = 1.414 along X and Y,
        // and still 1 along Z.
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        return new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, Half = half, Rotation = rotation,
            AxisX = ax, AxisY = ay, AxisZ = az, Min = center - ext, Max = center + ext,
        };
    }
}

/// <summary>Narrow-phase tests between spheres and oriented boxes, and ray casts against them.</summary>
internal static class Geometry
{
    /// <summary>
    /// Length below which an offset is too short to give a direction; compare it squared against
    /// squared lengths.
    /// </summary>
    const float Eps = 1e-6f;

    /// <summary>
    /// Bounds that only touch count as overlapping, in keeping with the exact tests, which accept
    /// contact at zero depth.
    /// </summary>
    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Sphere)
        {
            var d = p - s.Center;
            float len = d.Length();
            // With a radius of zero or more, a point at the very centre returns here, so the
            // division never sees a zero length.
            return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
        }
        var rel = p - s.Center;
        // Measures the point along the box's own axes and limits each coordinate to the faces:
        // with a half extent of 1, an offset of 3 becomes 1 and 0.4 stays 0.4. A point inside
        // therefore comes back as itself, up to rounding.
        float x = MathX.Clamp(Vector3.Dot(rel, s.AxisX), -s.Half.X, s.Half.X);
        float y = MathX.Clamp(Vector3.Dot(rel, s.AxisY), -s.Half.Y, s.Half.Y);
        float z = MathX.Clamp(Vector3.Dot(rel, s.AxisZ), -s.Half.Z, s.Half.Z);
        return s.Center + s.AxisX * x + s.AxisY * y + s.AxisZ * z;
    }

    static bool InsideBox(in WorldShape b, Vector3 p, float tol)
    {
        var rel = p - b.Center;
        return MathF.Abs(Vector3.Dot(rel, b.AxisX)) <= b.Half.X + tol &&
               MathF.Abs(Vector3.Dot(rel, b.AxisY)) <= b.Half.Y + tol &&
               MathF.Abs(Vector3.Dot(rel, b.AxisZ)) <= b.Half.Z + tol;
    }

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!BoundsOverlap(a, b)) return false;
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        // Compares squared distances, avoiding a root; a sphere centre inside the box gives about
        // zero and so overlaps.
        if (a.Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(ClosestPoint(b, a.Center), a.Center) <= a.Radius * a.Radius;
        if (b.Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(ClosestPoint(a, b.Center), b.Center) <= b.Radius * b.Radius;
        return BoxBox(a, b, out _, out _);
    }

    /// <summary>Contact between two shapes: approximate contact points and the normal pointing from <paramref name="b"/> toward <paramref name="a"/>.</summary>
    public static bool Contact(in WorldShape a, in WorldShape b, List<Vector3> points, out Vector3 normal)
    {
        // The caller's list is reused, so it is emptied even when the answer is false.
        points.Clear();
        normal = Vector3.UnitY;
        if (!BoundsOverlap(a, b)) return false;
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            var d = a.Center - b.Center;
            float dist = d.Length(), r = a.Radius + b.Radius;
            if (dist > r) return false;
            // Coincident centres have no direction between them, so up is chosen. For two radii of
            // 1 with centres 1.5 apart, the contact lies 1 - 0.25 = 0.75 from b, halfway between
            // the spheres.
            normal = dist > Eps ? d / dist : Vector3.UnitY;
            // middle of the overlap along the line of centres
            points.Add(b.Center + normal * (b.Radius - (r - dist) * 0.5f));
            return true;
        }
        if (a.Kind == ShapeKind.Sphere)
        {
            if (!SphereBox(a, b, out var p, out var n)) return false;
            points.Add(p);
            normal = n;
            return true;
        }
        if (b.Kind == ShapeKind.Sphere)
        {
            if (!SphereBox(b, a, out var p, out var n)) return false;
            points.Add(p);
            // The arguments were swapped to put the sphere first, so the normal runs from a to b
            // and must be turned round.
            normal = -n;
            return true;
        }
        if (!BoxBox(a, b, out var axis, out _)) return false;
        // BoxBox points its axis from a toward b, the opposite of what this method promises.
        normal = -axis;
        // Slack that keeps corners lying on a face despite rounding, as when one box rests on
        // another.
        float tol = 1e-3f;
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(a, corners);
        // Both directions are needed because a small box's corners may lie in a large one but not
        // the reverse. Equal cubes stacked exactly find the same four corners twice, and AddUnique
        // keeps four points.
        foreach (var c in corners) if (InsideBox(b, c, tol)) AddUnique(points, c);
        Corners(b, corners);
        foreach (var c in corners) if (InsideBox(a, c, tol)) AddUnique(points, c);
        if (points.Count == 0)
        {
            // edge against edge: no corner is inside, take the middle of the closest points
            var pa = ClosestPoint(a, b.Center);
            var pb = ClosestPoint(b, pa);
            pa = ClosestPoint(a, pb);
            points.Add((pa + pb) * 0.5f);
        }
        return true;
    }

    static void AddUnique(List<Vector3> points, Vector3 p)
    {
        // The limit is a squared distance, so points closer than 0.0001 units merge.
        foreach (var q in points) if (Vector3.DistanceSquared(p, q) < 1e-8f) return;
        points.Add(p);
    }

    static void Corners(in WorldShape b, Span<Vector3> into)
    {
        var x = b.AxisX * b.Half.X; var y = b.AxisY * b.Half.Y; var z = b.AxisZ * b.Half.Z;
        int i = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    into[i++] = b.Center + x * sx + y * sy + z * sz;
    }

    /// <summary>Sphere against box; the normal points from the box toward the sphere.</summary>
    static bool SphereBox(in WorldShape s, in WorldShape b, out Vector3 point, out Vector3 normal)
    {
        var q = ClosestPoint(b, s.Center);
        var d = s.Center - q;
        float dist2 = d.LengthSquared();
        // Exact touching passes. Both outputs are left at default on a miss.
        if (dist2 > s.Radius * s.Radius) { point = default; normal = default; return false; }
        // The centre is outside the box here, so the offset from the nearest point gives the
        // normal; a shorter offset could not be normalised reliably.
        if (dist2 > Eps * Eps)
        {
            normal = d / MathF.Sqrt(dist2);
            point = q;
            return true;
        }
        // centre inside the box: leave through the nearest face
        var rel = s.Center - b.Center;
        Span<float> local = [Vector3.Dot(rel, b.AxisX), Vector3.Dot(rel, b.AxisY), Vector3.Dot(rel, b.AxisZ)];
        Span<float> half = [b.Half.X, b.Half.Y, b.Half.Z];
        int best = 0; float bestGap = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // Distance from the centre to the nearer face on this axis. Half extents (2, 1, 1)
            // with a local centre of (1.5, 0, -0.8) give gaps 0.5, 1 and 0.2, so the way out is
            // along negative Z.
            float gap = half[i] - MathF.Abs(local[i]);
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        var axis = best == 0 ? b.AxisX : best == 1 ? b.AxisY : b.AxisZ;
        float sign = local[best] >= 0 ? 1f : -1f;
        normal = axis * sign;
        point = s.Center + normal * bestGap;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes. <paramref name="axis"/> is the axis of least
    /// penetration, pointing from a toward b.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 axis, out float depth)
    {
        axis = Vector3.UnitY;
        depth = float.MaxValue;
        var t = b.Center - a.Center;
        Span<Vector3> aa = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ba = [b.AxisX, b.AxisY, b.AxisZ];
        // Face axes of both boxes come first, then the nine edge cross products. The first gap
        // found ends the search, leaving axis and depth only partly worked out, so use them only
        // when the result is true.
        for (int i = 0; i < 3; i++)
            if (!TestAxis(aa[i], a, b, t, ref axis, ref depth)) return false;
        for (int i = 0; i < 3; i++)
            if (!TestAxis(ba[i], a, b, t, ref axis, ref depth)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(aa[i], ba[j]);
                float len2 = l.LengthSquared();
                if (len2 < 1e-10f) continue; // parallel edges: covered by the face axes
                // Scaled to unit length so that its overlap is a true distance, comparable with
                // those of the other axes.
                if (!TestAxis(l / MathF.Sqrt(len2), a, b, t, ref axis, ref depth)) return false;
            }
        return true;
    }

    static bool TestAxis(Vector3 l, in WorldShape a, in WorldShape b, Vector3 t, ref Vector3 axis, ref float depth)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l));
        float dist = Vector3.Dot(t, l);
        // Half-widths of both boxes on this axis less the distance between centres: 1 + 1 - 1.5
        // leaves 0.5 of penetration, while a negative result means a gap.
        float overlap = ra + rb - MathF.Abs(dist);
        if (overlap < 0f) return false;
        // Strictly less, so on a tie the earlier axis stays and a face normal is preferred to an
        // edge one.
        if (overlap < depth)
        {
            depth = overlap;
            axis = dist >= 0 ? l : -l;
        }
        return true;
    }

    /// <summary>Ray (unit direction) against the shape. A ray starting inside the shape does not hit it.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        if (s.Kind == ShapeKind.Sphere)
        {
            var m = origin - s.Center;
            float b = Vector3.Dot(m, dir);
            float c = Vector3.Dot(m, m) - s.Radius * s.Radius;
            // Rejects a start inside or on the sphere, and a ray heading away from its centre.
            if (c <= 0f || b > 0f) return false;
            float disc = b * b - c;
            if (disc < 0f) return false;
            // The smaller root is the entry point. From 5 units away, aimed at the centre of a
            // sphere of radius 1, b is -5, c is 24 and disc is 1, giving t = 4.
            float t = -b - MathF.Sqrt(disc);
            if (t > maxDistance) return false;
            distance = t;
            normal = Vector3.Normalize(origin + dir * t - s.Center);
            return true;
        }
        var rel = origin - s.Center;
        Span<Vector3> axes = [s.AxisX, s.AxisY, s.AxisZ];
        Span<float> half = [s.Half.X, s.Half.Y, s.Half.Z];
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        Vector3 n = default;
        for (int i = 0; i < 3; i++)
        {
            float o = Vector3.Dot(rel, axes[i]);
            float d = Vector3.Dot(dir, axes[i]);
            // A ray parallel to this pair of faces never crosses them, so it either misses
            // outright or leaves the interval unchanged; this also avoids dividing by nearly zero.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > half[i]) return false;
                continue;
            }
            float t1 = (-half[i] - o) / d, t2 = (half[i] - o) / d;
            float enter = MathF.Min(t1, t2), exit = MathF.Max(t1, t2);
            // The latest entry among the three slabs is where the ray meets the box. Its normal
            // opposes the travel: moving along the positive axis, it enters by the negative face.
            if (enter > tmin) { tmin = enter; n = axes[i] * (d > 0 ? -1f : 1f); }
            if (exit < tmax) tmax = exit;
            if (tmin > tmax) return false;
        }
        // A negative tmin means the ray started inside or the box lies behind it.
        if (tmax < 0f || tmin < 0f || tmin > maxDistance) return false;
        distance = tmin;
        normal = n;
        return true;
    }

    /// <summary>Quick slab test of a ray against axis-aligned bounds.</summary>
    public static bool RayBounds(Vector3 min, Vector3 max, Vector3 origin, Vector3 invDir, float maxDistance)
    {
        // Expects invDir to hold the reciprocal of each direction component; infinities from zero
        // components work, since they put the slab limits at infinity.
        float t1 = (min.X - origin.X) * invDir.X, t2 = (max.X - origin.X) * invDir.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - origin.Y) * invDir.Y; t2 = (max.Y - origin.Y) * invDir.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - origin.Z) * invDir.Z; t2 = (max.Z - origin.Z) * invDir.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from 0 * inf (ray on a slab plane) falls through to a full test
        if (float.IsNaN(tmin) || float.IsNaN(tmax)) return true;
        // Clamping the entry to zero lets a ray that starts inside the bounds pass, because the
        // shape within may still lie ahead of it.
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxDistance;
    }
}
