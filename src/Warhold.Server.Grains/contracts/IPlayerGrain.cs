namespace Warhold.Server.Grains.Contracts;

/// <summary>One account's standing (keyed by its user name as stored), loaded from and saved to the server's store.</summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>A validated sign-in: the standing read again from the store, the nickname saved when it changed. Null when no account has the name.</summary>
    Task<PlayerStanding?> SignIn(string nickname);

    /// <summary>The standing as last loaded; null when no account has the name.</summary>
    Task<PlayerStanding?> Get();

    /// <summary>A result of this player's was stored (or the account deleted): the standing is read again.</summary>
    Task Refresh();
}
