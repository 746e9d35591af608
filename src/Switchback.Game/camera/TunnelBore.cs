using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Camera;

/// <summary>A tunnel's bore as the follow camera sees it: the chase and orbit views stand behind and above the train,
/// which inside a tunnel is inside the rock. The camera is kept within every bore of the level, the limits easing in
/// over <see cref="Approach"/> metres before each portal so the view sinks smoothly to the mouth.</summary>
public sealed class TunnelBore : Behaviour
{
    /// <summary>The line through the bore at rail height, portal to portal, in world space.</summary>
    public Vector3[] Axis = Array.Empty<Vector3>();
    /// <summary>How far the camera may stand to either side of the axis.</summary>
    public float HalfWidth = 2f;
    /// <summary>How high above the rails the camera may stand.</summary>
    public float Ceiling = 5f;
    /// <summary>Beyond a portal the limits open up over this distance.</summary>
    public float Approach = 35f;

    float[] _along = Array.Empty<float>();

    public float Length => _along.Length > 0 ? _along[^1] : 0f;

    public override void OnCreate()
    {
        _along = new float[Axis.Length];
        for (int i = 1; i < Axis.Length; i++) _along[i] = _along[i - 1] + Flat(Axis[i] - Axis[i - 1]).Length();
    }

    /// <summary><paramref name="p"/> moved into every one of <paramref name="bores"/> whose reach it lies in.</summary>
    public static Vector3 KeepInside(IReadOnlyList<TunnelBore> bores, Vector3 p)
    {
        foreach (var b in bores) p = b.Clamp(p);
        return p;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary><paramref name="p"/> held within the bore, or as it is when it lies beyond the bore's reach.</summary>
    public Vector3 Clamp(Vector3 p)
    {
        if (Axis.Length < 2) return p;
        // the nearest point of the axis seen from above, and how far along it that is (before 0 or past the end
        // outside the portals)
        float best = float.MaxValue, along = 0f;
        Vector3 on = Axis[0], dir = Vector3.UnitZ;
        for (int i = 0; i + 1 < Axis.Length; i++)
        {
            var a = Axis[i];
            var seg = Flat(Axis[i + 1] - a);
            float len2 = seg.LengthSquared();
            if (len2 < 1e-8f) continue;
            float raw = Vector3.Dot(Flat(p - a), seg) / len2;
            // only the end segments reach out past the portals
            float t = Math.Clamp(raw, i == 0 ? float.NegativeInfinity : 0f, i + 2 == Axis.Length ? float.PositiveInfinity : 1f);
            var q = a + (Axis[i + 1] - a) * t;
            float d2 = Flat(p - q).LengthSquared();
            if (d2 < best)
            {
                best = d2;
                along = _along[i] + (_along[i + 1] - _along[i]) * t;
                on = q;
                dir = Vector3.Normalize(seg);
            }
        }
        float beyond = along < 0f ? -along : along > Length ? along - Length : 0f;
        if (beyond >= Approach) return p;
        float hold = 1f - MathX.SmoothStep(0f, 1f, beyond / Approach);
        // off the axis by more than the approach allows: another part of the map
        if (MathF.Sqrt(best) > HalfWidth + Approach * 2f) return p;
        var side = new Vector3(dir.Z, 0f, -dir.X);
        float lateral = Vector3.Dot(Flat(p - on), side);
        float up = p.Y - on.Y;
        float maxSide = HalfWidth + (1f - hold) * 60f, maxUp = Ceiling + (1f - hold) * 40f;
        lateral = Math.Clamp(lateral, -maxSide, maxSide);
        up = MathF.Min(up, maxUp);
        return Flat(on) + side * lateral + new Vector3(0f, on.Y + up, 0f) + dir * Vector3.Dot(Flat(p - on), dir);
    }
}
