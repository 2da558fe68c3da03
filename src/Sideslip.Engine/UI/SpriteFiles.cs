using System.Buffers.Binary;
using Raylib_cs;

namespace Sideslip.Engine.UI;

/// <summary>Turns a downloaded picture file into a sprite; works without a window.</summary>
public static unsafe class SpriteFiles
{
    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>A sprite from PNG bytes, or null when the bytes are not a PNG, do not decode, or the picture's width or
    /// height (read from the file's header before anything is decoded) is above <paramref name="maxSide"/>.</summary>
    public static Sprite? FromPng(string name, byte[] bytes, int maxSide)
    {
        // Signature, then the header chunk: length, "IHDR", width, height.
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) return null;
        var img = Raylib.LoadImageFromMemory(".png", bytes);
        if (img.Data == null || img.Width != w || img.Height != h) { if (img.Data != null) Raylib.UnloadImage(img); return null; }
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var px = new byte[w * h * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return new Sprite(name, w, h, px);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
