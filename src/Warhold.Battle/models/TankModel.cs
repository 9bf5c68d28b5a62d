using System.Numerics;
using Warhold.Platform;

namespace Warhold.Models;

/// <summary>Proportions of one tank kind; the shapes are shared, so every tank reads as a tank from above.</summary>
public sealed record TankShape(
    float Length = 5.6f,
    float Width = 3.1f,
    float HullHeight = 0.9f,
    float TurretWidth = 1.9f,
    float TurretLength = 2.3f,
    float BarrelLength = 2.8f,
    float BarrelRadius = 0.11f,
    int WheelsPerSide = 5,
    bool TwinBarrels = false);

/// <summary>
/// A tank built from boxes and cylinders: a team-coloured hull and turret (the turret is the biggest patch of
/// colour seen from above), dark tracks with road wheels that spin, a gunmetal barrel that pitches and recoils,
/// and a burnt wreck (switched off) that replaces the intact "Body" when the tank is destroyed.
/// Bones, by path under the troop: "Body/Hull", "Body/Hull/Turret", "Body/Hull/Turret/Barrel",
/// "Body/Hull/Turret/Barrel/Gun", "Body/Hull/Track_L/Wheel_L0"…
/// </summary>
public static class TankModel
{
    public const string BODY = "Body";
    public const string WRECK = "Wreck";
    public const string HULL = "Body/Hull";
    public const string TURRET = "Body/Hull/Turret";
    public const string BARREL = "Body/Hull/Turret/Barrel";
    public const string GUN = "Body/Hull/Turret/Barrel/Gun";

    public static string Wheel(char side, int index) => $"Body/Hull/Track_{side}/Wheel_{side}{index}";

    /// <summary>Builds "Body" and "Wreck" under <paramref name="root"/>; returns (bones, wreck root).</summary>
    public static (List<Transform> Bones, Entity Wreck) Build(ModelBuilder b, Entity root, TankShape t)
    {
        var bones = new List<Transform>();
        Entity body = b.Bone(root, BODY, 0f, 0f, 0f);
        float trackH = 0.85f, trackW = 0.62f, hullY = trackH * 0.55f;
        Entity hull = b.Bone(body, "Hull", 0f, hullY, 0f);
        bones.Add(hull.Transform);

        float innerW = t.Width - trackW * 2f;
        // Hull tub between the tracks, a wider deck over them and a sloped front plate.
        b.Box(hull, ModelSlot.TeamDark, 0f, 0.25f, 0f, innerW + 0.1f, 0.5f, t.Length * 0.92f);
        b.Box(hull, ModelSlot.Team, 0f, 0.62f, -0.1f, t.Width, 0.3f, t.Length * 0.78f);
        b.Box(hull, ModelSlot.Team, 0f, 0.47f, t.Length * 0.41f, t.Width * 0.96f, 0.3f, t.Length * 0.2f, new Vector3(-28f, 0f, 0f));
        // Engine deck grille, exhausts and a lamp.
        b.Box(hull, ModelSlot.Dark, 0f, 0.78f, -t.Length * 0.36f, t.Width * 0.55f, 0.04f, t.Length * 0.16f);
        b.Tube(hull, ModelSlot.Gunmetal, new Vector3(-t.Width * 0.3f, 0.68f, -t.Length * 0.5f), 0.09f, 0.3f);
        b.Tube(hull, ModelSlot.Gunmetal, new Vector3(t.Width * 0.3f, 0.68f, -t.Length * 0.5f), 0.09f, 0.3f);
        b.Box(hull, ModelSlot.Lamp, t.Width * 0.38f, 0.8f, t.Length * 0.38f, 0.14f, 0.1f, 0.08f);

        foreach (char side in new[] { 'L', 'R' })
        {
            float x = (side == 'L' ? -1f : 1f) * (t.Width - trackW) * 0.5f;
            Entity track = b.Bone(hull, "Track_" + side, x, -hullY + trackH * 0.5f, 0f);
            bones.Add(track.Transform);
            b.Box(track, ModelSlot.Rubber, 0f, 0f, 0f, trackW, trackH, t.Length);
            b.Box(track, ModelSlot.Rubber, 0f, 0f, t.Length * 0.5f, trackW * 0.98f, trackH * 0.7f, 0.3f);
            b.Box(track, ModelSlot.Rubber, 0f, 0f, -t.Length * 0.5f, trackW * 0.98f, trackH * 0.7f, 0.3f);
            b.Box(track, ModelSlot.TeamDark, 0f, trackH * 0.5f + 0.04f, 0f, trackW + 0.06f, 0.08f, t.Length * 1.02f);
            float step = (t.Length - 1.2f) / Math.Max(1, t.WheelsPerSide - 1);
            for (int i = 0; i < t.WheelsPerSide; i++)
            {
                float z = -t.Length * 0.5f + 0.6f + step * i;
                Entity wheel = b.Bone(track, $"Wheel_{side}{i}", (side == 'L' ? -1f : 1f) * (trackW * 0.5f + 0.03f), -0.05f, z);
                bones.Add(wheel.Transform);
                b.Axle(wheel, ModelSlot.Gunmetal, Vector3.Zero, 0.3f, 0.1f, 8);
                // A spoke bar so the spin shows.
                b.Box(wheel, ModelSlot.Metal, (side == 'L' ? -1f : 1f) * 0.06f, 0f, 0f, 0.03f, 0.5f, 0.1f);
            }
        }

        Entity turret = b.Bone(hull, "Turret", 0f, 0.77f, -0.15f);
        bones.Add(turret.Transform);
        b.Box(turret, ModelSlot.Team, 0f, 0.3f, 0f, t.TurretWidth, 0.6f, t.TurretLength);
        b.Box(turret, ModelSlot.Team, 0f, 0.25f, t.TurretLength * 0.5f + 0.15f, t.TurretWidth * 0.7f, 0.45f, 0.35f, new Vector3(-15f, 0f, 0f));
        b.Box(turret, ModelSlot.TeamDark, 0f, 0.62f, -0.2f, t.TurretWidth * 0.8f, 0.06f, t.TurretLength * 0.6f);
        b.Cylinder(turret, ModelSlot.Gunmetal, new Vector3(t.TurretWidth * 0.22f, 0.68f, -0.3f), 0.3f, 0.12f);
        b.Box(turret, ModelSlot.Rubber, 0f, 0.3f, -t.TurretLength * 0.5f - 0.12f, t.TurretWidth * 0.8f, 0.4f, 0.24f);

        Entity barrel = b.Bone(turret, "Barrel", 0f, 0.3f, t.TurretLength * 0.5f + 0.3f);
        bones.Add(barrel.Transform);
        b.Box(barrel, ModelSlot.TeamDark, 0f, 0f, 0.05f, 0.5f, 0.36f, 0.3f);
        Entity gun = b.Bone(barrel, "Gun", 0f, 0f, 0f);
        bones.Add(gun.Transform);
        foreach (float gx in t.TwinBarrels ? new[] { -0.17f, 0.17f } : new[] { 0f })
        {
            b.Tube(gun, ModelSlot.Gunmetal, new Vector3(gx, 0f, t.BarrelLength * 0.5f), t.BarrelRadius, t.BarrelLength);
            b.Tube(gun, ModelSlot.Dark, new Vector3(gx, 0f, t.BarrelLength + 0.05f), t.BarrelRadius * 1.6f, 0.28f);
        }
        Entity firePoint = b.Bone(gun, "FirePoint", 0f, 0f, t.BarrelLength + 0.25f);
        _ = firePoint;

        // Upgrade parts: a commander's cupola with a machine gun at level 1, side skirts at level 2.
        Entity cupola = b.Bone(turret, "Cupola_Level2", -t.TurretWidth * 0.22f, 0.6f, -0.25f);
        b.Cylinder(cupola, ModelSlot.TeamDark, new Vector3(0f, 0.12f, 0f), 0.32f, 0.24f);
        b.Tube(cupola, ModelSlot.Gunmetal, new Vector3(0f, 0.3f, 0.4f), 0.04f, 0.8f, 6);
        b.Box(cupola, ModelSlot.Gunmetal, 0f, 0.3f, 0.05f, 0.12f, 0.14f, 0.2f);
        cupola.SetActive(false);
        Entity skirts = b.Bone(hull, "Skirts_Level3", 0f, 0f, 0f);
        foreach (float sx in new[] { -1f, 1f })
            b.Box(skirts, ModelSlot.TeamDark, sx * (t.Width * 0.5f + 0.06f), 0.12f, 0f, 0.08f, 0.5f, t.Length * 0.85f);
        b.Box(skirts, ModelSlot.Metal, 0f, 0.72f, t.Length * 0.3f, t.Width * 0.7f, 0.08f, 0.5f);
        skirts.SetActive(false);

        Entity wreck = BuildWreck(b, root, t, hullY, trackH, trackW);
        return (bones, wreck);
    }

