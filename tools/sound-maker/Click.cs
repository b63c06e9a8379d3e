namespace Obrinax.SoundMaker;

/// <summary>A short soft "tock": a falling tone with a quick decay and a faint overtone, no hard edge.</summary>
internal static class Click
{
    public const int SampleRate = 44100;

    private const double Length = 0.09;

    public static float[] Render()
    {
        int n = (int)(Length * SampleRate);
        var samples = new float[n];
        double phase = 0;
        double overtone = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;

            // The pitch falls from 1500 Hz to 950 Hz within the first 25 ms.
            double f = 950 + (550 * Math.Exp(-t / 0.008));
            phase += 2 * Math.PI * f / SampleRate;
            overtone += 2 * Math.PI * f * 2.76 / SampleRate;
            double attack = Math.Min(1, t / 0.0015);
            double body = Math.Exp(-t / 0.014) * Math.Sin(phase);
            double ring = 0.25 * Math.Exp(-t / 0.006) * Math.Sin(overtone);
            double tail = Math.Min(1, (Length - t) / 0.01);
            samples[i] = (float)(0.6 * attack * tail * (body + ring));
        }

        return samples;
    }
}
