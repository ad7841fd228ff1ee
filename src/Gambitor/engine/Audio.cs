namespace Gambitor.Engine;

/// <summary>A sound made of mono samples in -1..1 at a sample rate; made in code by the game.</summary>
public sealed class SoundClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    internal object? device;   // the backend's loaded sound; null until played

    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>The clip as a 16-bit mono WAV file.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = Samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float s in Samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>
/// One-shot playback. Without an audio device (always so headless) sounds are skipped; a window run
/// without a device logs one warning, the first time a sound is asked for.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    private readonly IBackend backend;
    private readonly HashSet<SoundClip> loaded = new();
    private bool warned;

    internal AudioOutput(IBackend backend) => this.backend = backend;

    public bool Available => backend.AudioAvailable;

    /// <summary>Plays the clip once at <paramref name="volume"/> (0..1, clamped); overlapping plays of one clip are allowed.</summary>
    public void PlayOneShot(SoundClip clip, float volume = 1f)
    {
        if (clip == null) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (backend.IsWindowed && !backend.AudioAvailable)
        {
            if (!warned) { warned = true; EngineLog.Warning("No audio device: sounds are skipped"); }
            return;
        }
        loaded.Add(clip);
        backend.PlaySound(clip, volume);
    }

    public void Dispose()
    {
        foreach (var c in loaded) backend.ReleaseSound(c);
        loaded.Clear();
    }
}

/// <summary>The running engine's sound output.</summary>
public static class Audio
{
    public static void PlayOneShot(SoundClip clip, float volume = 1f) => Engine.Current.Audio.PlayOneShot(clip, volume);
}
