using System.Buffers.Binary;
using System.Text;
using Gambitor.App.Sounds;

namespace Gambitor.Tests;

/// <summary>The synthesised effects, read back from their WAV bytes as the engine will load them.</summary>
public class SoundClipTests
{
    public static TheoryData<SoundName> Names => new(Enum.GetValues<SoundName>());

    private static double[] Decode(byte[] wav, out int rate)
    {
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));  // mono
        rate = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        int bytes = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40));
        Assert.Equal(wav.Length - 44, bytes);
        var s = new double[bytes / 2];
        for (int i = 0; i < s.Length; i++)
            s[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)) / 32768.0;
        return s;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ClipIsShortQuietAtBothEndsAndAtTheCommonLevel(SoundName name)
    {
        double[] s = Decode(SoundSynthesis.Wav(name), out int rate);
        double seconds = (double)s.Length / rate;
        Assert.InRange(seconds, 0.02, 0.299);

        // No click: the clip starts and ends at rest, and its first and last half millisecond stay at
        // least 20 dB under its level, so it eases in and out instead of jumping.
        int halfMs = rate / 2000;
        Assert.InRange(Math.Abs(s[0]), 0, 1e-3);
        Assert.InRange(Math.Abs(s[^1]), 0, 1e-3);
        Assert.InRange(Rms(s.Take(halfMs)), 0, 0.1 * SoundSynthesis.TargetLevel);
        Assert.InRange(Rms(s.TakeLast(halfMs)), 0, 0.1 * SoundSynthesis.TargetLevel);

        Assert.InRange(s.Max(Math.Abs), 0.05, 0.95); // audible, never clipped
        double levelDb = 20 * Math.Log10(SoundSynthesis.LoudestWindowRms(s) / SoundSynthesis.TargetLevel);
        Assert.InRange(levelDb, -0.5, 0.5);
    }

    private static double Rms(IEnumerable<double> s) => Math.Sqrt(s.Average(x => x * x));

    [Fact]
    public void EveryNameHasItsOwnClip()
    {
        var clips = Enum.GetValues<SoundName>().Select(n => Convert.ToHexString(SoundSynthesis.Wav(n))).ToList();
        Assert.Equal(clips.Count, clips.Distinct().Count());
    }

    /// <summary>Where in the clip the loudest 10 ms fall, as a fraction of its length.</summary>
    private static double LoudestAt(double[] s)
    {
        int w = (int)(SoundSynthesis.LevelWindowSeconds * SoundSynthesis.SampleRate);
        double best = -1, sum = 0;
        int at = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += s[i] * s[i];
            if (i >= w) sum -= s[i - w] * s[i - w];
            if (sum > best) { best = sum; at = i - w / 2; }
        }
        return (double)at / s.Length;
    }

    /// <summary>Zero crossings per second: a rough pitch, enough to tell a high tone from a low one.</summary>
    private static double CrossingRate(ReadOnlySpan<double> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n * (double)SoundSynthesis.SampleRate / s.Length;
    }

    [Theory]
    [InlineData(SoundName.MovePiece, 0.0, 0.15)] // a knock is loudest at the strike
    [InlineData(SoundName.Click, 0.0, 0.2)]
    [InlineData(SoundName.Tick, 0.0, 0.2)]
    [InlineData(SoundName.Kill, 0.0, 0.15)]
    [InlineData(SoundName.Undo, 0.75, 1.0)]      // the reversed knock swells into its strike
    [InlineData(SoundName.Slide, 0.2, 0.7)]      // the swish rises and falls
    public void ClipPeaksWhereItsKindDoes(SoundName name, double from, double to)
    {
        Assert.InRange(LoudestAt(SoundSynthesis.Samples(name).Select(f => (double)f).ToArray()), from, to);
    }

    [Fact]
    public void CheckIsTwoTonesAndKillIsLowerThanAMove()
    {
        double[] check = SoundSynthesis.Samples(SoundName.Check).Select(f => (double)f).ToArray();
        int tenth = check.Length / 10;
        double first = CrossingRate(check.AsSpan(tenth, 3 * tenth));
        double second = CrossingRate(check.AsSpan(6 * tenth, 3 * tenth));
        Assert.True(second > first * 1.2, $"second tone {second:F0}/s is not above the first {first:F0}/s");

        double kill = CrossingRate(SoundSynthesis.Samples(SoundName.Kill).Select(f => (double)f).ToArray());
        double move = CrossingRate(SoundSynthesis.Samples(SoundName.MovePiece).Select(f => (double)f).ToArray());
        Assert.True(kill < move, $"the capture knock ({kill:F0}/s) is not lower than the move knock ({move:F0}/s)");
    }
}
