using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sideslip.Engine.Core;
using RlColor = Raylib_cs.Color;

namespace Sideslip.Engine.UI;

/// <summary>Draws the interface through raylib inside the window's drawing pass.</summary>
public sealed class RaylibUIPainter : IUIPainter
{
    readonly Stack<Rect> clips = new();

    static RlColor C(Core.Color c) { var (r, g, b, a) = c.ToBytes(); return new RlColor(r, g, b, a); }

    public void PushClip(Rect r)
    {
        if (clips.Count > 0) r = clips.Peek().Intersect(r);
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Apply(clips.Peek()); else Raylib.EndScissorMode();
    }

    static void Apply(Rect r)
    {
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y), x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static Rectangle R(Rect r) => new(r.x, r.y, r.width, r.height);

    static float Roundness(Rect r, float radius)
    {
        float m = Math.Min(r.width, r.height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0, 1);
    }

    public void FillRect(Rect r, Core.Color c, float radius)
    {
        if (r.width <= 0 || r.height <= 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(R(r), C(c));
        else Raylib.DrawRectangleRounded(R(r), Roundness(r, radius), Segments(radius), C(c));
    }

    static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 24);

    public void StrokeRect(Rect r, Core.Color c, float radius, float thickness)
    {
        if (r.width <= 0 || r.height <= 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(R(r), thickness, C(c));
        else Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, radius), Segments(radius), thickness, C(c));
    }

    public void FillGradient(Rect r, Core.Color top, Core.Color bottom) =>
        Raylib.DrawRectangleGradientV((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height), C(top), C(bottom));

    public void FillArc(Vector2 center, float inner, float outer, float startDeg, float endDeg, Core.Color c)
    {
        int seg = Math.Clamp((int)(Math.Abs(endDeg - startDeg) / 4), 8, 128);
        if (inner <= 0) Raylib.DrawCircleSector(center, outer, startDeg - 90, endDeg - 90, seg, C(c));
        else Raylib.DrawRing(center, inner, outer, startDeg - 90, endDeg - 90, seg, C(c));
    }

    public unsafe void DrawSprite(Sprite s, Rect dst, Rect uv, Core.Color tint)
    {
        if (s.native is not Texture2D tex || (s.pixels != null && s.version != uploadedVersion.GetValueOrDefault(s, -1)))
        {
            if (s.pixels == null) return;
            if (s.native is Texture2D old) Raylib.UnloadTexture(old);
            fixed (byte* p = s.pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            s.native = tex;
            uploadedVersion[s] = s.version;
        }
        var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        if (s.flipY) { src.Y = tex.Height - src.Y; src.Height = -src.Height; }
        Raylib.DrawTexturePro(tex, src, R(dst), Vector2.Zero, 0, C(tint));
    }

    readonly Dictionary<Sprite, int> uploadedVersion = new(ReferenceEqualityComparer.Instance);

    public void DrawText(string text, Vector2 topLeft, float size, bool bold, Core.Color c)
    {
        var f = UIFonts.Get(size, bold);
        // snap to whole pixels so small text stays crisp
        Raylib.DrawTextEx(f, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, 0, C(c));
    }

    public Vector2 MeasureText(string text, float size, bool bold) =>
        Raylib.MeasureTextEx(UIFonts.Get(size, bold), text, size, 0);
}

/// <summary>Fonts for interface text: the bundled DejaVu Sans (regular and bold), else the system's sans-serif font
/// through fontconfig, else raylib's built-in font. Atlases are made at many sizes and picked by the size drawn.</summary>
public static class UIFonts
{
    static readonly int[] Sizes = { 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 80, 96, 128 };
    static readonly Dictionary<(int, bool), Font> loaded = new();
    static string? regularPath, boldPath;
    static bool searched, warned;

    static readonly int[] Codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x141, 0x142, 0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E });
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2713, 0x2717, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x00D7, 0x221E });
        return cps.ToArray();
    }

    /// <summary>Where the regular font was found (null when raylib's built-in font is used).</summary>
    public static string? RegularPath { get { Search(); return regularPath; } }

    static void Search()
    {
        if (searched) return;
        searched = true;
        var dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        regularPath = Existing(Path.Combine(dir, "DejaVuSans.ttf")) ?? FontConfig("sans-serif");
        boldPath = Existing(Path.Combine(dir, "DejaVuSans-Bold.ttf")) ?? FontConfig("sans-serif:bold") ?? regularPath;
    }

    static string? Existing(string p) => File.Exists(p) ? p : null;

    static string? FontConfig(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", new[] { "--format=%{file}", pattern })
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                ? Existing(path) : null;
        }
        catch (Exception) { return null; }
    }

    /// <summary>The atlas to draw text of a pixel size with.</summary>
    public static Font Get(float size, bool bold)
    {
        Search();
        int bucket = Sizes[^1];
        foreach (var s in Sizes) if (s >= size * 0.97f) { bucket = s; break; }   // draw at or just below the atlas size: crisp
        if (loaded.TryGetValue((bucket, bold), out var f)) return f;
        var path = bold ? boldPath : regularPath;
        f = path != null ? Raylib.LoadFontEx(path, bucket, Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
        if (path == null || !Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            if (!warned) { Log.Warn("no TrueType font found; interface text uses raylib's built-in font"); warned = true; }
            f = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        loaded[(bucket, bold)] = f;
        return f;
    }
}
