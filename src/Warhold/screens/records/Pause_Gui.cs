/*
 * Stacks three equal buttons under a title on a card over a shaded backdrop. Build must run before
 * the buttons are read, and it attaches no handlers, so the code that opens the screen decides
 * what they do.
 */
using System.Numerics;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The pause screen over a stopped battle.</summary>
public sealed class Pause_Gui : ScreenRecord
{
    public Button resume_Btn = null!, menu_Btn = null!, surrender_Btn = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "Pause_Gui");
        theme.Backdrop(thisPanel, "Shade");
        Image card = theme.Panel(thisPanel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 600f));
        theme.Label(card, "Title", "Paused", 70f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(560f, 100f), ScreenTheme.Brass);
        var size = new Vector2(440f, 96f);
        // The buttons step down by 120 (40, -80, -200); at 96 high that leaves 24 between them.
        resume_Btn = theme.Button(card, "resume_Btn", "Resume", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), size, ScreenTheme.Go);
        surrender_Btn = theme.Button(card, "surrender_Btn", "Surrender", new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), size, ScreenTheme.Danger);
        menu_Btn = theme.Button(card, "menu_Btn", "Main Menu", new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), size, ScreenTheme.SteelLight);
    }
}
