using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>A bowl of sky round the camera, so the sea fades into the sky instead of stopping in a line. The camera
/// clears to the sky colour, but the sea is drawn up to the far clip fogged to the fog colour: where it ends the two
/// colours meet in a hard edge. The bowl, in the sky's colour, stands just inside the far clip at the horizon, where
/// the fog turns it the fog colour the sea ends in, and draws in toward the camera higher up, where the fog thins, so
/// it reaches the sky's own colour overhead. It follows the camera, and whatever stands nearer draws over it.</summary>
public sealed class HorizonHaze : Behaviour
{
    /// <summary>Rings of the bowl: degrees above the camera's level and the distance out from it.</summary>
    static readonly (float Elevation, float Reach)[] Rings =
    {
        (-4f, 594f), (0f, 590f), (1.5f, 565f), (3f, 515f), (5f, 440f), (8f, 350f), (12f, 275f), (20f, 215f), (35f, 200f), (60f, 195f),
    };

    const int Sides = 40;

    public static Mesh Bowl(Color sky) => MeshFactory.Colored(BowlShape.Value, sky);

    static readonly Lazy<Mesh> BowlShape = new(() =>
    {
        var lp = new LowPoly();
        Vector3 At(int ring, int side)
        {
            var (e, r) = Rings[ring];
            float a = side * MathF.PI * 2f / Sides;
            return new Vector3(MathF.Sin(a) * r, MathF.Tan(e * MathX.Deg2Rad) * r, MathF.Cos(a) * r);
        }
        for (int k = 0; k + 1 < Rings.Length; k++)
            for (int i = 0; i < Sides; i++)
            {
                var a = At(k, i); var b = At(k, i + 1); var c = At(k + 1, i + 1); var d = At(k + 1, i);
                // the faces look in toward the camera
                lp.Quad(a, b, c, d, Color.White, (a + b + c + d) * 0.5f);
            }
        var top = new Vector3(0, Rings[^1].Reach * 1.9f, 0);
        for (int i = 0; i < Sides; i++)
        {
            var a = At(Rings.Length - 1, i); var b = At(Rings.Length - 1, i + 1);
            lp.Tri(a, b, top, Color.White, (a + b + top) * 0.7f);
        }
        return lp.Build("HorizonHaze");
    });

    /// <summary>Keeps its own height (a sea) and follows the camera across only.</summary>
    public bool Level;

    public override void AfterUpdate()
    {
        if (Camera.Main is not { } cam) return;
        var p = cam.Transform.Position;
        Transform.Position = Level ? p with { Y = Transform.Position.Y } : p;
    }

    /// <summary>A disc of water out to the far clip, in rings close together near its middle: fog is worked out at the
    /// corners, so a sea of a few huge faces would be fogged all over, however near.</summary>
    public static readonly Lazy<Mesh> SeaDisc = new(() =>
    {
        float[] rings = { 0f, 25f, 60f, 110f, 170f, 240f, 320f, 400f, 480f, 550f, 598f };
        var lp = new LowPoly();
        Vector3 At(int ring, int side)
        {
            float a = side * MathF.PI * 2f / Sides;
            return new Vector3(MathF.Sin(a) * rings[ring], 0f, MathF.Cos(a) * rings[ring]);
        }
        var below = new Vector3(0, -10f, 0);
        for (int k = 0; k + 1 < rings.Length; k++)
            for (int i = 0; i < Sides; i++)
            {
                if (k == 0) { lp.Tri(At(0, i), At(1, i), At(1, i + 1), Color.White, below); continue; }
                lp.Quad(At(k, i), At(k, i + 1), At(k + 1, i + 1), At(k + 1, i), Color.White, below);
            }
        return lp.Build("Sea");
    });

    /// <summary>The bowl under <paramref name="parent"/>, in the colour of <paramref name="sky"/>.</summary>
    public static SceneObject Build(SceneObject parent, Color sky)
    {
        var o = new SceneObject("HorizonHaze", parent);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Bowl(sky); r.Material = new Material("HorizonHaze", Color.White) { Unlit = true }; });
        o.AddComponent<HorizonHaze>();
        return o;
    }
}
