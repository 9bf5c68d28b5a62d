using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Shared;

namespace Warhold.Portraits;

/// <summary>
/// One picture per troop kind for the army screens and cards, made once at start-up: every kind, as the kind
/// factory builds it for battle (its shape, size and parts), or every kind that has a template of the given model
/// library, is seen from in front, a little to its right and above (a 3/4 view), in the player's blue, and drawn
/// into a <see cref="SIZE"/>-pixel texture through the backend's <see cref="IOffscreenRenderer"/>. The template
/// itself is drawn, not a copy: nothing wakes, nothing runs. Where there is no renderer (headless) or a drawing
/// fails, the kind gets the code-drawn <see cref="TroopBadge"/> instead, so screens always have something to show.
/// </summary>
public sealed class TroopPortraits
{
    public const int SIZE = 128;

    private readonly Runtime _runtime;
    private readonly TroopTemplates _templates;
    private readonly KindRegistry? _kinds;
    private readonly int _size;
    private readonly Dictionary<Army, Sprite> _sprites = new();
    private readonly HashSet<Army> _rendered = new();

    /// <summary>
    /// Portraits of the kinds as <paramref name="kinds"/> builds them for battle; without a factory, of the templates
    /// of <paramref name="templates"/>; with neither, of the shipped kinds.
    /// </summary>
    public TroopPortraits(Runtime runtime, TroopTemplates? templates = null, int size = SIZE, KindRegistry? kinds = null)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "A portrait needs a positive size.");
        _runtime = runtime;
        _templates = templates ?? KindModels.For(runtime);
        _kinds = kinds ?? (templates == null ? ShippedKinds(runtime) : null);
        _size = size;
    }

    private static KindRegistry? ShippedKinds(Runtime runtime)
    {
        try
        {
            return KindRegistry.Load(runtime);
        }
        catch (ContentException e)
        {
            // Broken kind files cost the pictures drawn from them, never the start-up.
            runtime.Log.Error($"Troop portraits: the kinds cannot be read, templates only: {e.Message}");
            return null;
        }
    }

    /// <summary>The runtime's shared set, every portrait made on first use.</summary>
    public static TroopPortraits For(Runtime runtime)
    {
        TroopPortraits? p = runtime.Services.Get<TroopPortraits>();
        if (p == null)
        {
            p = new TroopPortraits(runtime);
            p.BuildAll();
            runtime.Services.Set(p);
        }
        return p;
    }

    public int Size => _size;

    /// <summary>Kinds with a portrait or badge made so far.</summary>
    public IReadOnlyCollection<Army> Kinds => _sprites.Keys;

    /// <summary>Makes the picture of every kind (from templates: every kind that has one; the others are left out).</summary>
    public void BuildAll()
    {
        var authored = new HashSet<string>(_templates.Names(), StringComparer.Ordinal);
        foreach (Army kind in Enum.GetValues<Army>())
            if (kind != Army.None && (_kinds != null || authored.Contains(kind.ToString()))) Get(kind);
        _runtime.Log.Info($"Troop portraits: {_rendered.Count} drawn from their models, {_sprites.Count - _rendered.Count} badges.");
    }

    /// <summary>Whether the kind's picture was drawn from its 3D model (false: a badge).</summary>
    public bool IsRendered(Army kind) => _rendered.Contains(kind);

    /// <summary>The kind's picture, made on first use; a badge when its model cannot be drawn here.</summary>
    public Sprite Get(Army kind)
    {
        if (_sprites.TryGetValue(kind, out Sprite? s)) return s;
        s = Render(kind) ?? Badge(kind);
        _sprites[kind] = s;
        return s;
    }

    /// <summary>A fresh code-drawn badge of the kind's family (what <see cref="Get"/> falls back to).</summary>
    public Sprite Badge(Army kind) => TroopBadge.Draw($"Badge {kind}", _size, Family(kind));

    private Sprite? Render(Army kind)
    {
        IOffscreenRenderer? offscreen = _runtime.Services.Get<IOffscreenRenderer>();
        if (offscreen == null || kind == Army.None) return null;
        Entity? template = Look(kind);
        if (template == null) return null;
        if (OffscreenView.ThreeQuarter(template) is not { } view) return null;
        var tex = new Texture($"Portrait {kind}", _size, _size);
        try
        {
            if (!offscreen.Render(template, view, tex)) return null;
        }
        catch (Exception e)
        {
            // One broken drawing costs that kind its portrait, never the start-up.
            _runtime.Log.Error($"Portrait of {kind} could not be drawn: {e.Message}");
            return null;
        }
        _rendered.Add(kind);
        return new Sprite(tex);
    }

    private Entity? Look(Army kind)
    {
        if (_kinds == null) return _templates.Get(kind.ToString());
        try
        {
            return _kinds.Template(kind);
        }
        catch (ContentException e)
        {
            _runtime.Log.Error($"Portrait of {kind}: {e.Message}");
            return null;
        }
    }

    private ModelKind Family(Army kind)
    {
        try
        {
            return _kinds != null ? _kinds.Kinds[kind].Model.model : _templates.Data(kind.ToString()).model;
        }
        catch (ContentException)
        {
            return ModelKind.Soldier;
        }
    }
}
