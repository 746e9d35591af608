using Switchback.Engine;

namespace Switchback.Game.Progression;

/// <summary>The showroom's stage: the light over the turntable and the shown train, and the cheer when a train is
/// bought or unlocked (the light flares, confetti flies and the bank's sound plays).</summary>
public class ShowroomStage : Behaviour
{
    public static ShowroomStage? Instance;

    public Light? _StageLight;
    public float LitIntensity = 1.6f, FlareIntensity = 4.5f, FlareSeconds = 1.4f;
    public ParticleEmitter[] _Confetti = Array.Empty<ParticleEmitter>();
    public AudioSource? _CheerSource;
    public AudioClip? _CheerClip;

    /// <summary>How many cheers this stage has given.</summary>
    public int Cheers { get; private set; }

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public override void BeforeFirstFrame()
    {
        if (_StageLight != null) _StageLight.Intensity = LitIntensity;
    }

    public void Celebrate()
    {
        Cheers++;
        foreach (var c in _Confetti) c?.Emit(c.BurstCount);
        if (_CheerClip != null) _CheerSource?.PlayOneShot(_CheerClip);
        if (_StageLight is not { } light) return;
        Tween.Stop(light.SceneObject);
        light.Intensity = FlareIntensity;
        // the flare dies back to the stage's own light
        Tween.Value(light.SceneObject, FlareIntensity, LitIntensity, FlareSeconds, v => light.Intensity = v).Ease(Ease.EaseOutCubic);
    }
}
