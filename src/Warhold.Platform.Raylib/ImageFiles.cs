using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Warhold.Platform.Raylib;

/// <summary>Reads image files (screenshots) into engine textures; needs no window.</summary>
public static unsafe class ImageFiles
{
    /// <summary>The image at <paramref name="path"/> as RGBA8, or null when it is missing or not an image.</summary>
    public static Texture? Load(string path)
    {
        if (!File.Exists(path)) return null;
        Rl.Image image = RL.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            RL.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture(Path.GetFileName(path), image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(texture.Pixels);
            texture.MarkChanged();
            return texture;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
