using System.Numerics;

namespace Switchback.Engine;

public sealed partial class UiSystem
{
    /// <summary>Where a finger would press the control or scene object named <paramref name="name"/> right now, or
    /// null while it is not visible, not on top or not answering. A UI control (found as <see cref="Press"/> finds one)
    /// is pressed at its centre when that point is on the screen and the control itself would take a touch there; a
    /// scene object in front of the main camera is pressed where its centre shows, when no UI covers that point and
    /// nothing else stands in front of its collider.</summary>
    public Vector2? TapPoint(string name, Func<SceneObject, bool>? answering = null)
    {
        var screen = new Rect(0, 0, _runtime.Screen.Width, _runtime.Screen.Height);
        var (target, _, _) = FindControl(name);
        if (target is { Transform: RectTransform rt })
        {
            if (!Shows(target)) return null;
            var centre = rt.GetScreenRect().Center;
            if (!screen.Contains(centre) || ResolveControl(HitTest(centre)).Target != target) return null;
            return answering == null || answering(target) ? centre : null;
        }
        var o = _runtime.Find(name);
        if (o == null || o.Transform is RectTransform) return null;
        var camera = Camera.Main;
        if (camera == null) return null;
        var colliders = o.GetComponentsInChildren<Collider>().Where(c => c.Enabled).ToList();
        var world = colliders.Count > 0 ? colliders[0].Bounds.Center : o.Transform.Position;
        var p = camera.WorldToScreenPoint(world);
        var point = new Vector2(p.X, p.Y);
        if (p.Z < camera.NearClip || !screen.Contains(point) || HitTest(point) != null) return null;
        if (colliders.Count > 0)
        {
            // something else in front of it takes the touch
            if (!_runtime.Physics.Raycast(camera.ScreenPointToRay(point), out var hit, camera.FarClip)) return null;
            if (!IsSelfOrBelow(hit.SceneObject, o)) return null;
        }
        return answering == null || answering(o) ? point : null;
    }

    static bool IsSelfOrBelow(SceneObject? x, SceneObject o)
    {
        for (; x != null; x = x.Parent)
            if (x == o) return true;
        return false;
    }

    /// <summary>Its own picture or text is drawn and not faded out.</summary>
    static bool Shows(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is UiImage { Enabled: true } img && img.Color.A > 0.1f) return true;
            if (c is UiText { Enabled: true } txt && txt.Color.A > 0.1f) return true;
        }
        return false;
    }
}
