using System.Reflection;

namespace Switchback.Engine;

/// <summary>App resources by name: texts (level catalogue, language table) and sprites made in code.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Func<string>> _texts = new();
    readonly Dictionary<string, Sprite> _sprites = new();
    readonly Dictionary<string, object> _objects = new();

    public void AddText(string name, string text) => _texts[name] = () => text;
    public void AddText(string name, Func<string> load) => _texts[name] = load;

    /// <summary>Registers every embedded resource of <paramref name="assembly"/> whose name ends in one of the extensions, by name without extension.</summary>
    public void AddEmbeddedTexts(Assembly assembly, params string[] extensions)
    {
        foreach (var res in assembly.GetManifestResourceNames())
        {
            var ext = Path.GetExtension(res);
            if (!extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
            var name = res[..^ext.Length].Replace('\\', '/');
            string captured = res;
            _texts[name] = () =>
            {
                using var s = assembly.GetManifestResourceStream(captured)!;
                using var r = new StreamReader(s);
                return r.ReadToEnd();
            };
        }
    }

    public bool HasText(string name) => _texts.ContainsKey(name);

    /// <summary>The text resource, or null when there is none of that name.</summary>
    public string? LoadText(string name) => _texts.TryGetValue(name, out var f) ? f() : null;

    public void AddSprite(Sprite sprite) => _sprites[sprite.Name] = sprite;
    public Sprite? LoadSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public IEnumerable<Sprite> Sprites => _sprites.Values;

    public void Add(string name, object resource) => _objects[name] = resource;
    public T? Load<T>(string name) where T : class => _objects.TryGetValue(name, out var o) ? o as T : null;
}

/// <summary>Static view of the current runtime's resources.</summary>
public static class Resources
{
    public static string? LoadText(string name) => Runtime.Current.Resources.LoadText(name);
    public static Sprite? LoadSprite(string name) => Runtime.Current.Resources.LoadSprite(name);
    public static T? Load<T>(string name) where T : class => Runtime.Current.Resources.Load<T>(name);
}
