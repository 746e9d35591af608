using Switchback.Content;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Switchback.Content.Scenes;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Bench;

/// <summary>
/// A cold scenery bake of each environment scene, as its longest level opening at once in a window meets it: the bake is cached per
/// process, so every sample is a fresh process (this executable started with <c>--bake SCENE</c>, under the
/// desktop's collector settings) that reports the bake's wall milliseconds, the megabytes it allocated, the time
/// the process spent paused in the collector (and the collections of each generation), and a digest of every baked mesh
/// (a cell the bake leaves to be made when the camera nears it, as a window's bake does, is made for the digest). With SWITCHBACK_BENCH_BASELINE set
/// to another build of this executable, the two take turns and each sample is paired: the figures to compare are
/// the ratios, and the digests must match (the same scenery, to the bit). SWITCHBACK_BENCH_RUNS sets the runs (default 5).
/// </summary>
public static class BakeBench
{
    static readonly string[] Scenes = GameContent.Environments.Select(e => e.Name).ToArray();

    [Benchmark("scenery bake: cold, per scene")]
    public static BenchResult[] Run()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_RUNS"), out int n) && n > 0 ? n : 5;
        string self = Path.Combine(AppContext.BaseDirectory, "Switchback.Bench");
        string? baseline = Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_BASELINE");
        var builds = baseline is { Length: > 0 } ? new[] { ("new", self), ("old", baseline) } : new[] { ("new", self) };
        var results = new List<BenchResult>();
        bool same = true;
        foreach (var scene in Scenes)
        {
            var ms = builds.Select(_ => new List<double>()).ToArray();
            var mb = builds.Select(_ => new List<double>()).ToArray();
            var gc = builds.Select(_ => new List<double>()).ToArray();
            var digests = new HashSet<string>();
            for (int r = 0; r < runs; r++)
                for (int k = 0; k < builds.Length; k++)
                {
                    int b = (k + r) % builds.Length;
                    var s = Launch(builds[b].Item2, scene);
                    ms[b].Add(s.GetProperty("ms").GetDouble());
                    mb[b].Add(s.GetProperty("allocatedMB").GetDouble());
                    gc[b].Add(s.GetProperty("gcPauseMs").GetDouble());
                    digests.Add(s.GetProperty("digest").GetString()!);
                }
            for (int b = 0; b < builds.Length; b++)
                Console.WriteLine($"bake bench {scene} {builds[b].Item1}: wall ms {Measure.Spread(ms[b], "0")}, allocated MB {Measure.Spread(mb[b], "0")}, gc pause ms {Measure.Spread(gc[b], "0")}");
            if (builds.Length == 2)
            {
                var ratio = ms[0].Zip(ms[1], (a, o) => a / o).ToArray();
                Console.WriteLine($"bake bench {scene} new/old wall ratio {Measure.Spread(ratio, "0.00")}, digests {(digests.Count == 1 ? "identical" : "DIFFER")}");
            }
            same &= digests.Count == 1;
            results.Add(new BenchResult($"{scene} bake: wall (median)", Measure.Median(ms[0]), "ms", 200));
        }
        if (!same) Console.Error.WriteLine("bake bench: the baked meshes differ between runs or builds");
        results.Add(new BenchResult("bakes identical across runs and builds", same ? 1 : 0, "", 1, LowerIsBetter: false));
        return results.ToArray();
    }

    static JsonElement Launch(string exe, string scene)
    {
        // one argument each: a scene's name may hold a space ("City theme")
        var psi = new ProcessStartInfo(exe, new[] { "--bake", scene }) { RedirectStandardOutput = true };
        // the desktop's collector settings: the bake's garbage is paid for as the game pays it
        psi.Environment["DOTNET_GCConserveMemory"] = "9";
        if (Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_BAKE") is { } bake) psi.Environment["SWITCHBACK_BENCH_BAKE"] = bake;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string line = output.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>The child's side: bakes one scene once and prints its figures as one line of JSON.</summary>
    public static int Once(string sceneName)
    {
        var scene = GameContent.Environments.FirstOrDefault(e => e.Name == sceneName)
            ?? throw new ArgumentException($"no environment scene '{sceneName}'");
        // as a run of the scene's longest line bakes it: a scene baked a level at a time bakes that line's land alone
        int level = scene.Plans().MaxBy(p => p.Path.Length)!.Level;
        Switchback.Game.State.GlobalVariables.iCurrentLevel = level;
        var plans = scene.SceneryPlans(level);
        // as a window bakes: the cells the level's opening views reach, the rest left to be made as the camera nears them
        // (SWITCHBACK_BENCH_BAKE=all: every cell at once, as a run without a window bakes)
        MeshChunks.MakeWhenNeeded = Environment.GetEnvironmentVariable("SWITCHBACK_BENCH_BAKE") != "all";
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var pause = GC.GetTotalPauseDuration();
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        var wall = Stopwatch.StartNew();
        var baked = EnvironmentScene.StaticMeshes(scene, plans);
        double ms = wall.Elapsed.TotalMilliseconds;
        double mb = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / 1048576.0;
        double gcMs = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
        // on all threads, the tiering-up of precompiled code included
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime() - jit).TotalMilliseconds;
        int later = baked.Count(b => b.Mesh.Released);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"scene\":\"{sceneName}\",\"level\":{level},\"ms\":{ms:0.0},\"allocatedMB\":{mb:0.0},\"gcPauseMs\":{gcMs:0.0},\"jitMs\":{jitMs:0.0},\"meshes\":{baked.Length},\"madeLater\":{later},\"collections\":\"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}\",\"digest\":\"{Digest(baked)}\"}}"));
        return 0;
    }

    /// <summary>Every baked mesh in order: name, layer, positions, normals, colours and indices, bit for bit.</summary>
    public static string Digest(IEnumerable<BakedMesh> baked)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Ints(params int[] v) => h.AppendData(MemoryMarshal.AsBytes(v.AsSpan()));
        foreach (var b in baked)
        {
            // a cell left to be made later is made here, as the renderer would make it
            var m = b.Mesh.Filled();
            h.AppendData(Encoding.UTF8.GetBytes(b.Name + "\n" + m.Name + "\n"));
            Ints(b.Layer, m.Faceted ? 1 : 0, m.Vertices.Length, m.Normals.Length, m.Colors?.Length ?? -1, m.Uvs?.Length ?? -1, m.Indices.Length);
            h.AppendData(MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
            if (m.Colors != null) h.AppendData(MemoryMarshal.AsBytes(m.Colors.AsSpan()));
            if (m.Uvs != null) h.AppendData(MemoryMarshal.AsBytes(m.Uvs.AsSpan()));
            h.AppendData(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
        }
        return Convert.ToHexString(h.GetHashAndReset())[..16];
    }
}
