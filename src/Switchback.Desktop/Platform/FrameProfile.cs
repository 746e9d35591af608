using System.Diagnostics;
using System.Globalization;
using Switchback.Desktop.Rendering;

namespace Switchback.Desktop.Platform;

/// <summary>
/// Where a windowed frame's time goes, printed at exit when SWITCHBACK_PROFILE is set. Software GL
/// works behind the calls, so each pass ends with glFinish to charge its pixels to it (that costs a
/// little overlap; the totals are for comparing, not the true frame rate). SWITCHBACK_PROFILE=noui
/// leaves the UI out, =no3d the 3D pass.
/// </summary>
sealed class FrameProfile
{
    public const int Sim = 0, Scene = 1, SceneGpu = 2, Ui = 3, UiGpu = 4, Present = 5;
    static readonly string[] Names = { "sim", "scene-cpu", "scene-gl", "ui-cpu", "ui-gl", "present" };

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly double[] _sums = new double[Names.Length];
    double _mark;
    long _frames;
    long _drawCalls, _triangles, _vertices, _dynamic, _batches;
    public bool SkipUi { get; init; }
    public bool Skip3D { get; init; }
    public bool ListDraws { get; init; }

    public static FrameProfile? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("SWITCHBACK_PROFILE");
        if (string.IsNullOrEmpty(v) || v == "0") return null;
        return new FrameProfile { SkipUi = v.Contains("noui"), Skip3D = v.Contains("no3d"), ListDraws = v.Contains("draws") };
    }

    public void Begin() => _mark = _clock.Elapsed.TotalMilliseconds;

    public void Mark(int phase)
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        _sums[phase] += now - _mark;
        _mark = now;
    }

    /// <summary>Ends a pass: its CPU part, then the wait for the GL to finish drawing it.</summary>
    public void Finish(int cpu, int gl)
    {
        Mark(cpu);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlCalls.Finish();
        Mark(gl);
    }

    public readonly double[] ScenePhases = new double[SceneRenderer.PhaseNames.Length];

    public void EndFrame(in RenderStats stats)
    {
        _frames++;
        _drawCalls += stats.DrawCalls;
        _triangles += stats.Triangles;
        _vertices += stats.Vertices;
        _dynamic += stats.DynamicDrawn;
        _batches += stats.Batches;
    }

    public void Report(TextWriter to, SceneRenderer scene, Switchback.Engine.Runtime runtime)
    {
        if (_frames == 0) return;
        if (ListDraws)
        {
            foreach (var line in scene.DescribeLastFrame()) to.WriteLine("draw " + line);
            foreach (var line in SceneRenderer.DescribeObjects(runtime)) to.WriteLine("objects " + line);
        }
        var ci = CultureInfo.InvariantCulture;
        double total = _sums.Sum();
        var parts = Names.Select((n, i) => string.Format(ci, "{0} {1:0.00}", n, _sums[i] / _frames));
        to.WriteLine(string.Format(ci, "profile ms/frame over {0} frames: {1}; total {2:0.00}", _frames, string.Join(", ", parts), total / _frames));
        to.WriteLine("profile 3D pass ms/frame: " + string.Join(", ", SceneRenderer.PhaseNames.Select((n, i) => string.Format(ci, "{0} {1:0.00}", n, ScenePhases[i] / _frames))));
        to.WriteLine($"profile garbage collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
        to.WriteLine(string.Format(ci, "profile per frame: draw calls {0:0.0}, batches {1:0.0}, dynamic {2:0.0}, triangles {3:0}, vertices {4:0}",
            _drawCalls / (double)_frames, _batches / (double)_frames, _dynamic / (double)_frames, _triangles / (double)_frames, _vertices / (double)_frames));
    }
}
