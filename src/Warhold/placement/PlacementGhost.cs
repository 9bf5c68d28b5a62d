/*
 * Previews a kind by copying its template's meshes into entities of its own. Show rebuilds the
 * copy only when the kind changes, then moves the root and swaps the material on the collected
 * renderers. Hide just deactivates the root, so the same kind reappears without a rebuild. The
 * root and the renderer list describe one copy and must be replaced together.
 */
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Placement;

/// <summary>
/// A see-through copy of a kind's look (its meshes only: no body, no collider, no behaviour), tinted to say
/// whether the spot under the pointer takes a troop.
/// </summary>
public sealed class PlacementGhost
{
    private static readonly Color Fits = new(0.55f, 0.8f, 1f, 0.45f);
    private static readonly Color Refused = new(1f, 0.2f, 0.15f, 0.5f);

    private readonly Scene _scene;
    private readonly KindRegistry _kinds;
    private readonly Material _fits = new("Ghost", Fits) { Unlit = true };
    private readonly Material _refused = new("Ghost Refused", Refused) { Unlit = true };
    private readonly List<MeshRenderer> _renderers = new();
    private Entity? _root;

    public PlacementGhost(Scene scene, KindRegistry kinds)
    {
        _scene = scene;
        _kinds = kinds;
    }

    public Army Kind { get; private set; } = Army.None;

    public Entity? Root => _root;

    /// <summary>Whether the tint says the spot is refused.</summary>
    public bool ShowsRefused { get; private set; }

    public void Show(Army kind, System.Numerics.Vector3 at, System.Numerics.Quaternion rotation, bool fits)
    {
        if (kind != Kind || _root == null) Build(kind);
        _root!.SetActive(true);
        _root.Transform.SetPositionAndRotation(at, rotation);
        ShowsRefused = !fits;
        // Build leaves the new renderers on the fitting material, so this must run after it for a
        // refused spot to show.
        foreach (MeshRenderer r in _renderers) r.Material = fits ? _fits : _refused;
    }

    public void Hide() => _root?.SetActive(false);

    private void Build(Army kind)
    {
        if (_root != null) _scene.Runtime.Destroy(_root);
        // The old entries belong to the copy being destroyed; Show would otherwise go on tinting
        // them.
        _renderers.Clear();
        Kind = kind;
        Entity template = _kinds.Template(kind);
        _root = _scene.CreateEntity("Placement Ghost");
        Copy(template.Transform, _root);
    }

    /// <summary>
    /// Recurses depth first, making one entity per active child and keeping local transforms so the
    /// parts hold their layout. The template root's own transform is not copied: Show sets position
    /// and rotation, and its scale is not carried over.
    /// </summary>
    private void Copy(Transform from, Entity to)
    {
        if (from.Entity.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
        {
            MeshRenderer r = to.AddComponent(new MeshRenderer { Mesh = mesh, Material = _fits, CastShadows = false });
            _renderers.Add(r);
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            Transform c = from.GetChild(i);
            // Hidden parts (the placement box, level badges, effects) stay hidden.
            if (!c.Entity.ActiveSelf) continue;
            Entity e = _scene.CreateEntity(c.Entity.Name, to.Transform);
            e.Transform.LocalPosition = c.LocalPosition;
            e.Transform.LocalRotation = c.LocalRotation;
            e.Transform.LocalScale = c.LocalScale;
            Copy(c, e);
        }
    }
}
