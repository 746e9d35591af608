namespace Switchback.Engine;

/// <summary>An animation controller reduced to what the game drives: named boolean parameters.
/// Procedural animation behaviours in content read them.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _bools = new();
    public bool Enabled = true;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public IReadOnlyDictionary<string, bool> Bools => _bools;
}
