namespace Warhold.Platform.Synth;

/// <summary>
/// One running oscillator: phase and noise state for a waveform, asked for one sample at a time at any
/// frequency, so sweeps and vibrato need nothing special. Saw and pulse edges are smoothed (polyBLEP) so high
/// notes do not alias into buzz.
/// </summary>
public struct Oscillator
{
    private readonly Waveform _wave;
    private readonly float _duty;

    // A pulse narrower or wider than half carries a constant offset; it is taken out, as a speaker's coupling would.
    private readonly float _dc;
    private double _phase;
    private SynthRandom _random;
    private float _b0, _b1, _b2, _brown;

    public Oscillator(Waveform wave, int seed = 1, float duty = 0.5f, float phase = 0f)
    {
        _wave = wave;
        _duty = Math.Clamp(duty, 0.01f, 0.99f);
        _dc = 2f * _duty - 1f;
        _phase = phase - MathF.Floor(phase);
        _random = new SynthRandom(seed);
        _b0 = _b1 = _b2 = _brown = 0f;
    }

    /// <summary>The next sample, in about −1..1, at <paramref name="frequency"/> Hz.</summary>
    public float Next(float frequency, int sampleRate)
    {
        float dt = frequency / sampleRate;
        if (dt < 0f) dt = 0f;
        else if (dt > 0.5f) dt = 0.5f;
        float p = (float)_phase;
        float value;
        switch (_wave)
        {
            case Waveform.Sine:
                value = MathF.Sin(p * (2f * MathF.PI));
                break;
            case Waveform.Square:
                value = (p < _duty ? 1f : -1f) + Blep(p, dt) - _dc;
                float q = p - _duty;
                if (q < 0f) q += 1f;
                value -= Blep(q, dt);
                break;
            case Waveform.Saw:
                value = 2f * p - 1f - Blep(p, dt);
                break;
            case Waveform.Triangle:
                value = p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
                break;
            case Waveform.WhiteNoise:
                value = _random.NextSigned();
                break;
            case Waveform.PinkNoise:
                {
                    // Paul Kellet's economy filter: three poles give −3 dB/octave within half a decibel.
                    float w = _random.NextSigned();
                    _b0 = 0.99765f * _b0 + w * 0.0990460f;
                    _b1 = 0.96300f * _b1 + w * 0.2965164f;
                    _b2 = 0.57000f * _b2 + w * 1.0526913f;
                    value = (_b0 + _b1 + _b2 + w * 0.1848f) * 0.12f;
                    break;
                }
            case Waveform.BrownNoise:
                {
                    // Leaky integration of white noise; the leak keeps it from wandering off to one side.
                    _brown = (_brown + 0.02f * _random.NextSigned()) * 0.998f;
                    value = _brown * 1.3f;
                    break;
                }
            default:
                value = 0f;
                break;
        }
        _phase += dt;
        if (_phase >= 1.0) _phase -= 1.0;
        return value;
    }

    /// <summary>
    /// Adds a block at a steady <paramref name="frequency"/> into <paramref name="target"/>, the level moving in a
    /// straight line from <paramref name="from"/> to <paramref name="to"/> across it.
    /// </summary>
    public void AddBlock(Span<float> target, float frequency, int sampleRate, float from, float to)
    {
        int n = target.Length;
        if (n == 0) return;
        float step = (to - from) / n;
        float level = from;
        switch (_wave)
        {
            case Waveform.Sine:
                {
                    // PERF: a rotating phasor instead of a sine per sample; re-anchored each block so it cannot drift.
                    double dt = Math.Clamp(frequency / sampleRate, 0f, 0.5f);
                    float angle = (float)(_phase * 2.0 * Math.PI);
                    float c = MathF.Cos(angle), s = MathF.Sin(angle);
                    float w = (float)(dt * 2.0 * Math.PI);
                    float cw = MathF.Cos(w), sw = MathF.Sin(w);
                    for (int i = 0; i < n; i++)
                    {
                        target[i] += s * level;
                        level += step;
                        float nc = c * cw - s * sw;
                        s = s * cw + c * sw;
                        c = nc;
                    }
                    _phase += dt * n;
                    _phase -= Math.Floor(_phase);
                    return;
                }
            case Waveform.Saw:
            case Waveform.Square:
            case Waveform.Triangle:
                {
                    // PERF: the waveform is chosen once per block and the phase kept in a local.
                    float dt = Math.Clamp(frequency / sampleRate, 0f, 0.5f);
                    float p = (float)_phase;
                    if (_wave == Waveform.Saw)
                    {
                        for (int i = 0; i < n; i++)
                        {
                            target[i] += (2f * p - 1f - Blep(p, dt)) * level;
                            level += step;
                            p += dt;
                            if (p >= 1f) p -= 1f;
                        }
                    }
                    else if (_wave == Waveform.Square)
                    {
                        float duty = _duty, dc = _dc;
                        for (int i = 0; i < n; i++)
                        {
                            float q = p - duty;
                            if (q < 0f) q += 1f;
                            target[i] += ((p < duty ? 1f : -1f) - dc + Blep(p, dt) - Blep(q, dt)) * level;
                            level += step;
                            p += dt;
                            if (p >= 1f) p -= 1f;
                        }
                    }
                    else
                    {
                        for (int i = 0; i < n; i++)
                        {
                            target[i] += (p < 0.5f ? 4f * p - 1f : 3f - 4f * p) * level;
                            level += step;
                            p += dt;
                            if (p >= 1f) p -= 1f;
                        }
                    }
                    _phase = p;
                    return;
                }
            default:
                for (int i = 0; i < n; i++)
                {
                    target[i] += Next(frequency, sampleRate) * level;
                    level += step;
                }
                return;
        }
    }

    // Polynomial band-limited step: the correction for a jump at phase 0, two samples wide.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
