using System.Numerics;
using System.Reflection;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Draws a runtime's <see cref="RenderWorld"/>: a shadow map from the sun, then every enabled camera in depth
/// order (sky, lit instanced meshes, transparent meshes, billboard particles). Renderers of the same mesh and
/// material are drawn in one instanced call, so a battle of hundreds of troops costs a few dozen draws.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuCache _gpu;
    private readonly LitVariant?[] _variants = new LitVariant?[64];
    private readonly Rl.Shader _depth;
    private Rl.Material _depthMaterial;
    private readonly Rl.Shader _depthMerged;
    private Rl.Material _depthMergedMaterial;
    private readonly MergedDepthBatch _merged = new();
    private readonly MergedLitBatch _mergedLit;
    private readonly MergedLitBatch _mergedGlass;
    private FrameLook _look;
    // Two maps: the camera passes sample the one finished a frame ago while the sun draws into the other, so the
    // drawing thread never waits for the rasterizer to finish a map it is about to read.
    private readonly ShadowMap[] _maps = new ShadowMap[2];
    private readonly Matrix4x4[] _mapViewProj = { Matrix4x4.Identity, Matrix4x4.Identity };
    private int _front;
    private int _pending = -1;
    private RenderWorld? _shadowWorld;
    private bool _shadowValid;
    private int _framesSinceShadow;
    private int _stamp;
    private int _drawStamp;
    private readonly ParticleDrawer _particles;
    private readonly Dictionary<(Mesh, Material, bool), Batch> _batches = new();
    private readonly List<Batch> _opaque = new();
    // The sun's instanced casters, apart from the camera's: they are gathered while the camera's are drawn.
    private readonly Dictionary<(Mesh, Material, bool), Batch> _shadowBatches = new();
    private readonly List<Batch> _shadowOpaque = new();
    private readonly GatherWorker _worker = new();
    private readonly Action _gatherJob;
    // What the worker's job gathers: one camera's surfaces, then (for the first camera) the sun's casters.
    private RenderWorld? _jobWorld;
    private Camera? _jobCamera;
    private Matrix4x4 _jobView, _jobProj, _jobViewProj;
    private Vector3 _jobEye;
    private Vector3 _jobSunDirection;
    // The frame begun by BeginFrame and what it decided about the sun's map.
    private RenderWorld? _begun;
    private bool _shadows, _shadowAfter;
    private Matrix4x4 _lightView, _lightProj;
    private Matrix4x4 _jobSunViewProj;
    private int _jobFrame;
    private bool _jobShadow;
    // The job's step once the camera's surfaces are all gathered; smaller steps count finished lit chunks.
    private const int CameraGathered = 1 << 30;
    private readonly List<Batch> _transparent = new();
    // The opaque batch holding the camera pass's biggest surface, drawn after the others.
    private Batch? _backdrop;

    public SceneRenderer(GpuCache gpu, int shadowMapSize)
    {
        _gpu = gpu;
        _maps[0] = new ShadowMap(shadowMapSize);
        _maps[1] = new ShadowMap(shadowMapSize);
        _depth = LoadShader("depth", "");
        _depth.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_depth, "instanceTransform");
        // Compile the common variants now, so a broken driver shows at start-up and not mid-battle.
        Variant(unlit: false, shadows: true, fog: true, textured: false, faceted: false);
        Variant(unlit: false, shadows: true, fog: true, textured: true, faceted: false);
        Variant(unlit: false, shadows: true, fog: true, textured: false, faceted: true);
        Variant(unlit: false, shadows: true, fog: true, textured: false, faceted: true, merged: true);
        Variant(unlit: true, shadows: false, fog: false, textured: false, faceted: false);
        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _depthMerged = LoadShader("depth", "#define MERGED\n");
        _depthMergedMaterial = RL.LoadMaterialDefault();
        _depthMergedMaterial.Shader = _depthMerged;
        _mergedLit = new MergedLitBatch(FlushVertices);
        _mergedGlass = new MergedLitBatch(FlushVertices);
        _particles = new ParticleDrawer(gpu);
        _gatherJob = Gather;
    }

    /// <summary>Side of the square area around the camera's focus that receives shadows, in world units.</summary>
    public float ShadowDistance { get; set; } = 60f;

    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Small shadow casters go into the map as a few merged world-space meshes instead of one instance each.</summary>
    public bool MergeShadowCasters { get; set; } = true;

    /// <summary>Plain-coloured faceted surfaces go to the camera as a few merged world-space meshes (see <see cref="MergedLitBatch"/>).</summary>
    public bool MergeLitSurfaces { get; set; } = true;

    /// <summary>Hands finished work to the rasterizer mid-frame (see <see cref="GlFlush"/>), about every <see cref="FlushVertices"/> vertices.</summary>
    public bool FlushWhileDrawing { get; set; } = true;

    public int FlushVertices { get; set; } = 16000;

    /// <summary>Drawn frames per shadow-map update: 1 redraws it every frame, 2 every other frame.</summary>
    public int ShadowInterval { get; set; } = 3;

    /// <summary>Draws the sun's depth map in the top-left corner (red = far), to check what casts shadows.</summary>
    public bool ShowShadowMap { get; set; }

    /// <summary>Draw calls of meshes in the last frame (shadow pass included), for benchmarks.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices sent through the camera passes in the last frame: the software renderer shades each on one thread.</summary>
    public int LitVertices { get; private set; }

    /// <summary>Vertices sent into the shadow map the last time it was drawn.</summary>
    public int ShadowVertices { get; private set; }

    /// <summary>Shadow maps drawn so far, for benchmarks (how often the sun's pass ran).</summary>
    public long ShadowPasses { get; private set; }

    /// <summary>
    /// Starts gathering the next frame of <paramref name="world"/> on the worker, so that it runs while this thread
    /// still shows the last frame; <see cref="Render"/> draws it (and starts it itself when this was not called).
    /// Nothing may move in the world between the two.
    /// </summary>
    public void BeginFrame(Runtime runtime, RenderWorld world)
    {
        if (_begun == world) return;
        _worker.Wait();
        _begun = world;
        DrawCalls = 0;
        LitVertices = 0;
        // Transforms keep world matrices worked out for one drawing under this number.
        _drawStamp = _drawStamp == int.MaxValue ? 1 : _drawStamp + 1;
        int frame = runtime.Time.FrameCount;
        world.LastDrawnFrame = frame;
        IReadOnlyList<Camera> cameras = world.Cameras;
        _shadowAfter = false;
        if (cameras.Count == 0) return;
        Light? sun = world.Sun;

        bool shadows = ShadowsEnabled && sun is { Shadows: true } && sun.Entity.ActiveInHierarchy;
        // The map is read from the frame after it was drawn, with the matrix it was drawn with: a shadow a frame behind
        // its troop does not show, the rasterizer's stall does. While the sun's view stays put (camera and sun still)
        // it is redrawn every ShadowInterval frames; when it moves, every frame, so the shadowed area keeps up.
        // Another world (a portrait) gets a map of its own at once.
        // A map due this frame is gathered by the worker with the first camera's surfaces and drawn after the camera
        // passes, which read the other map.
        if (!shadows || world != _shadowWorld) _shadowValid = false;
        _shadows = shadows;
        if (shadows)
        {
            Camera shadowCam = world.MainCamera ?? cameras[0];
            (_lightView, _lightProj) = SunView(sun!, shadowCam, _maps[0].Size);
            Matrix4x4 sunViewProj = _lightView * _lightProj;
            _jobSunViewProj = sunViewProj;
            _jobSunDirection = SunDirection(sun!);
            if (!_shadowValid)
            {
                // The first map of a world is read at once: drawn now.
                GatherShadow(world, sunViewProj);
                DrawShadow(_lightView, _lightProj, _maps[_front]);
                _mapViewProj[_front] = sunViewProj;
                _shadowValid = true;
                _shadowWorld = world;
                _pending = -1;
                _framesSinceShadow = 0;
            }
            else
            {
                if (_pending >= 0) _front = _pending;
                _pending = -1;
                bool moved = sunViewProj != _mapViewProj[_front];
                if (++_framesSinceShadow >= Math.Max(1, ShadowInterval) || moved)
                {
                    _pending = 1 - _front;
                    _mapViewProj[_pending] = sunViewProj;
                    _framesSinceShadow = 0;
                    _shadowAfter = true;
                }
            }
        }
        StartGather(world, cameras[0], frame, _shadowAfter);
    }

    /// <summary>Starts the worker on one camera's surfaces (and the sun's casters with <paramref name="shadow"/>).</summary>
    private void StartGather(RenderWorld world, Camera cam, int frame, bool shadow)
    {
        // The camera's own matrices are brought up to date here: nothing may write a transform while the worker reads them.
        _jobView = cam.ViewMatrix;
        _jobProj = cam.ProjectionMatrix;
        _jobViewProj = _jobView * _jobProj;
        _jobEye = cam.Transform.Position;
        _jobWorld = world;
        _jobCamera = cam;
        _jobFrame = frame;
        _jobShadow = shadow;
        _worker.Start(_gatherJob);
    }

    public void Render(Runtime runtime, RenderWorld world, int width, int height)
    {
        BeginFrame(runtime, world);
        _begun = null;
        RenderSettings settings = world.Settings;
        IReadOnlyList<Camera> cameras = world.Cameras;
        if (cameras.Count == 0)
        {
            RL.ClearBackground(Convert.ToRl(SkyPainter.HorizonColor(settings)));
            return;
        }
        int frame = runtime.Time.FrameCount;
        bool shadows = _shadows;
        ShadowMap front = _maps[_front];
        Matrix4x4 lightViewProj = _mapViewProj[_front];

        _look = new FrameLook(settings, world.Sun, shadows, lightViewProj, 1f / front.Size);
        bool first = true;
        foreach (Camera cam in cameras)
        {
            // The first camera's gathering started in BeginFrame.
            if (!first) StartGather(world, cam, frame, shadow: false);
            Matrix4x4 view = _jobView, proj = _jobProj, viewProj = _jobViewProj;
            Clear(cam, settings, first, width, height);
            first = false;
            _look.ViewPos = _jobEye;
            _stamp++;

            Begin3D(view, proj);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            // raylib blends everything; opaque surfaces skip the read-modify-write, which a software renderer feels.
            Rlgl.DisableColorBlend();
            // The software renderer rasterizes at each flush: every few thousand vertices go to its threads while this
            // one shades the next ones. Each flush also reloads the frame's tiles, so not after every small batch.
            // The biggest surface (the ground, most of the pixels) goes last: where troops already stand in front,
            // its pixels fail the depth test before they are shaded.
            DrawMerged(_mergedLit, FlushWhileDrawing, gathering: true);
            int sent = 0;
            for (int i = 0; i < _opaque.Count; i++)
            {
                Batch b = _opaque[i];
                if (b == _backdrop) continue;
                DrawLit(b);
                sent += b.Mesh.VertexCount * b.Count;
                if (FlushWhileDrawing && sent >= FlushVertices)
                {
                    GlFlush.Now();
                    sent = 0;
                }
            }
            if (_backdrop != null) DrawLit(_backdrop);
            // Its pixels are filled while particles and see-through surfaces are sent.
            if (FlushWhileDrawing) GlFlush.Now();
            Rlgl.EnableColorBlend();
            Rlgl.DisableBackfaceCulling();
            if (_transparent.Count > 0 || _mergedGlass.ChunkCount > 0)
            {
                Rlgl.DisableDepthMask();
                DrawMerged(_mergedGlass, flush: false);
                foreach (Batch b in _transparent) DrawLit(b);
                Rlgl.EnableDepthMask();
            }
            // Drawing particles brings their transforms up to date, which the worker may still be reading for the sun.
            _worker.Wait();
            _particles.Draw(world, cam, viewProj);
            End3D();
        }
        if (_shadowAfter) DrawShadow(_lightView, _lightProj, _maps[_pending]);
        if (ShowShadowMap)
            RL.DrawTexturePro(front.Depth, new Rl.Rectangle(0, 0, front.Size, front.Size), new Rl.Rectangle(0, 0, 256, 256), Vector2.Zero, 0f, Rl.Color.White);
    }

    /// <summary>The sun's view and projection: a box of <see cref="ShadowDistance"/> around where the camera looks.</summary>
    private static Vector3 SunDirection(Light sun)
    {
        Vector3 dir = Mathf.SafeNormalize(sun.Direction);
        return dir == Vector3.Zero ? -Vector3.UnitY : dir;
    }

    private (Matrix4x4 View, Matrix4x4 Projection) SunView(Light sun, Camera cam, int mapSize)
    {
        Vector3 dir = SunDirection(sun);
        Vector3 focus = FocusPoint(cam);
        float half = ShadowDistance * 0.5f;
        float depth = ShadowDistance * 2f;
        Quaternion rot = Rotation.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4 lightWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(focus - dir * depth * 0.5f);
        Matrix4x4.Invert(lightWorld, out Matrix4x4 lightView);
        // Snap to whole shadow texels so the shadows do not crawl as the camera glides.
        float texel = 2f * half / mapSize;
        lightView.M41 = MathF.Round(lightView.M41 / texel) * texel;
        lightView.M42 = MathF.Round(lightView.M42 / texel) * texel;
        return (lightView, Orthographic(half, 0.1f, depth));
    }

    /// <summary>The worker's job: the camera's surfaces, chunk by chunk, then the sun's casters when a map is due.</summary>
    private void Gather()
    {
        try { Collect(_jobWorld!, _jobCamera!, _jobViewProj, _jobFrame); }
        finally { _worker.Publish(CameraGathered); }
        if (_jobShadow) GatherShadow(_jobWorld!, _jobSunViewProj);
    }

    /// <summary>The shadow casters in the sun's view, into the merged depth batch and the sun's instanced batches.</summary>
    private void GatherShadow(RenderWorld world, in Matrix4x4 lightViewProj)
    {
        _shadowOpaque.Clear();
        _merged.Begin();
        foreach (Batch b in _shadowBatches.Values) b.Count = 0;
        var sunVolume = new ViewVolume(lightViewProj);
        foreach (MeshRenderer r in world.Renderers)
        {
            Mesh? mesh = r.ShadowMesh;
            if (!r.CastShadows || mesh == null || r.Material == null || r.Material.Transparent) continue;
            Matrix4x4 m = r.Transform.LocalToWorldForDrawing(_drawStamp);
            if (!sunVolume.Overlaps(mesh.Bounds.Transformed(m))) continue;
            if (MergeShadowCasters && _merged.TryWelded(mesh, out Vector3[] corners, out ushort[] indices)) _merged.Add(corners, indices, m, _jobSunDirection);
            else Add(_shadowBatches, mesh, r.Material, true, m, _shadowOpaque);
        }
    }

    private void DrawShadow(in Matrix4x4 lightView, in Matrix4x4 lightProj, ShadowMap map)
    {
        map.Begin();
        Begin3D(lightView, lightProj);
        // Drawing back faces into the map keeps lit faces free of self-shadowing specks.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableColorBlend();
        int shadowVertices = 0;
        foreach (Batch b in _shadowOpaque)
        {
            Rl.Mesh depthMesh = _gpu.GetDepth(b.Mesh);
            fixed (Matrix4x4* p = b.Transforms) RL.DrawMeshInstanced(depthMesh, _depthMaterial, p, b.Count);
            shadowVertices += depthMesh.VertexCount * b.Count;
            DrawCalls++;
        }
        DrawCalls += _merged.Draw(_depthMergedMaterial);
        ShadowVertices = shadowVertices + _merged.VertexCount;
        ShadowPasses++;
        Rlgl.EnableColorBlend();
        Rlgl.DisableBackfaceCulling();
        End3D();
        map.End();
    }

    private static Vector3 FocusPoint(Camera cam)
    {
        Vector3 pos = cam.Transform.Position, fwd = cam.Transform.Forward;
        // Where the view meets the ground, not too far out; straight ahead when looking up.
        float t = fwd.Y < -0.05f ? MathF.Min(-pos.Y / fwd.Y, 60f) : 20f;
        return pos + fwd * t;
    }

    /// <summary>One camera's surfaces, on the worker: each lit chunk filled is published to the drawing thread.</summary>
    private void Collect(RenderWorld world, Camera cam, in Matrix4x4 viewProj, int frame)
    {
        int finished = 0;
        _opaque.Clear();
        _transparent.Clear();
        _mergedLit.Begin();
        _mergedGlass.Begin();
        foreach (Batch b in _batches.Values) b.Count = 0;
        _backdrop = null;
        float biggest = 0f;
        var volume = new ViewVolume(viewProj);
        int mask = cam.CullingMask;
        Vector3 eye = cam.Transform.Position;
        foreach (MeshRenderer r in world.Renderers)
        {
            if (r.Mesh == null || r.Material == null) continue;
            if ((mask & (1 << r.Entity.Layer)) == 0) continue;
            Matrix4x4 m = r.Transform.LocalToWorldForDrawing(_drawStamp);
            Bounds box = r.Mesh.Bounds.Transformed(m);
            if (!volume.Overlaps(box)) continue;
            r.LastDrawnFrame = frame;
            Mesh mesh = r.MeshAt(Vector3.Distance(eye, box.Center))!;
            if (MergeLitSurfaces && r.ReceiveShadows && MergedLitBatch.Accepts(mesh, r.Material))
            {
                if (r.Material.Transparent) _mergedGlass.Add(mesh, r.Material, m);
                else
                {
                    _mergedLit.Add(mesh, r.Material, m, eye);
                    if (_mergedLit.FinishedChunks > finished)
                    {
                        finished = _mergedLit.FinishedChunks;
                        _worker.Publish(finished);
                    }
                }
            }
            else
            {
                Batch b = Add(_batches, mesh, r.Material, r.ReceiveShadows, m, r.Material.Transparent ? _transparent : _opaque);
                float size = box.Size.LengthSquared();
                if (!r.Material.Transparent && size > biggest)
                {
                    biggest = size;
                    _backdrop = b;
                }
            }
        }
    }

    private static Batch Add(Dictionary<(Mesh, Material, bool), Batch> batches, Mesh mesh, Material material, bool receiveShadows, in Matrix4x4 world, List<Batch> list)
    {
        if (!batches.TryGetValue((mesh, material, receiveShadows), out Batch? b))
        {
            b = new Batch(mesh, material, receiveShadows);
            batches[(mesh, material, receiveShadows)] = b;
        }
        if (b.Count == 0) list.Add(b);
        b.Push(Convert.ToRl(world));
        return b;
    }

    private void DrawLit(Batch b)
    {
        Material m = b.Material;
        LitVariant v = Variant(m.Unlit, _look.Shadows && b.ReceiveShadows, _look.Fog, m.Texture != null, b.Mesh.Faceted);
        if (v.Stamp != _stamp) ApplyLook(v);
        Rl.Material target = v.Material;
        target.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Convert.ToRl(m.Color);
        target.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = m.Texture != null
            ? _gpu.Get(m.Texture)
            : new Rl.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        if (v.Shadows) target.Maps[(int)Rl.MaterialMapIndex.Occlusion].Texture = _maps[_front].Depth;
        RL.SetShaderValue(v.Shader, v.Loc.Emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), Rl.ShaderUniformDataType.Vec3);
        fixed (Matrix4x4* p = b.Transforms) RL.DrawMeshInstanced(_gpu.Get(b.Mesh), target, p, b.Count);
        LitVertices += b.Mesh.VertexCount * b.Count;
        DrawCalls++;
    }

    /// <summary>
    /// Draws merged surfaces chunk by chunk, each handed to the rasterizer as soon as it is sent when
    /// <paramref name="flush"/> is set; while <paramref name="gathering"/>, each as soon as the worker has filled it.
    /// </summary>
    private void DrawMerged(MergedLitBatch batch, bool flush, bool gathering = false)
    {
        bool ready = false;
        Rl.Material target = default;
        int vertices = 0;
        for (int c = 0; ; c++)
        {
            bool filled = gathering && _worker.WaitFor(c + 1) < CameraGathered;
            if (!filled && c >= batch.ChunkCount) break;
            if (!ready)
            {
                target = MergedMaterial();
                ready = true;
            }
            batch.Draw(c, target);
            vertices += batch.VerticesIn(c);
            DrawCalls++;
            if (flush) GlFlush.Now();
        }
        LitVertices += vertices;
    }

    /// <summary>The merged surfaces' program with this frame's look.</summary>
    private Rl.Material MergedMaterial()
    {
        LitVariant v = Variant(unlit: false, _look.Shadows, _look.Fog, textured: false, faceted: true, merged: true);
        if (v.Stamp != _stamp) ApplyLook(v);
        Rl.Material target = v.Material;
        // The material colours are in the vertices already.
        target.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Rl.Color.White;
        target.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = new Rl.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        if (v.Shadows) target.Maps[(int)Rl.MaterialMapIndex.Occlusion].Texture = _maps[_front].Depth;
        RL.SetShaderValue(v.Shader, v.Loc.Emission, Vector3.Zero, Rl.ShaderUniformDataType.Vec3);
        return target;
    }

    private LitVariant Variant(bool unlit, bool shadows, bool fog, bool textured, bool faceted, bool merged = false)
    {
        shadows &= !unlit;
        fog &= !unlit;
        faceted &= !unlit;
        merged &= faceted && !textured;
        int i = (unlit ? 4 : (shadows ? 2 : 0) | (fog ? 1 : 0)) | (textured ? 8 : 0) | (faceted ? 16 : 0) | (merged ? 32 : 0);
        if (_variants[i] is { } v) return v;
        string defines = (shadows && _maps[0].Compare ? "#define SHADOW_COMPARE\n" : "") + (unlit ? "#define UNLIT\n" : "") + (shadows ? "#define SHADOWS\n" : "") + (fog ? "#define FOG\n" : "") + (textured ? "#define TEXTURED\n" : "")
            + (faceted ? "#define FACETED\n" : "") + (merged ? "#define MERGED\n" : "");
        Rl.Shader shader = LoadShader("lit", defines);
        if (!merged) shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        // The shadow map rides in the occlusion slot: raylib binds every material slot that holds a texture.
        shader.Locs[(int)Rl.ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(shader, "shadowMap");
        Rl.Material material = RL.LoadMaterialDefault();
        material.Shader = shader;
        v = new LitVariant(shader, material, new Locations(shader), !unlit && shadows) { Stamp = -1 };
        _variants[i] = v;
        return v;
    }

    /// <summary>The frame's light, fog and camera values, set on a program the first time it draws in a camera pass.</summary>
    private void ApplyLook(LitVariant v)
    {
        v.Stamp = _stamp;
        Rl.Shader s = v.Shader;
        Locations l = v.Loc;
        RL.SetShaderValue(s, l.ViewPos, _look.ViewPos, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.LightDir, _look.LightDir, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.LightColor, _look.LightColor, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.Ambient, _look.Ambient, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.Sky, _look.Sky, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.Ground, _look.Ground, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.FogColor, _look.FogColor, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.FogDensity, _look.FogDensity, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, l.ShadowStrength, _look.ShadowStrength, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, l.ShadowTexel, _look.ShadowTexel, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValueMatrix(s, l.LightVP, Convert.ToRl(_look.LightViewProj));
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static void Clear(Camera cam, RenderSettings s, bool first, int width, int height)
    {
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
                RL.ClearBackground(Convert.ToRl(cam.BackgroundColor));
                break;
            case CameraClear.Sky:
                SkyPainter.Draw(cam, s, width, height);
                break;
            default:
                if (first) RL.ClearBackground(Convert.ToRl(cam.BackgroundColor));
                else
                {
                    // glClear honours the colour mask: this clears depth only, keeping what earlier cameras drew.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                }
                break;
        }
    }

    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Convert.ToRl(proj));
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Convert.ToRl(view));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Left-handed orthographic box of half size <paramref name="half"/>, depth −1..1 like the perspective.</summary>
    private static Matrix4x4 Orthographic(float half, float near, float far) => new(
        1f / half, 0f, 0f, 0f,
        0f, 1f / half, 0f, 0f,
        0f, 0f, 2f / (far - near), 0f,
        0f, 0f, -(far + near) / (far - near), 1f);

    private static Rl.Shader LoadShader(string name, string defines)
    {
        string vs = WithDefines(ReadResource(name + ".vs"), defines), fs = WithDefines(ReadResource(name + ".fs"), defines);
        Rl.Shader shader = RL.LoadShaderFromMemory(vs, fs);
        if (!RL.IsShaderValid(shader)) throw new InvalidOperationException($"The {name} shader did not compile; see the log above.");
        return shader;
    }

    /// <summary>Defines go right after the version line, which GLSL wants first.</summary>
    private static string WithDefines(string source, string defines)
    {
        int eol = source.IndexOf('\n', StringComparison.Ordinal);
        return eol < 0 ? source : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    private static string ReadResource(string file)
    {
        using Stream s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Warhold.Shaders." + file)
            ?? throw new InvalidOperationException($"Shader {file} is not embedded.");
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        _worker.Dispose();
        _particles.Dispose();
        _maps[0].Dispose();
        _maps[1].Dispose();
        _merged.Dispose();
        _mergedLit.Dispose();
        _mergedGlass.Dispose();
        RL.UnloadShader(_depthMerged);
        foreach (LitVariant? v in _variants)
            if (v != null) RL.UnloadShader(v.Shader);
        RL.UnloadShader(_depth);
    }

    private sealed class Batch
    {
        public Batch(Mesh mesh, Material material, bool receiveShadows)
        {
            Mesh = mesh;
            Material = material;
            ReceiveShadows = receiveShadows;
        }

        public bool ReceiveShadows { get; }

        public Mesh Mesh { get; }

        public Material Material { get; }

        public Matrix4x4[] Transforms = new Matrix4x4[16];

        public int Count;

        public void Push(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    private sealed class LitVariant
    {
        public LitVariant(Rl.Shader shader, Rl.Material material, Locations loc, bool shadows)
        {
            Shader = shader;
            Material = material;
            Loc = loc;
            Shadows = shadows;
        }

        public Rl.Shader Shader { get; }

        public Rl.Material Material { get; }

        public Locations Loc { get; }

        public bool Shadows { get; }

        /// <summary>The camera pass whose values it holds.</summary>
        public int Stamp;
    }

    /// <summary>Light, fog and sky values of one frame, read once from the scene.</summary>
    private struct FrameLook
    {
        public FrameLook(RenderSettings s, Light? sun, bool shadows, in Matrix4x4 lightViewProj, float shadowTexel)
        {
            bool lit = sun != null && sun.Entity.ActiveInHierarchy;
            LightDir = sun != null ? Mathf.SafeNormalize(sun.Direction) : new Vector3(0f, -1f, 0f);
            LightColor = lit ? Rgb(sun!.Color) * sun.Intensity : Vector3.Zero;
            Ambient = Rgb(s.AmbientColor);
            // The ambient light leans towards the sky above and the ground below: a cheap image-based look.
            Sky = Vector3.Lerp(Vector3.One, Rgb(s.SkyTopColor) * 1.6f, 0.35f);
            Ground = Vector3.Lerp(Vector3.One, Rgb(s.SkyGroundColor) * 1.6f, 0.5f) * 0.8f;
            Fog = s.FogEnabled && s.FogDensity > 0f;
            FogColor = Rgb(s.FogColor);
            FogDensity = s.FogDensity;
            Shadows = shadows;
            ShadowStrength = sun?.ShadowStrength ?? 0f;
            ShadowTexel = shadowTexel;
            LightViewProj = lightViewProj;
            ViewPos = Vector3.Zero;
        }

        public Vector3 LightDir;
        public Vector3 LightColor;
        public Vector3 Ambient;
        public Vector3 Sky;
        public Vector3 Ground;
        public bool Fog;
        public Vector3 FogColor;
        public float FogDensity;
        public bool Shadows;
        public float ShadowStrength;
        public float ShadowTexel;
        public Matrix4x4 LightViewProj;
        public Vector3 ViewPos;
    }

    private readonly struct Locations
    {
        public Locations(Rl.Shader s)
        {
            ViewPos = RL.GetShaderLocation(s, "viewPos");
            LightDir = RL.GetShaderLocation(s, "lightDir");
            LightColor = RL.GetShaderLocation(s, "lightColor");
            Ambient = RL.GetShaderLocation(s, "ambientColor");
            Sky = RL.GetShaderLocation(s, "skyColor");
            Ground = RL.GetShaderLocation(s, "groundColor");
            Emission = RL.GetShaderLocation(s, "emission");
            FogColor = RL.GetShaderLocation(s, "fogColor");
            FogDensity = RL.GetShaderLocation(s, "fogDensity");
            ShadowStrength = RL.GetShaderLocation(s, "shadowStrength");
            ShadowTexel = RL.GetShaderLocation(s, "shadowTexel");
            LightVP = RL.GetShaderLocation(s, "lightVP");
        }

        public int ViewPos { get; }
        public int LightDir { get; }
        public int LightColor { get; }
        public int Ambient { get; }
        public int Sky { get; }
        public int Ground { get; }
        public int Emission { get; }
        public int FogColor { get; }
        public int FogDensity { get; }
        public int ShadowStrength { get; }
        public int ShadowTexel { get; }
        public int LightVP { get; }
    }
}
