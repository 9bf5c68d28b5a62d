using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// The look of every screen, drawn in code: dark steel panels with a brass edge, buttons that light on hover and
/// darken when pressed, and the game's icons. Layouts are authored at 1920×1080 and the canvas scales them to the
/// window, so every element is placed by anchors and stays put when the window is resized.
/// </summary>
public sealed class ScreenTheme
{
    public static readonly Color Ink = Color.FromBytes(240, 236, 222);
    public static readonly Color Muted = Color.FromBytes(170, 176, 186);
    public static readonly Color Brass = Color.FromBytes(232, 184, 72);
    public static readonly Color Steel = Color.FromBytes(28, 34, 44, 238);
    public static readonly Color SteelLight = Color.FromBytes(52, 62, 78, 245);
    public static readonly Color Shade = Color.FromBytes(6, 8, 12, 170);
    public static readonly Color Accent = Color.FromBytes(46, 116, 212);
    public static readonly Color Go = Color.FromBytes(52, 156, 84);
    public static readonly Color Danger = Color.FromBytes(190, 56, 48);
    public static readonly Color BlueTeam = Color.FromBytes(70, 140, 255);
    public static readonly Color RedTeam = Color.FromBytes(235, 70, 60);

    private static readonly ColorBlock ButtonLooks = new(
        Color.White, new Color(1.18f, 1.18f, 1.18f), new Color(0.7f, 0.7f, 0.7f), new Color(0.55f, 0.55f, 0.55f, 0.55f));

    public ScreenTheme()
    {
        PanelSprite = SpriteFactory.RoundedPanel("Theme Panel", 64, 14, Color.White, Color.FromBytes(150, 120, 60), 3);
        ButtonSprite = SpriteFactory.RoundedPanel("Theme Button", 48, 12, Color.White, Color.FromBytes(255, 255, 255, 120), 2);
        Icons = new ThemeIcons();
    }

    public Sprite PanelSprite { get; }

    public Sprite ButtonSprite { get; }

    public ThemeIcons Icons { get; }

    /// <summary>A framed panel placed by anchor, offset and size (authored units).</summary>
    public Image Panel(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null)
    {
        Image img = UiFactory.CreateImage(parent, name, size, PanelSprite, fill ?? Steel);
        img.Type = ImageType.Sliced;
        img.RectTransform.Place(anchor, position, size);
        return img;
    }

    /// <summary>A full-cover dimming backdrop that swallows touches (modal panels sit on one).</summary>
    public Image Backdrop(Component parent, string name, Color? color = null)
    {
        Image img = UiFactory.CreatePanel(parent, name, color ?? Shade);
        return img;
    }

    public Text Label(Component parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        Text t = UiFactory.CreateText(parent, name, text, size, box, color ?? Ink);
        t.Alignment = align;
        t.RectTransform.Place(anchor, position, box);
        return t;
    }

    /// <summary>A labelled button in the theme's looks; its label child is named "Text".</summary>
    public Button Button(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null, float? fontSize = null)
    {
        Button b = UiFactory.CreateButton(parent, name, label, size, fill ?? Accent);
        Image bg = (Image)b.TargetGraphic!;
        bg.Sprite = ButtonSprite;
        bg.Type = ImageType.Sliced;
        b.Colors = ButtonLooks;
        bg.RectTransform.Place(anchor, position, size);
        if (b.GetComponentInChildren<Text>(true) is { } text)
        {
            text.FontSize = fontSize ?? MathF.Min(size.Y * 0.46f, 40f);
            text.Color = Ink;
        }
        return b;
    }

    /// <summary>A square button showing an icon instead of a label.</summary>
    public Button IconButton(Component parent, string name, Sprite icon, Vector2 anchor, Vector2 position, float size, Color? fill = null)
    {
        Button b = Button(parent, name, "", anchor, position, new Vector2(size, size), fill ?? SteelLight);
        Image i = UiFactory.CreateImage(b, "Icon", new Vector2(size * 0.62f, size * 0.62f), icon);
        i.RaycastTarget = false;
        i.PreserveAspect = true;
        return b;
    }

    /// <summary>A small icon with a number beside it (gold, gems, troops, trophies).</summary>
    public Text Counter(Component parent, string name, Sprite icon, string value, Vector2 anchor, Vector2 position, float height = 56f, float width = 230f)
    {
        Image back = Panel(parent, name, anchor, position, new Vector2(width, height), SteelLight);
        Image i = UiFactory.CreateImage(back, "Icon", new Vector2(height * 0.72f, height * 0.72f), icon);
        i.RaycastTarget = false;
        i.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(height * 0.15f, 0f), new Vector2(height * 0.72f, height * 0.72f), new Vector2(0f, 0.5f));
        Text t = Label(back, "Value", value, height * 0.52f, new Vector2(0f, 0.5f), new Vector2(height, 0f), new Vector2(width - height - 10f, height),
            Ink, TextAnchor.MiddleLeft);
        t.RectTransform.Pivot = new Vector2(0f, 0.5f);
        return t;
    }

    /// <summary>A themed on/off switch: the box is the toggle, its check mark the lit state.</summary>
    public Toggle Switch(Component parent, string name, string label, Vector2 anchor, Vector2 position, float box = 56f)
    {
        Toggle t = UiFactory.CreateToggle(parent, name, label, box, true);
        Image bg = (Image)t.TargetGraphic!;
        bg.Sprite = ButtonSprite;
        bg.Type = ImageType.Sliced;
        bg.Color = SteelLight;
        if (t.Graphic is Image check)
        {
            check.Sprite = Icons.Tick;
            check.Color = Brass;
        }
        if (t.Entity.FindChild("Label")?.GetComponent<Text>() is { } text)
        {
            text.Color = Ink;
            text.FontSize = box * 0.6f;
        }
        t.Colors = ButtonLooks;
        t.GetComponent<RectTransform>()!.Place(anchor, position, new Vector2(box, box));
        return t;
    }
}
