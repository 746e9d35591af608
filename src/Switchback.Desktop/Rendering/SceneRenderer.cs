using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using EColor = Switchback.Engine.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using Material = Switchback.Engine.Material;
using Camera = Switchback.Engine.Camera;

namespace Switchback.Desktop.Rendering;

/// <summary>Counts from the last rendered frame.</summary>
public struct RenderStats
{
    public int DrawCalls, Batches, DynamicDrawn, Culled, Triangles, PointLights;
}

/// <summary>
/// Draws the scene graph's mesh renderers from the main camera with one lit shader: directional sun,
/// ambient, linear fog, up to eight nearest point lights, material colour × tint × vertex colour,
/// an optional sprite texture, unlit and emission. Static renderers are merged at load
/// (<see cref="StaticBatcher"/>); everything is culled by the camera's per-layer distances and frustum.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly Shader _shader;
    RMaterial _material;
    readonly Texture2D _white;
    readonly GpuMeshCache _meshes = new();
    readonly TextureCache _textures;
    readonly StaticBatcher _batcher = new();
    Scene? _scene;
    readonly int _locSunDir, _locSunColor, _locAmbient, _locCamPos, _locFogColor, _locFog, _locEmission, _locUnlit,
        _locPointCount, _locPointPos, _locPointColor;

    readonly List<MeshRenderer> _dynamic = new(), _pendingStatic = new();
    readonly List<Light> _lights = new();
    readonly record struct DrawItem(float Distance, Engine.Mesh Mesh, Material Material, EColor Colour, Matrix4x4 World);
    readonly List<DrawItem> _opaque = new(), _transparent = new();

    public RenderStats Stats;

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[0].Texture;
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locCamPos = Raylib.GetShaderLocation(_shader, "cameraPosition");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFog = Raylib.GetShaderLocation(_shader, "fogParams");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locPointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_shader, "pointPositionRange");
        _locPointColor = Raylib.GetShaderLocation(_shader, "pointColor");
    }

    public bool ShaderReady => _shader.Id > 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Clears to the sky colour and draws the 3D scene into the current framebuffer.</summary>
    public void Render(Runtime runtime, int width, int height)
    {
        Stats = default;
        var rs = runtime.RenderSettings;
        Raylib.ClearBackground(ToRl(rs.SkyColor));

        if (!ReferenceEquals(runtime.Scenes.ActiveScene, _scene))
        {
            _scene = runtime.Scenes.ActiveScene;
            foreach (var b in _batcher.Clear()) _meshes.Release(b.Mesh);
        }
        foreach (var b in _batcher.Validate()) _meshes.Release(b.Mesh);

        Collect(runtime);
        if (_pendingStatic.Count > 0) _batcher.Add(_pendingStatic);

        var camera = Camera.Main;
        if (camera == null) { _meshes.EndFrame(); return; }
        float aspect = camera.AspectOverride > 0 ? camera.AspectOverride : width / (float)Math.Max(1, height);
        var view = new ViewInfo(camera, aspect);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.GlView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see ViewInfo: the game's front faces reach GL as back faces

        SetFrameUniforms(rs, view);

        _transparent.Clear();
        _opaque.Clear();
        foreach (var b in _batcher.Batches)
        {
            if (!LayerVisible(camera, b.Layer, b.Centre, b.Radius, view)) { Stats.Culled++; continue; }
            Stats.Batches++;
            float d = Vector3.DistanceSquared(b.Centre, view.Position);
            if (b.Material.Color.A < 0.999f) _transparent.Add(new DrawItem(d, b.Mesh, b.Material, b.Material.Color, Matrix4x4.Identity));
            else _opaque.Add(new DrawItem(MathF.Max(0, MathF.Sqrt(d) - b.Radius), b.Mesh, b.Material, b.Material.Color, Matrix4x4.Identity));
        }
        foreach (var r in _dynamic)
        {
            var mesh = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            var (lc, lr) = LocalSphere(mesh);
            var (c, rad) = ViewMath.WorldSphere(lc, lr, world);
            if (!LayerVisible(camera, r.SceneObject.Layer, c, rad, view)) { Stats.Culled++; continue; }
            Stats.DynamicDrawn++;
            var colour = Mul(r.Material!.Color, r.Tint);
            float d = Vector3.DistanceSquared(c, view.Position);
            if (colour.A < 0.999f) _transparent.Add(new DrawItem(d, mesh, r.Material, colour, world));
            else _opaque.Add(new DrawItem(MathF.Max(0, MathF.Sqrt(d) - rad), mesh, r.Material, colour, world));
        }
        // near to far, so software GL's early depth test skips most hidden pixels
        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var o in _opaque) Draw(o.Mesh, o.Material, o.Colour, o.World);
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var t in _transparent) Draw(t.Mesh, t.Material, t.Colour, t.World);
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        _meshes.EndFrame();
    }

    void Collect(Runtime runtime)
    {
        _dynamic.Clear();
        _pendingStatic.Clear();
        _lights.Clear();
        foreach (var o in runtime.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is MeshRenderer r)
                {
                    if (!StaticBatcher.Drawable(r)) continue;
                    if (r.IsStatic && !_batcher.IsDynamic(r)) { if (!_batcher.IsBatched(r)) _pendingStatic.Add(r); }
                    else _dynamic.Add(r);
                }
                else if (comps[i] is Light l && l.Enabled && l.Kind == LightKind.Point && l.Intensity > 0 && l.Range > 0 && l.Exists)
                    _lights.Add(l);
            }
        }
    }

    static bool LayerVisible(Camera camera, int layer, Vector3 centre, float radius, in ViewInfo view) =>
        (camera.CullingMask & (1 << layer)) != 0 && view.SphereVisible(centre, radius, camera.CullDistanceFor(layer));

    void SetFrameUniforms(RenderSettings rs, in ViewInfo view)
    {
        var sun = rs.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(rs.SunDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(_shader, _locSunDir, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, Rgb(rs.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Rgb(rs.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locCamPos, view.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, Rgb(rs.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFog, new Vector3(rs.FogStart, rs.FogEnd, rs.Fog ? 1 : 0), ShaderUniformDataType.Vec3);

        // the nearest point lights whose reach comes closest to the camera
        var camPos = view.Position;
        _lights.Sort((a, b) =>
            (Vector3.Distance(a.Transform.Position, camPos) - a.Range).CompareTo(Vector3.Distance(b.Transform.Position, camPos) - b.Range));
        int n = Math.Min(Shaders.MaxPointLights, _lights.Count);
        var pos = new Vector4[Shaders.MaxPointLights];
        var col = new Vector3[Shaders.MaxPointLights];
        for (int i = 0; i < n; i++)
        {
            var l = _lights[i];
            pos[i] = new Vector4(l.Transform.Position, l.Range);
            col[i] = Rgb(l.Color) * l.Intensity;
        }
        Stats.PointLights = n;
        Raylib.SetShaderValue(_shader, _locPointCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_shader, _locPointPos, pos, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        Raylib.SetShaderValueV(_shader, _locPointColor, col, ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        _lastUnlit = -1;
        _lastEmission = new Vector3(float.NaN);
    }

    int _lastUnlit;
    Vector3 _lastEmission;

    void Draw(Engine.Mesh mesh, Material material, EColor colour, Matrix4x4 world)
    {
        int unlit = material.Unlit ? 1 : 0;
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Int); _lastUnlit = unlit; }
        var em = Rgb(material.Emission);
        if (em != _lastEmission) { Raylib.SetShaderValue(_shader, _locEmission, em, ShaderUniformDataType.Vec3); _lastEmission = em; }
        _material.Maps[0].Color = ToRl(colour);
        _material.Maps[0].Texture = material.Texture != null ? _textures.Get(material.Texture) : _white;
        var transform = Matrix4x4.Transpose(world);
        foreach (var piece in _meshes.Get(mesh).Pieces)
        {
            Raylib.DrawMesh(piece, _material, transform);
            Stats.DrawCalls++;
            Stats.Triangles += piece.TriangleCount;
        }
    }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Mesh, SphereBox> _spheres = new();
    sealed class SphereBox { public int Version = int.MinValue; public Vector3 Centre; public float Radius; }

    (Vector3, float) LocalSphere(Engine.Mesh mesh)
    {
        var s = _spheres.GetOrCreateValue(mesh);
        if (s.Version != mesh.Version)
        {
            var (min, max) = mesh.Bounds;
            s.Centre = (min + max) / 2;
            s.Radius = (max - min).Length() / 2;
            s.Version = mesh.Version;
        }
        return (s.Centre, s.Radius);
    }

    static EColor Mul(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    public static RColor ToRl(EColor c) => new(GpuMeshCache.ToByte(c.R), GpuMeshCache.ToByte(c.G), GpuMeshCache.ToByte(c.B), GpuMeshCache.ToByte(c.A));

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadShader(_shader);
        _material.Maps[0].Texture = _white;
    }
}
