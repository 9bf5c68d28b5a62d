/*
 * Gives the weapon tests short reads of a placed troop's movement, attack and current health; the
 * troop must carry those components.
 */
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Weapons;

internal static class WeaponTestExtensions
{
    public static BotMovement Movement(this BotInfo b) => b.referencesManager!.botMovement!;

    public static BotAttack Attack(this BotInfo b) => b.troopEntity.GetComponent<BotAttack>()!;

    public static float Health(this BotInfo b) => b.Movement().m_health;
}
