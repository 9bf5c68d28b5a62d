using System.Numerics;
using Warhold.Armies;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Placement;

/// <summary>
/// The row of kinds along the bottom of the set-up view: a click on a slot or the mouse wheel over the bar chooses
/// the kind (the wheel elsewhere zooms the camera), and the selected slot is lit. Its kinds are the number keys' kinds.
/// </summary>
public sealed class KindBar : Component, IScrollHandler
{
    private static readonly Color Idle = new(0.1f, 0.12f, 0.16f, 0.75f);
    private static readonly Color Lit = new(0.95f, 0.75f, 0.2f, 0.95f);

    public Level_Manager? levelManager;
    public Army[] kinds = Array.Empty<Army>();
    private readonly List<Image> _slots = new();

    public static KindBar Create(Canvas canvas, Level_Manager lm, Army[] kinds)
    {
        const float w = 124f, h = 54f, gap = 6f;
        float width = kinds.Length * (w + gap) + gap;
        Image back = UiFactory.CreateImage(canvas, "KindBar", new Vector2(width, h + 2f * gap), null, new Color(0f, 0f, 0f, 0.35f));
        back.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f + h / 2f + gap), new Vector2(width, h + 2f * gap), new Vector2(0.5f, 0.5f));
        KindBar bar = back.Entity.AddComponent<KindBar>();
        bar.levelManager = lm;
        bar.kinds = kinds;
        for (int i = 0; i < kinds.Length; i++)
        {
            Army kind = kinds[i];
            Button b = UiFactory.CreateButton(back, "Kind " + kind, $"{(i + 1) % 10} {lm.Entry(kind)?.name ?? kind.ToString()}", new Vector2(w, h), Idle);
            b.Entity.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(gap + w / 2f + i * (w + gap), 0f), new Vector2(w, h), new Vector2(0.5f, 0.5f));
            if (b.GetComponentInChildren<Text>() is { } label) label.FontSize = 15f;
            b.OnClick.AddListener(() => bar.Choose(kind));
            bar._slots.Add((Image)b.TargetGraphic!);
        }
        return bar;
    }

    public void Choose(Army kind)
    {
        if (levelManager?.Entry(kind) is { } entry) levelManager.SetValuesArmyInspector(entry);
    }

    /// <summary>The wheel steps through the bar's kinds, away from the user to the right.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (levelManager == null || kinds.Length == 0 || e.ScrollDelta == 0f) return;
        int at = Array.IndexOf(kinds, levelManager.armyValue);
        int next = at < 0 ? 0 : ((at + (e.ScrollDelta > 0f ? 1 : -1)) % kinds.Length + kinds.Length) % kinds.Length;
        Choose(kinds[next]);
    }

    protected override void Update()
    {
        for (int i = 0; i < _slots.Count; i++) _slots[i].Color = levelManager?.armyValue == kinds[i] ? Lit : Idle;
    }
}
