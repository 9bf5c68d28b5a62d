using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>The toast: a short line that fades in and out near the bottom, taking no touches.</summary>
public sealed class ToastCustom_Gui : ScreenRecord
{
    public Text toastMessage_Txt = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "ToastCustom_Gui");
        thisCanvasGroup.BlocksRaycasts = false;
        Image card = theme.Panel(thisPanel, "Card", new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(1000f, 100f), Color.FromBytes(12, 14, 18, 230));
        card.RaycastTarget = false;
        toastMessage_Txt = theme.Label(card, "toastMessage_Txt", "", 38f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 90f));
    }
}
