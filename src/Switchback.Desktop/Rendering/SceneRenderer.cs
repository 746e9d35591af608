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
    public int DrawCalls, Batches, DynamicDrawn, Culled, Triangles, Vertices, PointLights, PointLitDraws, Particles, SkyTriangles;
}

/// <summary>
/// Draws the scene graph's mesh renderers from the main camera with one lit shader: directional sun,
/// ambient, linear fog, up to eight nearest point lights, material colour × tint × vertex colour,
/// an optional sprite texture, unlit and emission. Static renderers are merged at load
/// (<see cref="StaticBatcher"/>); everything is culled by the camera's per-layer distances and frustum.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>One compiled variant of the lit shader and the uniform values it was last given.</summary>
    sealed class Program
    {
        public Shader Shader;
        public bool Ready;
        public int SunDir, SunColor, Ambient, CamPos, FogColor, Fog, Emission, Unlit, Shade, Specular, PointCount, PointPos, PointColor, PointDir, Horizon, Time;
        public long Frame = -1;
        /// <summary>The frame's lights last given to it (a mask of <see cref="_framePos"/>).</summary>
        public uint LastMask;
        public int LastUnlit;
        public float LastShade, LastSpecular;
        public Vector3 LastEmission;
    }

    const int TexturedBit = 1, PointsBit = 2, FacetedBit = 4, WaterBit = 8;
    readonly Program?[] _programs = new Program?[16];
    readonly Program _plain;
    RMaterial _material;
    readonly Texture2D _white;
    readonly GpuMeshCache _meshes = new();
    readonly TextureCache _textures;
    readonly StaticBatcher _batcher = new();
    readonly SkyDome _sky = new();
    Scene? _scene;
    long _frame;

    readonly SceneWalk _walk = new();
    readonly record struct DrawItem(float Distance, Engine.Mesh Mesh, Material Material, EColor Colour, Matrix4x4 World, uint Lights, int Layer, StaticBatch? Batch)
    {
        public bool Points => Lights != 0;
    }
    readonly List<DrawItem> _opaque = new(), _transparent = new();
    readonly List<DrawItem>[] _drawLists;
    /// <summary>Lights looked at in a frame: the nearest to the camera; each draw is given up to
    /// <see cref="Shaders.MaxPointLights"/> of those that reach it, nearest the camera first.</summary>
    public const int MaxFrameLights = 24;
    /// <summary>Lights one draw is shaded with at most: each costs every pixel of the draw a few instructions.</summary>
    public const int MaxDrawLights = 4;
    readonly Vector4[] _framePos = new Vector4[MaxFrameLights];
    readonly Vector3[] _frameColour = new Vector3[MaxFrameLights];
    readonly Vector4[] _frameDir = new Vector4[MaxFrameLights];
    readonly Vector4[] _pointPos = new Vector4[Shaders.MaxPointLights];
    readonly Vector3[] _pointColour = new Vector3[Shaders.MaxPointLights];
    readonly Vector4[] _pointDir = new Vector4[Shaders.MaxPointLights];
    int _pointCount;
    RenderSettings? _settings;
    ViewInfo _view;

    public RenderStats Stats;

    /// <summary>Triangles handed to the GL between flushes (0: no flushes). Software GL rasterises only what it was
    /// handed, on its worker threads; flushing along the way lets it draw the first meshes while this thread is
    /// still shading the vertices of the next, instead of drawing the whole frame at the buffer swap.</summary>
    public int FlushTriangles { get; set; } = 8000;

    /// <summary>Parts of the look that can be left out, to measure what each costs (the render bench).</summary>
    public bool DrawSky { get; set; } = true;
    public bool DrawLights { get; set; } = true;
    public bool DrawParticles { get; set; } = true;
    /// <summary>Water mirrors the horizon and glints (else it is drawn as any other surface).</summary>
    public bool Water { get; set; } = true;
    int _unflushed;
    float _time;

    /// <summary>When set, milliseconds spent in each part of <see cref="Render"/> are added to it (see <see cref="PhaseNames"/>).</summary>
    public double[]? PhaseTimes;
    public static readonly string[] PhaseNames = { "walk", "validate", "batch", "cull", "draw", "clear" };
    readonly System.Diagnostics.Stopwatch _phaseClock = new();
    void Phase(int i)
    {
        if (PhaseTimes == null) return;
        PhaseTimes[i] += _phaseClock.Elapsed.TotalMilliseconds;
        _phaseClock.Restart();
    }

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        _drawLists = new[] { _opaque, _transparent };
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        _plain = Load(0);
        _programs[0] = _plain;
        _material.Shader = _plain.Shader;
    }

    public bool ShaderReady => _plain.Ready;

    /// <summary>Milliseconds spent compiling shader variants (for the profile).</summary>
    public static double CompileMs => Compiling.Elapsed.TotalMilliseconds;
    static readonly System.Diagnostics.Stopwatch Compiling = new();

    static Program Load(int variant)
    {
        Compiling.Start();
        try { return Compile(variant); }
        finally { Compiling.Stop(); }
    }

    static Program Compile(int variant)
    {
        bool textured = (variant & TexturedBit) != 0, points = (variant & PointsBit) != 0, faceted = (variant & FacetedBit) != 0;
        bool water = (variant & WaterBit) != 0;
        var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(textured, points, faceted, water), Shaders.Fragment(textured, points, faceted, water));
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        return new Program
        {
            Shader = shader,
            Ready = shader.Id > 0 && shader.Id != Rlgl.GetShaderIdDefault(),
            SunDir = Loc("sunDirection"), SunColor = Loc("sunColor"), Ambient = Loc("ambientColor"), CamPos = Loc("cameraPosition"),
            FogColor = Loc("fogColor"), Fog = Loc("fogParams"), Emission = Loc("emission"), Unlit = Loc("unlit"), Shade = Loc("shade"), Specular = Loc("specular"),
            PointCount = Loc("pointCount"), PointPos = Loc("pointPositionRange"), PointColor = Loc("pointColor"), PointDir = Loc("pointDirection"),
            Horizon = Loc("horizonColor"), Time = Loc("time"),
        };
    }

    /// <summary>The variant for a draw; a variant that failed to compile falls back to the plain one. Water is
    /// neither textured nor lit by lamps.</summary>
    Program ProgramFor(bool textured, bool points, bool faceted, bool water = false)
    {
        if (water) textured = points = false;
        int v = (textured ? TexturedBit : 0) | (points ? PointsBit : 0) | (faceted ? FacetedBit : 0) | (water ? WaterBit : 0);
        var p = _programs[v] ??= Load(v);
        if (!p.Ready && v != 0)
        {
            if (p.Shader.Id > 0 && p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
            Log.Error($"the lit shader variant {v} did not compile; drawing those meshes with the plain one");
            p = _programs[v] = _plain;
        }
        return p;
    }

    /// <summary>
    /// Software GL turns each program into machine code for every pipeline state it is drawn with, the first time
    /// it is drawn so (7–15 ms each), and the first frame used to pay for all of them. This draws a speck with the
    /// lit programs in the states the 3D pass uses, the likeliest first, until <paramref name="enough"/> (the scene
    /// has loaded); the next frame's clear wipes it. Returns the states drawn.
    /// </summary>
    public int WarmUp(Func<bool> enough)
    {
        if (enough()) return 0;
        // (textured, point lights, faceted, depth writes, water): the states a level's first frame draws with, baked
        // scenery first, then moving meshes and sprites on meshes, then the sea and streams. Each state compiled costs the GL memory for good, so
        // states a scene meets later (see-through draws, lit sprites) are left to be compiled when met.
        (bool Tex, bool Points, bool Faceted, bool Depth, bool Water)[] states =
        {
            (false, false, true, true, false), (false, true, true, true, false), (false, false, false, true, false), (false, true, false, true, false),
            (true, false, false, true, false), (false, false, false, true, true), (false, false, true, true, true),
        };
        int done = 0;
        var speck = Speck();
        var sprite = WarmUpSprite;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var (tex, points, faceted, depth, water) in states)
        {
            if (enough()) break;
            var p = ProgramFor(tex, points, faceted, water);
            if (depth) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
            _material.Shader = p.Shader;
            _material.Maps[0].Color = RColor.White;
            _material.Maps[0].Texture = tex ? _textures.Get(sprite) : _white;
            foreach (var piece in _meshes.Get(faceted ? speck.Faceted! : speck.Smooth!).Pieces)
                Raylib.DrawMesh(piece, _material, Matrix4x4.Identity);
            done++;
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        _material.Maps[0].Texture = _white;
        _material.Shader = _plain.Shader;
        return done;
    }

    /// <summary>A triangle a pixel or so across near the bottom-left corner of the screen, both ways round (so one
    /// side is drawn whatever face is culled), as a flat mesh and as a faceted one.</summary>
    static Facets.Split Speck()
    {
        var a = new Vector3(-0.999f, -0.999f, 0.5f); var b = new Vector3(-0.996f, -0.999f, 0.5f); var c = new Vector3(-0.999f, -0.996f, 0.5f);
        var mesh = new Engine.Mesh("warm-up speck", new[] { a, b, c }, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            new[] { 0, 1, 2, 0, 2, 1 }, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, new[] { EColor.White, EColor.White, EColor.White });
        return new Facets.Split(Facets.Compact(mesh), mesh);
    }

    /// <summary>A sprite for warming up, uploaded as every sprite is (the GL's code depends on a texture's format,
    /// filter and wrapping).</summary>
    public static readonly Sprite WarmUpSprite = new("warm-up", 4, 4, () => Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray());

    /// <summary>
    /// Batches the loaded scene's static renderers ahead of its first frame, with no GL call, so the thread that
    /// loaded the scene can do it while this one opens the window and warms the GL up. The first frame checks the
    /// batches as every frame does: whatever its first update moved or hid is batched again there.
    /// </summary>
    public void Prebatch(Runtime runtime)
    {
        _scene = runtime.Scenes.ActiveScene;
        _walk.Run(runtime, _batcher, _frame);
        _batcher.EndWalk(_frame, _walk.PendingStatic, _walk.Dynamic);
        if (_walk.PendingStatic.Count > 0) _batcher.Add(_walk.PendingStatic);
    }

    /// <summary>Clears to the sky colour and draws the 3D scene into the current framebuffer.</summary>
    public void Render(Runtime runtime, int width, int height)
    {
        Stats = default;
        _frame++;
        if (PhaseTimes != null) _phaseClock.Restart();
        var rs = runtime.RenderSettings;
        // the ripples run on game time, so they stand still in a pause and slow with the crash
        _time = (float)(runtime.Clock.TimeAsDouble % 3600.0);
        // under a sky, what the world leaves below the horizon melts into it
        Raylib.ClearBackground(ToRl(rs.Sky?.Horizon ?? rs.SkyColor));
        Phase(5);

        if (!ReferenceEquals(runtime.Scenes.ActiveScene, _scene))
        {
            _scene = runtime.Scenes.ActiveScene;
            foreach (var b in _batcher.Clear()) Release(b);
        }
        _walk.Run(runtime, _batcher, _frame);
        Phase(0);
        foreach (var b in _batcher.EndWalk(_frame, _walk.PendingStatic, _walk.Dynamic)) Release(b);
        Phase(1);
        if (_walk.PendingStatic.Count > 0) _batcher.Add(_walk.PendingStatic);
        Phase(2);

        var camera = _walk.Camera;
        if (camera == null) { _meshes.EndFrame(); return; }
        float aspect = camera.AspectOverride > 0 ? camera.AspectOverride : width / (float)Math.Max(1, height);
        var view = _view = new ViewInfo(camera, aspect);
        _settings = rs;

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.GlView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // see ViewInfo: the game's front faces reach GL as back faces

        if (!DrawLights) _walk.Lights.Clear();
        PickLights(view.Position);

        _transparent.Clear();
        _opaque.Clear();
        // a batch within reach but out of sight keeps its GPU copy (a baked cell let its arrays go once uploaded,
        // and looking round would otherwise make it again); one out of reach lets its arrays go, if it can make
        // them again (a cell made for the opening views but never drawn)
        bool keepNear = _frame % KeepNearEvery == 0;
        foreach (var b in _batcher.Batches)
        {
            if (!LayerVisible(camera, b.Layer, b.Centre, b.Radius, view))
            {
                Stats.Culled++;
                if (keepNear)
                {
                    bool near = (camera.CullingMask & (1 << b.Layer)) != 0
                        && Vector3.Distance(b.Centre, view.Position) - b.Radius <= camera.CullDistanceFor(b.Layer) + KeepMargin;
                    // one about to come into sight (just past its layer's distance or the edge of the view) is made ahead
                    bool ahead = near && view.SphereVisible(b.Centre, b.Radius + KeepMargin, camera.CullDistanceFor(b.Layer) + KeepMargin);
                    Keep(b.Parts.Faceted, near, ahead);
                    Keep(b.Parts.Smooth, near, ahead);
                }
                continue;
            }
            Stats.Batches++;
            Queue((b.Parts.Faceted ?? b.Parts.Smooth)!, b.Material, b.Material.Color, Matrix4x4.Identity, b.Centre, b.Radius, view.Position, b.Layer, b);
        }
        foreach (var r in _walk.Dynamic)
        {
            var mesh = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            var (lc, lr) = LocalSphere(mesh);
            var (c, rad) = ViewMath.WorldSphere(lc, lr, world);
            if (!LayerVisible(camera, r.SceneObject.Layer, c, rad, view)) { Stats.Culled++; continue; }
            Stats.DynamicDrawn++;
            Queue(mesh, r.Material!, Mul(r.Material!.Color, r.Tint), world, c, rad, view.Position, r.SceneObject.Layer, null);
        }
        // near to far, so software GL's early depth test skips most hidden pixels
        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        PrepareMeshes();
        Phase(3);
        foreach (var o in _opaque) Draw(o);
        // the sky after the opaque meshes: only the pixels they left are shaded
        if (DrawSky) _sky.Draw(rs, view.Position, _meshes);
        Stats.SkyTriangles = _sky.Triangles;
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var t in _transparent) Draw(t);
            Rlgl.EnableDepthMask();
        }
        if (DrawParticles) Stats.Particles = ParticlePass.Draw(_walk.Particles, view, rs, _walk.Glows);

        // the last meshes are rasterised while the UI is put together
        if (FlushTriangles > 0 && _unflushed > 0) { GlCalls.Flush(); _unflushed = 0; }
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        _meshes.EndFrame();
        Phase(4);
    }

    /// <summary>The active objects grouped by parent and name up to the first digit, largest groups first (for profiling).</summary>
    public static IEnumerable<string> DescribeObjects(Runtime runtime) =>
        runtime.AllObjects().Where(o => o.ActiveInHierarchy)
            .GroupBy(o => (o.Transform.Parent?.SceneObject.Name ?? "<root>") + "/" + new string(o.Name.TakeWhile(ch => !char.IsDigit(ch)).ToArray())
                + (o.GetComponent<MeshRenderer>() is { } mr ? (mr.IsStatic ? " static" : " moving") : ""))
            .OrderByDescending(g => g.Count()).Take(60).Select(g => $"{g.Count()} {g.Key}");
    /// <summary>The last frame's draws in the order drawn: the engine mesh (in world space for a batch), its world matrix,
    /// colour and material (the reference benchmark draws the same load through bare calls).</summary>
    public IEnumerable<(Facets.Split Parts, Matrix4x4 World, EColor Colour, Material Material)> LastDraws() =>
        _opaque.Concat(_transparent).Select(d => (d.Batch?.Parts ?? Facets.For(d.Mesh, d.Material.Texture == null), d.World, d.Colour, d.Material));

    /// <summary>What the last frame drew, one line per draw: mesh, material, layer, triangles, distance (for profiling).</summary>
    public IEnumerable<string> DescribeLastFrame() =>
        _opaque.Concat(_transparent).Select(d => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{d.Mesh.Name}|{d.Material.Name}|{d.Layer}|{d.Mesh.TriangleCount}|{d.Distance:0}|{(d.World.IsIdentity ? "static" : "moving")}{(d.Points ? "|lit" : "")}"));

    /// <summary>Bytes of the batches' meshes as the scene holds them and as they are drawn (for the profile).</summary>
    public (long Source, long Drawn, int Batches, int Shared) BatchBytes()
    {
        static long Bytes(Engine.Mesh? m) => m == null ? 0
            : m.Vertices.Length * 24L + (m.Colors?.Length ?? 0) * 16L + (m.Uvs?.Length ?? 0) * 8L + m.Indices.Length * 4L;
        var seen = new HashSet<Engine.Mesh>(ReferenceEqualityComparer.Instance);
        long source = 0, drawn = 0;
        foreach (var b in _batcher.Batches)
        {
            if (seen.Add(b.Mesh)) source += Bytes(b.Mesh);
            if (b.Parts.Faceted != null && seen.Add(b.Parts.Faceted)) drawn += Bytes(b.Parts.Faceted);
            if (b.Parts.Smooth != null && seen.Add(b.Parts.Smooth)) drawn += Bytes(b.Parts.Smooth);
        }
        return (source, drawn, _batcher.Batches.Count, _batcher.Batches.Count(b => b.Shared));
    }

    /// <summary>How often (in frames) the batches near the camera but out of sight are kept uploaded, and how far past
    /// their layer's distance.</summary>
    const int KeepNearEvery = 20;
    const float KeepMargin = 80f;

    readonly List<Engine.Mesh> _toPrepare = new();

    void Keep(Engine.Mesh? m, bool near, bool ahead)
    {
        if (m == null) return;
        if (ahead) _meshes.Prefetch(m);
        if (near) _meshes.Touch(m);
        else if (!m.Released && !_meshes.Holds(m)) m.Release();
    }

    /// <summary>The frame's meshes that let their arrays go and are no longer uploaded are made again side by side
    /// before any is drawn.</summary>
    void PrepareMeshes()
    {
        _toPrepare.Clear();
        foreach (var list in _drawLists)
            foreach (var d in list)
            {
                if (d.Batch != null)
                {
                    if (d.Batch.Parts.Faceted is { Released: true } f) _toPrepare.Add(f);
                    if (d.Batch.Parts.Smooth is { Released: true } s) _toPrepare.Add(s);
                }
                else if (d.Mesh.Released) _toPrepare.Add(d.Mesh);
            }
        if (_toPrepare.Count > 0) _meshes.Prepare(_toPrepare);
    }

    /// <summary>Meshes made again after letting their arrays go, and the bytes the GL holds (for the profile).</summary>
    public (int Remade, long HeldBytes, long UploadedBytes) GpuUse() => (_meshes.Remade, _meshes.HeldBytes, _meshes.UploadedBytes);

    void Release(StaticBatch b)
    {
        foreach (var m in b.Meshes()) _meshes.Release(m);
    }

    void Queue(Engine.Mesh mesh, Material material, EColor colour, in Matrix4x4 world, Vector3 centre, float radius, Vector3 eye, int layer, StaticBatch? batch)
    {
        uint lights = material.Unlit || (material.Water && Water) ? 0u : Lit(centre, radius);
        float d = Vector3.DistanceSquared(centre, eye);
        if (colour.A < 0.999f) _transparent.Add(new DrawItem(d, mesh, material, colour, world, lights, layer, batch));
        else _opaque.Add(new DrawItem(MathF.Max(0, MathF.Sqrt(d) - radius), mesh, material, colour, world, lights, layer, batch));
    }

    /// <summary>Which of this frame's lights reach a sphere (a bit each): within its range, and for a spot inside
    /// its cone widened by the sphere.</summary>
    uint Lit(Vector3 centre, float radius)
    {
        uint mask = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            var p = _framePos[i];
            float reach = p.W + radius;
            var to = centre - new Vector3(p.X, p.Y, p.Z);
            float d2 = to.LengthSquared();
            if (d2 >= reach * reach) continue;
            var spot = _frameDir[i];
            if (spot.W > -1.5f && d2 > radius * radius)
            {
                float d = MathF.Sqrt(d2);
                // the angle off the beam to the sphere's centre, less the angle the sphere spans
                float cosOff = Vector3.Dot(to / d, new Vector3(spot.X, spot.Y, spot.Z));
                float off = MathF.Acos(Math.Clamp(cosOff, -1f, 1f)) - MathF.Asin(Math.Clamp(radius / d, 0f, 1f));
                if (off > MathF.Acos(spot.W)) continue;
            }
            mask |= 1u << i;
        }
        return mask;
    }

    static bool LayerVisible(Camera camera, int layer, Vector3 centre, float radius, in ViewInfo view) =>
        (camera.CullingMask & (1 << layer)) != 0 && view.SphereVisible(centre, radius, camera.CullDistanceFor(layer));

    /// <summary>The nearest point lights whose reach comes closest to the camera.</summary>
    void PickLights(Vector3 camPos)
    {
        var lights = _walk.Lights;
        if (lights.Count > 1)
            lights.Sort((a, b) =>
                (Vector3.Distance(a.Transform.Position, camPos) - a.Range).CompareTo(Vector3.Distance(b.Transform.Position, camPos) - b.Range));
        int n = Math.Min(MaxFrameLights, lights.Count);
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            _framePos[i] = new Vector4(l.Transform.Position, l.Range);
            _frameColour[i] = Rgb(l.Color) * l.Intensity;
            if (l.Kind == LightKind.Spot)
            {
                var dir = l.Transform.TransformDirection(l.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(l.Direction) : Vector3.UnitZ);
                _frameDir[i] = new Vector4(Vector3.Normalize(dir), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 89f) * MathX.Deg2Rad));
            }
            else _frameDir[i] = new Vector4(0, -1, 0, -2f);
        }
        _pointCount = n;
        Stats.PointLights = n;
    }

    /// <summary>Gives a program the lights of <paramref name="mask"/>, nearest the camera first, up to the shader's
    /// number, unless it has them already.</summary>
    void GiveLights(Program p, uint mask)
    {
        if (p.PointCount < 0 || mask == p.LastMask) return;
        p.LastMask = mask;
        int k = 0;
        for (int i = 0; i < _pointCount && k < MaxDrawLights; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            _pointPos[k] = _framePos[i];
            _pointColour[k] = _frameColour[i];
            _pointDir[k] = _frameDir[i];
            k++;
        }
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.PointCount, k, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(s, p.PointPos, _pointPos, ShaderUniformDataType.Vec4, Math.Max(1, k));
        Raylib.SetShaderValueV(s, p.PointColor, _pointColour, ShaderUniformDataType.Vec3, Math.Max(1, k));
        if (p.PointDir >= 0) Raylib.SetShaderValueV(s, p.PointDir, _pointDir, ShaderUniformDataType.Vec4, Math.Max(1, k));
    }

    /// <summary>Gives a program this frame's sun, fog, camera and lights the first time it is used in the frame.</summary>
    void Begin(Program p)
    {
        if (p.Frame == _frame) return;
        p.Frame = _frame;
        var rs = _settings!;
        var s = p.Shader;
        var sun = rs.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(rs.SunDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(s, p.SunDir, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.SunColor, Rgb(rs.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Ambient, Rgb(rs.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.CamPos, _view.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogColor, Rgb(rs.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Fog, new Vector3(rs.FogStart, rs.FogEnd, rs.Fog ? 1 : 0), ShaderUniformDataType.Vec3);
        if (p.Horizon >= 0)
        {
            Raylib.SetShaderValue(s, p.Horizon, Rgb(rs.Sky?.Horizon ?? rs.FogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, p.Time, _time, ShaderUniformDataType.Float);
        }
        p.LastMask = uint.MaxValue;
        p.LastUnlit = -1;
        p.LastShade = float.NaN;
        p.LastSpecular = float.NaN;
        p.LastEmission = new Vector3(float.NaN);
    }

    void Draw(in DrawItem item)
    {
        // a moving mesh made faceted is drawn like a batch (a textured one unrolled)
        var parts = item.Batch?.Parts ?? (item.Mesh.Faceted ? Facets.For(item.Mesh, item.Material.Texture == null) : null);
        if (parts == null) { Draw(item, item.Mesh, faceted: false); return; }
        if (parts.Faceted != null) Draw(item, parts.Faceted, faceted: true);
        if (parts.Smooth != null) Draw(item, parts.Smooth, faceted: false);
    }

    void Draw(in DrawItem item, Engine.Mesh mesh, bool faceted)
    {
        var material = item.Material;
        var p = ProgramFor(material.Texture != null, item.Points, faceted, material.Water && Water);
        Begin(p);
        if (p.Shader.Id != _material.Shader.Id) _material.Shader = p.Shader;
        int unlit = material.Unlit ? 1 : 0;
        if (unlit != p.LastUnlit) { Raylib.SetShaderValue(p.Shader, p.Unlit, unlit, ShaderUniformDataType.Int); p.LastUnlit = unlit; }
        float shade = Math.Clamp(material.Shade, 0f, 1f);
        if (shade != p.LastShade) { Raylib.SetShaderValue(p.Shader, p.Shade, shade, ShaderUniformDataType.Float); p.LastShade = shade; }
        float specular = Math.Clamp(material.Specular, 0f, 1f);
        if (specular != p.LastSpecular) { Raylib.SetShaderValue(p.Shader, p.Specular, specular, ShaderUniformDataType.Float); p.LastSpecular = specular; }
        var em = Rgb(material.Emission);
        if (em != p.LastEmission) { Raylib.SetShaderValue(p.Shader, p.Emission, em, ShaderUniformDataType.Vec3); p.LastEmission = em; }
        _material.Maps[0].Color = ToRl(item.Colour);
        _material.Maps[0].Texture = material.Texture != null ? _textures.Get(material.Texture) : _white;
        if (item.Points) { Stats.PointLitDraws++; GiveLights(p, item.Lights); }
        var transform = Matrix4x4.Transpose(item.World);
        foreach (var piece in _meshes.Get(mesh).Pieces)
        {
            Raylib.DrawMesh(piece, _material, transform);
            Stats.DrawCalls++;
            Stats.Triangles += piece.TriangleCount;
            Stats.Vertices += piece.VertexCount;
            _unflushed += piece.TriangleCount;
        }
        if (FlushTriangles > 0 && _unflushed >= FlushTriangles)
        {
            GlCalls.Flush();
            _unflushed = 0;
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
        _sky.Dispose();
        _meshes.Dispose();
        var done = new HashSet<uint>();
        foreach (var p in _programs)
            if (p != null && p.Ready && done.Add(p.Shader.Id)) Raylib.UnloadShader(p.Shader);
        _material.Maps[0].Texture = _white;
    }
}
