using System.Numerics;
using Warhold.Botinfo;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>The level badge over each placed troop, and which placed troop lies under a screen point.</summary>
public sealed partial class Level_Manager
{
    /// <summary>The code-drawn badges for any level picture not authored.</summary>
    public void InitSpritesLvL()
    {
        Texture[]? drawn = null;
        for (int i = 0; i < SpritesLvL.Length; i++)
            if (SpritesLvL[i] == null) SpritesLvL[i] = (drawn ??= LevelBadges.Draw())[Math.Min(i, drawn.Length - 1)];
    }

    /// <summary>Every placement shows the troop's level badge for its side until the battle starts.</summary>
    private void ShowBadge(BotInfo troop, bool player)
    {
        if (SpritesLvL[0] == null) InitSpritesLvL();
        troop.troopEntity.GetComponent<BotInfoSetUp>()?.SetSpriteLvL(ReturnSpriteLvL(troop.statsLvL), player);
    }

    private static void CloseBadge(BotInfo troop) => troop.troopEntity.GetComponent<BotInfoSetUp>()?.CloseSpriteLvL();

    /// <summary>The placed troop (either side, or the level's preview army) under a screen point; null over open ground.</summary>
    public BotInfo? PlacedTroopAt(Vector2 screenPos)
    {
        Camera? cam = MainCamera;
        if (cam == null) return null;
        if (!Physics.Raycast(cam.ScreenPointToRay(screenPos), out RaycastHit hit, RAY_LENGTH, botMask, QueryTriggerInteraction.Ignore)) return null;
        for (Transform? t = hit.Entity.Transform; t != null; t = t.Parent)
        {
            foreach (BotInfo b in PlayerBotValues)
                if (b.troopEntity == t.Entity) return b;
            foreach (BotInfo b in EnemyBotValues)
                if (b.troopEntity == t.Entity) return b;
            foreach (BotInfo b in PlaceLevelArmyValues)
                if (b.troopEntity == t.Entity) return b;
        }
        return null;
    }
}
