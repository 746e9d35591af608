using System.Numerics;
using Switchback.Content.Trains;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The cab each family's driver sits in: made when the cab view is first chosen and shown only in it, its
/// gauges in sight and reading the train's speed and brake.</summary>
public class CabInteriorTests : IDisposable
{
    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    /// <summary>Where a point of the engine lands on a 16:9 screen (0..1, from the top left) seen from the cab view's
    /// camera, which sits a metre behind the "DriverView" point looking ahead along the engine.</summary>
    static Vector2 FromSeat(SceneObject engine, Vector3 world)
    {
        var eye = engine.FindChild("DriverView")!.Transform;
        var camera = eye.Position - eye.Forward;
        var d = world - camera;
        float z = Vector3.Dot(d, eye.Forward), x = Vector3.Dot(d, eye.Right), y = Vector3.Dot(d, eye.Up);
        float t = MathF.Tan(55f / 2 * MathX.Deg2Rad);
        return new Vector2(0.5f + x / (z * t * 16f / 9f) / 2, 0.5f - y / (z * t) / 2);
    }

    /// <summary>One train of each family.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(11)]
    public void TheCabShowsOnlyInTheCabViewAndItsGaugesReadSpeedAndBrakeInSight(int index)
    {
        var rig = TrainRig.Create(index);
        var engine = rig.Train.FindChild("Engine")!;
        var gauges = engine.GetComponent<CabGauges>()!;
        GlobalVariables.mCameraMode = e_CAMERA_MODE.FreeHandView;
        rig.Run(0.1f);
        Assert.Null(gauges.Cab);

        GlobalVariables.mCameraMode = e_CAMERA_MODE.DriverView;
        rig.Run(0.1f);
        Assert.True(gauges.Cab!.ActiveSelf);
        GlobalVariables.mCameraMode = e_CAMERA_MODE.TrainFullView;
        rig.Run(0.1f);
        Assert.False(gauges.Cab.ActiveSelf);
        GlobalVariables.mCameraMode = e_CAMERA_MODE.DriverView;
        rig.Run(0.1f);
        Assert.True(gauges.Cab.ActiveSelf);

        // both gauges stand on the desk's left, above the HUD's junction slider and clear of the windscreen's middle
        foreach (var needle in new[] { gauges.SpeedNeedle!, gauges.BrakeNeedle! })
        {
            var at = FromSeat(engine, needle.Parent!.Position);
            Assert.InRange(at.X, 0.15f, 0.6f);
            Assert.InRange(at.Y, 0.6f, 0.82f);
        }

        // a needle at rest points down to the left of its hub; reading more turns it round to the right
        float TipSide(Transform needle) => FromSeat(engine, needle.TransformPoint(new Vector3(0, 0.05f, 0))).X - FromSeat(engine, needle.Position).X;
        Assert.True(TipSide(gauges.SpeedNeedle!) < 0f);
        Assert.True(TipSide(gauges.BrakeNeedle!) < 0f);
        rig.Throttle(1f);
        Assert.NotNull(rig.RunUntil(() => rig.Speed >= gauges.FullScale * 0.7f || rig.Speed >= rig.Model.MaxSpeed * 0.9f, 120f));
        Assert.True(TipSide(gauges.SpeedNeedle!) > 0f, $"speed {rig.Speed} of {gauges.FullScale}");
        Assert.True(TipSide(gauges.BrakeNeedle!) < 0f);
        rig.Brake();
        rig.Run(1f);
        Assert.True(TipSide(gauges.BrakeNeedle!) > 0f);
    }

