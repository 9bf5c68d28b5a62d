using System.Numerics;

namespace Warhold.Troops;

/// <summary>The battle controller as troops and their weapons reach it through the hub.</summary>
public interface IBattleController
{
    /// <summary>The battle is running: troops may move and attack.</summary>
    bool canPlay { get; }

    /// <summary>The movement of the living or dead troop entity so named, or null when it is no troop of this battle.</summary>
    BotMovement? GetBotMovement(string name);

    /// <summary>The point lies inside the battlefield's bounds.</summary>
    bool IsInsideBounds(float x, float z);

    /// <summary>Distance between two troops as targeting measures it (unreachable pairs give the largest value).</summary>
    float CalculateDistance(BotInfo b1, BotInfo b2);

    /// <summary>Shakes the battle camera for a blast at this point, more the nearer it is.</summary>
    void ShakeCamera(Vector3 pos);

    BotInfo? GetNearestTarget(BotInfo? localBot);

    void BotDied(BotInfo? bot);

    bool OnlyEnemyAirBotsAlive(bool isPlayer);
}
