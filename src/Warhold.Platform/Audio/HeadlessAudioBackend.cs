namespace Warhold.Platform;

/// <summary>
/// The backend of tests, tools and machines without a sound device: playback advances by exactly the length of
/// each logic frame, so clips end, loop and pause at the same frame on every run. With
/// <see cref="CaptureOutput"/> it also mixes each frame's sound into <see cref="LastOutput"/> for tests to inspect.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private double _carry;
    private float[] _buffer = Array.Empty<float>();
    private int _lastFrames;

    public HeadlessAudioBackend(int sampleRate = 44100, bool captureOutput = false)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        CaptureOutput = captureOutput;
    }

    public string Name => "headless";

    public int SampleRate { get; }

    public bool IsAudible => false;

    /// <summary>Mix into <see cref="LastOutput"/> instead of only moving the voices on (costs the mixing).</summary>
    public bool CaptureOutput { get; set; }

    /// <summary>The stereo samples mixed during the last frame (empty unless capturing).</summary>
    public ReadOnlySpan<float> LastOutput => _buffer.AsSpan(0, _lastFrames * 2);

    public void Update(AudioMixer mixer, float unscaledDelta)
    {
        double wanted = Math.Max(0.0, unscaledDelta) * SampleRate + _carry;
        int frames = (int)wanted;
        _carry = wanted - frames;
        if (!CaptureOutput)
        {
            _lastFrames = 0;
            mixer.Advance(frames);
            return;
        }
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        _lastFrames = frames;
        mixer.Render(_buffer.AsSpan(0, frames * 2));
    }

    public void Dispose()
    {
    }
}
