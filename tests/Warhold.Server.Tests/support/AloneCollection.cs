namespace Warhold.Server.Tests.Support;

/// <summary>
/// Tests that load the whole machine (thousands of connections, server processes): they run after the others,
/// one at a time, so the short timeouts of the other tests' servers are not tripped by a starved thread pool.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string NAME = "alone";
}
