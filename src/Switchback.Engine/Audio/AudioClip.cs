namespace Switchback.Engine;

/// <summary>A named mono sound: float PCM in [-1, 1] at a sample rate. Immutable once made.</summary>
public sealed class AudioClip
{
    readonly float[] _samples;

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => _samples;
    public int SampleCount => _samples.Length;
    /// <summary>Seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>Copies <paramref name="samples"/>; values outside [-1, 1] are clipped and non-finite ones become 0,
    /// so a backend converting to integers never wraps around.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        _samples = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            _samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    /// <summary>The samples as signed 16-bit PCM.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[_samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(_samples[i] * 32767f);
        return pcm;
    }

    /// <summary>A complete 16-bit mono RIFF/WAVE file of the clip.</summary>
    public byte[] EncodeWav()
    {
        int dataBytes = _samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);               // integer PCM
        w.Write((short)1);               // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);         // bytes per second
        w.Write((short)2);               // block align
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in ToPcm16()) w.Write(s);
        w.Flush();
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s @ {SampleRate} Hz)";
}
