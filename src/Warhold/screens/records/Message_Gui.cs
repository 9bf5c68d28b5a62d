/*
 * Lays out a card over a shaded backdrop with one message line and an OK button. Build has to run
 * before the fields are read, and it leaves the panel hidden and the message empty, for the opener
 * to fill.
 */
using System.Numerics;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The message panel: one line the user must acknowledge (a refused start, a form rule).</summary>
public sealed class Message_Gui : ScreenRecord
{
    public Button ok_Btn = null!;
    public Text Message_Txt = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "Message_Gui");
        theme.Backdrop(thisPanel, "Shade");
        Image card = theme.Panel(thisPanel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 380f));
        Message_Txt = theme.Label(card, "Message_Txt", "", 46f, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(820f, 180f));
        ok_Btn = theme.Button(card, "ok_Btn", "OK", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(280f, 90f), ScreenTheme.Go);
    }
}
