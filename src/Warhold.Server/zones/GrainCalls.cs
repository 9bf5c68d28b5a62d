using Orleans.Runtime;

namespace Warhold.Server.Zones;

/// <summary>
/// Calls to grains from a connection: a grain whose server was just lost cannot be reached until the cluster has
/// noticed (about a second), after which it comes back on a live server, so such a call is made again a few times.
/// A fault of the grain itself (its store failed) is not retried.
/// </summary>
public static class GrainCalls
{
    private const int ATTEMPTS = 10;
    private static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(500);

    public static async Task<T> RetryAsync<T>(Func<Task<T>> call, Func<bool> stillWanted)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await call();
            }
            catch (Exception e) when (e is OrleansException or TimeoutException && attempt < ATTEMPTS && stillWanted())
            {
                await Task.Delay(RetryAfter);
            }
        }
    }

    public static Task RetryAsync(Func<Task> call, Func<bool> stillWanted) => RetryAsync(async () =>
    {
        await call();
        return true;
    }, stillWanted);
}
