/*
 * Splits each frame's wall time into named phases with one running stopwatch and prints the
 * averages in a report. Begin sets a mark, and Mark and Finish charge the time since that mark to
 * a phase and move it on, so they must be called in the order the work happens. EndFrame then
 * counts the frame and adds its render statistics, and Report divides the sums by that count.
 * FromEnvironment yields null when profiling is off, so callers must allow for having no profile.
 */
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
    /// <summary>
    /// Indexes into _sums and Names, so the numbers and the order of the names must change
    /// together.
    /// </summary>
    public const int Sim = 0, Scene = 1, SceneGpu = 2, Ui = 3, UiGpu = 4, Present = 5;
    static readonly string[] Names = { "sim", "scene-cpu", "scene-gl", "ui-cpu", "ui-gl", "present" };

    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly double[] _sums = new double[Names.Length];
    /// <summary>
    /// Milliseconds on _clock up to which time has already been charged.
    /// </summary>
    double _mark;
    long _frames;
    long _drawCalls, _triangles, _vertices, _dynamic, _batches;
    public bool SkipUi { get; init; }
    public bool Skip3D { get; init; }
    public bool ListDraws { get; init; }
    public bool Memory { get; init; }
    public FontSet? Fonts { get; set; }
    public TextureCache? Textures { get; set; }

    public static FrameProfile? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("SWITCHBACK_PROFILE");
        // The options are found as substrings, so they combine: "noui,draws" sets SkipUi and
        // ListDraws, while "1" profiles with no option set.
        if (string.IsNullOrEmpty(v) || v == "0") return null;
        return new FrameProfile { SkipUi = v.Contains("noui"), Skip3D = v.Contains("no3d"), ListDraws = v.Contains("draws"), Memory = v.Contains("memory") };
    }

    readonly List<(string Name, double At)> _startup = new();

    /// <summary>Start-up so far: the step just done, at seconds since the process started.</summary>
    public void Startup(string step) =>
        _startup.Add(($"{step} (allocated {GC.GetTotalAllocatedBytes() / 1e6:0} MB, resident {RunSummary.MemoryMB():0} MB, collector paused {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms, heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1e6:0} MB)", WindowHost.SinceProcessStart()));

    /// <summary>
    /// Time between the last mark and this call is charged to no phase.
    /// </summary>
    public void Begin() => _mark = _clock.Elapsed.TotalMilliseconds;

    /// <summary>
    /// With the mark at 10.0 and the clock at 12.5, the phase gains 2.5 and the mark becomes 12.5,
    /// so successive phases neither overlap nor leave gaps.
    /// </summary>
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
        // Raylib holds batched draws back on the CPU; unless they are issued before the wait,
        // their cost would land in a later phase.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlCalls.Finish();
        Mark(gl);
    }

    /// <summary>Resident memory summed by what is mapped (a library, the heap, anonymous memory), largest first.</summary>
    static IEnumerable<(string Name, double MB)> ResidentByMapping()
    {
        var sums = new Dictionary<string, long>();
        string current = "?";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A mapping starts with an address range such as "7f10-7f20"; the hyphen test
                // keeps out fields like "AnonHugePages:", whose first letter is also a hex digit.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    // The limit of six keeps a path containing spaces whole; fewer than six fields
                    // means the mapping has no name.
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    current = parts.Length >= 6 ? Path.GetFileName(parts[5].Trim()) : "[anonymous]";
                    if (current.Length == 0) current = parts[5].Trim();
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    sums[current] = sums.GetValueOrDefault(current) + long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        // The Rss fields are in kB, hence 1024. If the file is missing or reading fails, whatever
        // was gathered so far is returned, possibly nothing.
        return sums.OrderByDescending(kv => kv.Value).Select(kv => (kv.Key, kv.Value / 1024.0));
    }

    /// <summary>
    /// Totals over the run, in the order of PhaseNames: Report divides them by the frame count, so
    /// writers must add and not overwrite.
    /// </summary>
    public readonly double[] ScenePhases = new double[SceneRenderer.PhaseNames.Length];

    double[]? _firstSums, _firstPhases;

    public void EndFrame(in RenderStats stats)
    {
        // Call this after the frame's last Mark or Finish, since the first-frame copies are taken
        // from the sums as they stand here.
        _frames++;
        // the first frame pays for first uses (batches, uploads, shaders): kept apart to see its critical path
        if (_frames == 1) { _firstSums = (double[])_sums.Clone(); _firstPhases = (double[])ScenePhases.Clone(); }
        _drawCalls += stats.DrawCalls;
        _triangles += stats.Triangles;
        _vertices += stats.Vertices;
        _dynamic += stats.DynamicDrawn;
        _batches += stats.Batches;
    }

    public void Report(TextWriter to, SceneRenderer scene, Switchback.Engine.Runtime runtime)
    {
        if (_startup.Count > 0)
            to.WriteLine("profile start-up s: " + string.Join(", ", _startup.Select(s => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.000}", s.Name, s.At))));
        // Start-up steps are printed even when no frame was drawn; the averages below would divide
        // by zero.
        if (_frames == 0) return;
        if (Textures != null)
        {
            var (painting, ahead, uploading, count) = Textures.Cost;
            to.WriteLine(string.Format(CultureInfo.InvariantCulture, "profile first use ms: {0} sprites painted ahead {1:0.0}, on the main thread {2:0.0}, uploaded {3:0.0}; shaders compiled {4:0.0}",
                count, ahead, painting, uploading, SceneRenderer.CompileMs));
        }
        if (_firstSums != null && _firstPhases != null)
            to.WriteLine("profile first frame ms: " + string.Join(", ", Names.Select((n, i) => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", n, _firstSums[i])))
                + "; 3D pass " + string.Join(", ", SceneRenderer.PhaseNames.Select((n, i) => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", n, _firstPhases[i]))));
        if (Memory)
        {
            var (source, drawn, batches, shared) = scene.BatchBytes();
            var (remade, held, uploaded) = scene.GpuUse();
            to.WriteLine(string.Format(CultureInfo.InvariantCulture, "profile batches: {0} ({1} drawn from their member's own mesh), source meshes {2:0.0} MB, drawn meshes {3:0.0} MB (arrays held by the process); GL copies held {4:0.0} MB, uploaded {5:0.0} MB in all, {6} meshes made again",
                batches, shared, source / 1e6, drawn / 1e6, held / 1e6, uploaded / 1e6, remade));
        }
        if (Memory) to.WriteLine("profile resident MB by mapping: " + string.Join(", ", ResidentByMapping().Take(12).Select(m => string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0}", m.Name, m.MB))));
        if (ListDraws)
        {
            foreach (var line in scene.DescribeLastFrame()) to.WriteLine("draw " + line);
            foreach (var line in SceneRenderer.DescribeObjects(runtime)) to.WriteLine("objects " + line);
        }
        var ci = CultureInfo.InvariantCulture;
        // The sum of the charged phases, not elapsed time: 1200 ms over 600 frames prints as 2.00.
        double total = _sums.Sum();
        var parts = Names.Select((n, i) => string.Format(ci, "{0} {1:0.00}", n, _sums[i] / _frames));
        to.WriteLine(string.Format(ci, "profile ms/frame over {0} frames: {1}; total {2:0.00}", _frames, string.Join(", ", parts), total / _frames));
        to.WriteLine("profile 3D pass ms/frame: " + string.Join(", ", SceneRenderer.PhaseNames.Select((n, i) => string.Format(ci, "{0} {1:0.00}", n, ScenePhases[i] / _frames))));
        to.WriteLine($"profile garbage collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
        var gc = GC.GetGCMemoryInfo();
        // GetTotalMemory(true) forces a collection, so the collection counts and the committed
        // size are read before it.
        to.WriteLine(string.Format(ci, "profile memory MB: peak {0:0}, managed live {1:0} (committed {2:0}), font atlases {3:0.0} ({4} atlases, {5} glyphs), sprite textures {6:0.0} ({7})",
            RunSummary.PeakMemoryMB(), GC.GetTotalMemory(true) / 1e6, gc.TotalCommittedBytes / 1e6, Fonts?.Usage.Bytes / 1e6 ?? 0, Fonts?.Usage.Atlases ?? 0, Fonts?.Usage.Glyphs ?? 0,
            Textures?.UploadedBytes / 1e6 ?? 0, Textures?.Cost.Count ?? 0));
        // The casts keep the fraction: 1500 draw calls over 1000 frames give 1.5, not 1.
        to.WriteLine(string.Format(ci, "profile per frame: draw calls {0:0.0}, batches {1:0.0}, dynamic {2:0.0}, triangles {3:0}, vertices {4:0}",
            _drawCalls / (double)_frames, _batches / (double)_frames, _dynamic / (double)_frames, _triangles / (double)_frames, _vertices / (double)_frames));
    }
}
