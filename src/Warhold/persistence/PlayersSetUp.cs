using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Persistence;

/// <summary>One boss record of the boss list: its store key, its status text, its price and its shop controls.</summary>
public sealed class PlayersSetUp
{
    /// <summary>The record's position in the boss list, set when the stored state is loaded.</summary>
    public int index;

    /// <summary>The boss's key in the device store: "Dominator", "Zeppelin", "MegaRobot", "BM30" or "Stealth".</summary>
    public string columnName = "";

    /// <summary>"unlocked" or any other text (locked); the authored value is the key's first-run value.</summary>
    public string status = Prefs_Players.Locked;

    /// <summary>Price in gems.</summary>
    public int price;

    /// <summary>The boss's showcase model for the gallery.</summary>
    public Entity? player;

    /// <summary>The boss's selection toggle on the army setup screen.</summary>
    public Toggle? bossToggle;

    /// <summary>The boss's buy button in the shop.</summary>
    public Button? shop_Btn;

    /// <summary>The toggle's child "Lock_Panel", covering the toggle while the boss is locked.</summary>
    public Entity? lock_Panel;

    public Button? lockClick_Btn;
    public Image? toggle_Img;

    public bool IsUnlocked => string.Equals(status, Prefs_Players.Unlocked, StringComparison.Ordinal);

    /// <summary>Binds the controls found under the toggle: its child "Lock_Panel", that panel's child "LockClick_Btn", and the toggle's own image.</summary>
    public void InitValues(Component? ui_Manager, Component? audio_Manager)
    {
        _ = ui_Manager;
        _ = audio_Manager;
        if (bossToggle == null) return;
        lock_Panel = bossToggle.Entity.FindChild("Lock_Panel");
        lockClick_Btn = lock_Panel?.FindChild("LockClick_Btn")?.GetComponent<Button>();
        toggle_Img = bossToggle.GetComponent<Image>();
    }
}
