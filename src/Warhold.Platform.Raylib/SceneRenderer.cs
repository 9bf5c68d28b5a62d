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
    private readonly Rl.Shader _lit;
    private readonly Rl.Shader _depth;
    private Rl.Material _litMaterial;
    private Rl.Material _depthMaterial;
    private readonly ShadowMap _shadow;
    private readonly ParticleDrawer _particles;
    private readonly Dictionary<(Mesh, Material, bool), Batch> _batches = new();
    private bool _frameShadows;
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _transparent = new();
    private readonly Locations _loc;

    public SceneRenderer(GpuCache gpu, int shadowMapSize)
    {
        _gpu = gpu;
        _lit = LoadShader("lit");
        _depth = LoadShader("depth");
        _lit.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_lit, "instanceTransform");
        _depth.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_depth, "instanceTransform");
        // The shadow map rides in the occlusion slot: raylib binds every material slot that holds a texture.
        _lit.Locs[(int)Rl.ShaderLocationIndex.MapOcclusion] = RL.GetShaderLocation(_lit, "shadowMap");
        _loc = new Locations(_lit);
        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _shadow = new ShadowMap(shadowMapSize);
        _particles = new ParticleDrawer(gpu);
    }

    /// <summary>Side of the square area around the camera's focus that receives shadows, in world units.</summary>
    public float ShadowDistance { get; set; } = 60f;

    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Draw calls of meshes in the last frame (shadow pass included), for benchmarks.</summary>
    public int DrawCalls { get; private set; }

    public void Render(Runtime runtime, RenderWorld world, int width, int height)
    {
        DrawCalls = 0;
        int frame = runtime.Time.FrameCount;
        world.LastDrawnFrame = frame;
        RenderSettings settings = world.Settings;
        Light? sun = world.Sun;
        IReadOnlyList<Camera> cameras = world.Cameras;
        if (cameras.Count == 0)
        {
            RL.ClearBackground(Convert.ToRl(SkyPainter.HorizonColor(settings)));
            return;
        }

        bool shadows = ShadowsEnabled && sun is { Shadows: true } && sun.Entity.ActiveInHierarchy;
        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        if (shadows) lightViewProj = RenderShadowPass(world, sun!, world.MainCamera ?? cameras[0]);

        SetFrameUniforms(settings, sun, shadows, lightViewProj);
        bool first = true;
        foreach (Camera cam in cameras)
        {
            Clear(cam, settings, first, width, height);
            first = false;
            Matrix4x4 view = cam.ViewMatrix;
            Matrix4x4 proj = cam.ProjectionMatrix;
            Matrix4x4 viewProj = view * proj;
            Collect(world, cam, viewProj, frame);
            RL.SetShaderValue(_lit, _loc.ViewPos, cam.Transform.Position, Rl.ShaderUniformDataType.Vec3);

            Begin3D(view, proj);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            // raylib blends everything; opaque surfaces skip the read-modify-write, which a software renderer feels.
            Rlgl.DisableColorBlend();
            foreach (Batch b in _opaque) DrawBatch(b, _litMaterial, lit: true);
            Rlgl.EnableColorBlend();
            Rlgl.DisableBackfaceCulling();
            if (_transparent.Count > 0)
            {
                Rlgl.DisableDepthMask();
                foreach (Batch b in _transparent) DrawBatch(b, _litMaterial, lit: true);
                Rlgl.EnableDepthMask();
            }
            _particles.Draw(world, cam, viewProj);
            End3D();
        }
        if (Environment.GetEnvironmentVariable("WARHOLD_DEBUG_SHADOW") == "1")
            RL.DrawTexturePro(_shadow.Depth, new Rl.Rectangle(0, 0, _shadow.Size, _shadow.Size), new Rl.Rectangle(0, 0, 300, 300), Vector2.Zero, 0f, Rl.Color.White);
    }

    private Matrix4x4 RenderShadowPass(RenderWorld world, Light sun, Camera cam)
    {
        Vector3 dir = Mathf.SafeNormalize(sun.Direction);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        Vector3 focus = FocusPoint(cam);
        float half = ShadowDistance * 0.5f;
        float depth = ShadowDistance * 2f;
        Quaternion rot = Rotation.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4 lightWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(focus - dir * depth * 0.5f);
        Matrix4x4.Invert(lightWorld, out Matrix4x4 lightView);
        // Snap to whole shadow texels so the shadows do not crawl as the camera glides.
        float texel = 2f * half / _shadow.Size;
        lightView.M41 = MathF.Round(lightView.M41 / texel) * texel;
        lightView.M42 = MathF.Round(lightView.M42 / texel) * texel;
        Matrix4x4 lightProj = Orthographic(half, 0.1f, depth);
        Matrix4x4 lightViewProj = lightView * lightProj;

        _opaque.Clear();
        foreach (Batch b in _batches.Values) b.Count = 0;
        foreach (MeshRenderer r in world.Renderers)
        {
            Mesh? mesh = r.ShadowMesh;
            if (!r.CastShadows || mesh == null || r.Material == null || r.Material.Transparent) continue;
            Matrix4x4 m = r.Transform.LocalToWorld;
            if (!cam.CanSee(mesh.Bounds.Transformed(m), lightViewProj)) continue;
            Add(mesh, r.Material, true, m, _opaque);
        }
        _shadow.Begin();
        Begin3D(lightView, lightProj);
        // Drawing back faces into the map keeps lit faces free of self-shadowing specks.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableColorBlend();
        foreach (Batch b in _opaque) DrawBatch(b, _depthMaterial, lit: false);
        Rlgl.EnableColorBlend();
        Rlgl.DisableBackfaceCulling();
        End3D();
        _shadow.End();
        return lightViewProj;
    }

    private static Vector3 FocusPoint(Camera cam)
    {
        Vector3 pos = cam.Transform.Position, fwd = cam.Transform.Forward;
        // Where the view meets the ground, not too far out; straight ahead when looking up.
        float t = fwd.Y < -0.05f ? MathF.Min(-pos.Y / fwd.Y, 60f) : 20f;
        return pos + fwd * t;
    }

    private void Collect(RenderWorld world, Camera cam, in Matrix4x4 viewProj, int frame)
    {
        _opaque.Clear();
        _transparent.Clear();
        foreach (Batch b in _batches.Values) b.Count = 0;
        int mask = cam.CullingMask;
        Vector3 eye = cam.Transform.Position;
        foreach (MeshRenderer r in world.Renderers)
        {
            if (r.Mesh == null || r.Material == null) continue;
            if ((mask & (1 << r.Entity.Layer)) == 0) continue;
            Matrix4x4 m = r.Transform.LocalToWorld;
            Bounds box = r.Mesh.Bounds.Transformed(m);
            if (!cam.CanSee(box, viewProj)) continue;
            r.LastDrawnFrame = frame;
            Mesh mesh = r.MeshAt(Vector3.Distance(eye, box.Center))!;
            Add(mesh, r.Material, r.ReceiveShadows, m, r.Material.Transparent ? _transparent : _opaque);
        }
    }

    private void Add(Mesh mesh, Material material, bool receiveShadows, in Matrix4x4 world, List<Batch> list)
    {
        if (!_batches.TryGetValue((mesh, material, receiveShadows), out Batch? b))
        {
            b = new Batch(mesh, material, receiveShadows);
            _batches[(mesh, material, receiveShadows)] = b;
        }
        if (b.Count == 0) list.Add(b);
        b.Push(Convert.ToRl(world));
    }

    private void DrawBatch(Batch b, Rl.Material target, bool lit)
    {
        Rl.Mesh gpu = _gpu.Get(b.Mesh);
        if (lit)
        {
            Material m = b.Material;
            target.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Convert.ToRl(m.Color);
            target.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = m.Texture != null
                ? _gpu.Get(m.Texture)
                : new Rl.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            target.Maps[(int)Rl.MaterialMapIndex.Occlusion].Texture = _shadow.Depth;
            RL.SetShaderValue(_lit, _loc.Unlit, m.Unlit ? 1 : 0, Rl.ShaderUniformDataType.Int);
            RL.SetShaderValue(_lit, _loc.ShadowsOn, _frameShadows && b.ReceiveShadows ? 1 : 0, Rl.ShaderUniformDataType.Int);
            RL.SetShaderValue(_lit, _loc.Emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B), Rl.ShaderUniformDataType.Vec3);
        }
        fixed (Matrix4x4* p = b.Transforms) RL.DrawMeshInstanced(gpu, target, p, b.Count);
        DrawCalls++;
    }

    private void SetFrameUniforms(RenderSettings s, Light? sun, bool shadows, in Matrix4x4 lightViewProj)
    {
        Vector3 dir = sun != null ? Mathf.SafeNormalize(sun.Direction) : new Vector3(0f, -1f, 0f);
        Vector3 light = sun != null && sun.Entity.ActiveInHierarchy ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        RL.SetShaderValue(_lit, _loc.LightDir, dir, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _loc.LightColor, light, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _loc.Ambient, Rgb(s.AmbientColor), Rl.ShaderUniformDataType.Vec3);
        // The ambient light leans towards the sky above and the ground below: cheap image-based look.
        RL.SetShaderValue(_lit, _loc.Sky, Vector3.Lerp(Vector3.One, Rgb(s.SkyTopColor) * 1.6f, 0.35f), Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _loc.Ground, Vector3.Lerp(Vector3.One, Rgb(s.SkyGroundColor) * 1.6f, 0.5f) * 0.8f, Rl.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _loc.FogColor, new Vector4(s.FogColor.R, s.FogColor.G, s.FogColor.B, s.FogEnabled ? 1f : 0f), Rl.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_lit, _loc.FogDensity, s.FogDensity, Rl.ShaderUniformDataType.Float);
        _frameShadows = shadows;
        RL.SetShaderValue(_lit, _loc.ShadowStrength, sun?.ShadowStrength ?? 0f, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValue(_lit, _loc.ShadowTexel, 1f / _shadow.Size, Rl.ShaderUniformDataType.Float);
        RL.SetShaderValueMatrix(_lit, _loc.LightVP, Convert.ToRl(lightViewProj));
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

    private static Rl.Shader LoadShader(string name)
    {
        string vs = ReadResource(name + ".vs"), fs = ReadResource(name + ".fs");
        Rl.Shader shader = RL.LoadShaderFromMemory(vs, fs);
        if (!RL.IsShaderValid(shader)) throw new InvalidOperationException($"The {name} shader did not compile; see the log above.");
        return shader;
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
        _particles.Dispose();
        _shadow.Dispose();
        RL.UnloadShader(_lit);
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
            Unlit = RL.GetShaderLocation(s, "unlit");
            ShadowsOn = RL.GetShaderLocation(s, "shadowsOn");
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
        public int Unlit { get; }
        public int ShadowsOn { get; }
        public int ShadowStrength { get; }
        public int ShadowTexel { get; }
        public int LightVP { get; }
    }
}
