using System;
using System.Collections.Generic;
using Gambitor.Engine;

namespace Gambitor.App.Sounds;

/// <summary>
/// Makes the game's sound effects from nothing but arithmetic, so no recording ships with the game.
/// Knocks are sums of exponentially damped, inharmonic partials (the modes of a struck block of wood)
/// over a short noise burst for the strike; the swish is band-passed noise whose centre sweeps up;
/// the alert is two tones a fourth apart. Every clip starts and ends on a raised-cosine ramp, so it
/// never clicks, and is scaled to the same loudest-moment level (see <see cref="TargetLevel"/>).
/// The output is deterministic: the noise comes from a fixed-seed generator.
/// </summary>
public static class SoundSynthesis
{
    public const int SampleRate = 44100;

    /// <summary>RMS of each clip's loudest 10 ms window after scaling (about -14 dBFS), leaving headroom for peaks.</summary>
    public const double TargetLevel = 0.2;

    public const double LevelWindowSeconds = 0.010;

    /// <summary>The effect as an engine clip, named after it.</summary>
    public static SoundClip Clip(SoundName name) => new(name.ToString(), Samples(name), SampleRate);

    /// <summary>The clip as the WAV bytes the audio device is given.</summary>
    public static byte[] Wav(SoundName name) => Clip(name).ToWav();

    /// <summary>The clip as samples in [-1, 1].</summary>
    public static float[] Samples(SoundName name)
    {
        double[] raw = name switch
        {
            SoundName.MovePiece => Knock(0.150, 1,
                new Partial(720, 1.00, 0.028), new Partial(1180, 0.60, 0.018),
                new Partial(1930, 0.35, 0.011), new Partial(2750, 0.20, 0.007)),
            SoundName.Kill => Knock(0.240, 2,
                new Partial(170, 0.90, 0.060, 0.80), new Partial(410, 1.00, 0.045),
                new Partial(690, 0.70, 0.030), new Partial(1150, 0.40, 0.018), new Partial(1700, 0.20, 0.010)),
            SoundName.Click => Knock(0.045, 3,
                new Partial(2600, 1.00, 0.004), new Partial(4100, 0.40, 0.0025)),
            SoundName.Slide => Swish(0.260),
            SoundName.Check => Alert(0.250),
            SoundName.Undo => ReversedKnock(0.180),
            // Drier and lower than the click, so a tick under the last seconds is not taken for a button.
            SoundName.Tick => Knock(0.060, 4,
                new Partial(1450, 1.00, 0.006), new Partial(2900, 0.30, 0.003)),
            _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such sound"),
        };
        Fade(raw, attackSeconds: 0.003, releaseSeconds: 0.008);
        return Normalise(raw);
    }

    /// <summary>A damped partial: frequency in Hz, amplitude, decay time constant in seconds, and an optional end-frequency ratio for a falling pitch.</summary>
    private readonly record struct Partial(double Hz, double Amplitude, double Decay, double PitchEnd = 1.0);