    /// <summary>The wreck: the same outline, charred and skewed, the turret knocked askew and the barrel drooping.</summary>
    private static Entity BuildWreck(ModelBuilder b, Entity root, TankShape t, float hullY, float trackH, float trackW)
    {
        Entity wreck = b.Bone(root, WRECK, 0f, 0f, 0f);
        b.MarkWreck(wreck);
        Entity hull = b.Bone(wreck, "Hull_Wreck", 0f, hullY - 0.12f, 0f, new Vector3(2f, 0f, -3f));
        b.Box(hull, ModelSlot.Char, 0f, 0.25f, 0f, t.Width - trackW * 2f + 0.1f, 0.5f, t.Length * 0.92f);
        b.Box(hull, ModelSlot.Team, 0f, 0.62f, -0.1f, t.Width, 0.3f, t.Length * 0.78f);
        b.Box(hull, ModelSlot.Char, 0f, 0.47f, t.Length * 0.41f, t.Width * 0.96f, 0.3f, t.Length * 0.2f, new Vector3(-28f, 0f, 0f));
        foreach (float sx in new[] { -1f, 1f })
            b.Box(hull, ModelSlot.Char, sx * (t.Width - trackW) * 0.5f, -hullY + trackH * 0.5f, 0f, trackW, trackH * 0.8f, t.Length * 0.96f);
        Entity turret = b.Bone(wreck, "Turret_Wreck", 0.35f, hullY + 0.75f, -0.4f, new Vector3(6f, 28f, 12f));
        b.Box(turret, ModelSlot.Team, 0f, 0.3f, 0f, t.TurretWidth, 0.6f, t.TurretLength);
        b.Box(turret, ModelSlot.Char, 0f, 0.62f, -0.2f, t.TurretWidth * 0.8f, 0.06f, t.TurretLength * 0.6f);
        b.Tube(turret, ModelSlot.Char, new Vector3(0f, 0.1f, t.TurretLength * 0.5f + t.BarrelLength * 0.45f), t.BarrelRadius, t.BarrelLength * 0.9f);
        // Scorch marks over the deck.
        b.Box(hull, ModelSlot.Dark, 0.4f, 0.78f, 0.3f, 0.9f, 0.02f, 1.1f);
        wreck.SetActive(false);
        return wreck;
    }
}
