using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Shared meshes of the scene kits, each made once on first use and then placed many times.</summary>
public static class ModelCache
{
    static readonly Dictionary<string, Mesh> Cache = new();

    public static Mesh Get(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = make();
            Cache[key] = m;
            return m;
        }
    }
}
