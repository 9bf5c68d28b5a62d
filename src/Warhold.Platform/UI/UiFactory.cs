using System.Numerics;

namespace Warhold.Platform.UI;

/// <summary>
/// Builds the usual element trees (the way an editor's "create button" does), so screens and tests do not
/// repeat the wiring. Every created element starts centred in its parent with the given size.
/// </summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(Scene scene, string name, Vector2? referenceResolution = null, float match = 0.5f)
    {
        Entity e = scene.CreateEntity(name);
        e.AddComponent<RectTransform>();
        Canvas c = e.AddComponent<Canvas>();
        if (referenceResolution is { } r) c.ReferenceResolution = r;
        c.MatchWidthOrHeight = match;
        return c;
    }

    /// <summary>An entity with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform CreateRect(Component parent, string name, Vector2? size = null)
    {
        Entity e = parent.Scene.CreateEntity(name, parent.Transform);
        RectTransform rt = e.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(100f, 100f);
        return rt;
    }

    /// <summary>A plain coloured rectangle; a panel covers its parent.</summary>
    public static Image CreatePanel(Component parent, string name, Color color)
    {
        RectTransform rt = CreateRect(parent, name);
        rt.FillParent();
        Image img = rt.Entity.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Image CreateImage(Component parent, string name, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        RectTransform rt = CreateRect(parent, name, size);
        Image img = rt.Entity.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    public static Text CreateText(Component parent, string name, string text, float fontSize, Vector2 size, Color? color = null)
    {
        RectTransform rt = CreateRect(parent, name, size);
        Text t = rt.Entity.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A button: a background image and a centred label child named "Text".</summary>
    public static Button CreateButton(Component parent, string name, string label, Vector2 size, Color? background = null)
    {
        Image bg = CreateImage(parent, name, size, null, background ?? new Color(0.2f, 0.4f, 0.8f));
        Button b = bg.Entity.AddComponent<Button>();
        b.TargetGraphic = bg;
        Text t = CreateText(bg, "Text", label, size.Y * 0.5f, size);
        t.RectTransform.FillParent();
        return b;
    }

    /// <summary>A toggle: a box image with a check-mark child named "Checkmark" and a label child named "Label" to its right.</summary>
    public static Toggle CreateToggle(Component parent, string name, string label, float boxSize, bool isOn = false)
    {
        Image box = CreateImage(parent, name, new Vector2(boxSize, boxSize), null, new Color(0.9f, 0.9f, 0.9f));
        Image check = CreateImage(box, "Checkmark", new Vector2(boxSize * 0.6f, boxSize * 0.6f), null, new Color(0.1f, 0.6f, 0.2f));
        check.RaycastTarget = false;
        Text text = CreateText(box, "Label", label, boxSize * 0.6f, new Vector2(boxSize * 6f, boxSize));
        text.Alignment = TextAnchor.MiddleLeft;
        text.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(boxSize * 0.3f, 0f), new Vector2(boxSize * 6f, boxSize), new Vector2(0f, 0.5f));
        Toggle t = box.Entity.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A text input: a background, a label child named "Text" and a grey placeholder child named "Placeholder".</summary>
    public static InputField CreateInputField(Component parent, string name, Vector2 size, string placeholder = "", bool password = false)
    {
        Image bg = CreateImage(parent, name, size, null, Color.White);
        float font = size.Y * 0.55f;
        Text text = CreateText(bg, "Text", "", font, size, new Color(0.1f, 0.1f, 0.1f));
        text.RectTransform.FillParent();
        text.RectTransform.SizeDelta = new Vector2(-size.Y * 0.4f, 0f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Wrap = false;
        Text ph = CreateText(bg, "Placeholder", placeholder, font, size, new Color(0.5f, 0.5f, 0.5f, 0.8f));
        ph.RectTransform.FillParent();
        ph.RectTransform.SizeDelta = text.RectTransform.SizeDelta;
        ph.Alignment = TextAnchor.MiddleLeft;
        ph.Wrap = false;
        InputField f = bg.Entity.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.ContentType = password ? ContentType.Password : ContentType.Standard;
        return f;
    }

    /// <summary>
    /// A vertical scroll view: a masked viewport (named "Viewport") covering the view, and a "Content" rectangle pinned
    /// to its top whose height the caller sets to fit the rows.
    /// </summary>
    public static ScrollRect CreateScrollView(Component parent, string name, Vector2 size, float contentHeight)
    {
        Image view = CreateImage(parent, name, size, null, new Color(0f, 0f, 0f, 0.25f));
        Image viewport = CreatePanel(view, "Viewport", Color.Clear);
        viewport.Entity.AddComponent<RectMask>();
        RectTransform content = CreateRect(viewport, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0f, contentHeight);
        ScrollRect sr = view.Entity.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Viewport = viewport.RectTransform;
        return sr;
    }
}
