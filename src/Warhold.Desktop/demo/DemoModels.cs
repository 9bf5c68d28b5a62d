/*
 * Each model is a chain of primitives, every one placed in the model's own space and most given a
 * colour, merged by MeshBuilder into a single mesh, so a whole troop draws with one material.
 * Where a part needs more than a shift it takes a matrix; these multiply left to right, so the
 * scale or rotation happens about the part's own centre before the move. Rock takes another path:
 * it pushes the vertices of one sphere in and out with seeded random numbers.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Desktop.Demo;

/// <summary>
/// Stand-in troop models built from primitives. White parts take the team material's colour; the other parts keep
/// their own vertex colour, so one shared material per team colours every troop of that side.
/// </summary>
public static class DemoModels
{
    private static readonly Color Metal = new(0.25f, 0.26f, 0.28f);
    private static readonly Color Skin = new(0.86f, 0.68f, 0.52f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.13f);

    /// <summary>A rifleman about 1.8 units tall, facing +z, feet at y = 0.</summary>
    public static Mesh Soldier()
    {
        // Capsules and cylinders stand along y, so the legs need only a shift, while a turn of 1.3
        // rad (about 74°) about x swings the arms forward towards +z. The rifle body ends at z =
        // 1.0 and its barrel starts at z = 0.95; keep that overlap when moving either, or a gap
        // shows.
        return new MeshBuilder("Soldier")
            .Add(Primitives.Capsule(0.13f, 0.85f, 10, 6), new Vector3(-0.14f, 0.42f, 0f), Dark)
            .Add(Primitives.Capsule(0.13f, 0.85f, 10, 6), new Vector3(0.14f, 0.42f, 0f), Dark)
            .Add(Primitives.Box(0.55f, 0.7f, 0.32f), new Vector3(0f, 1.15f, 0f))
            .Add(Primitives.Sphere(0.17f, 12, 8), new Vector3(0f, 1.66f, 0f), Skin)
            .Add(Primitives.Sphere(0.2f, 12, 6), Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateTranslation(0f, 1.76f, 0f))
            .Add(Primitives.Capsule(0.08f, 0.6f, 8, 4), Matrix4x4.CreateRotationX(1.3f) * Matrix4x4.CreateTranslation(-0.32f, 1.2f, 0.2f))
            .Add(Primitives.Capsule(0.08f, 0.6f, 8, 4), Matrix4x4.CreateRotationX(1.3f) * Matrix4x4.CreateTranslation(0.3f, 1.2f, 0.2f))
            .Add(Primitives.Box(0.08f, 0.1f, 0.9f), new Vector3(0f, 1.22f, 0.55f), Metal)
            .Add(Primitives.Cylinder(0.025f, 0.4f, 6), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 1.24f, 1.15f), Metal)
            .Add(Primitives.Box(0.3f, 0.35f, 0.15f), new Vector3(0f, 1.1f, -0.23f), Dark)
            .Build();
    }

    /// <summary>A tank about 4.4 units long, facing +z, tracks on the ground.</summary>
    public static Mesh Tank()
    {
        // The 4.4 units are the length of the tracks; the gun reaches further, to z = 3.6. The
        // barrel spans z = 0.8 to 3.4 and so begins inside the turret's front box, which ends at z
        // = 1.0.
        var b = new MeshBuilder("Tank")
            .Add(Primitives.Box(3f, 0.8f, 4.2f), new Vector3(0f, 0.85f, 0f))
            .Add(Primitives.Box(0.7f, 0.75f, 4.4f), new Vector3(-1.55f, 0.4f, 0f), Dark)
            .Add(Primitives.Box(0.7f, 0.75f, 4.4f), new Vector3(1.55f, 0.4f, 0f), Dark)
            .Add(Primitives.Cylinder(1.05f, 0.6f, 16), new Vector3(0f, 1.55f, -0.2f))
            .Add(Primitives.Box(1.3f, 0.5f, 1.2f), new Vector3(0f, 1.6f, 0.4f))
            .Add(Primitives.Cylinder(0.12f, 2.6f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 1.6f, 2.1f), Metal)
            .Add(Primitives.Cylinder(0.2f, 0.4f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 1.6f, 3.4f), Metal)
            .Add(Primitives.Cylinder(0.2f, 0.3f, 10), new Vector3(0.5f, 1.95f, -0.5f), Metal);
        // The result of Add is dropped here, which works because Add changes the builder itself.
        for (int i = 0; i < 5; i++)
        {
            // Five wheels a side, at z = -1.7, -0.85, 0, 0.85 and 1.7, symmetric about the middle
            // of the track.
            float z = -1.7f + i * 0.85f;
            // The quarter turn about z lays the wheel's axis along x. The track's outer face is at
            // 1.9 and the wheel reaches 1.99, so it stands out by 0.09 instead of being hidden
            // inside.
            b.Add(Primitives.Cylinder(0.3f, 0.12f, 12), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-1.93f, 0.38f, z), Metal);
            b.Add(Primitives.Cylinder(0.3f, 0.12f, 12), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1.93f, 0.38f, z), Metal);
        }
        return b.Build();
    }

    /// <summary>A field gun on two wheels.</summary>
    public static Mesh Artillery()
    {
        // The wheels have radius 0.6 and centre height 0.6, so they just touch y = 0. Taking 0.25
        // rad off the barrel's quarter turn raises the muzzle by about 14°, and the trail's turn
        // of -0.2 rad lowers its rear end towards the ground.
        return new MeshBuilder("Artillery")
            .Add(Primitives.Box(1.4f, 0.35f, 1.2f), new Vector3(0f, 0.75f, 0f))
            .Add(Primitives.Box(1.2f, 0.9f, 0.1f), new Vector3(0f, 1.1f, 0.45f))
            .Add(Primitives.Cylinder(0.6f, 0.18f, 16), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.8f, 0.6f, 0f), Dark)
            .Add(Primitives.Cylinder(0.6f, 0.18f, 16), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.8f, 0.6f, 0f), Dark)
            .Add(Primitives.Cylinder(0.11f, 2.6f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2f - 0.25f) * Matrix4x4.CreateTranslation(0f, 1.15f, 1.1f), Metal)
            .Add(Primitives.Box(0.2f, 0.2f, 2.2f), Matrix4x4.CreateRotationX(-0.2f) * Matrix4x4.CreateTranslation(0f, 0.4f, -1.3f), Metal)
            .Build();
    }

    /// <summary>A rock: a squashed, lumpy sphere with grey vertex colours.</summary>
    public static Mesh Rock(int seed)
    {
        // The same seed gives the same rock, since the pushes are drawn in vertex order from a
        // generator made here.
        Mesh m = Primitives.Sphere(1f, 10, 7, new Color(0.5f, 0.49f, 0.46f));
        var random = new SeededRandom(seed);
        // Displace by a per-direction random so seams stay closed (same position, same push).
        var push = new Dictionary<(int, int, int), float>();
        for (int i = 0; i < m.VertexCount; i++)
        {
            Vector3 v = m.Vertices[i];
            var key = ((int)MathF.Round(v.X * 1000f), (int)MathF.Round(v.Y * 1000f), (int)MathF.Round(v.Z * 1000f));
            // Only the first vertex at a position draws a number; later ones at that position,
            // rounded to a thousandth, reuse it. A draw per vertex would tear the sphere open
            // along its seam.
            if (!push.TryGetValue(key, out float k)) push[key] = k = random.Range(0.8f, 1.15f);
            m.Vertices[i] = v * k;
        }
        m.MarkChanged();
        // Flattening comes after the pushes, so the highest possible point is 1.15 * 0.6 = 0.69.
        // The rock stays centred on the origin, so one placed at y = 0 is half sunk in the ground.
        return m.Transformed(Matrix4x4.CreateScale(1f, 0.6f, 1f));
    }
}
