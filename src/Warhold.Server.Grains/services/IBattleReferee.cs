namespace Warhold.Server.Grains.Services;

/// <summary>Whoever verifies battles on this server: stores both armies and the seed, fights the battle again and stores the decided result.</summary>
public interface IBattleReferee
{
    /// <summary>The battle has begun; the room's sides are frozen.</summary>
    void BattleBegins(IBattleRoom room);
}
