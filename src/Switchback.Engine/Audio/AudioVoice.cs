namespace Switchback.Engine;

/// <summary>
/// One sound being played: a source's own clip or one of its one-shots. The engine owns its state;
/// a backend only mirrors it. <see cref="Id"/> never repeats within a runtime.
/// </summary>
public sealed class AudioVoice
{
    readonly AudioSystem _system;

    public int Id { get; }
    public AudioClip Clip { get; }
    public AudioSource Source { get; }
    /// <summary>True for <see cref="AudioSource.PlayOneShot"/> voices, which never loop.</summary>
    public bool IsOneShot { get; }
    /// <summary>The one-shot's volume scale; 1 for a source's own clip.</summary>
    public float VolumeScale { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>False once the voice has ended or been stopped.</summary>
    public bool Alive { get; internal set; } = true;
    /// <summary>Goes up each time game code moves <see cref="Position"/> by hand, so a backend knows to seek.</summary>
    public int SeekCount { get; internal set; }

    /// <summary>Has sounded for at least one frame end; a voice starts advancing only after that.</summary>
    internal bool Begun;
    internal bool BackendStarted;

    internal AudioVoice(AudioSystem system, int id, AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        _system = system;
        Id = id;
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public bool Loop => !IsOneShot && Source.Loop;
    public float Pitch => Source.Pitch;

    /// <summary>What reaches the speaker: source volume × one-shot scale × listener volume, 0 when muted.</summary>
    public float Volume => Source.Mute ? 0f : Math.Clamp(Source.Volume * VolumeScale * _system.ListenerVolume, 0f, 1f);

    public override string ToString() => $"voice {Id}: {Clip.Name}{(Loop ? " loop" : "")}{(IsOneShot ? " one-shot" : "")} @ {Position:0.###} s";
}

/// <summary>
/// Plays what the engine's voices say. The engine calls it at the end of each frame: <see cref="Stop"/> for
/// voices that ended or were stopped, <see cref="Start"/> once for each new voice, then <see cref="Update"/>
/// for every other live voice. Volume, pitch, loop and pause are read from the voice; the backend decides nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Begin playing <paramref name="voice"/>'s clip from its position.</summary>
    void Start(AudioVoice voice);
    /// <summary>Every frame for a started voice: apply volume, pitch, loop and pause; seek when its seek count changed.
    /// A looping voice whose sound ran out should be restarted here.</summary>
    void Update(AudioVoice voice);
    /// <summary>The voice is over; release what plays it.</summary>
    void Stop(int voiceId);
}
