/*
 * Lays out a reusable card with a title, a description and two buttons over a shaded backdrop.
 * Both texts start empty, so the opener sets them before each showing; Build must have run first.
 */
using System.Numerics;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The notice panel: a title and a text with ok and close (the rate question and the server notices).</summary>
public sealed class RateInfo_Gui : ScreenRecord
{
    public Button ok_Btn = null!, close_Btn = null!;
    public Text title_Txt = null!, description_Txt = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "RateInfo_Gui");
        theme.Backdrop(thisPanel, "Shade");
        Image card = theme.Panel(thisPanel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 480f));
        title_Txt = theme.Label(card, "title_Txt", "", 54f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(880f, 80f), ScreenTheme.Brass);
        description_Txt = theme.Label(card, "description_Txt", "", 38f, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(860f, 170f));
        // The two buttons mirror each other at -170 and 170, so their 280 widths leave 60 between
        // them.
        ok_Btn = theme.Button(card, "ok_Btn", "OK", new Vector2(0.5f, 0f), new Vector2(-170f, 80f), new Vector2(280f, 90f), ScreenTheme.Go);
        close_Btn = theme.Button(card, "close_Btn", "Close", new Vector2(0.5f, 0f), new Vector2(170f, 80f), new Vector2(280f, 90f), ScreenTheme.SteelLight);
    }
}
