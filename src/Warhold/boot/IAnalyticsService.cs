namespace Warhold.Boot;

/// <summary>The analytics service as the loading scene starts it: initialise (asynchronously), then start collecting.</summary>
public interface IAnalyticsService
{
    Task InitializeAsync();

    void StartDataCollection();
}

/// <summary>
/// The desktop game's analytics: it starts as the service would and collects nothing; no data leaves the machine.
/// A test can make its start fail.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    private readonly Exception? _failure;

    public LocalAnalytics(Exception? failure = null) => _failure = failure;

    public bool Collecting { get; private set; }

    public async Task InitializeAsync()
    {
        // Like a real service, the start finishes later, off the caller's frame.
        await Task.Yield();
        if (_failure != null) throw _failure;
    }

    public void StartDataCollection() => Collecting = true;
}
