using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// The place of a menu screen whose own record is not here yet (boss shop, upgrades): a titled card with its
/// gem balance and a back button, opened and closed by the manager exactly as the real screen will be.
/// </summary>
public sealed class StandIn_Gui : ScreenRecord
{
    private readonly string _name;
    private readonly string _title;

    public StandIn_Gui(string name, string title)
    {
        _name = name;
        _title = title;
    }

    public override string RecordName => _name;

    public Button back_Btn = null!;
    public Text consumables_Txt = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, _name);
        theme.Backdrop(thisPanel, "Shade", Color.FromBytes(10, 14, 20, 240));
        Image card = theme.Panel(thisPanel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 600f));
        theme.Label(card, "Title", _title, 64f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(900f, 90f), ScreenTheme.Brass);
        theme.Label(card, "Text", "Coming with the next update.", 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(900f, 80f), ScreenTheme.Muted);
        consumables_Txt = theme.Counter(card, "Gems", theme.Icons.Gem, "0", new Vector2(1f, 1f), new Vector2(-150f, -40f));
        back_Btn = theme.Button(card, "back_Btn", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 90f), ScreenTheme.Danger);
    }
}
