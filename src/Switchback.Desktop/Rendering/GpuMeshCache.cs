using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EMesh = Switchback.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Switchback.Desktop.Rendering;

/// <summary>Engine meshes uploaded to the GPU, once per <see cref="EMesh.Version"/>. A mesh with more
/// vertices than 16-bit indices reach is uploaded in several pieces. Entries unused for a while are freed.</summary>
public sealed unsafe class GpuMeshCache : IDisposable
{
    public sealed class Entry
    {
        public required int Version;
        public required RMesh[] Pieces;
        public long LastUsed;
        public long Bytes;
    }

    const int MaxPieceVertices = 65535;
    readonly Dictionary<EMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    public Entry Get(EMesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version) { e.LastUsed = _frame; return e; }
            Unload(e);
            _entries.Remove(mesh);
        }
        // a mesh that can be made again lets its arrays go once the GPU holds them: on software GL the GPU copy is
        // this process's memory too, and a long line's landscape would otherwise be held twice
        var source = _made.Remove(mesh, out var premade) ? premade.Made.Result : mesh.Filled();
        e = new Entry { Version = mesh.Version, Pieces = Upload(source), LastUsed = _frame, Bytes = BytesOf(source) };
        mesh.Release();
        _entries[mesh] = e;
        Uploads++;
        UploadedBytes += e.Bytes;
        return e;
    }

    /// <summary>Meshes being made again or made, not uploaded yet, and the frame they were asked for.</summary>
    readonly Dictionary<EMesh, (Task<EMesh> Made, long Asked)> _made = new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts making again, on a worker, a mesh that let its arrays go and will soon be drawn (it is near
    /// and ahead), so its first frame only uploads it.</summary>
    public void Prefetch(EMesh mesh)
    {
        if (!mesh.Released || Holds(mesh) || _made.ContainsKey(mesh)) return;
        _made[mesh] = (Task.Run(mesh.Filled), _frame);
        Remade++;
    }

    /// <summary>Whether <paramref name="mesh"/> is uploaded as it is now.</summary>
    public bool Holds(EMesh mesh) => _entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version;

    /// <summary>Keeps an uploaded mesh from being freed as unused this frame (it is near, though out of sight).</summary>
    public void Touch(EMesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version) e.LastUsed = _frame;
    }

    /// <summary>Makes again, side by side, the arrays of the meshes among <paramref name="meshes"/> that let theirs go
    /// and are not uploaded, so a frame that meets many at once (a scene loaded again, the camera back at a place
    /// it left) waits for the slowest rather than all in turn. <see cref="Get"/> uploads them.</summary>
    public void Prepare(List<EMesh> meshes)
    {
        var wanted = new List<EMesh>();
        foreach (var m in meshes)
            if (m.Released && !Holds(m) && !_made.ContainsKey(m)) wanted.Add(m);
        if (wanted.Count == 0) return;
        var made = new EMesh[wanted.Count];
        if (wanted.Count == 1) made[0] = wanted[0].Filled();
        else Parallel.For(0, wanted.Count, i => made[i] = wanted[i].Filled());
        for (int i = 0; i < made.Length; i++) _made[wanted[i]] = (Task.FromResult(made[i]), _frame);
        Remade += made.Length;
    }

    /// <summary>Meshes made again from their parts after they let their arrays go (for the profile).</summary>
    public int Remade { get; private set; }
    /// <summary>Bytes handed to the GL so far, and held there now (for the profile).</summary>
    public long UploadedBytes { get; private set; }
    public long HeldBytes => _entries.Values.Sum(e => e.Bytes);

    /// <summary>What the GL keeps of a mesh: positions, normals, texture coordinates and colours per vertex, 16-bit indices.</summary>
    static long BytesOf(EMesh m) => m.Vertices.Length * 36L + m.Indices.Length * 2L;

    public void Release(EMesh mesh)
    {
        if (_entries.Remove(mesh, out var e)) Unload(e);
    }

    /// <summary>Ends a frame: frees meshes not drawn for <paramref name="unusedFrames"/> frames.</summary>
    public void EndFrame(int unusedFrames = 600)
    {
        _frame++;
        if (_frame % 120 != 0) return;
        // made for a draw that did not come (the camera turned away): let it go
        foreach (var (mesh, m) in _made.ToArray())
            if (_frame - m.Asked > unusedFrames && m.Made.IsCompleted) _made.Remove(mesh);
        foreach (var (mesh, e) in _entries.ToArray())
            if (_frame - e.LastUsed > unusedFrames) { Unload(e); _entries.Remove(mesh); }
    }

    static void Unload(Entry e)
    {
        foreach (var p in e.Pieces) Raylib.UnloadMesh(p);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }

    static RMesh[] Upload(EMesh mesh)
    {
        // a bad index would make the GPU read past the vertex buffer: draw nothing instead
        foreach (int i in mesh.Indices)
            if ((uint)i >= (uint)mesh.Vertices.Length)
            {
                Engine.Log.Error($"mesh '{mesh.Name}': index {i} is outside its {mesh.Vertices.Length} vertices; not drawn");
                return Array.Empty<RMesh>();
            }
        if (mesh.Indices.Length < 3) return Array.Empty<RMesh>();
        if (mesh.Vertices.Length <= MaxPieceVertices)
            return new[] { UploadPiece(mesh, null, mesh.Indices) };
        return Split(mesh.Indices, MaxPieceVertices).Select(p => UploadPiece(mesh, p.VertexMap, p.Indices)).ToArray();
    }

    /// <summary>
    /// Cuts a triangle list into pieces of at most <paramref name="maxVertices"/> vertices each, whole
    /// triangles only: per piece, the original vertex of each local vertex and the renumbered indices.
    /// </summary>
    public static List<(int[] VertexMap, int[] Indices)> Split(int[] indices, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a piece must hold a triangle");
        var pieces = new List<(int[], int[])>();
        var map = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            int fresh = (map.ContainsKey(a) ? 0 : 1) + (b == a || map.ContainsKey(b) ? 0 : 1) + (c == a || c == b || map.ContainsKey(c) ? 0 : 1);
            if (used.Count + fresh > maxVertices)
            {
                pieces.Add((used.ToArray(), local.ToArray()));
                map.Clear(); used.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (!map.TryGetValue(v, out int li)) { li = used.Count; map[v] = li; used.Add(v); }
                local.Add(li);
            }
        }
        if (local.Count > 0) pieces.Add((used.ToArray(), local.ToArray()));
        return pieces;
    }

    /// <summary>Uploads the vertices listed in <paramref name="vertexMap"/> (all when null) with the given local indices.</summary>
    static RMesh UploadPiece(EMesh mesh, int[]? vertexMap, int[] indices)
    {
        int count = indices.Length - indices.Length % 3;
        int n = vertexMap?.Length ?? mesh.Vertices.Length;
        var rm = new RMesh
        {
            VertexCount = n,
            TriangleCount = count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort))),
        };
        var uvs = mesh.Uvs;
        var cols = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int s = vertexMap?[i] ?? i;
            var p = mesh.Vertices[s];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            var nn = s < mesh.Normals.Length ? mesh.Normals[s] : Vector3.UnitY;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            var uv = uvs != null && s < uvs.Length ? uvs[s] : Vector2.Zero;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            var c = cols != null && s < cols.Length ? cols[s] : Switchback.Engine.Color.White;
            rm.Colors[i * 4] = ToByte(c.R); rm.Colors[i * 4 + 1] = ToByte(c.G); rm.Colors[i * 4 + 2] = ToByte(c.B); rm.Colors[i * 4 + 3] = ToByte(c.A);
        }
        for (int i = 0; i < count; i++) rm.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(&rm, false);
        // the GPU holds the data now; DrawMesh only checks the index pointer to pick indexed drawing
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
        Raylib.MemFree(rm.Colors); rm.Colors = null;
        return rm;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
