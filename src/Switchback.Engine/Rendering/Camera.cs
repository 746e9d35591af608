using System.Numerics;

namespace Switchback.Engine;

/// <summary>A camera: perspective or orthographic, clip planes and per-layer cull distances.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    /// <summary>Width ÷ height; 0 follows the screen.</summary>
    public float AspectOverride;
    /// <summary>Per-layer cull distance; 0 means the far clip plane.</summary>
    public float[] LayerCullDistances = new float[32];
    public int CullingMask = ~0;
    public Color BackgroundColor = new(0.53f, 0.75f, 0.95f);
    /// <summary>Higher depth draws later; the highest active camera is the main view.</summary>
    public float Depth;

    public float Aspect => AspectOverride > 0 ? AspectOverride : Runtime.Current.Screen.Width / (float)Math.Max(1, Runtime.Current.Screen.Height);

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera of highest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in SceneObject.FindComponents<Camera>())
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    public float CullDistanceFor(int layer) => LayerCullDistances is { Length: 32 } && LayerCullDistances[layer] > 0 ? LayerCullDistances[layer] : FarClip;

    /// <summary>View matrix for a left-handed view looking down +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), out var view);
            return view;
        }
    }

    /// <summary>A world ray through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var s = Runtime.Current.Screen;
        float nx = screen.X / Math.Max(1, s.Width) * 2f - 1f;
        float ny = screen.Y / Math.Max(1, s.Height) * 2f - 1f;
        var t = Transform;
        if (Orthographic)
        {
            var origin = t.Position + t.Right * (nx * OrthographicSize * Aspect) + t.Up * (ny * OrthographicSize) + t.Forward * NearClip;
            return new Ray(origin, t.Forward);
        }
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var local = Vector3.Normalize(new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f));
        return new Ray(t.Position, t.TransformDirection(local));
    }

    /// <summary>Screen pixels (from the bottom-left) and depth along the view of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Runtime.Current.Screen;
        // the view ignores scale (as the rays do): undo position and rotation only, so a
        // flattened parent cannot zero an axis of the projection
        var local = MathX.Rotate(Quaternion.Inverse(Transform.Rotation), world - Transform.Position);
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tanHalf * Aspect);
            ny = local.Y / (z * tanHalf);
        }
        return new Vector3((nx + 1f) * 0.5f * s.Width, (ny + 1f) * 0.5f * s.Height, local.Z);
    }
}
