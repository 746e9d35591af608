namespace Switchback.Engine;

/// <summary>
/// Plays clips for its scene object. <see cref="Play"/> restarts the source's own clip;
/// <see cref="PlayOneShot"/> adds an overlapping voice. Everything it plays stops when the object is
/// deactivated or destroyed, or the source is disabled.
/// </summary>
public sealed class AudioSource : Component, IEngineComponent
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _enabled = true;
    bool _live;
    AudioVoice? _main;
    AudioSystem? _system;

    public bool Loop;
    public bool Mute;
    /// <summary>Play the clip each time the source goes live (created on an active object, or re-activated).</summary>
    public bool PlayOnCreate;

    /// <summary>Changing the clip stops the source's own voice (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopMain();
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed, 0 to 3; 1 is the clip as recorded.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SetLive(CanPlay);
        }
    }

    /// <summary>The source's own clip is playing and not paused (one-shots do not count).</summary>
    public bool IsPlaying => _main is { Alive: true, Paused: false };
    public bool IsPaused => _main is { Alive: true, Paused: true };

    /// <summary>Seconds into the source's own clip; 0 when it is not playing. Setting it seeks.</summary>
    public float Time
    {
        get => _main is { Alive: true } m ? m.Position : 0f;
        set
        {
            if (_main is not { Alive: true } m || !float.IsFinite(value)) return;
            float len = m.Clip.Length;
            m.Position = Math.Clamp(value, 0f, len);
            m.SeekCount++;
        }
    }

    /// <summary>Voices of this source still alive, its own clip and one-shots.</summary>
    public int VoiceCount => _system?.CountVoices(this) ?? 0;

    internal bool CanPlay => _enabled && Exists && SceneObject.ActiveInHierarchy && !SceneObject.IsTemplate;

    /// <summary>Starts the clip from the beginning, replacing the source's own voice. Silent without a clip.</summary>
    public void Play()
    {
        StopMain();
        if (_clip == null || !CanPlay) return;
        _system = Runtime.Current.Audio;
        _main = _system.StartVoice(this, _clip, oneShot: false, volumeScale: 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay) return;
        _system = Runtime.Current.Audio;
        _system.StartVoice(this, clip, oneShot: true, volumeScale: float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 0f);
    }

    /// <summary>Stops the source's own clip and its one-shots.</summary>
    public void Stop()
    {
        _system?.StopVoices(this);
        _main = null;
    }

    public void Pause() => _system?.SetPaused(this, true);
    public void UnPause() => _system?.SetPaused(this, false);

    void StopMain()
    {
        if (_main != null) _system?.StopVoice(_main);
        _main = null;
    }

    void SetLive(bool live)
    {
        if (live == _live) return;
        _live = live;
        if (!live) Stop();
        else if (PlayOnCreate && !IsPlaying) Play();
    }

    void IEngineComponent.OnAttachedActive()
    {
        // while a scene is being built the activation pass that follows brings the source live
        if (Runtime.Current.HooksSuspended) return;
        SetLive(CanPlay);
    }

    void IEngineComponent.OnActiveChanged(bool active) => SetLive(active && CanPlay);

    protected internal override void OnCloned(Component original)
    {
        // a copy plays nothing of the original's
        _live = false;
        _main = null;
        _system = null;
    }
}
