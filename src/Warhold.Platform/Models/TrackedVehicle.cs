using System.Numerics;

namespace Warhold.Platform.Models;

/// <summary>
/// A low-poly tracked vehicle: a hull with four road wheels a side under track guards, a turret that turns about
/// y and a barrel that pitches about x at its mantlet. Slots: "Team" (hull top and turret), "Dark" (tracks and
/// wheels), "Metal" (barrel). <see cref="DescribeWreck"/> gives the burnt-out shape for the same bones in "Wreck".
/// </summary>
public static class TrackedVehicle
{
    public const string Hull = "Hull";
    public const string Turret = "Hull/Turret";
    public const string Barrel = "Hull/Turret/Barrel";

    /// <summary>Muzzle end of the barrel, where shots and flashes start.</summary>
    public const string Muzzle = "Hull/Turret/Barrel/Muzzle";

    public const int WheelsPerSide = 4;

    /// <summary>Bind position of the barrel bone in its turret (fire clips key the recoil from it).</summary>
    public static Vector3 BarrelPosition(float scale = 1f) => new Vector3(0f, 0.1f, 0.42f) * scale;

    public static string Wheel(bool left, int index) => $"Hull/Wheel{(left ? 'L' : 'R')}{index}";

    private static readonly Lazy<Meshes> Shapes = new(() => new Meshes());

    public static ModelDescription Describe(string rootName = "Body", float scale = 1f) => Build(rootName, scale, wreck: false);

    /// <summary>The same silhouette, lower and darker, turret knocked askew: what a destroyed vehicle leaves.</summary>
    public static ModelDescription DescribeWreck(string rootName = "Wreck", float scale = 1f) => Build(rootName, scale, wreck: true);

    private static ModelDescription Build(string rootName, float scale, bool wreck)
    {
        float s = scale > 0f && float.IsFinite(scale) ? scale : 1f;
        Vector3 k = new(s);
        Meshes m = Shapes.Value;
        string team = wreck ? "Wreck" : "Team", dark = wreck ? "Wreck" : "Dark", metal = wreck ? "Wreck" : "Metal";
        var d = new ModelDescription(rootName)
            .Bone(Hull, new Vector3(0f, wreck ? 0.38f : 0.45f, 0f) * s)
            .Bone(Turret, new Vector3(0f, 0.32f, -0.1f) * s, wreck ? new Vector3(6f, 35f, 8f) : Vector3.Zero)
            .Bone(Barrel, BarrelPosition(s), wreck ? new Vector3(12f, 0f, 0f) : Vector3.Zero)
            .Bone(Muzzle, new Vector3(0f, 0f, 1.3f) * s);
        for (int i = 0; i < WheelsPerSide; i++)
        {
            float z = (-0.75f + i * 0.5f) * s;
            d.Bone(Wheel(true, i), new Vector3(-0.62f * s, -0.2f * s, z)).Bone(Wheel(false, i), new Vector3(0.62f * s, -0.2f * s, z));
        }
        d.Part(Hull, "HullBody", m.Hull, team, scale: k)
            .Part(Hull, "TrackL", m.Track, dark, new Vector3(-0.62f, -0.12f, 0f) * s, scale: k)
            .Part(Hull, "TrackR", m.Track, dark, new Vector3(0.62f, -0.12f, 0f) * s, scale: k)
            .Part(Turret, "TurretBody", m.Turret, team, new Vector3(0f, 0.1f, 0f) * s, scale: k)
            .Part(Turret, "Hatch", m.Hatch, dark, new Vector3(0.12f, 0.24f, -0.15f) * s, scale: k)
            .Part(Barrel, "Tube", m.Barrel, metal, new Vector3(0f, 0f, 0.65f) * s, new Vector3(90f, 0f, 0f), k)
            .Part(Barrel, "Mantlet", m.Mantlet, metal, scale: k);
        for (int i = 0; i < WheelsPerSide; i++)
        {
            d.Part(Wheel(true, i), "RimL" + i, m.Wheel, dark, eulerDegrees: new Vector3(0f, 0f, 90f), scale: k)
                .Part(Wheel(false, i), "RimR" + i, m.Wheel, dark, eulerDegrees: new Vector3(0f, 0f, 90f), scale: k);
        }
        return d;
    }

    private sealed class Meshes
    {
        public Mesh Hull { get; } = Primitives.Box(1.05f, 0.4f, 2.1f);
        public Mesh Track { get; } = Primitives.Box(0.28f, 0.36f, 2.2f);
        public Mesh Turret { get; } = Primitives.Box(0.8f, 0.3f, 0.95f);
        public Mesh Hatch { get; } = Primitives.Cylinder(0.14f, 0.06f, 10);
        public Mesh Barrel { get; } = Primitives.Cylinder(0.06f, 1.3f, 10);
        public Mesh Mantlet { get; } = Primitives.Box(0.3f, 0.2f, 0.16f);
        public Mesh Wheel { get; } = Primitives.Cylinder(0.17f, 0.3f, 12);
    }
}
