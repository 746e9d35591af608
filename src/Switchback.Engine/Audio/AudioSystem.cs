namespace Switchback.Engine;

/// <summary>
/// Every voice that plays, and the listener volume. Headless it only keeps state, so tests read what plays
/// from <see cref="Voices"/>; a <see cref="Backend"/> mirrors the voices at each frame end.
/// </summary>
public sealed partial class AudioSystem
{
    readonly Runtime _runtime;
    readonly List<AudioVoice> _voices = new();
    readonly List<int> _stoppedForBackend = new();
    int _nextId = 1;
    float _listenerVolume = 1f;
    IAudioBackend? _backend;

    internal AudioSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>0 silences everything, 1 is full volume.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Live voices in the order they started, paused ones included.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Whatever plays the voices (the desktop's sound device); null runs silent.
    /// Replacing it stops everything on the old one and starts the live voices on the new one.</summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            if (ReferenceEquals(_backend, value)) return;
            var old = _backend;
            _backend = null;
            var ids = _stoppedForBackend.ToList();
            _stoppedForBackend.Clear();
            foreach (var v in _voices)
            {
                if (v.BackendStarted) ids.Add(v.Id);
                v.BackendStarted = false;
            }
            if (old != null)
                foreach (var id in ids)
                {
                    try { old.Stop(id); }
                    catch (Exception e) { Log.Warn($"audio backend {old.GetType().Name} failed to stop voice {id}: {e.Message}"); break; }
                }
            _backend = value;
        }
    }

    /// <summary>A voice of a clip of that name is sounding (not paused).</summary>
    public bool IsPlaying(string clipName)
    {
        foreach (var v in _voices) if (!v.Paused && v.Clip.Name == clipName) return true;
        return false;
    }

    public IEnumerable<AudioVoice> VoicesOf(string clipName) => _voices.Where(v => v.Clip.Name == clipName);

    public void StopAll()
    {
        foreach (var v in _voices.ToArray()) StopVoice(v);
    }

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new AudioVoice(this, _nextId++, source, clip, oneShot, volumeScale);
        _voices.Add(v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        if (!v.Alive) return;
        v.Alive = false;
        _voices.Remove(v);
        if (v.BackendStarted) _stoppedForBackend.Add(v.Id);
    }

    internal void StopVoices(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, source)) StopVoice(_voices[i]);
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        foreach (var v in _voices) if (ReferenceEquals(v.Source, source)) v.Paused = paused;
    }

    internal int CountVoices(AudioSource source)
    {
        int n = 0;
        foreach (var v in _voices) if (ReferenceEquals(v.Source, source)) n++;
        return n;
    }

    /// <summary>Advances voices by unscaled frame time × pitch (audio ignores the time scale), ends finished
    /// one-shots and non-looping clips, then brings the backend up to date.</summary>
    internal void EndFrame()
    {
        float dt = _runtime.Clock.UnscaledDeltaTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            // a source can leave the live scene without being told (while a scene is being built)
            if (!v.Source.CanPlay) { StopVoice(v); continue; }
            if (!v.Begun) { v.Begun = true; continue; }   // it starts sounding now, at position 0
            if (v.Paused) continue;
            float len = v.Clip.Length;
            float pos = v.Position + dt * v.Pitch;
            if (pos >= len)
            {
                if (!v.Loop) { StopVoice(v); continue; }
                pos = len > 0f ? pos % len : 0f;
            }
            v.Position = pos;
        }
        SyncBackend();
    }

    void SyncBackend()
    {
        var b = _backend;
        if (b == null) { _stoppedForBackend.Clear(); return; }
        try
        {
            foreach (var id in _stoppedForBackend) b.Stop(id);
            _stoppedForBackend.Clear();
            foreach (var v in _voices)
            {
                if (v.BackendStarted) b.Update(v);
                else { b.Start(v); v.BackendStarted = true; }
            }
        }
        catch (Exception e) { Fail(b, e); }
    }

    /// <summary>A failing sound device must not take the game down: log once and carry on silent.</summary>
    void Fail(IAudioBackend b, Exception e)
    {
        Log.Error($"audio backend {b.GetType().Name} failed, running silent: {e.GetType().Name}: {e.Message}");
        if (!ReferenceEquals(_backend, b)) return;
        _backend = null;
        _stoppedForBackend.Clear();
        foreach (var v in _voices) v.BackendStarted = false;
    }
}
