using System.Collections.Concurrent;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Shared meshes of the scene kits, each made once on first use and then placed many times.</summary>
public static class ModelCache
{
    // one entry per model, so models asked for on several threads at once are made side by side, each once
    static readonly ConcurrentDictionary<string, Lazy<Mesh>> Cache = new();

    public static Mesh Get(string key, Func<Mesh> make) =>
        (Cache.TryGetValue(key, out var m) ? m : Cache.GetOrAdd(key, _ => new Lazy<Mesh>(make, LazyThreadSafetyMode.ExecutionAndPublication))).Value;
}
