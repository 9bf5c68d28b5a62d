using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Showcase;

/// <summary>
/// The camera that shows the firing show behind the main menu: live only while the menu is up and no battle camera
/// is, so it never draws over the set-up or the battle.
/// </summary>
public sealed class MenuCamera : Component
{
    public Entity? mainPanel;
    public Func<CameraType>? liveCamera;

    /// <summary>Called each time the menu camera goes live (the menu hides what the set-up left standing).</summary>
    public Action? wentLive;
    private Camera? _camera;

    public static MenuCamera Create(Scene scene, Entity mainPanel, Func<CameraType> liveCamera, Action? wentLive = null)
    {
        Entity e = scene.CreateEntity("MenuCamera");
        e.Transform.SetPositionAndRotation(new Vector3(-34f, 14f, -30f), Rotation.Euler(new Vector3(21f, 48f, 0f)));
        e.AddComponent<Camera>().Enabled = false;
        MenuCamera m = e.AddComponent<MenuCamera>();
        m.mainPanel = mainPanel;
        m.liveCamera = liveCamera;
        m.wentLive = wentLive;
        return m;
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        bool live = mainPanel is { ActiveInHierarchy: true } && (liveCamera?.Invoke() ?? CameraType.Nothing) == CameraType.Nothing;
        if (live == _camera.Enabled) return;
        _camera.Enabled = live;
        Entity.Tag = live ? Camera.MainCameraTag : "Untagged";
        if (live) wentLive?.Invoke();
    }
}