    public static TheoryData<int> AllTrains()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < TrainFactory.All.Length; i++) d.Add(i);
        return d;
    }

    /// <summary>The exterior is a closed shell seen from outside, so inside the cab nothing of it that the cab view
    /// draws should face its camera within its sight: a face that does is some of the model's own inside showing
    /// through the cab, or standing in front of the windscreen. The space looked into runs from the camera to the cab's
    /// front frame, and on a modern cab on to just short of the glass (a metre ahead of the eye at eye height), so a
    /// frame round the glass counts too.</summary>
    [Theory]
    [MemberData(nameof(AllTrains))]
    public void NothingOfTheExteriorFacesTheDriverInsideTheCab(int index)
    {
        var ts = TrainFactory.All[index];
        var engine = TrainFactory.CreateTemplate(index).FindChild("Engine")!;
        var gauges = engine.GetComponent<CabGauges>()!;
        var exterior = engine.GetComponentsInChildren<MeshRenderer>(true).ToArray();
        GlobalVariables.mCameraMode = e_CAMERA_MODE.DriverView;
        gauges.AfterUpdate();
        var cab = gauges.Cab!;
        // (the template itself is inactive: what counts is what the cab view leaves showing on the engine)
        bool Shown(Transform t) => t == engine.Transform || (t.SceneObject.ActiveSelf && Shown(t.Parent!));
        exterior = exterior.Where(r => Shown(r.SceneObject.Transform)).ToArray();
        Assert.NotEmpty(exterior);
        var shell = cab.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        var camera = cab.Transform.LocalPosition;
        var eye = engine.FindChild("DriverView")!.Transform.LocalPosition;
        Assert.Equal(camera.Z + 1f, eye.Z, 3);

        const float wall = 0.07f;
        // what lies behind the camera is out of sight
        var min = Vector3.Max(camera + shell.Min + new Vector3(wall), camera with { X = float.MinValue, Y = float.MinValue });
        var max = camera + shell.Max - new Vector3(wall);
        if (ts.Family != TrainFamily.HeritageSteam) max.Z = MathF.Max(max.Z, eye.Z + 0.9f);
        // the camera looks along the engine with a 55 degree field on a 16:9 screen
        float tan = MathF.Tan(55f / 2 * MathX.Deg2Rad);
        bool InSight(Vector3 v)
        {
            var d = v - camera;
            return d.Z > 0 && MathF.Abs(d.Y) < d.Z * tan && MathF.Abs(d.X) < d.Z * tan * 16f / 9f;
        }
        bool Inside(Vector3 v) => v.X > min.X && v.X < max.X && v.Y > min.Y && v.Y < max.Y && v.Z > min.Z && v.Z < max.Z && InSight(v);

        var seen = new List<string>();
        foreach (var r in exterior)
        {
            var m = r.Mesh!;
            var tf = r.SceneObject.Transform;
            Vector3 Local(int k) => engine.Transform.InverseTransformPoint(tf.TransformPoint(m.Vertices[m.Indices[k]]));
            for (int k = 0; k + 2 < m.Indices.Length; k += 3)
            {
                Vector3 a = Local(k), b = Local(k + 1), c = Local(k + 2);
                var centre = (a + b + c) / 3;
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-10f) continue;
                // which side the renderer shows is the side the stored normal points to
                var stored = engine.Transform.InverseTransformDirection(tf.TransformDirection(m.Normals[m.Indices[k]]));
                if (Vector3.Dot(n, stored) < 0) n = -n;
                if (Vector3.Dot(n, camera - centre) <= 0) continue;
                if (Spread(a, b, c).Any(Inside))
                    seen.Add($"{m.Name} at {centre:F2}");
            }
        }
        Assert.True(seen.Count == 0, $"{ts.Name}: {seen.Count} faces in the cab: {string.Join("; ", seen.Take(8))}");
    }

    /// <summary>Points spread over a triangle, its corners and edges included, close enough that a big face cannot
    /// cross the cab between them.</summary>
    static IEnumerable<Vector3> Spread(Vector3 a, Vector3 b, Vector3 c)
    {
        float size = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
        int n = Math.Clamp((int)MathF.Ceiling(size / 0.05f), 1, 400);
        for (int i = 0; i <= n; i++)
            for (int j = 0; i + j <= n; j++)
                yield return a + (b - a) * ((float)i / n) + (c - a) * ((float)j / n);
    }
}
