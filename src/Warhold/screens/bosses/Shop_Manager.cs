using System.Globalization;
using System.Numerics;
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Music;
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Platform.UI;
using Warhold.Portraits;
using Warhold.Shared;

namespace Warhold.Screens;

/// <summary>
/// The boss gallery: the five epic troops one at a time, each as a showcase model on the shop's stage and a
/// picture on the screen, with its name and its stats at its stored level, the lock cover while it is locked,
/// and next and previous buttons that stop at either end.
/// </summary>
public sealed class Shop_Manager : Component
{
    public Level_Manager? level_Manager;
    public Prefs_Players? prefsPlayers;
    public Audio_Manager? audio_Manager;
    public Shop_Gui? shop_Gui;

    /// <summary>The showcase entities, one per boss record, in record order.</summary>
    public Entity[] Players = Array.Empty<Entity>();

    /// <summary>The boss shown.</summary>
    public int currentIndex;

    /// <summary>Each boss's picture on the screen, made once.</summary>
    public Sprite?[] pictures = Array.Empty<Sprite?>();

    private PlayersSetUp[] Records => prefsPlayers?.Players_SetUp ?? Array.Empty<PlayersSetUp>();

    protected override void Start()
    {
        currentIndex = 0;
        PlayersSetUp();
        Set_Player_Button_Active(0);
        SetShopGui(0);
    }

    /// <summary>A showcase copy of each boss's model under the shop scenery's first child, where the template stood.</summary>
    public void PlayersSetUp()
    {
        Transform stage = Stage();
        PlayersSetUp[] records = Records;
        Players = new Entity[records.Length];
        pictures = new Sprite?[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            PlayersSetUp r = records[i];
            r.player ??= ShowcaseTemplate(r.columnName);
            if (r.player == null) continue;
            Entity copy = Runtime.Instantiate(r.player, stage, Scene);
            copy.Transform.LocalPosition = r.player.Transform.LocalPosition;
            copy.SetActive(true);
            Players[i] = copy;
            if (Enum.TryParse(r.columnName, out Army kind)) pictures[i] = Picture(kind);
        }
    }

    // The shop scenery's first child holds the models; a game without authored scenery gets a bare stage.
    private Transform Stage()
    {
        Level_Manager? lm = level_Manager;
        if (lm != null && lm.ShopGOs == null)
        {
            lm.ShopGOs = Scene.CreateEntity("ShopGOs");
            lm.ShopGOs.Transform.Position = new Vector3(0f, -200f, 0f);
            lm.ShopGOs.SetActive(false);
        }
        Entity group = lm?.ShopGOs ?? Entity;
        if (group.Transform.ChildCount == 0) Scene.CreateEntity("Showcase", group.Transform);
        return group.Transform.GetChild(0);
    }

    // The boss's look only (no behaviour, no body), built in the template scene where nothing wakes.
    private Entity? ShowcaseTemplate(string columnName)
    {
        KindRegistry? kinds = level_Manager?.kinds;
        if (kinds == null || !Enum.TryParse(columnName, out Army kind) || !kinds.Catalogue.TryGet(kind, out _)) return null;
        try
        {
            Entity root = Runtime.Templates.CreateEntity("Showcase " + columnName);
            KindTraits t = kinds.Traits[kind];
            KindModels.Build(root, kinds.Kinds[kind].Model, kinds.Materials, t.shape, t.parts);
            root.Transform.LocalScale = new Vector3(t.scale);
            return root;
        }
        catch (ContentException ex)
        {
            Runtime.Log.Warning($"Shop: {columnName} has no showcase model ({ex.Message}).");
            return null;
        }
    }

    // Drawn at the first frame, when a window's renderer can draw the boss itself; without one, the code-drawn badge.
    private Sprite? Picture(Army kind)
    {
        _pictures ??= new TroopPortraits(Runtime, size: PICTURE_SIZE, kinds: level_Manager?.kinds);
        return _pictures.Get(kind);
    }

    public const int PICTURE_SIZE = 384;

    private TroopPortraits? _pictures;

    /// <summary>The gallery's own controls: the arrows and the information card, each with the click sound.</summary>
    public void Wire(Action? openInfo = null, Action? closeInfo = null)
    {
        if (shop_Gui == null) return;
        shop_Gui.next_Btn.OnClick.AddListener(() => { ChooseNext(); audio_Manager?.MenuClick(); });
        shop_Gui.previous_Btn.OnClick.AddListener(() => { ChoosePrevious(); audio_Manager?.MenuClick(); });
        shop_Gui.infoBoss_Btn.OnClick.AddListener(() => { (openInfo ?? OpenInfoBossPanel)(); audio_Manager?.MenuClick(); });
        shop_Gui.infoBossBack_Btn.OnClick.AddListener(() => { (closeInfo ?? CloseInfoBossPanel)(); audio_Manager?.MenuClick(); });
    }

    /// <summary>The shop in front: gem count, lock cover, the shop's scenery instead of the menu's.</summary>
    public void Open()
    {
        if (shop_Gui == null) return;
        shop_Gui.consumables_Txt.Value = Prefs_Saves.LoadConsumables().ToString(CultureInfo.InvariantCulture);
        CheckIfBossIsLocked();
        level_Manager?.SetMenuGOs(false);
        level_Manager?.SetShopGOs(true);
        shop_Gui.Show();
    }

    public void Close()
    {
        if (shop_Gui == null) return;
        CloseInfoBossPanel();
        shop_Gui.Hide();
        level_Manager?.SetShopGOs(false);
        level_Manager?.SetMenuGOs(true);
    }

