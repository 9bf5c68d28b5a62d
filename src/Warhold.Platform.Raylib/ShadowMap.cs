/*
 * Creates a square depth texture, attaches it to a framebuffer and checks the result once, in the
 * constructor. Drawing between Begin and End fills that texture, and Depth then hands the same
 * texture to whoever samples it.
 */
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Warhold.Platform.Raylib;

/// <summary>A depth-only framebuffer the sun renders into; the lit shader samples it for shadows.</summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly Rl.RenderTexture2D _target;

    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        // False asks for a texture rather than a renderbuffer, which a shader could not sample.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        // Unbinds before the check, so the default framebuffer is back even when the constructor
        // throws.
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("The shadow framebuffer is incomplete on this GPU.");
        Compare = GlTextureCompare.Enable(depth);
        Depth = new Rl.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR32 };
        // There is no colour attachment; Texture repeats the depth texture because
        // BeginTextureMode takes the viewport size from it.
        _target = new Rl.RenderTexture2D { Id = fbo, Texture = Depth, Depth = Depth };
    }

    public int Size { get; }

    /// <summary>Set up for depth-compare look-ups (sampler2DShadow); otherwise the shader compares by hand.</summary>
    public bool Compare { get; }

    public Rl.Texture2D Depth { get; }

    public void Begin()
    {
        RL.BeginTextureMode(_target);
        // Clears depth along with colour, so nothing from the previous pass still occludes.
        RL.ClearBackground(Rl.Color.White);
    }

    public void End() => RL.EndTextureMode();

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_target.Id);
        Rlgl.UnloadTexture(Depth.Id);
    }
}
