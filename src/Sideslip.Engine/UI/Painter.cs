using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>The drawing operations the interface needs; the window draws them through raylib, tests can record them.</summary>
public interface IUIPainter
{
    /// <summary>Narrows drawing to a pixel rectangle (intersected with the current one) until the matching pop.</summary>
    void PushClip(Rect r);
    void PopClip();
    /// <summary>A filled rectangle; radius in pixels rounds the corners.</summary>
    void FillRect(Rect r, Color c, float radius);
    /// <summary>A rectangle's outline of the given pixel thickness.</summary>
    void StrokeRect(Rect r, Color c, float radius, float thickness);
    /// <summary>A vertical gradient from top colour to bottom colour.</summary>
    void FillGradient(Rect r, Color top, Color bottom);
    /// <summary>A pie or ring slice: angles in degrees, 0 pointing up, growing clockwise; inner 0 draws a pie.</summary>
    void FillArc(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color c);
    /// <summary>Part of a sprite (uv in 0..1 of the sprite's rectangle) into a pixel rectangle, tinted.</summary>
    void DrawSprite(Sprite s, Rect dst, Rect uv, Color tint);
    /// <summary>One line of text with its top-left corner at a pixel position; size in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, bool bold, Color c);
    /// <summary>Width and height of one line of text in pixels.</summary>
    Vector2 MeasureText(string text, float size, bool bold);
}

/// <summary>A painter that can keep the finished picture of an element that costs several overlapping layers, and lay it
/// again in one pass for as long as the element looks the same.</summary>
public interface IUIPictureCache
{
    /// <summary>Lays the owner's kept picture of the pixel area bounds and returns true when it was made for an equal look;
    /// otherwise returns false and the caller draws as usual. A look that held since the last call is made into a picture
    /// by calling paint (with this painter and the look) before it is laid.</summary>
    bool DrawCached<T>(object owner, in T look, Rect bounds, Action<IUIPainter, T> paint) where T : struct, IEquatable<T>;
}

/// <summary>Text metrics without a window: a fixed advance per character, close enough for layout and tests.</summary>
public sealed class ApproximateTextMeasure
{
    public static readonly ApproximateTextMeasure Instance = new();
    public Vector2 Measure(string text, float size, bool bold) => new(text.Length * size * (bold ? 0.6f : 0.55f), size);
}

/// <summary>A painter that only measures, for headless runs: every drawing call is dropped.</summary>
public sealed class NullPainter : IUIPainter
{
    public void PushClip(Rect r) { }
    public void PopClip() { }
    public void FillRect(Rect r, Color c, float radius) { }
    public void StrokeRect(Rect r, Color c, float radius, float thickness) { }
    public void FillGradient(Rect r, Color top, Color bottom) { }
    public void FillArc(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color c) { }
    public void DrawSprite(Sprite s, Rect dst, Rect uv, Color tint) { }
    public void DrawText(string text, Vector2 topLeft, float size, bool bold, Color c) { }
    public Vector2 MeasureText(string text, float size, bool bold) => ApproximateTextMeasure.Instance.Measure(text, size, bold);
}

/// <summary>An image for interface elements: pixels made in code, or a texture the renderer already holds.</summary>
public sealed class Sprite
{
    public string name;
    public int width, height;
    /// <summary>RGBA bytes, row by row from the top, when made in code.</summary>
    public byte[]? pixels;
    /// <summary>Whatever the drawing layer uploaded or was handed (a raylib texture).</summary>
    public object? native;
    /// <summary>Set when the pixels changed and must be uploaded again.</summary>
    public int version;
    /// <summary>Draw upside down (render textures come out flipped).</summary>
    public bool flipY;

    public Sprite(string name, int width, int height, byte[]? pixels = null)
    { this.name = name; this.width = width; this.height = height; this.pixels = pixels; }

    /// <summary>A sprite from colours computed per pixel (x, y from the top-left).</summary>
    public static Sprite FromFunction(string name, int w, int h, Func<int, int, Color> f)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = f(x, y).ToBytes();
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return new Sprite(name, w, h, px);
    }

    /// <summary>Wraps a texture drawn elsewhere (for example a render-to-texture thumbnail).</summary>
    public static Sprite FromNative(string name, int w, int h, object texture) => new(name, w, h) { native = texture };
}
