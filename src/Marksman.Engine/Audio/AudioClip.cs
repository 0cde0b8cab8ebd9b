namespace Marksman.Engine;

/// <summary>Sound data in memory: interleaved float samples (mono or stereo) at a sample rate.</summary>
public sealed class AudioClip
{
    public string name;
    public readonly int channels;
    public readonly int frequency;
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public readonly int samples;
    internal readonly float[] data;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
        samples = data.Length / channels;
    }

    public float length => samples / (float)frequency;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
        => new(name, new float[Math.Max(1, lengthSamples) * channels], channels, frequency);

    /// <summary>A clip over generated samples (interleaved when stereo). The array is taken, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length < channels || samples.Length % channels != 0) throw new ArgumentException("sample count must be a whole number of frames");
        return new AudioClip(name, samples, channels, frequency);
    }

    public bool SetData(float[] source, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start >= data.Length) return false;
        Array.Copy(source, 0, data, start, Math.Min(source.Length, data.Length - start));
        return true;
    }

    public bool GetData(float[] destination, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start >= data.Length) return false;
        Array.Copy(data, start, destination, 0, Math.Min(destination.Length, data.Length - start));
        return true;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var s in data) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV file (developer tool for listening to generated sounds).</summary>
    public void WriteWav(Stream output)
    {
        using var w = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        int bytes = data.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency);
        w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in data) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }

    public void WriteWav(string path)
    {
        using var f = File.Create(path);
        WriteWav(f);
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
