using System.Collections.Concurrent;

namespace Warhold.Server.Accounts;

/// <summary>
/// Attempts per key (an address, a user name) in fixed windows: the first <c>limit</c> attempts of a window pass,
/// the rest are refused until the next window. Old windows are swept as new ones open, so the table stays small.
/// </summary>
public sealed class RateLimiter
{
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly TimeSpan _length;
    private readonly Func<long> _nowMs;
    private long _lastSweepMs;

    private sealed class Window
    {
        public long StartMs;
        public int Count;
    }

    public RateLimiter(TimeSpan window, Func<long>? nowMs = null)
    {
        _length = window;
        _nowMs = nowMs ?? (() => Environment.TickCount64);
        _lastSweepMs = _nowMs();
    }

    /// <summary>Counts an attempt; false when <paramref name="key"/> is over <paramref name="limit"/> in this window.</summary>
    public bool TryAcquire(string key, int limit)
    {
        long now = _nowMs();
        long length = (long)_length.TotalMilliseconds;
        Sweep(now, length);
        var window = _windows.GetOrAdd(key, _ => new Window { StartMs = now });
        lock (window)
        {
            if (now - window.StartMs >= length)
            {
                window.StartMs = now;
                window.Count = 0;
            }
            window.Count++;
            return window.Count <= limit;
        }
    }

    private void Sweep(long now, long length)
    {
        long last = Interlocked.Read(ref _lastSweepMs);
        if (now - last < length || Interlocked.CompareExchange(ref _lastSweepMs, now, last) != last) return;
        foreach (var (key, window) in _windows)
            if (now - Volatile.Read(ref window.StartMs) >= length) _windows.TryRemove(key, out _);
    }
}
