namespace Warhold.Platform.Synth;

/// <summary>One-pole filter: a gentle 6 dB/octave slope, cheap, for taming hiss or thinning a rumble.</summary>
public struct OnePole
{
    private readonly float _a;
    private readonly bool _high;
    private float _low;

    public OnePole(float cutoff, int sampleRate, bool highPass = false)
    {
        float c = Math.Clamp(cutoff, 1f, sampleRate * 0.49f);
        _a = 1f - MathF.Exp(-2f * MathF.PI * c / sampleRate);
        _high = highPass;
        _low = 0f;
    }

    public float Next(float x)
    {
        _low += _a * (x - _low);
        return _high ? x - _low : _low;
    }

    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Next(samples[i]);
    }
}

public enum BiquadKind { LowPass, HighPass, BandPass, Notch }

/// <summary>
/// Two-pole resonant filter (the usual cookbook forms): 12 dB/octave low and high pass, band pass with unit gain
/// at the centre, notch. <c>q</c> sets the resonance or the band's narrowness (0.707 = no bump).
/// </summary>
public struct Biquad
{
    private readonly float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public Biquad(BiquadKind kind, float frequency, float q, int sampleRate)
    {
        float f = Math.Clamp(frequency, 10f, sampleRate * 0.49f);
        q = Math.Max(0.05f, q);
        float w = 2f * MathF.PI * f / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float b0, b1, b2;
        switch (kind)
        {
            case BiquadKind.HighPass:
                b0 = (1f + cos) / 2f; b1 = -(1f + cos); b2 = b0;
                break;
            case BiquadKind.BandPass:
                b0 = alpha; b1 = 0f; b2 = -alpha;
                break;
            case BiquadKind.Notch:
                b0 = 1f; b1 = -2f * cos; b2 = 1f;
                break;
            default:
                b0 = (1f - cos) / 2f; b1 = 1f - cos; b2 = b0;
                break;
        }
        float a0 = 1f + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
        _x1 = _x2 = _y1 = _y2 = 0f;
    }

    public float Next(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Decaying tails reach denormal floats, which run many times slower; they are inaudible anyway.
        if (MathF.Abs(y) < 1e-20f) y = 0f;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Next(samples[i]);
    }
}
