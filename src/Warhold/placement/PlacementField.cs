using System.Numerics;
using Warhold.Armies;
using Warhold.Platform;

namespace Warhold.Placement;

/// <summary>
/// The battlefield's placement surfaces: a ground quad and an air quad for each half, thin boxes on the placement
/// layers that only the placement rays meet. The player's quads end just short of x = 0, because x = 0 is the
/// enemy's half.
/// </summary>
public static class PlacementField
{
    private const float Thickness = 0.1f;
    private const float MiddleGap = 0.01f;

    public static void Build(Scene scene, Level_Manager manager, PlacementSettings s, bool visible = false)
    {
        Entity holder = scene.CreateEntity("Placement Quads");
        float w = s.quadHalfWidth - MiddleGap, d = s.quadHalfDepth * 2f;
        manager.PlayerQuad = Quad(scene, holder, "PlayerQuad", new Vector3(-(MiddleGap + w / 2f), s.groundHeight, 0f), w, d, s.groundQuadLayer, visible ? new Color(0.2f, 0.4f, 1f, 0.16f) : null);
        manager.PlayerQuadAir = Quad(scene, holder, "PlayerQuadAir", new Vector3(-(MiddleGap + w / 2f), s.groundHeight, 0f), w, d, s.airQuadLayer, null);
        manager.EnemyQuad = Quad(scene, holder, "EnemyQuad", new Vector3(s.quadHalfWidth / 2f, s.groundHeight, 0f), s.quadHalfWidth, d, s.groundQuadLayer, visible ? new Color(1f, 0.25f, 0.2f, 0.16f) : null);
        manager.EnemyQuadAir = Quad(scene, holder, "EnemyQuadAir", new Vector3(s.quadHalfWidth / 2f, s.groundHeight, 0f), s.quadHalfWidth, d, s.airQuadLayer, null);
        manager.SetAirQuadsHeight();
    }

    private static Entity Quad(Scene scene, Entity holder, string name, Vector3 at, float width, float depth, int layer, Color? tint)
    {
        Entity e = scene.CreateEntity(name, holder.Transform);
        e.Transform.Position = at;
        e.Layer = layer;
        // The top face lies on the placing height, so a hit point's x and z are where the troop stands.
        e.AddComponent(new BoxCollider { Size = new Vector3(width, Thickness, depth), Center = new Vector3(0f, -Thickness / 2f, 0f) });
        if (tint is { } c)
        {
            // Just above the ground, so the tint does not flicker against it.
            Entity look = scene.CreateEntity(name + " Tint", e.Transform);
            look.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
            look.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(width, depth, 1, null), Material = new Material(name, c) { Unlit = true }, CastShadows = false });
        }
        return e;
    }
}
