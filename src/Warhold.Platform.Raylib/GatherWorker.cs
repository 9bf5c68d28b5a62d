using System.Runtime.ExceptionServices;

namespace Warhold.Platform.Raylib;

/// <summary>
/// A thread of its own that gathers a frame's surfaces (culling, world matrices, merged meshes) while the drawing
/// thread hands what is already gathered to the driver. A software renderer shades vertices and sets up triangles
/// inside each draw call on the calling thread, so gathering and drawing one after the other on one thread left
/// every gathering millisecond added to the frame.
/// The job reports progress with <see cref="Publish"/>; the drawing thread waits for it with <see cref="WaitFor"/>.
/// Nothing else may touch the scene while a job runs: the drawing thread only sends finished buffers meanwhile.
/// </summary>
internal sealed class GatherWorker : IDisposable
{
    private readonly object _gate = new();
    private readonly Thread _thread;
    private Action? _job;
    private bool _running;
    private bool _stop;
    private int _progress;
    private ExceptionDispatchInfo? _failure;

    public GatherWorker()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "Warhold gather" };
        _thread.Start();
    }

    /// <summary>Whether a job started by <see cref="Start"/> has not finished yet.</summary>
    public bool Busy
    {
        get { lock (_gate) return _running; }
    }

    /// <summary>
    /// Runs <paramref name="job"/> on the worker (a delegate made once: starting allocates nothing), after the job
    /// before it has ended.
    /// </summary>
    public void Start(Action job)
    {
        lock (_gate)
        {
            while (_running) Monitor.Wait(_gate);
            _job = job;
            _progress = 0;
            _failure = null;
            _running = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Called by the job: everything up to step <paramref name="step"/> is finished and may be read.</summary>
    public void Publish(int step)
    {
        lock (_gate)
        {
            _progress = step;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until the job has published step <paramref name="step"/> or ended, and returns the last step published.
    /// A job that failed throws its exception here, on the drawing thread.
    /// </summary>
    public int WaitFor(int step)
    {
        lock (_gate)
        {
            while (_running && _progress < step) Monitor.Wait(_gate);
            _failure?.Throw();
            return _progress;
        }
    }

    /// <summary>Waits for the job to end (rethrowing its failure).</summary>
    public void Wait() => _ = WaitFor(int.MaxValue);

    private void Loop()
    {
        while (true)
        {
            Action job;
            lock (_gate)
            {
                while (!_running && !_stop) Monitor.Wait(_gate);
                if (_stop) return;
                job = _job!;
            }
            try { job(); }
            catch (Exception e)
            {
                lock (_gate) _failure = ExceptionDispatchInfo.Capture(e);
            }
            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }
}
