using System.Numerics;

namespace Switchback.Engine;

public sealed partial class UiSystem
{
    /// <summary>A touch that lands on no UI element goes to the scene object whose collider the main camera
    /// sees under it, when one of that object's behaviours takes pointer events (a 3D button or prop).</summary>
    SceneObject? WorldPointerTarget(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        if (!_runtime.Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, camera.FarClip)) return null;
        var o = hit.SceneObject;
        foreach (var c in o.Components)
            if (c is Behaviour { Enabled: true } b && !b.Destroyed && HandlesPointer(b.GetType())) return o;
        return null;
    }
}
