namespace Warhold.Platform.Synth;

/// <summary>A per-thread work buffer, so rendering thousands of notes does not allocate thousands of arrays.</summary>
internal static class Scratch
{
    [ThreadStatic] private static float[]? _buffer;

    /// <summary>A zeroed span of <paramref name="length"/> samples, valid until the next call on this thread.</summary>
    public static Span<float> Get(int length)
    {
        float[] b = _buffer is { } existing && existing.Length >= length ? existing : _buffer = new float[Math.Max(length, 4096)];
        Span<float> s = b.AsSpan(0, length);
        s.Clear();
        return s;
    }
}
