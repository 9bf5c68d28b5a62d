using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Armies;

/// <summary>The level badges over placed troops and the authored scenery groups the screens switch.</summary>
public sealed partial class Level_Manager
{
    /// <summary>The upgrade-level badge per level 0, 1, 2.</summary>
    public Texture?[] SpritesLvL = new Texture?[3];

    /// <summary>Main-menu scenery, showcase troops and shop scenery.</summary>
    public Entity? MenuGOs, MenuTroops, ShopGOs;

    /// <summary>Load the three environment scenes at the first frame (main scene, when they are not built in place).</summary>
    public bool loadEnvironmentsAtStart;

    protected override void Start()
    {
        if (isMainScene && loadEnvironmentsAtStart) LoadEnvironments();
    }

    public Texture? ReturnSpriteLvL(int level) => (uint)level < (uint)SpritesLvL.Length ? SpritesLvL[level] : null;

    public void ClosePlayerSpritesLvL() => HideBadges(PlayerBotValues);

    public void CloseEnemySpritesLvL() => HideBadges(EnemyBotValues);

    private static void HideBadges(List<BotInfo> list)
    {
        foreach (BotInfo b in list) CloseBadge(b);
    }

    public void SetMenuGOs(bool state) => MenuGOs?.SetActive(state);

    public void SetMenuTroops(bool state) => MenuTroops?.SetActive(state);

    public void SetShopGOs(bool state) => ShopGOs?.SetActive(state);
}
