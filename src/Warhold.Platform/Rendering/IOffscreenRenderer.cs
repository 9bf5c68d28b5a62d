using System.Numerics;

namespace Warhold.Platform;

/// <summary>
/// Draws an entity tree into a texture instead of the window: portraits, icons and previews made at start-up from
/// the 3D models. The drawing backend registers one in <see cref="Runtime.Services"/>; headless there is none,
/// and callers draw a picture in code instead.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>
    /// Replaces <paramref name="target"/>'s pixels with the active parts of <paramref name="root"/>'s tree seen from
    /// <paramref name="view"/> (the root itself may be a switched-off template: only switched-off parts under it are
    /// left out). Returns false, leaving the texture as it was, when nothing can be drawn now.
    /// </summary>
    bool Render(Entity root, OffscreenView view, Texture target);
}

/// <summary>Where an offscreen picture is taken from, how it is lit, and what shows behind the model.</summary>
public sealed class OffscreenView
{
    public Vector3 CameraPosition { get; set; }

    public Quaternion CameraRotation { get; set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees; narrow keeps a portrait's perspective calm.</summary>
    public float FieldOfView { get; set; } = 30f;

    public float NearClip { get; set; } = 0.05f;

    public float FarClip { get; set; } = 500f;

    /// <summary>What shows where no model is; the default is fully transparent, for pictures laid over a panel.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>The way the key light shines (towards the model).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));

    public Color LightColor { get; set; } = Color.White;

    public float LightIntensity { get; set; } = 1.15f;

    public Color AmbientColor { get; set; } = new(0.5f, 0.52f, 0.58f);

    /// <summary>
    /// A view of <paramref name="points"/> from in front of a model facing +z, turned by <paramref name="yaw"/> and
    /// looking down by <paramref name="pitch"/> (degrees), placed as close as lets every point fit with
    /// <paramref name="margin"/> to spare and centred on what it sees (not on the box, which a 3/4 view shows off-centre).
    /// </summary>
    public static OffscreenView ThreeQuarter(ReadOnlySpan<Vector3> points, float aspect = 1f, float yaw = 215f, float pitch = 22f, float fieldOfView = 30f, float margin = 1.1f)
    {
        if (points.IsEmpty) throw new ArgumentException("A view needs something to frame.", nameof(points));
        Quaternion rot = Rotation.Euler(pitch, yaw, 0f);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot), fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float tanV = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f) / MathF.Max(margin, 1f);
        float tanH = tanV * MathF.Max(aspect, 0.01f);
        // In the view's axes a point fits when |x − cx| ≤ tanH·(z − cz) (and the same for y): each side bounds the
        // camera's offset, the tightest pair gives the distance and the middle of the pair the centring offset.
        float loX = float.MinValue, hiX = float.MaxValue, loY = float.MinValue, hiY = float.MaxValue, nearest = float.MaxValue;
        foreach (Vector3 p in points)
        {
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up), z = Vector3.Dot(p, fwd);
            loX = MathF.Max(loX, x - tanH * z);
            hiX = MathF.Min(hiX, x + tanH * z);
            loY = MathF.Max(loY, y - tanV * z);
            hiY = MathF.Min(hiY, y + tanV * z);
            nearest = MathF.Min(nearest, z);
        }
        float cz = MathF.Min((hiX - loX) / (2f * tanH), (hiY - loY) / (2f * tanV));
        float cx = (loX + hiX) * 0.5f, cy = (loY + hiY) * 0.5f;
        Vector3 position = right * cx + up * cy + fwd * cz;
        float distance = MathF.Max(0.1f, nearest - cz);
        return new OffscreenView
        {
            CameraPosition = position,
            CameraRotation = rot,
            FieldOfView = fieldOfView,
            NearClip = MathF.Max(0.01f, distance * 0.5f),
            FarClip = distance * 4f + 10f,
        };
    }

    /// <summary>The same view of everything an offscreen picture of <paramref name="root"/> draws; null when it would draw nothing.</summary>
    public static OffscreenView? ThreeQuarter(Entity root, float aspect = 1f, float yaw = 215f, float pitch = 22f, float fieldOfView = 30f, float margin = 1.1f)
    {
        var renderers = new List<MeshRenderer>();
        VisibleRenderers(root, renderers);
        if (renderers.Count == 0) return null;
        var corners = new Vector3[renderers.Count * 8];
        for (int r = 0; r < renderers.Count; r++)
        {
            Bounds b = renderers[r].Mesh!.Bounds.Transformed(renderers[r].Transform.LocalToWorld);
            for (int i = 0; i < 8; i++)
                corners[r * 8 + i] = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
        }
        return ThreeQuarter(corners, aspect, yaw, pitch, fieldOfView, margin);
    }

    /// <summary>
    /// The mesh renderers an offscreen picture of <paramref name="root"/> draws: enabled ones whose entities are
    /// switched on below the root (the root's own switch is ignored, so switched-off templates can pose).
    /// </summary>
    public static void VisibleRenderers(Entity root, List<MeshRenderer> results)
    {
        results.Clear();
        Collect(root, results, isRoot: true);
    }

    private static void Collect(Entity e, List<MeshRenderer> results, bool isRoot)
    {
        if (!isRoot && !e.ActiveSelf) return;
        foreach (Component c in e.Components)
            if (c is MeshRenderer { Enabled: true, Mesh: not null, Material: not null } r) results.Add(r);
        Transform t = e.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).Entity, results, isRoot: false);
    }
}