    public void OpenInfoBossPanel() => shop_Gui?.infoBossPanel.Entity.SetActive(true);

    public void CloseInfoBossPanel() => shop_Gui?.infoBossPanel.Entity.SetActive(false);

    public void Set_Player_Button_Active(int target)
    {
        foreach (Entity e in Players) e?.SetActive(false);
        if ((uint)target < (uint)Players.Length) Players[target]?.SetActive(true);
    }

    /// <summary>The lock cover, the arrows for the boss's place in the row, its picture and its stats.</summary>
    public void SetShopGui(int target)
    {
        PlayersSetUp[] records = Records;
        if (shop_Gui == null || (uint)target >= (uint)records.Length) return;
        PlayersSetUp r = records[target];
        shop_Gui.buyPanel.Entity.SetActive(!r.IsUnlocked);
        shop_Gui.previous_Btn.Interactable = target > 0;
        shop_Gui.next_Btn.Interactable = target < records.Length - 1;
        shop_Gui.index_Txt.Value = $"{target + 1} / {records.Length}";
        if ((uint)target < (uint)pictures.Length) shop_Gui.troopBoss_Img.Sprite = pictures[target];
        SetTroopBossValues(r.columnName);
    }

    public void ChooseNext()
    {
        Choose_Handler(ChooseOption.Next);
        SetShopGui(currentIndex);
        Set_Player_Button_Active(currentIndex);
    }

    public void ChoosePrevious()
    {
        Choose_Handler(ChooseOption.Previous);
        SetShopGui(currentIndex);
        Set_Player_Button_Active(currentIndex);
    }

    /// <summary>One step through the gallery, stopping at either end; the index it lands on.</summary>
    public int Choose_Handler(ChooseOption option)
    {
        if (option == ChooseOption.Next && currentIndex < Records.Length - 1) currentIndex++;
        else if (option == ChooseOption.Previous && currentIndex > 0) currentIndex--;
        return currentIndex;
    }

    /// <summary>When the shop opens: no lock cover over an unlocked boss.</summary>
    public void CheckIfBossIsLocked()
    {
        PlayersSetUp[] records = Records;
        if (shop_Gui != null && (uint)currentIndex < (uint)records.Length && records[currentIndex].IsUnlocked) shop_Gui.buyPanel.Entity.SetActive(false);
    }

    /// <summary>The shop's stat texts from the boss's catalogue entry at its stored level.</summary>
    public void SetTroopBossValues(string name)
    {
        ArmyInspector? e = name switch
        {
            "Dominator" => level_Manager?.Dominator,
            "Zeppelin" => level_Manager?.Zeppelin,
            "MegaRobot" => level_Manager?.MegaRobot,
            "BM30" => level_Manager?.BM30,
            "Stealth" => level_Manager?.Stealth,
            _ => null,
        };
        if (e == null || shop_Gui == null)
        {
            Runtime.Log.Warning($"Shop: '{name}' is not a boss; its stats are not shown.");
            return;
        }
        int level = e.LoadStatsLvL();
        if ((uint)level >= (uint)e.StatsValuesLvL.Length) return;
        StatsFinal stats = e.ReturnFinalStats(level);
        Shop_Gui g = shop_Gui;
        g.troopBossInfo_Txt.Value = e.name;
        g.troopBossHealth_Txt.Value = StatText.Format(stats.healthFinal);
        g.troopBossDamage_Txt.Value = StatText.Format(stats.damageFinal);
        g.troopBossAttackSpeed_Txt.Value = StatText.Format(stats.attackSpeedFinal);
        g.troopBossMovementSpeed_Txt.Value = StatText.Format(stats.movementSpeedFinal);
        g.troopBossHitDistance_Txt.Value = e.hitDistance.ToString(CultureInfo.InvariantCulture);
        g.troopBossPenetration_Txt.Value = e.penetration.ToString(CultureInfo.InvariantCulture);
        g.infoBossTitle_Txt.Value = e.name;
        g.infoBossText_Txt.Value = About(e);
    }

    // The information card: what the boss can hit and what it costs to field.
    private static string About(ArmyInspector e)
    {
        string hits = (e.canHitGround, e.canHitAir) switch
        {
            (true, true) => "ground and air troops",
            (true, false) => "ground troops only",
            (false, true) => "air troops only",
            _ => "nothing",
        };
        string moves = e.isAirTroop ? "It flies over the field" : "It fights on the ground";
        return $"An epic troop. {moves} and can hit {hits}.\nIt costs {e.price.ToString(CultureInfo.InvariantCulture)} gold to place, like any troop.";
    }

    /// <summary>For each boss stored as "unlocked": the record follows, its toggle can be chosen and its lock cover goes.</summary>
    public void RefreshBosses()
    {
        KeyValueStore? store = Runtime.Services.Get<KeyValueStore>();
        if (store == null) return;
        foreach (PlayersSetUp r in Records)
        {
            if (!store.HasKey(r.columnName) || store.GetString(r.columnName) != Prefs_Players.Unlocked) continue;
            ShowUnlocked(r);
        }
    }

    /// <summary>Every boss can be chosen on the setup screen and placed like any kind; the shop shows no lock.</summary>
    public void UnlockAll()
    {
        foreach (PlayersSetUp r in Records) ShowUnlocked(r);
        shop_Gui?.buyPanel.Entity.SetActive(false);
    }

    private static void ShowUnlocked(PlayersSetUp r)
    {
        r.status = Prefs_Players.Unlocked;
        if (r.bossToggle != null) r.bossToggle.Interactable = true;
        r.lock_Panel?.SetActive(false);
    }
}
