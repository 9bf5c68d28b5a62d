
namespace Warhold.Troops;

/// <summary>
/// The closest-enemy record the battle controller attaches to a troop. The current record is never re-pointed: a new
/// choice is another record (the one retired by the choice before), so a troop reading its target while the distance
/// routine is part-way through a pass always sees a whole choice.
/// </summary>
public sealed class BotDistance
{
    /// <summary>Stands for an enemy that is unreachable, missing or dead: any newcomer beats it.</summary>
    public const float UNREACHABLE = float.MaxValue;

    public float distance;
    public BotInfo? enemy;
    public BotInfo player;

    public BotDistance(BotInfo owner)
    {
        player = owner;
        distance = UNREACHABLE;
    }

    public BotDistance(BotInfo owner, BotInfo enemy, float distance)
    {
        player = owner;
        this.enemy = enemy;
        this.distance = distance;
    }

    /// <summary>Refreshes <see cref="distance"/> from the current positions.</summary>
    public void CalculateDistance() => CalculateDistance(AllReferencesManager.GAME_CONTROLLER);

    /// <summary>Refreshes <see cref="distance"/> with the controller of the battle the pair is in.</summary>
    public void CalculateDistance(IBattleController? gc)
    {
        BotMovement? m = enemy?.referencesManager?.botMovement;
        if (enemy == null || m == null || m.isDead || gc == null)
        {
            distance = UNREACHABLE;
            return;
        }
        distance = gc.CalculateDistance(player, enemy);
    }
}
