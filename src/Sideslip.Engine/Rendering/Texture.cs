using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>How a texture repeats outside 0..1.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>A picture in memory (RGBA bytes packed, r in the low byte, rows from the top) that the renderer uploads on first use
/// and again whenever <see cref="Revision"/> changes.</summary>
public sealed class Texture
{
    public int width { get; }
    public int height { get; }
    public uint[] Pixels { get; }
    public FilterMode filterMode = FilterMode.Trilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    /// <summary>Builds smaller copies for distant sampling; keeps ground textures from shimmering.</summary>
    public bool mipmaps = true;
    public string name = "texture";
    /// <summary>Bump after editing <see cref="Pixels"/> so the copy on the graphics card is refreshed.</summary>
    public int Revision;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        Pixels = new uint[width * height];
    }

    public Color GetPixel(int x, int y) => ColorPacking.FromRgba32(Pixels[Index(x, y)]);
    public void SetPixel(int x, int y, Color c) => Pixels[Index(x, y)] = c.ToRgba32();

    int Index(int x, int y)
    {
        x = ((x % width) + width) % width;
        y = ((y % height) + height) % height;
        return y * width + x;
    }

    /// <summary>Call after changing pixels.</summary>
    public void Apply() => Revision++;
}

/// <summary>A texture drawn by a camera on the graphics card (thumbnails, mirrors); the renderer keeps its storage.</summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    /// <summary>Bumped by the renderer each time a camera drew into it.</summary>
    public int FramesDrawn { get; internal set; }

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        this.width = width;
        this.height = height;
    }

    /// <summary>Set by the renderer when the picture has been read back (see <see cref="ReadPixelsOnDraw"/>).</summary>
    public Texture? ReadBack { get; internal set; }
    /// <summary>Copy the picture back to memory after each draw, for saving thumbnails.</summary>
    public bool ReadPixelsOnDraw;
}
