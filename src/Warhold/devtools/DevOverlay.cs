using System.Diagnostics;
using System.Numerics;
using Warhold.Platform;

namespace Warhold.DevTools;

/// <summary>
/// The developer's on-screen readouts, over every scene: F3 shows the last lines of the game's log, F4 the time a
/// frame takes (averaged over the last second of frames). Both start hidden; nothing is drawn or kept while hidden
/// except the log's last lines.
/// </summary>
public sealed class DevOverlay : EngineSystem, IOverlay
{
    public const int LOG_LINES = 14;
    public const int FRAME_WINDOW = 60;

    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private readonly double[] _frameMs = new double[FRAME_WINDOW];
    private readonly Stopwatch _clock = new();
    private int _frames;

    public bool ShowLog { get; set; }

    public bool ShowFrameTime { get; set; }

    int IOverlay.Order => 10_000;

    /// <summary>The average frame time over the window, in milliseconds (0 before the first frames).</summary>
    public double AverageFrameMs
    {
        get
        {
            int n = Math.Min(_frames, FRAME_WINDOW);
            if (n == 0) return 0;
            double sum = 0;
            for (int i = 0; i < n; i++) sum += _frameMs[i];
            return sum / n;
        }
    }

    public static DevOverlay Install(Runtime runtime)
    {
        DevOverlay? existing = runtime.GetSystem<DevOverlay>();
        if (existing != null) return existing;
        DevOverlay o = runtime.GetOrAddSystem<DevOverlay>();
        runtime.GetOrAddSystem<RenderWorld>().AddOverlay(o);
        // The log may be written from service threads: lines are kept under a lock.
        runtime.Log.AddListener((level, message) => o.Keep(level, message));
        return o;
    }

    private void Keep(LogLevel level, string message)
    {
        string first = message.Split('\n')[0];
        string line = level switch { LogLevel.Error => "E ", LogLevel.Warning => "W ", _ => "  " } + (first.Length > 140 ? first[..140] + "…" : first);
        lock (_gate)
        {
            _lines.Enqueue(line);
            while (_lines.Count > LOG_LINES) _lines.Dequeue();
        }
    }

    public IReadOnlyList<string> LogLines()
    {
        lock (_gate) return _lines.ToArray();
    }

    public override void AfterUpdate()
    {
        Input input = Runtime.Input;
        if (input.WasPressed(Key.F3)) ShowLog = !ShowLog;
        if (input.WasPressed(Key.F4)) ShowFrameTime = !ShowFrameTime;
        if (_clock.IsRunning) _frameMs[_frames++ % FRAME_WINDOW] = _clock.Elapsed.TotalMilliseconds;
        _clock.Restart();
    }

    public void Draw(IPainter2D painter)
    {
        if (ShowFrameTime)
        {
            double ms = AverageFrameMs;
            string text = ms > 0 ? $"{ms:0.0} ms  {1000.0 / ms:0} FPS" : "…";
            painter.FillRect(new Rect(painter.Size.X - 250f, 8f, 242f, 34f), new Color(0f, 0f, 0f, 0.6f));
            painter.DrawText(text, new Vector2(painter.Size.X - 240f, 14f), 22f, new Color(0.6f, 1f, 0.6f));
        }
        if (!ShowLog) return;
        IReadOnlyList<string> lines = LogLines();
        const float size = 18f, gap = 22f;
        float height = 16f + lines.Count * gap;
        painter.FillRect(new Rect(8f, painter.Size.Y - height - 8f, painter.Size.X - 16f, height), new Color(0f, 0f, 0f, 0.7f));
        for (int i = 0; i < lines.Count; i++)
        {
            Color c = lines[i][0] == 'E' ? new Color(1f, 0.45f, 0.4f) : lines[i][0] == 'W' ? new Color(1f, 0.85f, 0.4f) : Color.White;
            painter.DrawText(lines[i], new Vector2(16f, painter.Size.Y - height + i * gap), size, c);
        }
    }
}
