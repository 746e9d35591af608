using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// The cheap shadow of something that moves (an engine, a coach, a car): a soft dark rounded rectangle of its
/// footprint, laid each frame under its body and pushed along the sunlight by half its height, so it falls beside
/// the body as the sun would throw it. Where the ground lies well below (a bridge), a second, fainter one falls on
/// the ground, further along the sunlight. Drawn in the see-through pass; costs a few triangles each.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>The body whose shadow this is (its parent when unset).</summary>
    public Transform? Body;
    /// <summary>Height of the body's middle above the surface it stands on.</summary>
    public float Middle = 2f;
    /// <summary>Height of the surface under the body, in the body's frame (rail top for a rail vehicle: 0).</summary>
    public float Surface = 0.04f;
    /// <summary>The second shadow, on the ground far below (made by <see cref="Attach"/>).</summary>
    public Transform? Below;

    static Mesh? s_mesh;
    /// <summary>The material every blob shadow is drawn with (unlit black, see-through by its vertex colours).</summary>
    public static readonly Material Dark = new("Shadow", new Color(0f, 0f, 0f, 0.995f)) { Unlit = true };

    /// <summary>Gives <paramref name="body"/> a shadow <paramref name="width"/> by <paramref name="length"/> metres,
    /// its middle <paramref name="middle"/> metres above the surface at <paramref name="surface"/>.</summary>
    public static BlobShadow Attach(SceneObject body, float width, float length, float middle, float surface = 0.04f)
    {
        var o = new SceneObject("Shadow", body);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh(); r.Material = Dark; r.Tint = new Color(1f, 1f, 1f, 0.55f); });
        o.Transform.LocalScale = new Vector3(width, 1f, length);
        var below = new SceneObject("ShadowBelow", body);
        below.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh(); r.Material = Dark; r.Tint = new Color(1f, 1f, 1f, 0.4f); r.Enabled = false; });
        below.Transform.LocalScale = new Vector3(width * 1.1f, 1f, length * 1.05f);
        return o.AddComponent<BlobShadow>(s => { s.Body = body.Transform; s.Middle = middle; s.Surface = surface; s.Below = below.Transform; });
    }

    /// <summary>A unit rounded rectangle: dark inside, fading to clear over its rim (smooth colours, not faceted).</summary>
    static Mesh Mesh()
    {
        if (s_mesh != null) return s_mesh;
        // an inner rectangle of half size 0.5 - rim and an outer one of 0.5 + rim, in units of the footprint
        const float inner = 0.42f, outer = 0.62f;
        var pos = new List<Vector3>();
        var col = new List<Color>();
        var idx = new List<int>();
        var ring = new (float X, float Z)[] { (-1, -1), (1, -1), (1, 1), (-1, 1) };
        foreach (var (x, z) in ring) { pos.Add(new Vector3(x * inner, 0, z * inner)); col.Add(new Color(1, 1, 1, 1)); }
        foreach (var (x, z) in ring) { pos.Add(new Vector3(x * outer, 0, z * outer * 0.97f)); col.Add(new Color(1, 1, 1, 0)); }
        void Tri(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }
        // inner quad, then the rim's four quads; front faces up
        Tri(0, 3, 2); Tri(0, 2, 1);
        for (int i = 0; i < 4; i++)
        {
            int a = i, b = (i + 1) % 4, c = 4 + (i + 1) % 4, d = 4 + i;
            Tri(a, c, d); Tri(a, b, c);
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray();
        return s_mesh = new Mesh("blob shadow", pos.ToArray(), normals, idx.ToArray(), null, col.ToArray());
    }

    public override void AfterUpdate()
    {
        var body = Body ?? Transform.Parent;
        if (body == null) return;
        var rs = Runtime.Current.RenderSettings;
        var sun = rs.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(rs.SunDirection) : -Vector3.UnitY;
        float k = 1f / MathF.Max(0.25f, -sun.Y);
        var flat = new Vector3(sun.X, 0, sun.Z) * k;
        var up = body.TransformDirection(Vector3.UnitY);
        var surface = body.TransformPoint(new Vector3(0, Surface, 0));
        var fwd = body.TransformDirection(Vector3.UnitZ);
        var yaw = MathX.Euler(0, MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg, 0);
        // a body on its side or upside down (a crash) throws a looser shadow: kept flat under it
        Transform.Position = surface + flat * Middle * MathF.Max(0f, up.Y) + Vector3.UnitY * 0.03f;
        Transform.Rotation = yaw;
        if (Below == null) return;
        var field = Runtime.Current.Physics.SolidTerrain;
        var renderer = Below.SceneObject.GetComponent<MeshRenderer>();
        if (field == null || renderer == null) return;
        float ground = field.Height(surface.X, surface.Z);
        float drop = surface.Y - ground;
        bool show = drop > 3f;
        renderer.Enabled = show;
        if (!show) return;
        var at = surface + flat * (Middle + drop);
        Below.Position = new Vector3(at.X, field.Height(at.X, at.Z) + 0.06f, at.Z);
        Below.Rotation = yaw;
    }
}
