using Warhold.Platform;

namespace Warhold;

/// <summary>
/// One boss record of the boss list: its store key, its status text and its shop controls. The controls are
/// plain entity references for now; the boss toggle's selectable state is kept in <see cref="bossToggleInteractable"/>
/// for the setup screen to apply.
/// </summary>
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

    public Entity? player;
    public Entity? bossToggle;
    public Entity? shop_Btn;
    public Entity? lock_Panel;
    public Entity? lockClick_Btn;
    public Entity? toggle_Img;

    /// <summary>Whether the boss toggle may be selected on the army setup screen.</summary>
    public bool bossToggleInteractable;

    public bool IsUnlocked => string.Equals(status, Prefs_Players.Unlocked, StringComparison.Ordinal);

    /// <summary>Binds the controls found under the toggle: its child "Lock_Panel", that panel's child "LockClick_Btn", and the toggle's own image.</summary>
    public void InitValues(Component? ui_Manager, Component? audio_Manager)
    {
        _ = ui_Manager;
        _ = audio_Manager;
        if (bossToggle == null) return;
        lock_Panel ??= bossToggle.FindChild("Lock_Panel");
        lockClick_Btn ??= lock_Panel?.FindChild("LockClick_Btn");
        toggle_Img ??= bossToggle;
    }
}
