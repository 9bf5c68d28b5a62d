namespace Warhold.Server.Grains.Services;

/// <summary>What the grains of one server use from it: its rules, its referee, its store and its log.</summary>
public sealed record GrainServices(MatchmakingRules Matchmaking, MatchRules Rules, IBattleReferee Referee, IGrainStore Store, Action<string> Log);

/// <summary>
/// Hands the server's services to the grains of its silo. The silo runs before the server has opened its store, and
/// a grain of another server's cluster may be placed here meanwhile: such a grain waits until they are provided.
/// </summary>
public sealed class GrainHost
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly TaskCompletionSource<GrainServices> _services = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Provide(GrainServices services) => _services.TrySetResult(services);

    public Task<GrainServices> ServicesAsync() => _services.Task.IsCompleted ? _services.Task : _services.Task.WaitAsync(StartLimit);
}
