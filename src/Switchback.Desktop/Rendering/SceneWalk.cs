using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// One walk per frame over the active branches of the loaded scenes, gathering what the 3D pass needs: the
/// moving renderers, the static ones not in a batch yet, the lit point lights and the main camera (picked as
/// <see cref="Engine.Camera.Main"/> picks it: the first enabled camera tagged MainCamera, else the enabled one of
/// highest depth). Static renderers are checked against their batch on the way (<see cref="StaticBatcher.Visit"/>).
/// Walking once, with no allocation, matters: the island alone has a few thousand static chunks.
/// </summary>
public sealed class SceneWalk
{
    public List<MeshRenderer> Dynamic { get; } = new();
    public List<MeshRenderer> PendingStatic { get; } = new();
    public List<Light> Lights { get; } = new();
    /// <summary>The lit lamps that glow (a lamp may glow and light nothing).</summary>
    public List<Light> Glows { get; } = new();
    public List<ParticleEmitter> Particles { get; } = new();
    public Camera? Camera { get; private set; }

    StaticBatcher _batcher = null!;
    long _frame;
    bool _tagged, _dark;

    public void Run(Runtime runtime, StaticBatcher batcher, long frame)
    {
        Dynamic.Clear();
        PendingStatic.Clear();
        Lights.Clear();
        Glows.Clear();
        Particles.Clear();
        Camera = null;
        _tagged = false;
        _dark = runtime.RenderSettings.Dark;
        _batcher = batcher;
        _frame = frame;
        var roots = runtime.Scenes.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        roots = runtime.Scenes.PersistentScene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    void Visit(SceneObject o)
    {
        // an inactive object's children are inactive too
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is MeshRenderer r)
            {
                if (r.IsStatic)
                {
                    switch (_batcher.Visit(r, o, _frame))
                    {
                        case StaticBatcher.Standing.Pending: if (StaticBatcher.Drawable(r)) PendingStatic.Add(r); break;
                        case StaticBatcher.Standing.Dynamic: if (StaticBatcher.Drawable(r)) Dynamic.Add(r); break;
                    }
                }
                else if (StaticBatcher.Drawable(r)) Dynamic.Add(r);
            }
            else if (comp is Light l)
            {
                if (l.Enabled && l.Kind != LightKind.Directional && l.Intensity > 0 && l.Exists && (_dark || !l.NightOnly))
                {
                    // a lamp with a pool is drawn as glow and pool only, unless at the high quality
                    bool pooled = l.Pool > 0;
                    if (l.Range > 0 && (!pooled || RenderSettings.PerPixelLights)) Lights.Add(l);
                    if (l.Glow > 0 || (pooled && !RenderSettings.PerPixelLights)) Glows.Add(l);
                }
            }
            else if (comp is ParticleEmitter pe)
            {
                if (pe.Count > 0) Particles.Add(pe);
            }
            else if (comp is Camera c && !_tagged && c.IsActiveAndEnabled)
            {
                if (o.Tag == "MainCamera") { Camera = c; _tagged = true; }
                else if (Camera == null || c.Depth > Camera.Depth) Camera = c;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject);
    }
}
