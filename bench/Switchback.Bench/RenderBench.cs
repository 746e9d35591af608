using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Switchback.Content;
using Switchback.Desktop.Platform;
using Switchback.Desktop.Rendering;
using Switchback.Engine;
using Switchback.Game.Progression;
using Switchback.Game.State;
using EMesh = Switchback.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using Camera = Switchback.Engine.Camera;

namespace Switchback.Bench;

/// <summary>
/// The yardstick for the renderer: level 3 with the first train, in a 1280×720 window, drawn in one process by
/// the game's renderer (scene walk, batches, culling, sorting, shader variants, the HUD through the UI renderer)
/// and by bare Raylib calls drawing what the game drew in that frame (the same meshes, world matrices and colours,
/// and the HUD's pictures and texts): in a naive form (every triangle with its own three corners, as the art is
/// made, one per-vertex-lit shader) and in its best form (shared corners with the face's colour and normal on
/// its last corner, the faceted shader). The three take turns in blocks of frames, the order turned every round,
/// so a busy machine slows them alike; each round gives the game's frame rate over each bare form's.
/// The scene is held still (no simulation between frames), so all three draw the same picture.
/// Run under a display: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Switchback.Bench -- render</c>.
/// SWITCHBACK_BENCH_ROUNDS and SWITCHBACK_BENCH_FRAMES change the rounds (default 9) and frames per block (default 60).
/// </summary>
public static unsafe class RenderBench
{
    const int Width = 1280, Height = 720;
    /// <summary>The level drawn: 3 unless SWITCHBACK_BENCH_LEVEL says another.</summary>
    static readonly int Level = EnvInt("SWITCHBACK_BENCH_LEVEL", 3);

