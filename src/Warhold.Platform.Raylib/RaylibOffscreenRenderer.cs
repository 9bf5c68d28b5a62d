using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Draws entity trees into textures with the window's own scene renderer, so portraits get the same shaders and
/// materials as the battle. The camera, the light and the look live in a private stage runtime that is never
/// stepped; the tree's renderers join the stage's render list for one draw only. Each picture is drawn at twice
/// its size and averaged down, which smooths the edges the render target has no multisampling for.
/// </summary>
internal sealed unsafe class RaylibOffscreenRenderer : IOffscreenRenderer
{
    private const int Supersample = 2;

    private readonly SceneRenderer _scene;
    private readonly Log _log;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<int> _drawnFrames = new();
    private Runtime? _stage;
    private RenderWorld? _world;
    private Camera? _camera;
    private Light? _light;
    private RenderSettings? _look;

    public RaylibOffscreenRenderer(SceneRenderer scene, Log log)
    {
        _scene = scene;
        _log = log;
    }

    public bool Render(Entity root, OffscreenView view, Texture target)
    {
        // The service outlives a closed window in the registry; without a GL context there is nothing to draw with.
        if (!RL.IsWindowReady() || root.IsDestroyed) return false;
        int w = target.Width * Supersample, h = target.Height * Supersample;
        EnsureStage();
        _stage!.Screen.Width = w;
        _stage.Screen.Height = h;
        Pose(view);

        OffscreenView.VisibleRenderers(root, _renderers);
        _drawnFrames.Clear();
        foreach (MeshRenderer r in _renderers)
        {
            _drawnFrames.Add(r.LastDrawnFrame);
            _world!.Add(r);
        }
        Rl.RenderTexture2D rt = RL.LoadRenderTexture(w, h);
        try
        {
            if (!RL.IsRenderTextureValid(rt))
            {
                _log.Error($"Could not make a {w}×{h} render target for '{target.Name}'.");
                return false;
            }
            RL.BeginTextureMode(rt);
            _scene.Render(_stage, _world!, w, h);
            RL.EndTextureMode();
            ReadBack(rt, target);
            return true;
        }
        finally
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                _world!.Remove(_renderers[i]);
                // The stage's frame numbers mean nothing to the tree's own runtime: its visibility stays as it was.
                _renderers[i].LastDrawnFrame = _drawnFrames[i];
            }
            _renderers.Clear();
            if (rt.Id != 0) RL.UnloadRenderTexture(rt);
        }
    }

    private void EnsureStage()
    {
        if (_stage != null) return;
        // A new runtime makes itself current on this thread; the game's runtime must stay the current one.
        Runtime? current = Runtime.Current;
        _stage = new Runtime(new RuntimeOptions { Log = _log });
        current?.MakeCurrent();
        Scene scene = _stage.Scenes.CreateScene("Offscreen");
        _world = _stage.GetOrAddSystem<RenderWorld>();
        _look = scene.CreateEntity("Look").AddComponent<RenderSettings>();
        _look.FogEnabled = false;
        _light = scene.CreateEntity("Key Light").AddComponent<Light>();
        _light.Shadows = false;
        _camera = scene.CreateEntity("Offscreen Camera").AddComponent<Camera>();
        _camera.ClearFlags = CameraClear.SolidColor;
    }

    private void Pose(OffscreenView view)
    {
        _camera!.Transform.SetPositionAndRotation(view.CameraPosition, view.CameraRotation);
        _camera.FieldOfView = view.FieldOfView;
        _camera.NearClipPlane = view.NearClip;
        _camera.FarClipPlane = view.FarClip;
        _camera.BackgroundColor = view.Background;
        Vector3 dir = Mathf.SafeNormalize(view.LightDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        _light!.Transform.Rotation = Rotation.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        _light.Color = view.LightColor;
        _light.Intensity = view.LightIntensity;
        _look!.AmbientColor = view.AmbientColor;
    }

    /// <summary>GL keeps the bottom row first; textures keep the top row first. Every output pixel averages a block of samples.</summary>
    private static void ReadBack(Rl.RenderTexture2D rt, Texture target)
    {
        Rl.Image image = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            byte* src = (byte*)image.Data;
            int sw = image.Width, sh = image.Height;
            byte[] dst = target.Pixels;
            const int samples = Supersample * Supersample;
            for (int y = 0; y < target.Height; y++)
            {
                for (int x = 0; x < target.Width; x++)
                {
                    int r = 0, g = 0, b = 0, a = 0;
                    for (int dy = 0; dy < Supersample; dy++)
                    {
                        int sy = sh - 1 - (y * Supersample + dy);
                        for (int dx = 0; dx < Supersample; dx++)
                        {
                            byte* p = src + ((sy * sw) + x * Supersample + dx) * 4;
                            // Weighted by coverage, so a clear background does not darken the model's edge.
                            r += p[0] * p[3];
                            g += p[1] * p[3];
                            b += p[2] * p[3];
                            a += p[3];
                        }
                    }
                    int o = (y * target.Width + x) * 4;
                    dst[o] = (byte)(a == 0 ? 0 : r / a);
                    dst[o + 1] = (byte)(a == 0 ? 0 : g / a);
                    dst[o + 2] = (byte)(a == 0 ? 0 : b / a);
                    dst[o + 3] = (byte)(a / samples);
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        target.MarkChanged();
    }
}
