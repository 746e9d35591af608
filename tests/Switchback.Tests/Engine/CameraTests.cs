/*
 * Checks the camera's two mappings, pixel to world ray and world point to pixel, against
 * closed-form geometry and against each other. NewCamera resets the runtime, sets the screen size
 * and places a camera; the tests cast rays with ScreenPointToRay, project points with
 * WorldToScreenPoint and compare within tolerances. They rely on +Z being forward at zero rotation
 * and on depth being measured along the view axis, not along the ray. The last test leaves
 * geometry and covers how Camera.Main chooses among several cameras.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

public class CameraTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The runtime has to be reset first, because the screen size is set on the new one and the
    /// camera takes its aspect from it. With the default 1280 x 720 the centre pixel is (640, 360),
    /// which several tests write out as a number.
    /// </summary>
    static Camera NewCamera(Vector3 position, Vector3 euler, int width = 1280, int height = 720)
    {
        var rt = NewRuntime();
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos returns NaN;
    /// the clamp keeps the result a real angle in degrees.
    /// </summary>
    static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(MathX.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathX.Rad2Deg;

    /// <summary>
    /// Position and Euler angles in degrees. The fourth pose looks straight down, so its forward
    /// axis is parallel to world up, a case where a view built from the up vector alone would
    /// degenerate; the last one adds roll.
    /// </summary>
    public static IEnumerable<object[]> Poses() => new[]
    {
        new object[] { V(0, 0, 0), V(0, 0, 0) },
        new object[] { V(3, 10, -8), V(30, 0, 0) },
        new object[] { V(-5, 2, 7), V(10, 135, 0) },
        new object[] { V(0, 50, 0), V(90, 0, 0) },
        new object[] { V(1, 1, 1), V(-20, 300, 15) },
    };

    [Theory, MemberData(nameof(Poses))]
    public void TheRayThroughTheScreenCentreIsTheForwardAxis(Vector3 position, Vector3 euler)
    {
        var cam = NewCamera(position, euler);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        // A perspective ray starts at the camera's position; the orthographic test below expects a
        // start on the near plane instead.
        Near(position, ray.Origin);
        Near(cam.Transform.Forward, Vector3.Normalize(ray.Direction));
    }

    [Theory]
    [InlineData(60f, 1280, 720)]
    [InlineData(40f, 800, 600)]
    [InlineData(90f, 720, 1280)]
    public void EdgeRaysSpanTheFieldOfViewAndTheAspect(float fov, int width, int height)
    {
        var cam = NewCamera(V(0, 0, 0), V(0, 0, 0), width, height);
        cam.FieldOfView = fov;
        Vector3 Dir(float x, float y) => Vector3.Normalize(cam.ScreenPointToRay(new Vector2(x, y)).Direction);
        // the field of view is vertical: bottom edge to top edge
        Near(fov, AngleBetween(Dir(width / 2f, 0), Dir(width / 2f, height)), 1e-2f);
        float aspect = width / (float)height;
        // The aspect scales the tangent of the half angle, not the angle itself. For 60 degrees at
        // 1280 x 720, tan 30 * 1.778 is about 1.026, which gives roughly 91.5 degrees across, not
        // 106.7.
        float horizontal = 2f * MathF.Atan(MathF.Tan(fov * 0.5f * MathX.Deg2Rad) * aspect) * MathX.Rad2Deg;
        Near(horizontal, AngleBetween(Dir(0, height / 2f), Dir(width, height / 2f)), 1e-2f);
        // pixels count from the bottom-left, Y up
        var bottomLeft = Dir(0, 0);
        Assert.True(bottomLeft.X < 0 && bottomLeft.Y < 0 && bottomLeft.Z > 0);
        var topRight = Dir(width, height);
        Assert.True(topRight.X > 0 && topRight.Y > 0);
        float t = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        // One unit in front of the camera the view is 2t high and 2t * aspect wide, so the corner
        // direction follows directly: 90 degrees at 720 x 1280 gives (-0.5625, -1, 1) before
        // normalizing.
        Near(Vector3.Normalize(V(-t * aspect, -t, 1)), bottomLeft);
    }

    [Fact]
    public void AspectOverrideWinsOverTheScreen()
    {
        var cam = NewCamera(V(0, 0, 0), V(0, 0, 0), 1000, 1000);
        Assert.Equal(1f, cam.Aspect);
        cam.AspectOverride = 2f;
        Assert.Equal(2f, cam.Aspect);
        var right = cam.ScreenPointToRay(new Vector2(1000, 500)).Direction;
        // Half of a 60 degree field of view, which this test leaves at its default. The right edge
        // is then at 2 * 0.577 = 1.155 sideways per unit forward, although the screen is square.
        float t = MathF.Tan(30f * MathX.Deg2Rad);
        Near(Vector3.Normalize(V(2 * t, 0, 1)), Vector3.Normalize(right));
    }

    [Theory, MemberData(nameof(Poses))]
    public void WorldToScreenPointInvertsScreenPointToRay(Vector3 position, Vector3 euler)
    {
        var cam = NewCamera(position, euler);
        foreach (var px in new[] { V(0, 0, 0), V(640, 360, 0), V(1280, 720, 0), V(100, 650, 0), V(1100, 20, 0) })
            foreach (var distance in new[] { 0.5f, 10f, 300f })
            {
                var ray = cam.ScreenPointToRay(new Vector2(px.X, px.Y));
                var world = ray.GetPoint(distance);
                // Absolute float error grows with distance, so the depth check allows 0.01 up to
                // 10 units and 0.3 at 300, while the pixel must come back within 0.05 at each
                // distance.
                var back = cam.WorldToScreenPoint(world);
                Near(px.X, back.X, 0.05f);
                Near(px.Y, back.Y, 0.05f);
                // depth is the distance along the view axis
                Near(Vector3.Dot(world - position, cam.Transform.Forward), back.Z, 1e-2f * MathF.Max(1f, distance / 10f));
            }
        var ahead = cam.WorldToScreenPoint(position + cam.Transform.Forward * 5f);
        Near(V(640, 360, 5), ahead, 1e-2f);
    }

    [Fact]
    public void AScaledParentDoesNotBendTheView()
    {
        var cam = NewCamera(V(0, 0, 0), V(0, 0, 0));
        var rig = new SceneObject("Rig");
        rig.Transform.LocalScale = V(2, 0.5f, 3);
        rig.Transform.Rotation = MathX.Euler(0, 90, 0);
        // Keeping the local values makes the camera inherit the rig's rotation and its uneven
        // scale, which is what could skew the view.
        cam.Transform.SetParent(rig.Transform, worldPositionStays: false);
        cam.Transform.LocalPosition = V(0, 2, 0);
        var ray = cam.ScreenPointToRay(new Vector2(1280, 720));
        var world = ray.GetPoint(10f);
        Near(V(1280, 720, 0), cam.WorldToScreenPoint(world) with { Z = 0 }, 0.05f);
        // A yaw of 90 degrees turns +Z into +X, and the axis must keep length 1 despite the rig's
        // scale of 3 along Z.
        Near(V(1, 0, 0), cam.Transform.Forward);

        // a flattened rig (scale 0 on one axis) still projects
        rig.Transform.LocalScale = V(1, 0, 1);
        // Zero scale makes the parent's matrix impossible to invert, so the view can't depend on
        // that inverse. The point is 4 units ahead along +X and 2 up.
        var p = cam.Transform.Position + V(1, 0.5f, 0) * 4f;
        var screen = cam.WorldToScreenPoint(p);
        var again = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Near(Vector3.Normalize(p - again.Origin), Vector3.Normalize(again.Direction), 1e-3f);
    }

    [Fact]
    public void OrthographicRaysAreParallelAndSpanTheSize()
    {
        var cam = NewCamera(V(0, 10, 0), V(90, 0, 0), 1600, 800);
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.NearClip = 0.5f;
        var centre = cam.ScreenPointToRay(new Vector2(800, 400));
        // The ray starts on the near plane: 10 - 0.5 = 9.5.
        Near(V(0, 9.5f, 0), centre.Origin);
        Near(V(0, -1, 0), Vector3.Normalize(centre.Direction));
        var corner = cam.ScreenPointToRay(new Vector2(1600, 800));
        Near(centre.Direction, corner.Direction);
        // looking down: screen right is world +X, screen up is world +Z; half height 5, half width 10
        Near(V(10, 9.5f, 5), corner.Origin);
        var bottomLeft = cam.ScreenPointToRay(new Vector2(0, 0));
        Near(V(-10, 9.5f, -5), bottomLeft.Origin);

        foreach (var world in new[] { V(3, 0, -2), V(-9, 4, 4.5f), V(0, -100, 0) })
        {
            var s = cam.WorldToScreenPoint(world);
            var r = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // the point lies on the ray back through its pixel
            var along = Vector3.Dot(world - r.Origin, Vector3.Normalize(r.Direction));
            Near(world, r.GetPoint(along), 1e-3f);
            // Depth counts from the camera at height 10, not from the ray's start on the near
            // plane: the point at y = 4 has depth 6.
            Near(10f - world.Y, s.Z, 1e-3f);
        }
    }

    [Fact]
    public void MainIsTheTaggedCameraElseTheDeepestActiveOne()
    {
        NewRuntime();
        var low = new SceneObject("Low").AddComponent<Camera>();
        var high = new SceneObject("High").AddComponent<Camera>();
        high.Depth = 5;
        Assert.Same(high, Camera.Main);
        high.Enabled = false;
        Assert.Same(low, Camera.Main);
        high.Enabled = true;
        // Enabled is back to true by now, so only the inactive object can rule this camera out.
        high.SceneObject.SetActive(false);
        Assert.Same(low, Camera.Main);
        var tagged = new SceneObject("Tagged") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The low depth shows that the tag is looked at before the depth order.
        tagged.Depth = -10;
        Assert.Same(tagged, Camera.Main);
    }
}
