using System.Runtime.InteropServices;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device. Each clip is uploaded once; one-shots and other
/// non-looping voices play on their own alias of the clip's sound so they overlap, and looping voices
/// stream the clip with the device's own looping so the seam stays seamless. Everything it plays comes
/// from the voice: volume (already × listener volume), pitch, loop and pause. Without a device it does nothing.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per streaming buffer: enough that a slow frame does not starve a looping stream.</summary>
    const int StreamBufferFrames = 4096;
    /// <summary>Below this pitch the voice is frozen, as the engine freezes it; the device cannot play at 0.</summary>
    const float MinPitch = 0.01f;

    sealed class Upload(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public Sound Sound;                 // the original; only its aliases play
        public bool HasSound;
        public byte* Wav;                   // the clip as a WAV file in native memory, read by looping streams
        public int WavLength;
    }

    sealed class Playing
    {
        public bool IsStream;
        public Sound Sound;
        public Music Music;
        public float Volume = -1f, Pitch = -1f;
        public bool Held;                   // paused, or frozen at pitch 0
        public bool Loop;
        public int SeekCount;
    }

    readonly Dictionary<AudioClip, Upload> _uploads = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Playing> _playing = new();
    bool _disposed;

    /// <summary>True when there is no sound device: every call is then a no-op.</summary>
    public bool IsSilent { get; private set; }

    public int PlayingCount => _playing.Count;

    RaylibAudioBackend(bool silent) => IsSilent = silent;

    /// <summary>Opens the default sound device. Never throws: without a device, or without the native
    /// library, the backend comes back silent and the game plays on without sound.</summary>
    public static RaylibAudioBackend Create()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warn("audio: no sound device, running silent");
                return new RaylibAudioBackend(silent: true);
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            return new RaylibAudioBackend(silent: false);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Log.Warn($"audio: sound library unavailable ({e.GetType().Name}), running silent");
            return new RaylibAudioBackend(silent: true);
        }
    }

    /// <summary>A backend that never touches a device.</summary>
    public static RaylibAudioBackend Silent() => new(silent: true);

    public void Start(AudioVoice voice)
    {
        if (IsSilent || _disposed || voice.Clip.SampleCount == 0) return;
        Stop(voice.Id);
        var up = UploadOf(voice.Clip);
        var p = new Playing { Loop = voice.Loop, SeekCount = voice.SeekCount };

        if (voice.Loop && TryOpenStream(up, out var music))
        {
            p.IsStream = true;
            p.Music = music;
            p.Music.Looping = true;
            Raylib.PlayMusicStream(p.Music);
            if (voice.Position > 0f) Raylib.SeekMusicStream(p.Music, voice.Position);
        }
        else
        {
            if (!up.HasSound) return;
            p.Sound = Raylib.LoadSoundAlias(up.Sound);
            if (!Raylib.IsSoundValid(p.Sound)) return;
            Raylib.PlaySound(p.Sound);
        }
        _playing[voice.Id] = p;
        Apply(p, voice);
    }

    public void Update(AudioVoice voice)
    {
        if (IsSilent || _disposed || !_playing.TryGetValue(voice.Id, out var p)) return;
        if (p.IsStream)
        {
            if (p.Loop != voice.Loop) { p.Loop = voice.Loop; p.Music.Looping = voice.Loop; }
            if (p.SeekCount != voice.SeekCount) { p.SeekCount = voice.SeekCount; Raylib.SeekMusicStream(p.Music, voice.Position); }
            Raylib.UpdateMusicStream(p.Music);
        }
        else
        {
            p.Loop = voice.Loop;
            if (p.SeekCount != voice.SeekCount)
            {
                // a sound can only be started over, not moved
                p.SeekCount = voice.SeekCount;
                if (voice.Position <= 0f) Raylib.PlaySound(p.Sound);
            }
            // a sound turned into a loop after it started: start it over when it runs out
            if (voice.Loop && !p.Held && !Raylib.IsSoundPlaying(p.Sound)) Raylib.PlaySound(p.Sound);
        }
        Apply(p, voice);
    }

    public void Stop(int voiceId)
    {
        if (!_playing.Remove(voiceId, out var p)) return;
        if (p.IsStream)
        {
            Raylib.StopMusicStream(p.Music);
            Raylib.UnloadMusicStream(p.Music);
        }
        else
        {
            Raylib.StopSound(p.Sound);
            Raylib.UnloadSoundAlias(p.Sound);
        }
    }

    void Apply(Playing p, AudioVoice voice)
    {
        float volume = Math.Clamp(voice.Volume, 0f, 1f);
        if (volume != p.Volume)
        {
            p.Volume = volume;
            if (p.IsStream) Raylib.SetMusicVolume(p.Music, volume); else Raylib.SetSoundVolume(p.Sound, volume);
        }
        bool frozen = voice.Pitch < MinPitch;
        float pitch = MathF.Max(voice.Pitch, MinPitch);
        if (pitch != p.Pitch)
        {
            p.Pitch = pitch;
            if (p.IsStream) Raylib.SetMusicPitch(p.Music, pitch); else Raylib.SetSoundPitch(p.Sound, pitch);
        }
        bool held = voice.Paused || frozen;
        if (held != p.Held)
        {
            p.Held = held;
            if (p.IsStream)
            {
                if (held) Raylib.PauseMusicStream(p.Music); else Raylib.ResumeMusicStream(p.Music);
            }
            else if (held) Raylib.PauseSound(p.Sound);
            else Raylib.ResumeSound(p.Sound);
        }
    }

    Upload UploadOf(AudioClip clip)
    {
        if (_uploads.TryGetValue(clip, out var up)) return up;
        up = new Upload(clip);
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            // raylib copies the samples into the sound's own buffer, so the managed array can go
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            up.Sound = Raylib.LoadSoundFromWave(wave);
            up.HasSound = Raylib.IsSoundValid(up.Sound);
        }
        if (!up.HasSound) Log.Warn($"audio: could not load '{clip.Name}'");
        _uploads[clip] = up;
        return up;
    }

    bool TryOpenStream(Upload up, out Music music)
    {
        music = default;
        var clip = up.Clip;
        if (up.Wav == null)
        {
            // the stream decodes from this memory for as long as it plays, so it lives outside the managed heap
            var bytes = clip.EncodeWav();
            up.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            up.WavLength = bytes.Length;
            bytes.AsSpan().CopyTo(new Span<byte>(up.Wav, bytes.Length));
        }
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        music = Raylib.LoadMusicStreamFromMemory(type, up.Wav, up.WavLength);
        if (Raylib.IsMusicValid(music)) return true;
        Log.Warn($"audio: could not stream '{clip.Name}', looping it as a sound");
        return false;
    }

    /// <summary>Stops everything, releases every upload and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (IsSilent) return;
        foreach (var id in _playing.Keys.ToArray()) Stop(id);
        foreach (var up in _uploads.Values)
        {
            if (up.HasSound) Raylib.UnloadSound(up.Sound);
            if (up.Wav != null) NativeMemory.Free(up.Wav);
        }
        _uploads.Clear();
        Raylib.CloseAudioDevice();
        IsSilent = true;
    }
}
