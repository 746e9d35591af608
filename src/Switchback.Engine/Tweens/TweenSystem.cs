namespace Switchback.Engine;

/// <summary>Runs every tween; advanced once per frame after deferred calls.</summary>
public sealed partial class TweenSystem
{
    readonly Runtime _runtime;
    internal TweenSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Advances scaled tweens by <paramref name="scaledDelta"/> and unscaled ones by <paramref name="unscaledDelta"/>.</summary>
    internal void Tick(float scaledDelta, float unscaledDelta) { }

    /// <summary>Stops every tween whose target is <paramref name="target"/>.</summary>
    public void StopAll(SceneObject target) { }

    public int RunningCount => 0;
}
