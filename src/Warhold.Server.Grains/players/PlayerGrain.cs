using Warhold.Server.Grains.Contracts;
using Warhold.Server.Grains.Services;

namespace Warhold.Server.Grains.Players;

/// <summary>
/// One account's standing, loaded from the store on activation and read again whenever it may have changed: at a
/// sign-in and after each stored result. The store stays the record; this is where the servers of a cluster read
/// a player's trophies and games played from when they seat the player.
/// </summary>
public sealed class PlayerGrain : Grain, IPlayerGrain
{
    private readonly GrainHost _host;
    private GrainServices _services = null!;
    private PlayerStanding? _standing;

    public PlayerGrain(GrainHost host) => _host = host;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _services = await _host.ServicesAsync();
        _standing = await _services.Store.FindStandingAsync(this.GetPrimaryKeyString());
    }

    public async Task<PlayerStanding?> SignIn(string nickname)
    {
        await Refresh();
        if (_standing is { } standing && standing.Nickname != nickname)
        {
            await _services.Store.UpdateNicknameAsync(standing.AccountId, nickname);
            _standing = standing with { Nickname = nickname };
        }
        return _standing;
    }

    public Task<PlayerStanding?> Get() => Task.FromResult(_standing);

    public async Task Refresh() => _standing = await _services.Store.FindStandingAsync(this.GetPrimaryKeyString());
}