    private static double[] Knock(double seconds, int seed, params Partial[] partials)
    {
        int n = (int)(seconds * SampleRate);
        var s = new double[n];
        foreach (var p in partials)
        {
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / SampleRate;
                double hz = p.Hz * (1 + (p.PitchEnd - 1) * (t / seconds));
                phase += 2 * Math.PI * hz / SampleRate;
                s[i] += p.Amplitude * Math.Sin(phase) * Math.Exp(-t / p.Decay);
            }
        }
        // The strike: a few milliseconds of low-passed noise.
        var noise = new Noise(seed);
        double lp = 0, strikeDecay = partials[^1].Decay * 0.5;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            lp += 0.35 * (noise.Next() - lp);
            s[i] += 0.30 * lp * Math.Exp(-t / strikeDecay);
        }
        return s;
    }

    private static double[] ReversedKnock(double seconds)
    {
        // A soft, low knock played backwards: it swells into the strike instead of decaying from it.
        double[] s = Knock(seconds, 4,
            new Partial(520, 1.00, 0.045), new Partial(860, 0.55, 0.030), new Partial(1400, 0.25, 0.016));
        Array.Reverse(s);
        return s;
    }

    private static double[] Swish(double seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new double[n];
        var noise = new Noise(5);
        // State-variable band-pass whose centre sweeps from 700 Hz to 4 kHz under a rise-and-fall envelope.
        double low = 0, band = 0, soft = 0;
        const double q = 3.0;
        for (int i = 0; i < n; i++)
        {
            double x = (double)i / n;
            double hz = 700 * Math.Pow(4000.0 / 700, x);
            double f = 2 * Math.Sin(Math.PI * hz / SampleRate);
            double high = noise.Next() - low - band / q;
            band += f * high;
            low += f * band;
            // A gentle low-pass takes the hiss off the top so it reads as air, not static.
            soft += 0.45 * (band - soft);
            double envelope = Math.Pow(Math.Sin(Math.PI * Math.Pow(x, 0.7)), 2);
            s[i] = soft * envelope;
        }
        return s;
    }

    private static double[] Alert(double seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new double[n];
        // Two tones, A5 then D6, each with a little of its second and third harmonic, a short gap between.
        AddTone(s, 880, 0.000, 0.110);
        AddTone(s, 1174.66, 0.125, 0.125);
        return s;
    }

    private static void AddTone(double[] s, double hz, double start, double length)
    {
        int i0 = (int)(start * SampleRate), len = (int)(length * SampleRate);
        int ramp = (int)(0.006 * SampleRate);
        for (int k = 0; k < len && i0 + k < s.Length; k++)
        {
            double t = (double)k / SampleRate;
            double w = 2 * Math.PI * hz * t;
            double env = Math.Exp(-t / 0.18) * RampGain(k, len, ramp);
            s[i0 + k] += env * (Math.Sin(w) + 0.25 * Math.Sin(2 * w) + 0.10 * Math.Sin(3 * w));
        }
    }

    private static double RampGain(int k, int len, int ramp)
    {
        if (k < ramp) return 0.5 - 0.5 * Math.Cos(Math.PI * k / ramp);
        int fromEnd = len - 1 - k;
        if (fromEnd < ramp) return 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / ramp);
        return 1;
    }

    /// <summary>Raised-cosine ramps at both ends; the first and last samples become exactly zero.</summary>
    private static void Fade(double[] s, double attackSeconds, double releaseSeconds)
    {
        int a = Math.Max(1, (int)(attackSeconds * SampleRate));
        int r = Math.Max(1, (int)(releaseSeconds * SampleRate));
        for (int i = 0; i < s.Length; i++)
        {
            double g = 1;
            if (i < a) g *= 0.5 - 0.5 * Math.Cos(Math.PI * i / a);
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < r) g *= 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / r);
            s[i] *= g;
        }
    }

    /// <summary>Scales the clip so its loudest window has the target RMS.</summary>
    private static float[] Normalise(double[] s)
    {
        double gain = TargetLevel / LoudestWindowRms(s);
        var result = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
            result[i] = (float)(s[i] * gain);
        return result;
    }

    /// <summary>The highest RMS over any window of <see cref="LevelWindowSeconds"/>: the level a short effect is heard at.</summary>
    public static double LoudestWindowRms(IReadOnlyList<double> s)
    {
        int w = (int)(LevelWindowSeconds * SampleRate);
        if (s.Count < w) w = s.Count;
        double sum = 0, best = 0;
        for (int i = 0; i < s.Count; i++)
        {
            sum += s[i] * s[i];
            if (i >= w) sum -= s[i - w] * s[i - w];
            if (i >= w - 1) best = Math.Max(best, sum);
        }
        return Math.Sqrt(Math.Max(best, 0) / w);
    }

    /// <summary>Uniform noise in [-1, 1) from a xorshift generator with a fixed seed.</summary>
    private struct Noise
    {
        private ulong state;

        public Noise(int seed) => state = 0x9E3779B97F4A7C15UL ^ (ulong)seed * 0xBF58476D1CE4E5B9UL;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            return (state >> 11) * (2.0 / (1UL << 53)) - 1.0;
        }
    }
}
