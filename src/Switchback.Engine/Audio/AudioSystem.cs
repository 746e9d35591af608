namespace Switchback.Engine;

/// <summary>Sources, one-shots and the listener volume. Headless it keeps only state, so tests can read what plays.</summary>
public sealed partial class AudioSystem
{
    readonly Runtime _runtime;
    internal AudioSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>0 silences everything, 1 is full volume.</summary>
    public float ListenerVolume { get; set; } = 1f;

    internal void EndFrame() { }
}
