namespace Obrinax.SoundMaker;

/// <summary>
/// A calm loop in C major at 64 beats a minute: sixteen bars (60 s) of soft pads, a round bass and a
/// plucked pentatonic tune. Notes that ring past the end are wrapped onto the start, so the loop has no seam.
/// </summary>
internal static class Music
{
    public const int SampleRate = 22050;

    private const double Beat = 60.0 / 64.0;
    private const int BeatsPerBar = 4;
    private const int Bars = 16;

    // Two bars per chord, as MIDI note numbers of the triad (root in the middle octave).
    private static readonly int[][] Chords =
    [
        [60, 64, 67], // C
        [57, 60, 64], // Am
        [53, 57, 60], // F
        [55, 59, 62], // G
        [60, 64, 67], // C
        [52, 55, 59], // Em
        [53, 57, 60], // F
        [55, 59, 62], // G
    ];

    // C pentatonic across two octaves, for the tune.
    private static readonly int[] Scale = [67, 69, 72, 74, 76, 79, 81, 84];

    // Which eighth notes of a bar carry a tune note (1) and which rest (0); one pattern per bar of a chord.
    private static readonly int[][] Rhythm =
    [
        [1, 0, 1, 1, 0, 0, 1, 0],
        [1, 0, 0, 1, 0, 1, 0, 0],
    ];

    public static float[] Render()
    {
        int total = (int)Math.Round(Bars * BeatsPerBar * Beat * SampleRate);
        var mix = new double[total];
        double bar = BeatsPerBar * Beat;
        uint seed = 20240611;
        int last = 3;
        for (int b = 0; b < Bars; b++)
        {
            int[] chord = Chords[b / 2 % Chords.Length];
            double t0 = b * bar;
            if (b % 2 == 0)
            {
                foreach (int note in chord)
                {
                    Pad(mix, t0, 2 * bar, Hz(note - 12), 0.05);
                }
            }

            Bass(mix, t0, 2 * Beat, Hz(chord[0] - 24), 0.22);
            Bass(mix, t0 + (2 * Beat), 2 * Beat, Hz(chord[0] - 24 + (b % 2 == 0 ? 7 : 0)), 0.18);

            int[] rhythm = Rhythm[b % 2];
            for (int e = 0; e < rhythm.Length; e++)
            {
                if (rhythm[e] == 0)
                {
                    continue;
                }

                // A small step from the last note, pulled onto a chord tone on the strong eighths.
                seed = (seed * 1664525) + 1013904223;
                int step = (int)(seed >> 29) - 3;
                int next = Math.Clamp(last + Math.Clamp(step, -2, 2), 0, Scale.Length - 1);
                if (e % 4 == 0)
                {
                    next = NearestChordTone(next, chord);
                }

                last = next;
                double velocity = e % 4 == 0 ? 0.16 : 0.11;
                Pluck(mix, t0 + (e * Beat / 2), Hz(Scale[next]), velocity);
            }
        }

        // Gentle level: the loudest point at about -4 dBFS.
        double peak = mix.Max(Math.Abs);
        double gain = peak > 0 ? 0.63 / peak : 0;
        var samples = new float[total];
        for (int i = 0; i < total; i++)
        {
            samples[i] = (float)(mix[i] * gain);
        }

        return samples;
    }

    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    private static int NearestChordTone(int index, int[] chord)
    {
        for (int d = 0; d < Scale.Length; d++)
        {
            foreach (int i in new[] { index - d, index + d })
            {
                if (i >= 0 && i < Scale.Length && chord.Any(c => (Scale[i] - c) % 12 == 0))
                {
                    return i;
                }
            }
        }

        return index;
    }

    // A held, slightly detuned pair with a slow swell in and out.
    private static void Pad(double[] mix, double start, double length, double f, double level)
    {
        const double Attack = 1.2;
        const double Release = 1.5;
        Render(mix, start, length + Release, t =>
        {
            double env = t < Attack ? t / Attack : t < length ? 1 : Math.Max(0, 1 - ((t - length) / Release));
            env = env * env * (3 - (2 * env));
            double w = 2 * Math.PI * f * t;
            double tone = Math.Sin(w * 1.0015) + Math.Sin(w * 0.9985) + (0.25 * Math.Sin(2 * w));
            return level * env * tone;
        });
    }

    // A round low note that fades over its length.
    private static void Bass(double[] mix, double start, double length, double f, double level)
    {
        Render(mix, start, length + 0.3, t =>
        {
            double attack = Math.Min(1, t / 0.02);
            double env = attack * Math.Exp(-t / (length * 0.6));
            double w = 2 * Math.PI * f * t;
            return level * env * (Math.Sin(w) + (0.15 * Math.Sin(2 * w)));
        });
    }

    // A plucked note: bright at first, mellowing as it decays.
    private static void Pluck(double[] mix, double start, double f, double level)
    {
        Render(mix, start, 2.5, t =>
        {
            double attack = Math.Min(1, t / 0.004);
            double w = 2 * Math.PI * f * t;
            double tone = Math.Sin(w) + (0.35 * Math.Exp(-t / 0.15) * Math.Sin(2 * w)) + (0.12 * Math.Exp(-t / 0.08) * Math.Sin(3 * w));
            return level * attack * Math.Exp(-t / 0.55) * tone;
        });
    }

    private static void Render(double[] mix, double start, double length, Func<double, double> voice)
    {
        int first = (int)Math.Round(start * SampleRate);
        int count = (int)(length * SampleRate);
        for (int i = 0; i < count; i++)
        {
            mix[(first + i) % mix.Length] += voice((double)i / SampleRate);
        }
    }
}