    [Benchmark("render level 3 windowed: game vs bare Raylib")]
    public static BenchResult[] Run()
    {
        // Without a display no window can open, so the benchmark returns no results and the exit
        // code does not count it as missed.
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("render bench: skipped, no display (run it under xvfb-run)");
            return Array.Empty<BenchResult>();
        }
        int rounds = EnvInt("SWITCHBACK_BENCH_ROUNDS", 9), frames = EnvInt("SWITCHBACK_BENCH_FRAMES", 60);
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_LOG") != null ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Switchback render bench");
        // The resources made in MeasureAll are disposed as it returns or throws, before the window
        // closes; unloading them needs the graphics context that CloseWindow destroys.
        try { return MeasureAll(rounds, frames); }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Unset, unreadable, zero and negative values give the fallback, so the arrays and blocks
    /// sized from this are never empty.
    /// </summary>
    static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    static BenchResult[] MeasureAll(int rounds, int frames)
    {
        var rt = Runtime.Reset(new RuntimeOptions());
        GameContent.Register(rt);
        string sceneName = LevelThemes.SceneForLevel(Level);
        GlobalVariables.iCurrentLevel = Level;
        GlobalVariables.i_CurrentTrainSelected = 0;
        rt.Screen.Width = Width;
        rt.Screen.Height = Height;
        rt.Scenes.LoadNow(sceneName);
        // past the opening tour, into the cab view the level is driven from
        for (int i = 0, n = EnvInt("SWITCHBACK_BENCH_START", 400); i < n; i++) rt.Frame(1f / 60f);
        // SWITCHBACK_BENCH_DRIVE=1: the demo driver drives on for 20 s first, so the frame held is one of driving, in
        // the view it is driven from, with the smoke and the lights of the moment (the bare forms draw no particles)
        if (Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_DRIVE") == "1")
        {
            rt.Drawn = true;
            new SceneObject("Autopilot").AddComponent<Switchback.Game.Play.Autopilot>();
            for (int i = 0; i < 1200; i++) rt.Frame(1f / 60f);
        }
        // SWITCHBACK_BENCH_VIEW=cab, =far: the frame held is seen from the cab (its interior and gauges) or the far
        // chase view instead of the chase view
        var view = Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_VIEW");
        if (view is "cab" or "far")
        {
            Switchback.Game.Play.GamePlayManager.Instance!.SetCameraBasedOnTag(view == "cab" ? 1 : 3);
            for (int i = 0; i < 30; i++) rt.Frame(1f / 60f);
        }

        using var textures = new TextureCache();
        using var fonts = new FontSet(Path.Combine(AppContext.BaseDirectory, "fonts"));
        using var scene = new SceneRenderer(textures);
        var ui = new UiRenderer(fonts, textures);
        void Game()
        {
            scene.Render(rt, Width, Height);
            ui.Render(rt, Width, Height);
        }
        Frame(Game);

        using var bare = new Bare(rt, scene, textures);
        Console.WriteLine($"render bench: load {bare.Draws} meshes, {bare.Triangles} triangles, HUD {bare.HudItems} items; "
            + $"vertices naive {bare.NaiveVertices}, best {bare.BestVertices}, game {scene.Stats.Vertices} in {scene.Stats.DrawCalls} draw calls");

        var forms = new List<(string Name, Action Draw)> { ("game", Game), ("naive", bare.DrawNaive), ("best", bare.DrawBest) };
        // SWITCHBACK_BENCH_FLUSH=0,4000 adds the game with other flush intervals, to tune it
        int defaultFlush = scene.FlushTriangles;
        foreach (var f in (Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_FLUSH") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int every = int.Parse(f);
            forms.Add(($"game flush {every}", () => { scene.FlushTriangles = every; Game(); scene.FlushTriangles = defaultFlush; }));
        }
        // SWITCHBACK_BENCH_WITHOUT=sky,lights,particles adds the game without each, to tell what each costs
        foreach (var part in (Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_WITHOUT") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Action<bool> set = part switch
            {
                "sky" => on => scene.DrawSky = on,
                "lights" => on => scene.DrawLights = on,
                "particles" => on => scene.DrawParticles = on,
                "water" => on => scene.Water = on,
                _ => throw new ArgumentException($"SWITCHBACK_BENCH_WITHOUT: no part {part} (sky, lights, particles, water)"),
            };
            forms.Add(($"game without {part}", () => { set(false); Game(); set(true); }));
        }
        if (Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_PARTS") != null)
        {
            var parts = new (string Name, Action Draw)[] { ("empty", () => Raylib.ClearBackground(Raylib_cs.Color.Blue)), ("hud", bare.DrawHud), ("best3d", bare.DrawBest3D), ("naive3d", bare.DrawNaive3D), ("game3d", () => scene.Render(rt, Width, Height)) };
            foreach (var f in parts) Block(f.Draw, frames / 2);
            for (int r = 0; r < 3; r++)
                Console.WriteLine("parts: " + string.Join(", ", parts.Select(p => $"{p.Name} {1000 / Block(p.Draw, frames):0.00} ms")));
        }
        foreach (var f in forms) Block(f.Draw, frames / 2); // warm-up
        var fps = new double[forms.Count][];
        for (int f = 0; f < forms.Count; f++) fps[f] = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < forms.Count; k++)
            {
                int f = (k + r) % forms.Count;
                fps[f][r] = Block(forms[f].Draw, frames);
            }
            Console.WriteLine($"render bench round {r + 1}: " + string.Join(", ", forms.Select((f, i) => $"{f.Name} {fps[i][r]:0.0} fps")));
        }
        for (int f = 3; f < forms.Count; f++)
            Console.WriteLine($"render bench {forms[f].Name} / game: {Measure.Spread(Enumerable.Range(0, rounds).Select(r => fps[f][r] / fps[0][r]).ToArray(), "0.000")}");
        var overNaive = Enumerable.Range(0, rounds).Select(r => fps[0][r] / fps[1][r]).ToArray();
        var overBest = Enumerable.Range(0, rounds).Select(r => fps[0][r] / fps[2][r]).ToArray();
        Console.WriteLine($"render bench fps (min / median / max): game {Measure.Spread(fps[0], "0.0")}, naive {Measure.Spread(fps[1], "0.0")}, best {Measure.Spread(fps[2], "0.0")}");
        Console.WriteLine($"render bench ratio game/naive {Measure.Spread(overNaive, "0.000")}, game/best {Measure.Spread(overBest, "0.000")}");
        if (Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_SHOTS") is { Length: > 0 } dir) Shots(dir, forms);
        return new[]
        {
            new BenchResult("level 3: game fps / bare naive fps (median)", Measure.Median(overNaive), "x", 1.15, LowerIsBetter: false),
            new BenchResult("level 3: game fps / bare best fps (median)", Measure.Median(overBest), "x", 0.9, LowerIsBetter: false),
        };
    }


    /// <summary>Saves each form's picture in <paramref name="dir"/> and tells how many pixels differ from the naive form's
    /// (the triangles as the art made them): the look kept.</summary>
    static void Shots(string dir, List<(string Name, Action Draw)> forms)
    {
        Directory.CreateDirectory(dir);
        var pictures = new List<Image>();
        foreach (var (name, draw) in forms)
        {
            Raylib.BeginDrawing();
            draw();
            // Raylib queues quads and text, so the batch is flushed before the screen is read;
            // otherwise the last of the HUD could be missing from the picture. The read comes
            // before EndDrawing, which swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.ExportImage(image, Path.Combine(dir, name.Replace(' ', '-') + ".png"));
            pictures.Add(image);
        }
        var naive = pictures[1];
        for (int i = 0; i < pictures.Count; i++)
        {
            if (i == 1) continue;
            // Screen images hold four bytes per pixel, red, green, blue and alpha. The loop below
            // steps by four and leaves alpha out of the comparison.
            var a = (byte*)naive.Data; var b = (byte*)pictures[i].Data;
            long n = (long)naive.Width * naive.Height, differ = 0, far = 0;
            for (long p = 0; p < n; p++)
            {
                int d = 0;
                // Keeps the largest difference of the three channels. Colours 10, 20, 30 and 12,
                // 20, 21 give 9, which counts in both totals.
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[p * 4 + c] - b[p * 4 + c]));
                if (d > 0) differ++;
                if (d > 8) far++;
            }
            Console.WriteLine($"render bench picture {forms[i].Name} vs naive: {differ} of {n} pixels differ, {far} by more than 8 of 255");
        }
        // Image pixels are unmanaged memory, held until here because each comparison reads the
        // naive picture again.
        foreach (var p in pictures) Raylib.UnloadImage(p);
    }

    static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Returns frames per second over the whole block, with the buffer swaps in EndDrawing
    /// included: 60 frames in half a second give 120.
    /// </summary>
    static double Block(Action draw, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(draw);
        return frames / clock.Elapsed.TotalSeconds;
    }

    /// <summary>The frame the game drew, as plain Raylib meshes, one shader per form and a flat list of HUD quads and texts.</summary>
    sealed class Bare : IDisposable
    {
        /// <summary>
        /// Each form is an array because a large indexed mesh is split into several uploads.
        /// Faceted and Smooth together make up the best form.
        /// </summary>
        readonly record struct Draw(RMesh[] Naive, RMesh[] Faceted, RMesh[] Smooth, Matrix4x4 Transform, Raylib_cs.Color Colour);
        readonly record struct Quad(uint Texture, Vector2 A, Vector2 B, Vector2 C, Vector2 D, Raylib_cs.Color Colour);
        readonly record struct Label(string Text, Vector2 At, float Size, Raylib_cs.Color Colour);

        readonly List<Draw> _draws = new();
        readonly List<Quad> _quads = new();
        readonly List<Label> _labels = new();
        readonly Shader _plain, _faceted;
        /// <summary>
        /// One material serves all draws; its colour and shader are overwritten before each use, so
        /// neither may be relied on to last.
        /// </summary>
        Raylib_cs.Material _material;
        readonly Font _font;
        readonly ViewInfo _view;
        readonly Raylib_cs.Color _sky;
        public int Draws => _draws.Count;
        public int Triangles, NaiveVertices, BestVertices;
        public int HudItems => _quads.Count + _labels.Count;

        public Bare(Runtime rt, SceneRenderer scene, TextureCache textures)
        {
            var rs = rt.RenderSettings;
            _sky = SceneRenderer.ToRl(rs.SkyColor);
            _view = new ViewInfo(Camera.Main!, Width / (float)Height);
            _plain = Raylib.LoadShaderFromMemory(Shaders.Vertex(false, false), Shaders.Fragment(false, false));
            _faceted = Raylib.LoadShaderFromMemory(Shaders.Vertex(false, false, true), Shaders.Fragment(false, false, true));
            foreach (var s in new[] { _plain, _faceted })
            {
                void Set(string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);
                var sun = Vector3.Normalize(rs.SunDirection);
                Set("sunDirection", sun);
                Set("sunColor", new Vector3(rs.SunColor.R, rs.SunColor.G, rs.SunColor.B));
                Set("ambientColor", new Vector3(rs.Ambient.R, rs.Ambient.G, rs.Ambient.B));
                Set("cameraPosition", _view.Position);
                Set("fogColor", new Vector3(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B));
                Set("fogParams", new Vector3(rs.FogStart, rs.FogEnd, rs.Fog ? 1 : 0));
            }
            _material = Raylib.LoadMaterialDefault();

            foreach (var (drawn, world, colour, _) in scene.LastDraws())
            {
                // the game's renderer lets a baked cell's arrays go once uploaded
                var parts = new Facets.Split(drawn.Faceted?.Filled(), drawn.Smooth?.Filled());
                var naive = Facets.Unrolled(parts, "naive");
                Triangles += naive.TriangleCount;
                NaiveVertices += naive.Vertices.Length;
                BestVertices += parts.Vertices;
                _draws.Add(new Draw(new[] { Upload(naive, null) }, UploadAll(parts.Faceted), UploadAll(parts.Smooth),
                    Matrix4x4.Transpose(world), SceneRenderer.ToRl(colour)));
            }

            var items = rt.Ui.CollectDrawList();
            var text = new HashSet<int>();
            Vector2 Top(Vector2 p) => new(p.X, Height - p.Y);
            foreach (var it in items)
            {
                if (it.Image is { } img && it.Color.A > 0)
                    _quads.Add(new Quad(img.Sprite != null ? textures.Get(img.Sprite).Id : Rlgl.GetTextureIdDefault(),
                        Top(it.TopLeft), Top(it.BottomLeft), Top(it.BottomRight), Top(it.TopRight), SceneRenderer.ToRl(it.Color)));
                else if (it.Text is { } t && !string.IsNullOrEmpty(t.Text) && it.Color.A > 0)
                {
                    _labels.Add(new Label(t.Text, Top(it.TopLeft), t.FontSize * it.Scale.Y, SceneRenderer.ToRl(it.Color)));
                    foreach (var r in t.Text.EnumerateRunes()) text.Add(r.Value);
                }
            }
            var cps = text.ToArray();
            _font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "fonts", "NotoSans-Regular.ttf"), 48, cps, cps.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }

        /// <summary>
        /// Raylib indices are 16 bits wide, so a mesh above 65,535 vertices is split into pieces
        /// with their own vertices and local indices. A missing mesh gives an empty array, which
        /// draws nothing.
        /// </summary>
        static RMesh[] UploadAll(EMesh? mesh) =>
            mesh == null ? Array.Empty<RMesh>()
            : mesh.Vertices.Length <= 65535 ? new[] { Upload(mesh, mesh.Indices) }
            : GpuMeshCache.Split(mesh.Indices, 65535).Select(p => Upload(Pick(mesh, p.VertexMap), p.Indices)).ToArray();

        /// <summary>
        /// Builds one piece's vertices: entry i comes from vertex map[i] of the whole mesh. The
        /// index array is left empty because UploadAll passes the piece's indices to Upload
        /// separately.
        /// </summary>
        static EMesh Pick(EMesh m, int[] map) =>
            new(m.Name, map.Select(i => m.Vertices[i]).ToArray(), map.Select(i => m.Normals[i]).ToArray(), Array.Empty<int>(), null,
                m.Colors == null ? null : map.Select(i => m.Colors[i]).ToArray());

        /// <summary>Raylib's own upload; without indices the mesh is drawn as a plain triangle list.</summary>
        static RMesh Upload(EMesh m, int[]? indices)
        {
            int n = m.Vertices.Length;
            // Positions and normals take 12 bytes each, three floats, and colours take 4. The
            // buffers come from Raylib's allocator because UnloadMesh frees them with the mesh.
            var rm = new RMesh
            {
                VertexCount = n,
                TriangleCount = indices != null ? indices.Length / 3 : n / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(n * 12)),
                Normals = (float*)Raylib.MemAlloc((uint)(n * 12)),
                Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            };
            for (int i = 0; i < n; i++)
            {
                var p = m.Vertices[i];
                // A vertex without a normal gets one pointing up, and one without a colour gets
                // white, so the buffers are filled throughout.
                var q = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
                var c = m.Colors != null && i < m.Colors.Length ? m.Colors[i] : Switchback.Engine.Color.White;
                rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
                rm.Normals[i * 3] = q.X; rm.Normals[i * 3 + 1] = q.Y; rm.Normals[i * 3 + 2] = q.Z;
                var rc = SceneRenderer.ToRl(c);
                rm.Colors[i * 4] = rc.R; rm.Colors[i * 4 + 1] = rc.G; rm.Colors[i * 4 + 2] = rc.B; rm.Colors[i * 4 + 3] = rc.A;
            }
            if (indices != null)
            {
                rm.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * 2));
                // The narrowing loses nothing as long as callers keep to 65,535 vertices, which
                // makes 65,534 the highest index.
                for (int i = 0; i < indices.Length; i++) rm.Indices[i] = (ushort)indices[i];
            }
            // The upload writes the GPU buffer ids into the struct through the pointer, so the
            // copy must be returned after this call. False marks the buffers as static.
            Raylib.UploadMesh(&rm, false);
            return rm;
        }

        public void DrawNaive() { Draw3D(naive: true); DrawHud(); }
        public void DrawBest() { Draw3D(naive: false); DrawHud(); }
        public void DrawNaive3D() => Draw3D(naive: true);
        public void DrawBest3D() => Draw3D(naive: false);

        void Draw3D(bool naive)
        {
            Raylib.ClearBackground(_sky);
            // Flushes what is already queued, since batched vertices are drawn with the matrices
            // in force at the flush and would otherwise take the 3D ones.
            Rlgl.DrawRenderBatchActive();
            // The 2D matrices are saved here and put back at the end, because the HUD is drawn
            // next in screen coordinates.
            var projection = Rlgl.GetMatrixProjection();
            var modelView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_view.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view.GlView));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // In rlgl face 0 is the front and 1 the back, so the scene is drawn with front faces
            // culled, and the usual back-face setting returns afterwards.
            Rlgl.SetCullFace(0);
            foreach (var d in _draws)
            {
                _material.Maps[0].Color = d.Colour;
                if (naive) Meshes(d.Naive, _plain, d.Transform);
                else
                {
                    // The best form needs two passes: faceted parts read colour and normal from a
                    // triangle's last corner, which the plain shader does not do.
                    Meshes(d.Faceted, _faceted, d.Transform);
                    Meshes(d.Smooth, _plain, d.Transform);
                }
            }
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
        }

        public void DrawHud()
        {
            // Culling is off while the quads are drawn, so their winding does not matter.
            Rlgl.DisableBackfaceCulling();
            foreach (var q in _quads)
            {
                Rlgl.SetTexture(q.Texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(q.Colour.R, q.Colour.G, q.Colour.B, q.Colour.A);
                // Corners run from top left down and round to top right, with texture coordinates
                // covering the whole picture and v growing downwards.
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(q.A.X, q.A.Y);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(q.B.X, q.B.Y);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(q.C.X, q.C.Y);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(q.D.X, q.D.Y);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            foreach (var l in _labels) Raylib.DrawTextEx(_font, l.Text, l.At, l.Size, 0, l.Colour);
            // The flush must come before culling is switched on again, or the quads still queued
            // would be drawn with it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        void Meshes(RMesh[] meshes, Shader shader, Matrix4x4 transform)
        {
            // DrawMesh receives the material by value, so the shader has to be in place before the
            // loop.
            _material.Shader = shader;
            foreach (var m in meshes) Raylib.DrawMesh(m, _material, transform);
        }

        public void Dispose()
        {
            // Frees the meshes of all three forms. The HUD's sprite textures are left alone, as
            // they belong to the texture cache, which MeasureAll disposes after this object.
            foreach (var d in _draws)
                foreach (var m in d.Naive.Concat(d.Faceted).Concat(d.Smooth)) Raylib.UnloadMesh(m);
            Raylib.UnloadFont(_font);
            Raylib.UnloadShader(_plain);
            Raylib.UnloadShader(_faceted);
        }
    }
}
