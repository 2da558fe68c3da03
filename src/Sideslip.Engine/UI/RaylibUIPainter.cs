using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sideslip.Engine.Core;
using RlColor = Raylib_cs.Color;

namespace Sideslip.Engine.UI;

/// <summary>Draws the interface through raylib inside the window's drawing pass. Panels with soft shadows are kept as
/// pictures while they stay the same: a software rasteriser pays for every layer of every pixel, and a shadowed panel is five.</summary>
public sealed class RaylibUIPainter : IUIPainter, IUIPictureCache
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

    void Apply(Rect r)
    {
        r = new Rect(r.x - origin.X, r.y - origin.Y, r.width, r.height);
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y), x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    Rectangle R(Rect r) => new(r.x - origin.X, r.y - origin.Y, r.width, r.height);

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
        Raylib.DrawRectangleGradientV((int)r.x - (int)origin.X, (int)r.y - (int)origin.Y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height), C(top), C(bottom));

    public void FillArc(Vector2 center, float inner, float outer, float startDeg, float endDeg, Core.Color c)
    {
        int seg = Math.Clamp((int)(Math.Abs(endDeg - startDeg) / 4), 8, 128);
        center -= origin;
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
        var f = UIFonts.Get(size, bold, text);
        // snap to whole pixels so small text stays crisp
        Raylib.DrawTextEx(f, text, new Vector2(MathF.Round(topLeft.X) - origin.X, MathF.Round(topLeft.Y) - origin.Y), size, 0, C(c));
    }

    public Vector2 MeasureText(string text, float size, bool bold) =>
        Raylib.MeasureTextEx(UIFonts.Get(size, bold, text), text, size, 0);

    // ---- kept pictures ----

    sealed class Picture
    {
        public Texture2D texture;   // a plain texture: sampling a drawing target stalls the software rasteriser
        public int width, height, lastUsed, steady;
        public object? look;
        public bool made;
    }

    readonly Dictionary<object, Picture> pictures = new(ReferenceEqualityComparer.Instance);
    readonly List<object> unused = new();
    RenderTexture2D easel;   // where pictures are drawn before they are copied out; grows to the largest asked for
    Vector2 origin;          // the picture's top-left corner in window pixels while one is being made, else zero
    bool making;
    int frame;
    const int KeepUnusedFrames = 300;
    /// <summary>Frames a look must hold before it is kept: read-outs that change every few frames stay drawn directly.</summary>
    internal int SteadyFramesBeforeKeeping = 20;
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>Called once per drawn frame: lets go of pictures no element has asked for in a while.</summary>
    internal void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (g, p) in pictures) if (frame - p.lastUsed > KeepUnusedFrames) unused.Add(g);
        foreach (var g in unused) { Release(pictures[g]); pictures.Remove(g); }
        unused.Clear();
    }

    static void Release(Picture p)
    {
        if (p.texture.Id != 0) Raylib.UnloadTexture(p.texture);
        p.texture = default;
        p.made = false;
    }

    /// <summary>Off: every element is drawn layer by layer each frame (to compare against).</summary>
    internal bool keepPictures = true;
    /// <summary>How many pictures are held on the card.</summary>
    internal int PictureCount => pictures.Count(p => p.Value.made);
    /// <summary>True when the owner's picture was laid this frame.</summary>
    internal bool Laid(object owner) => pictures.TryGetValue(owner, out var p) && p.made && p.lastUsed == frame;

    public bool DrawCached<T>(object owner, in T look, Rect bounds, Action<IUIPainter, T> paint) where T : struct, IEquatable<T>
    {
        if (making || !keepPictures) return false;
        int x0 = (int)MathF.Floor(bounds.x), y0 = (int)MathF.Floor(bounds.y);
        int w = (int)MathF.Ceiling(bounds.xMax) - x0, h = (int)MathF.Ceiling(bounds.yMax) - y0;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;
        if (!pictures.TryGetValue(owner, out var pic)) pictures[owner] = pic = new Picture();
        pic.lastUsed = frame;
        if (pic.look is not T kept || !kept.Equals(look))
        {
            // changed since the last frame (or new): draw directly until it holds still
            pic.look = look;
            pic.made = false;
            pic.steady = 0;
            return false;
        }
        // making a picture reads it back, which waits for the card to finish the frame so far: only for looks that hold
        if (!pic.made && ++pic.steady < SteadyFramesBeforeKeeping) return false;
        if (!pic.made && !Make(pic, x0, y0, w, h, look, paint)) return false;
        // rows come out of the easel bottom-up
        Raylib.DrawTexturePro(pic.texture, new Rectangle(0, 0, w, -h), new Rectangle(x0, y0, w, h), Vector2.Zero, 0, RlColor.White);
        return true;
    }

    /// <summary>A drawing target with a colour texture and no depth buffer: flat pictures are drawn without a depth test,
    /// and the library's own target would keep a depth buffer as large as the picture beside it.</summary>
    static unsafe RenderTexture2D ColourTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo); Rlgl.UnloadTexture(tex);
            return Raylib.LoadRenderTexture(w, h);
        }
        var texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new RenderTexture2D { Id = fbo, Texture = texture };
    }

    unsafe bool Make<T>(Picture pic, int x0, int y0, int w, int h, T look, Action<IUIPainter, T> paint)
    {
        if (easel.Id == 0 || easel.Texture.Width < w || easel.Texture.Height < h)
        {
            int ew = Math.Max(w, easel.Texture.Width), eh = Math.Max(h, easel.Texture.Height);
            if (easel.Id != 0) Raylib.UnloadRenderTexture(easel);
            easel = ColourTarget((ew + 255) / 256 * 256, (eh + 255) / 256 * 256);
        }
        if (clips.Count > 0) Raylib.EndScissorMode();
        var saved = new Stack<Rect>(clips);
        clips.Clear();
        Raylib.BeginTextureMode(easel);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // colour blends as on the screen; coverage adds up so the picture can be laid over anything later
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        origin = new Vector2(x0, y0);
        making = true;
        try { paint(this, look); }
        finally
        {
            making = false;
            origin = Vector2.Zero;
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            foreach (var c in saved) clips.Push(c);
            if (clips.Count > 0) Apply(clips.Peek());
        }
        var img = Raylib.LoadImageFromTexture(easel.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Data == null) return false;
            // the picture sits at the easel's top-left, which is the end of its bottom-up rows
            Raylib.ImageCrop(ref img, new Rectangle(0, img.Height - h, w, h));
            Unpremultiply(img);
            if (pic.texture.Id != 0 && pic.width == w && pic.height == h) Raylib.UpdateTexture(pic.texture, img.Data);
            else
            {
                Release(pic);
                pic.texture = Raylib.LoadTextureFromImage(img);
                pic.width = w; pic.height = h;
            }
        }
        finally { Raylib.UnloadImage(img); }
        pic.made = true;
        return true;
    }

    /// <summary>Turns the picture's colours (multiplied by their coverage while drawn) back into plain ones, so it lays
    /// with the same blending as everything else: switching blend modes in the middle of the interface stalls too.</summary>
    static unsafe void Unpremultiply(Raylib_cs.Image img)
    {
        var px = (byte*)img.Data;
        int n = img.Width * img.Height;
        for (int i = 0; i < n; i++, px += 4)
        {
            int a = px[3];
            if (a == 255) continue;
            if (a == 0) { px[0] = px[1] = px[2] = 0; continue; }
            px[0] = (byte)Math.Min(255, (px[0] * 255 + a / 2) / a);
            px[1] = (byte)Math.Min(255, (px[1] * 255 + a / 2) / a);
            px[2] = (byte)Math.Min(255, (px[2] * 255 + a / 2) / a);
        }
    }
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

    /// <summary>Atlases from this size up hold the plain ASCII characters only: big text is numbers and short words (a
    /// countdown), and the whole set at 128 pixels would fill a 2048 by 2048 atlas. Text with other characters is drawn
    /// from the largest whole atlas, scaled.</summary>
    public const int PlainFrom = 80;

    static readonly int[] Plain = Enumerable.Range(32, 95).ToArray();

    /// <summary>The atlas size text of a pixel size is drawn from: at or just above it (crisp), the largest past the
    /// last; text with characters beyond plain ASCII (null: any text) stays below <see cref="PlainFrom"/>.</summary>
    public static int BucketFor(float size, string? text)
    {
        int bucket = Sizes[^1];
        foreach (var s in Sizes) if (s >= size * 0.97f) { bucket = s; break; }   // draw at or just below the atlas size: crisp
        if (bucket >= PlainFrom && (text == null || !IsPlain(text))) bucket = Sizes.Last(s => s < PlainFrom);
        return bucket;
    }

    static bool IsPlain(string text)
    {
        foreach (char ch in text) if (ch < 32 || ch > 126) return false;
        return true;
    }

    /// <summary>The atlas to draw a text of a pixel size with.</summary>
    public static Font Get(float size, bool bold, string? text = null)
    {
        Search();
        int bucket = BucketFor(size, text);
        if (loaded.TryGetValue((bucket, bold), out var f)) return f;
        var path = bold ? boldPath : regularPath;
        var set = bucket >= PlainFrom ? Plain : Codepoints;
        f = path != null ? Raylib.LoadFontEx(path, bucket, set, set.Length) : Raylib.GetFontDefault();
        if (path == null || !Raylib.IsFontValid(f) || f.GlyphCount == 0)
        {
            if (!warned) { Log.Warn("no TrueType font found; interface text uses raylib's built-in font"); warned = true; }
            f = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            DropGlyphImages(f);
        }
        loaded[(bucket, bold)] = f;
        return f;
    }

    /// <summary>The library keeps a picture of every glyph beside the atlas; text is drawn from the atlas alone.</summary>
    static unsafe void DropGlyphImages(Font f)
    {
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
    }
}
