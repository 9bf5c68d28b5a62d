namespace Warhold.Platform.Synth;

/// <summary>
/// A light reverberator in the Schroeder–Moorer style: four damped comb filters in parallel give the dense
/// decay, two all-pass filters in series smear it into a tail. The right channel uses slightly longer lines so
/// a stereo sound opens up instead of sitting in the middle.
/// </summary>
internal static class Reverb
{
    // Line lengths in samples at 44.1 kHz; mutually prime so their echoes do not line up into a buzz.
    private static readonly int[] Combs = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllPasses = { 556, 341 };
    private const int StereoSpread = 23;

    public static void Process(float[] samples, int sampleRate, float room, float damping, float mix, int channel)
    {
        float scale = sampleRate / 44100f;
        float feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        float wet = Math.Clamp(mix, 0f, 1f);
        int spread = channel == 0 ? 0 : StereoSpread;

        // PERF: each filter runs over the whole buffer in turn (one delay line hot in cache at a time) instead of
        // all filters per sample.
        Span<float> wetBus = Scratch.Get(samples.Length);
        const float inputGain = 0.06f;
        foreach (int length in Combs)
        {
            var line = new float[Math.Max(1, (int)((length + spread) * scale))];
            int p = 0;
            float low = 0f;
            for (int i = 0; i < samples.Length; i++)
            {
                float y = line[p];
                low = y * (1f - damp) + low * damp;
                float next = samples[i] * inputGain + low * feedback;
                // Decaying tails reach denormal floats, which run many times slower; they are inaudible anyway.
                line[p] = MathF.Abs(next) < 1e-20f ? 0f : next;
                wetBus[i] += y;
                if (++p == line.Length) p = 0;
            }
        }
        foreach (int length in AllPasses)
        {
            var line = new float[Math.Max(1, (int)((length + spread) * scale))];
            int p = 0;
            for (int i = 0; i < wetBus.Length; i++)
            {
                float buffered = line[p];
                float x = wetBus[i];
                line[p] = x + buffered * 0.5f;
                wetBus[i] = buffered - x;
                if (++p == line.Length) p = 0;
            }
        }
        for (int i = 0; i < samples.Length; i++) samples[i] += wetBus[i] * wet;
    }
}
