namespace Warhold.Platform;

/// <summary>
/// What the drawing backend draws: every enabled camera, renderer, light, particle system and 2D overlay of the
/// runtime, registered by the components themselves when they are switched on, so nothing walks the scene
/// graph per frame. Headless it is the same lists, so tests can ask what would be drawn.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sortedCameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<RenderSettings> _settings = new();
    private readonly List<IOverlay> _overlays = new();
    private readonly RenderSettings _defaults = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>
    /// The share of particles every particle system of this runtime emits, 0–1 (a slow machine's setting); 1 emits
    /// all of them.
    /// </summary>
    public float ParticleScale
    {
        get => _particleScale;
        set => _particleScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float _particleScale = 1f;

    /// <summary>Logic frame number of the latest drawn frame (set by the drawing backend); -1 before any.</summary>
    public int LastDrawnFrame { get; set; } = -1;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    public IReadOnlyList<IOverlay> Overlays => _overlays;

    /// <summary>Enabled cameras in drawing order (ascending depth, then the order they were switched on).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            // Insertion sort: stable (equal depths keep switch-on order), no allocation, and there are only a few cameras.
            _sortedCameras.Clear();
            foreach (Camera c in _cameras)
            {
                int i = _sortedCameras.Count;
                while (i > 0 && _sortedCameras[i - 1].Depth > c.Depth) i--;
                _sortedCameras.Insert(i, c);
            }
            return _sortedCameras;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (Camera c in _cameras)
                if (c.Entity.CompareTag(Camera.MainCameraTag)) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The first enabled light, which acts as the sun.</summary>
    public Light? Sun => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>The active scene's settings (or any loaded scene's when the active one has none), else the defaults.</summary>
    public RenderSettings Settings
    {
        get
        {
            Scene? active = Runtime.Scenes.ActiveScene;
            foreach (RenderSettings s in _settings)
                if (s.Entity.Scene == active) return s;
            return _settings.Count > 0 ? _settings[0] : _defaults;
        }
    }

    public void AddOverlay(IOverlay overlay)
    {
        if (_overlays.Contains(overlay)) return;
        int i = _overlays.Count;
        while (i > 0 && _overlays[i - 1].Order > overlay.Order) i--;
        _overlays.Insert(i, overlay);
    }

    public void RemoveOverlay(IOverlay overlay) => _overlays.Remove(overlay);

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(MeshRenderer r)
    {
        if (r.WorldSlot >= 0) return;
        r.WorldSlot = _renderers.Count;
        _renderers.Add(r);
    }

    // PERF: swap-remove by slot: pooled projectiles and effects switch their meshes on and off all battle long,
    // and a search of thousands of renderers each time was a tenth of a headless battle.
    internal void Remove(MeshRenderer r)
    {
        int slot = r.WorldSlot;
        if (slot < 0 || slot >= _renderers.Count || _renderers[slot] != r) return;
        MeshRenderer last = _renderers[^1];
        _renderers[slot] = last;
        last.WorldSlot = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.WorldSlot = -1;
    }

    internal void Add(Light l) => _lights.Add(l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(ParticleSystem p) => _particles.Add(p);

    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(RenderSettings s) => _settings.Add(s);

    internal void Remove(RenderSettings s) => _settings.Remove(s);
}
