using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>Writes engine textures (portraits, code-drawn sprites) to image files, for people to look at; needs no window.</summary>
public static unsafe class TextureFiles
{
    /// <summary>Saves <paramref name="texture"/> as PNG (folders are made); false, with nothing thrown, when it cannot be written.</summary>
    public static bool SavePng(Texture texture, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        fixed (byte* p = texture.Pixels)
        {
            var image = new Rl.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
            // raylib only reads the pixels here; the array stays ours.
            return RL.ExportImage(image, path);
        }
    }
}
