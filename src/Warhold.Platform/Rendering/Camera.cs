using System.Numerics;

namespace Warhold.Platform;

public enum CameraClear
{
    /// <summary>Colour and depth cleared to the scene's procedural sky.</summary>
    Sky,
    SolidColor,
    /// <summary>Only depth is cleared: draws over the cameras before it (a weapon or overlay camera).</summary>
    DepthOnly,
}

/// <summary>
/// A perspective camera looking along its entity's forward (+z), y up, in the game's left-handed frame.
/// Enabled cameras draw in ascending <see cref="Depth"/>. Screen points are pixels with the origin at the
/// bottom-left and y up, as input reports pointers.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Draw order: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Bit per entity layer; renderers on layers outside the mask are not drawn by this camera.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera" (the first enabled camera when none is tagged), or null.</summary>
    public static Camera? Main => Runtime.Current?.GetSystem<RenderWorld>()?.MainCamera;

    /// <summary>Width over height of the drawing surface.</summary>
    public float Aspect => Runtime.Screen.Aspect;

    public Vector2 PixelSize => new(Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>World to camera space (row vectors, as System.Numerics composes): camera at the origin looking along +z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out Matrix4x4 view);
            return view;
        }
    }

    /// <summary>Camera space to clip space; depth maps to −1 at the near plane and +1 at the far plane (OpenGL's range).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float ys = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float xs = ys / MathF.Max(aspect, 1e-6f);
        float range = far - near;
        return new Matrix4x4(
            xs, 0f, 0f, 0f,
            0f, ys, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }

    /// <summary>Pixels (bottom-left origin) in x, y and the distance in front of the camera in z; z ≤ 0 means behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float w = clip.W;
        Vector2 size = PixelSize;
        if (MathF.Abs(w) < 1e-12f) return new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
        return new Vector3((clip.X / w * 0.5f + 0.5f) * size.X, (clip.Y / w * 0.5f + 0.5f) * size.Y, w);
    }

    /// <summary>Top-left-origin pixels for the 2D layer; null when the point is behind the camera.</summary>
    public Vector2? WorldToGuiPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        if (s.Z <= 0f) return null;
        return new Vector2(s.X, PixelSize.Y - s.Y);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, bottom-left origin, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector2 size = PixelSize;
        float ys = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        float xs = ys * Aspect;
        var local = new Vector3((screen.X / MathF.Max(size.X, 1f) * 2f - 1f) * xs, (screen.Y / MathF.Max(size.Y, 1f) * 2f - 1f) * ys, 1f);
        Vector3 dir = Vector3.Transform(local, Transform.Rotation);
        return new Ray(Transform.Position + dir * NearClipPlane, dir);
    }

    /// <summary>Whether a world box lies at least partly inside the view volume (used to skip off-screen renderers).</summary>
    public bool CanSee(in Bounds bounds, in Matrix4x4 viewProjection)
    {
        // Clip-space test of the eight corners against each plane: outside only when all corners fail the same plane.
        Span<Vector4> corners = stackalloc Vector4[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            corners[i] = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        }
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            foreach (Vector4 c in corners)
            {
                float v = plane switch
                {
                    0 => c.X + c.W,
                    1 => c.W - c.X,
                    2 => c.Y + c.W,
                    3 => c.W - c.Y,
                    4 => c.Z + c.W,
                    _ => c.W - c.Z,
                };
                if (v >= 0f)
                {
                    allOut = false;
                    break;
                }
            }
            if (allOut) return false;
        }
        return true;
    }

    protected internal override void OnEnable() => Runtime.GetOrAddSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Runtime.GetSystem<RenderWorld>()?.Remove(this);
}
