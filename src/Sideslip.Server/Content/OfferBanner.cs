/*
 * Draws a fixed picture in memory and packs it as a PNG without an imaging library. The first read
 * of Png runs Draw, which paints background, coins and text into one RGBA buffer, and passes that
 * buffer to PngFile.Encode; later reads return the same bytes. Later shapes cover earlier ones, so
 * the drawing order matters. PngFile knows nothing of the banner and takes any buffer of four
 * bytes per pixel whose length matches the size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Sideslip.Server.Content;

/// <summary>The shop offer's banner picture, drawn here once and served as a PNG: a stack of coins on a dusk-coloured
/// stripe with "FREE COINS" and "WATCH AND EARN" in block letters. The menu shows it over a button that plays the
/// free-coins advertisement.</summary>
public static class OfferBanner
{
    /// <summary>The address the offers name, relative to the backend's base address.</summary>
    public const string Path = "offers/banner.png";
    /// <summary>
    /// The background and frame follow these sizes, but the coins and text sit at fixed pixel
    /// positions in Draw.
    /// </summary>
    public const int Width = 640, Height = 200;

    /// <summary>
    /// Lazy runs the drawing once even when several threads ask first together. The resulting array
    /// is shared by all callers, so none may write to it.
    /// </summary>
    static readonly Lazy<byte[]> png = new(() => PngFile.Encode(Width, Height, Draw()));

    /// <summary>The picture as a PNG file.</summary>
    public static byte[] Png => png.Value;

    static byte[] Draw()
    {
        // Four bytes per pixel, rows from the top: pixel (10, 2) starts at (2 * 640 + 10) * 4 =
        // 5160.
        var px = new byte[Width * Height * 4];
        void Put(int x, int y, (int r, int g, int b) c)
        {
            // Drops points outside the picture, so shapes may overlap the edge without writing
            // into a neighbouring row or past the array.
            if (x < 0 || y < 0 || x >= Width || y >= Height) return;
            int i = (y * Width + x) * 4;
            px[i] = (byte)c.r; px[i + 1] = (byte)c.g; px[i + 2] = (byte)c.b; px[i + 3] = 255;
        }
        // Dusk blue to deep orange, with slanted speed stripes.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Runs from just above 0 at the bottom left to just below 1 at the top right,
                // where it is (639 + 120) / 760. That keeps the colours computed from it within a
                // byte.
                float t = (x + (Height - y) * 0.6f) / (Width + Height * 0.6f);
                // Integer division cuts x + y into slanted bands 14 pixels wide and lights one in
                // five. On the top row, x = 280 is band 20 and lit, while x = 294 is band 21 and
                // not. The left third stays plain.
                bool stripe = ((x + y) / 14) % 5 == 0 && x > Width / 3;
                int r = (int)(18 + 190 * t), g = (int)(24 + 60 * t), b = (int)(58 - 30 * t);
                if (stripe) { r = Math.Min(255, r + 28); g = Math.Min(255, g + 18); b = Math.Min(255, b + 10); }
                bool frame = x < 4 || y < 4 || x >= Width - 4 || y >= Height - 4;
                Put(x, y, frame ? (255, 190, 70) : (r, g, b));
            }
        // Three coins, each an ellipse with a rim, stacked.
        for (int k = 0; k < 3; k++)
        {
            // Each coin sits 18 pixels right of and 34 above the last and is painted over it, so
            // the top one is whole.
            int cx = 96 + k * 18, cy = 132 - k * 34;
            for (int y = cy - 34; y <= cy + 34; y++)
                for (int x = cx - 56; x <= cx + 56; x++)
                {
                    // Squared distance scaled to the ellipse: 1 on its edge, 0 at its centre.
                    // Above 0.72 is the dark rim, then a bright ring down to 0.55, then the face.
                    float dx = (x - cx) / 56f, dy = (y - cy) / 34f, d = dx * dx + dy * dy;
                    if (d > 1f) continue;
                    Put(x, y, d > 0.72f ? (170, 110, 20) : d > 0.55f ? (255, 214, 90) : (240, 180, 40));
                }
        }
        Letters(Put, "FREE COINS", 222, 44, 6, (255, 236, 170));
        Letters(Put, "WATCH AND EARN", 224, 122, 4, (255, 255, 255));
        return px;
    }

    /// <summary>Block letters, five by seven cells, each cell <paramref name="scale"/> pixels, with a dark drop shadow.</summary>
    static void Letters(Action<int, int, (int, int, int)> put, string text, int left, int top, int scale, (int, int, int) colour)
    {
        // The shadow pass goes first so the letters cover it. Its offset is used both rightwards
        // and downwards: 3 pixels at scale 6, 2 at scale 4.
        foreach (var (dx, c) in new[] { (scale / 2, (30, 16, 8)), (0, colour) })
        {
            int x0 = left + dx;
            foreach (char ch in text)
            {
                // A character with no glyph, such as the space, draws nothing but still moves the
                // position on.
                if (Glyphs.TryGetValue(ch, out var rows))
                    for (int row = 0; row < 7; row++)
                        for (int col = 0; col < 5; col++)
                            if (rows[row][col] == '#')
                                for (int sy = 0; sy < scale; sy++)
                                    for (int sx = 0; sx < scale; sx++)
                                        put(x0 + col * scale + sx, top + dx + row * scale + sy, c);
                // Five cells of letter and one of gap, so at scale 6 each character takes 36
                // pixels.
                x0 += 6 * scale;
            }
        }
    }

    /// <summary>
    /// Holds just some capitals, so new wording may need new entries. Each needs seven rows of five
    /// characters, because Letters indexes them without checking.
    /// </summary>
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { " ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['C'] = new[] { " ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####" },
        ['D'] = new[] { "#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### " },
        ['E'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####" },
        ['F'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    " },
        ['H'] = new[] { "#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['I'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####" },
        ['N'] = new[] { "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #" },
        ['O'] = new[] { " ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['R'] = new[] { "#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #" },
        ['S'] = new[] { " ####", "#    ", "#    ", " ### ", "    #", "    #", "#### " },
        ['T'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['W'] = new[] { "#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #" },
    };
}

/// <summary>Writes RGBA pixels (rows from the top) as a PNG file: one image chunk, no filtering, zlib-compressed.</summary>
public static class PngFile
{
    /// <summary>
    /// Builds the file in memory: signature, then header, data and end chunks in the order PNG
    /// requires.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel count does not match the size", nameof(rgba));
        using var raw = new MemoryStream();
        // The compressor writes its last bytes and checksum when disposed, so this block must end
        // before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);                                   // filter: none
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6;                            // 8 bits per channel, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, with numbers big-endian. The length counts the data
    /// alone, while the checksum also covers the type.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typeBytes, data));
        s.Write(four);
    }

    /// <summary>
    /// The CRC-32 remainder of each possible byte, worked out bit by bit once so that Crc32 needs
    /// one lookup per byte.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Runs over both arrays as if they were joined, without copying them together. The all-ones
    /// start and the final inversion are part of the CRC that PNG readers check.
    /// </summary>
    static uint Crc32(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var bytes in new[] { a, b })
            foreach (var x in bytes) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
