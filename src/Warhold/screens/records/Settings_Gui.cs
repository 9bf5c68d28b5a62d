/*
 * Builds the settings screen as a tree of controls: a backdrop, a card on it, and every control
 * parented to that card. Build makes the root first because the backdrop and card hang from
 * thisPanel, then keeps the controls and state sprites in public fields. It attaches no click or
 * toggle handlers; that is left to code holding the record, once Build has run.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>Settings: music and sound switches, the web pages and the privacy options entry.</summary>
public sealed class Settings_Gui : ScreenRecord
{
    public RectTransform settingsContent = null!;
    public Button back_Btn = null!, facebook_Btn = null!, twitter_Btn = null!, terms_Btn = null!, policy_Btn = null!;
    /// <summary>
    /// Build leaves this unset, so readers must allow for null.
    /// </summary>
    public Button? consent_Btn;
    public Toggle music_Toggle = null!, sound_Toggle = null!;
    public Image music_Img = null!, sound_Img = null!;
    public Sprite musicIsOn = null!, musicIsOff = null!, soundIsOn = null!, soundIsOff = null!, privacyOptionsSprite = null!;

    public void Build(ScreenTheme theme, RectTransform parent)
    {
        MakeRoot(parent, "Settings_Gui");
        theme.Backdrop(thisPanel, "Shade", Color.FromBytes(10, 14, 20, 235));
        Image card = theme.Panel(thisPanel, "settingsContent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 760f));
        settingsContent = card.RectTransform;
        theme.Label(card, "Title", "Settings", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f), ScreenTheme.Brass);
        musicIsOn = theme.Icons.Music;
        // Music and sound share one off sprite, so changing that icon alters both rows.
        musicIsOff = theme.Icons.Off;
        soundIsOn = theme.Icons.Sound;
        soundIsOff = theme.Icons.Off;
        privacyOptionsSprite = theme.Icons.Lock;
        music_Toggle = theme.Switch(card, "music_Toggle", "Music", new Vector2(0.5f, 1f), new Vector2(-140f, -200f), 70f);
        music_Img = UiFactory.CreateImage(card, "music_Img", new Vector2(70f, 70f), musicIsOn);
        music_Img.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-260f, -200f), new Vector2(70f, 70f));
        music_Img.RaycastTarget = false;
        sound_Toggle = theme.Switch(card, "sound_Toggle", "Sound", new Vector2(0.5f, 1f), new Vector2(-140f, -300f), 70f);
        sound_Img = UiFactory.CreateImage(card, "sound_Img", new Vector2(70f, 70f), soundIsOn);
        sound_Img.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-260f, -300f), new Vector2(70f, 70f));
        sound_Img.RaycastTarget = false;
        // The buttons hang from the card's bottom edge, the switches from its top: 290 up on a 760
        // card is 470 down, 170 below the sound row. A new card height changes that gap.
        facebook_Btn = theme.Button(card, "facebook_Btn", "Community", new Vector2(0.5f, 0f), new Vector2(-170f, 290f), new Vector2(300f, 80f), ScreenTheme.Accent);
        twitter_Btn = theme.Button(card, "twitter_Btn", "News", new Vector2(0.5f, 0f), new Vector2(170f, 290f), new Vector2(300f, 80f), ScreenTheme.Accent);
        // Without the explicit 28 the theme would pick min(70 * 0.46, 40) = 32.2, larger text on a
        // button only 140 wide.
        terms_Btn = theme.Button(card, "terms_Btn", "Terms", new Vector2(0.5f, 0f), new Vector2(-90f, 180f), new Vector2(140f, 70f), ScreenTheme.SteelLight, 28f);
        policy_Btn = theme.Button(card, "policy_Btn", "Privacy", new Vector2(0.5f, 0f), new Vector2(90f, 180f), new Vector2(140f, 70f), ScreenTheme.SteelLight, 28f);
        back_Btn = theme.Button(card, "back_Btn", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 80f), ScreenTheme.Danger);
    }
}
