using System.Runtime.InteropServices;

namespace Warhold.Platform.Raylib;

/// <summary>
/// Depth-compare sampling for the shadow maps, which rlgl does not offer: a shadow sampler compares against the
/// stored depth itself and, filtered linearly, blends the four nearest texels' results in one look-up. A software
/// renderer pays for every texture look-up of every pixel, and the ground fills most of the screen.
/// </summary>
internal static partial class GlTextureCompare
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int ClampToEdge = 0x812F;

    /// <summary>Sets <paramref name="texture"/> up for sampler2DShadow look-ups; false where the GL library cannot be reached.</summary>
    public static bool Enable(uint texture)
    {
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, TextureCompareFunc, Lequal);
            glTexParameteri(Texture2D, TextureMinFilter, Linear);
            glTexParameteri(Texture2D, TextureMagFilter, Linear);
            glTexParameteri(Texture2D, TextureWrapS, ClampToEdge);
            glTexParameteri(Texture2D, TextureWrapT, ClampToEdge);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);
}
