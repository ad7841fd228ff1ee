/*
 * Builds the file in one pass in memory, with the 44-byte header first because its sizes follow
 * from the sample count.
 */
using System;
using System.IO;
using System.Text;

/// <summary>Packs mono samples into a 16-bit PCM RIFF/WAVE file, the form the engine's audio loads.</summary>
public static class WavFile
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        const short channels = 1, bitsPerSample = 16;
        // Two bytes per sample; an empty array yields just the header.
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            // Counts the bytes after this field: 100 samples give 36 + 200 = 236.
            w.Write(36 + dataBytes);
            w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt "));
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write(channels);
            w.Write(sampleRate);
            w.Write(sampleRate * channels * bitsPerSample / 8);
            w.Write((short)(channels * bitsPerSample / 8));
            w.Write(bitsPerSample);
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(dataBytes);
            // Clamping first keeps loud samples from wrapping in the cast; 1 becomes 32767 and -1
            // becomes -32767.
            foreach (float s in samples)
                w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
        return ms.ToArray();
    }
}
