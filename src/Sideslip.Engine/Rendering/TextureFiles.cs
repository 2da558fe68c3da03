using Raylib_cs;

namespace Sideslip.Engine.Rendering;

/// <summary>Saves textures (thumbnails read back from a render texture) as PNG files; works without a window.</summary>
public static unsafe class TextureFiles
{
    /// <summary>Writes the texture as a PNG; false when the file could not be written.</summary>
    public static bool SavePng(Texture texture, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        fixed (uint* p = texture.Pixels)
        {
            var img = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(img, path);
        }
    }
}
