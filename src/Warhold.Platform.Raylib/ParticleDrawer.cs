using System.Numerics;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Camera-facing quads for every live particle, through raylib's batched immediate mode. Depth is tested but not
/// written, so particles hide behind troops without cutting holes in each other.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly Texture _dot;

    public ParticleDrawer(GpuCache gpu)
    {
        _gpu = gpu;
        _dot = SoftDot(64);
    }

    public int Drawn { get; private set; }

    public void Draw(RenderWorld world, Camera cam, in Matrix4x4 viewProj)
    {
        Drawn = 0;
        if (world.ParticleSystems.Count == 0) return;
        Vector3 right = cam.Transform.Right, up = cam.Transform.Up;
        int mask = cam.CullingMask;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Blended systems first, glowing ones over them: each change of blend mode ends a draw call, and a battle's
        // dozens of small systems alternating between the two cost a call each.
        DrawSystems(world, mask, ParticleBlend.Alpha, right, up);
        DrawSystems(world, mask, ParticleBlend.Additive, right, up);
        RL.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawSystems(RenderWorld world, int mask, ParticleBlend blend, Vector3 right, Vector3 up)
    {
        bool begun = false;
        foreach (ParticleSystem ps in world.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || (mask & (1 << ps.Entity.Layer)) == 0 || (ps.Blend == ParticleBlend.Additive) != (blend == ParticleBlend.Additive)) continue;
            if (!begun)
            {
                RL.BeginBlendMode(blend == ParticleBlend.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
                begun = true;
            }
            Rl.Texture2D tex = _gpu.Get(ps.Texture ?? _dot);
            bool local = ps.SimulationSpace == ParticleSpace.Local;
            Matrix4x4 toWorld = ps.Transform.LocalToWorld;
            float scale = local ? ps.Transform.LossyScale.X : 1f;
            foreach (ref readonly Particle p in ps.Particles)
            {
                Vector3 pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                float half = p.Size * 0.5f * scale;
                if (half <= 0f) continue;
                float a = p.Rotation * Mathf.Deg2Rad;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                Vector3 r = (right * c + up * s) * half;
                Vector3 u = (up * c - right * s) * half;
                var (cr, cg, cb, ca) = p.Color.ToBytes();
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(Rl.DrawMode.Quads);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Color4ub(cr, cg, cb, ca);
                Rlgl.TexCoord2f(0f, 0f);
                Vertex(pos - r + u);
                Rlgl.TexCoord2f(0f, 1f);
                Vertex(pos - r - u);
                Rlgl.TexCoord2f(1f, 1f);
                Vertex(pos + r - u);
                Rlgl.TexCoord2f(1f, 0f);
                Vertex(pos + r + u);
                Rlgl.End();
                Drawn++;
            }
        }
        // Kept until here, so systems sharing a texture share a draw.
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>A white disc fading out to its rim: round, soft billboards without any image file.</summary>
    private static Texture SoftDot(int size)
    {
        var t = new Texture("particle-dot", size, size);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        t.MarkChanged();
        return t;
    }

    public void Dispose() { }
}
