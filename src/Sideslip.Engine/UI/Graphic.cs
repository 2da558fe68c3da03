using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>What a graphic gets when it is drawn: the painter, its pixel rectangle and the inherited fade.</summary>
public readonly record struct PaintContext(IUIPainter Painter, Rect Rect, float Alpha, float PixelScale);

/// <summary>A drawable interface element with a colour; takes pointer hits unless raycastTarget is off.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Pointers stop at this element (and reach its handlers) when on.</summary>
    public bool raycastTarget = true;
    /// <summary>A multiplier set by widgets (hover and press tints) on top of <see cref="color"/>.</summary>
    internal Color tint = Color.white;
    Color tintFrom = Color.white, tintTo = Color.white;
    float tintT = 1, tintDuration;

    RectTransform? rt;
    public RectTransform rectTransform => rt ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Colour after tint and the given fade.</summary>
    protected Color Final(float alpha) { var c = color * tint; c.a *= alpha; return c; }

    /// <summary>Fades the widget tint toward a colour over unscaled seconds (0 = at once).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        if (duration <= 0) { tint = tintTo = target; tintT = 1; return; }
        tintFrom = tint; tintTo = target; tintT = 0; tintDuration = duration;
    }

    internal void AdvanceTint(float dt)
    {
        if (tintT >= 1) return;
        tintT = Math.Min(1, tintT + dt / tintDuration);
        tint = Color.Lerp(tintFrom, tintTo, tintT);
    }

    /// <summary>Draws the element.</summary>
    public abstract void Paint(in PaintContext ctx);

    /// <summary>True when a pixel counts as a hit on this element (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 pixel, Rect rect) => rect.Contains(pixel);

    /// <summary>Sets colour alpha.</summary>
    public void SetAlpha(float a) => color = color.WithAlpha(a);

    /// <summary>The values the element was last drawn with, to tell whether a kept picture of it is still good.</summary>
    internal LookRecord? look;
    /// <summary>Frames in a row the element has looked the same (counted up to a few dozen).</summary>
    internal int steadyFrames;

    /// <summary>Writes everything that decides how the element is drawn; false when that cannot be told (then it is
    /// drawn afresh every frame). Elements of other kinds draw afresh.</summary>
    internal virtual bool DescribeLook(LookRecord r) => false;

    /// <summary>The pixels drawing may touch, for a pixel rectangle (at least the rectangle).</summary>
    internal virtual Rect PaintBounds(IUIPainter p, Rect rect, float alpha, float scale) => rect;
}

/// <summary>The values an element was drawn with, compared with the next frame's as they are written.</summary>
internal sealed class LookRecord
{
    readonly List<ulong> values = new();
    readonly List<object?> refs = new();
    int vi, ri;
    bool changed;

    public void Begin() { vi = ri = 0; changed = false; }

    public void Add(ulong v)
    {
        if (vi < values.Count) { if (values[vi] != v) { values[vi] = v; changed = true; } }
        else { values.Add(v); changed = true; }
        vi++;
    }

    public void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));
    public void Add(bool b) => Add(b ? 1ul : 0ul);
    public void Add(int i) => Add((ulong)(uint)i);
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }
    public void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }

    /// <summary>A reference or string: equal when Equals says so (strings by their characters).</summary>
    public void AddObject(object? o)
    {
        if (ri < refs.Count) { if (!Equals(refs[ri], o)) { refs[ri] = o; changed = true; } }
        else { refs.Add(o); changed = true; }
        ri++;
    }

    /// <summary>True when anything differs from the last record (or there was none).</summary>
    public bool End()
    {
        if (vi < values.Count) { values.RemoveRange(vi, values.Count - vi); changed = true; }
        if (ri < refs.Count) { refs.RemoveRange(ri, refs.Count - ri); changed = true; }
        return changed;
    }
}

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType { Simple, Sliced, Filled }
/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured or textured rectangle: rounded corners, outline, vertical gradient, and fill (bars, rings, pies) for gauges.</summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    float _fill = 1;
    /// <summary>Part shown when filled, 0..1.</summary>
    public float fillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0; }
    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    /// <summary>Outline thickness in canvas units (0 = none).</summary>
    public float outlineWidth;
    /// <summary>When set, the colour fades to this toward the bottom edge.</summary>
    public Color? gradientBottom;
    /// <summary>For radial fills: ring thickness in canvas units (0 draws a pie).</summary>
    public float ringThickness;
    /// <summary>A soft shadow under the shape (clear = none), offset in canvas units and spread over a few pixels.</summary>
    public Color dropShadow = Color.clear;
    public Vector2 dropShadowOffset = new(0, 4);
    public float dropShadowSoftness = 8;
    /// <summary>Degrees added to a radial fill's start (spinners).</summary>
    public float radialOffset;
    /// <summary>Keeps a sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;

    public override void Paint(in PaintContext ctx)
    {
        var c = Final(ctx.Alpha);
        if (c.a <= 0.001f && outlineWidth <= 0) return;
        // a soft shadow is three wide layers under the shape: while nothing about the element changes, the painter
        // may keep the finished stack as one picture and lay it in a single pass
        if (dropShadow.a > 0 && type != ImageType.Filled && sprite == null && ctx.Painter is IUIPictureCache cache)
        {
            var look = new LayeredLook(this, ctx.Rect, ctx.Alpha, ctx.PixelScale, c, tint, gradientBottom, cornerRadius,
                outlineColor, outlineWidth, dropShadow, dropShadowOffset, dropShadowSoftness);
            if (cache.DrawCached(this, look, LayerBounds(ctx.Rect, ctx.PixelScale), static (p, l) => l.Image.PaintLayers(p, l.Rect, l.Alpha, l.Scale)))
                return;
        }
        PaintLayers(ctx.Painter, ctx.Rect, ctx.Alpha, ctx.PixelScale);
    }

    internal override bool DescribeLook(LookRecord r)
    {
        // a sprite without its own pixels is a texture drawn elsewhere, which may change under it
        if (sprite != null && sprite.pixels == null) return false;
        r.AddObject(sprite); r.Add(sprite?.version ?? 0);
        r.Add(color); r.Add(tint); r.Add((int)type); r.Add((int)fillMethod); r.Add(fillOrigin); r.Add(fillClockwise); r.Add(fillAmount);
        r.Add(cornerRadius); r.Add(outlineColor); r.Add(outlineWidth); r.Add(gradientBottom.HasValue); r.Add(gradientBottom ?? default);
        r.Add(ringThickness); r.Add(dropShadow); r.Add(dropShadowOffset); r.Add(dropShadowSoftness); r.Add(radialOffset); r.Add(preserveAspect);
        return true;
    }

    internal override Rect PaintBounds(IUIPainter p, Rect rect, float alpha, float scale) => LayerBounds(rect, scale);

    /// <summary>Everything that decides how a shadowed shape looks; equal looks draw equal pixels.</summary>
    readonly record struct LayeredLook(Image Image, Rect Rect, float Alpha, float Scale, Color Fill, Color Tint, Color? Gradient,
        float Radius, Color Outline, float OutlineWidth, Color Shadow, Vector2 ShadowOffset, float Softness);

    /// <summary>The pixels a shape may touch: its rectangle, the widest shadow layer and an outline drawn outside the edge.</summary>
    Rect LayerBounds(Rect r, float scale)
    {
        bool shadow = dropShadow.a > 0 && type != ImageType.Filled;
        var off = shadow ? dropShadowOffset * scale : Vector2.Zero;
        float soft = shadow ? Math.Abs(dropShadowSoftness * scale) : 0;
        float line = outlineWidth > 0 ? Math.Max(1, outlineWidth * scale) : 0;
        float x0 = Math.Min(r.x - line, r.x + off.X - soft), y0 = Math.Min(r.y - line, r.y + off.Y - soft);
        float x1 = Math.Max(r.xMax + line, r.xMax + off.X + soft), y1 = Math.Max(r.yMax + line, r.yMax + off.Y + soft);
        return Rect.MinMax(x0 - 2, y0 - 2, x1 + 2, y1 + 2);
    }

    void PaintLayers(IUIPainter p, Rect r, float alpha, float pixelScale)
    {
        var c = Final(alpha);
        float radius = Math.Min(cornerRadius * pixelScale, Math.Min(r.width, r.height) * 0.5f);
        if (type == ImageType.Filled && fillMethod == FillMethod.Radial360)
        {
            if (fillAmount <= 0) return;
            float start = (fillOrigin switch { 0 => 180, 1 => 90, 2 => 0, _ => 270 }) + radialOffset;
            float sweep = 360 * fillAmount * (fillClockwise ? 1 : -1);
            float outer = Math.Min(r.width, r.height) * 0.5f;
            float inner = ringThickness > 0 ? Math.Max(0, outer - ringThickness * pixelScale) : 0;
            p.FillArc(r.center, inner, outer, Math.Min(start, start + sweep), Math.Max(start, start + sweep), c);
            return;
        }
        if (dropShadow.a > 0 && type != ImageType.Filled)
        {
            // three widening layers of falling strength read as one soft shadow
            var off = dropShadowOffset * pixelScale;
            float soft = dropShadowSoftness * pixelScale;
            for (int i = 3; i >= 1; i--)
            {
                float grow = soft * i / 3f;
                var sr = new Rect(r.x + off.X - grow, r.y + off.Y - grow, r.width + 2 * grow, r.height + 2 * grow);
                var sc = dropShadow; sc.a *= alpha * (0.45f / i);
                p.FillRect(sr, sc, radius + grow);
            }
        }
        bool clipped = false;
        if (type == ImageType.Filled)
        {
            if (fillAmount <= 0) return;
            Rect part = fillMethod == FillMethod.Horizontal
                ? (fillOrigin == 0 ? new Rect(r.x, r.y, r.width * fillAmount, r.height) : new Rect(r.xMax - r.width * fillAmount, r.y, r.width * fillAmount, r.height))
                : (fillOrigin == 0 ? new Rect(r.x, r.yMax - r.height * fillAmount, r.width, r.height * fillAmount) : new Rect(r.x, r.y, r.width, r.height * fillAmount));
            p.PushClip(part);
            clipped = true;
        }
        if (sprite != null)
        {
            var dst = r;
            if (preserveAspect && sprite.width > 0 && sprite.height > 0)
            {
                float k = Math.Min(r.width / sprite.width, r.height / sprite.height);
                dst = new Rect(r.center.X - sprite.width * k / 2, r.center.Y - sprite.height * k / 2, sprite.width * k, sprite.height * k);
            }
            p.DrawSprite(sprite, dst, new Rect(0, 0, 1, 1), c);
        }
        else if (gradientBottom is { } gb && radius <= 0)
        {
            var b = gb * tint; b.a *= alpha;
            p.FillGradient(r, c, b);
        }
        else if (c.a > 0.001f) p.FillRect(r, c, radius);
        if (outlineWidth > 0 && outlineColor.a > 0)
        {
            var oc = outlineColor; oc.a *= alpha;
            p.StrokeRect(r, oc, radius, Math.Max(1, outlineWidth * pixelScale));
        }
        if (clipped) p.PopClip();
    }
}

/// <summary>A plain rounded panel: an image with a corner radius, the usual backing of windows and HUD boxes.</summary>
public sealed class Panel : Image { }

/// <summary>Fades and blocks or passes pointers for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1;
    /// <summary>Widgets below take input only when on.</summary>
    public bool interactable = true;
    /// <summary>Elements below catch pointers only when on.</summary>
    public bool blocksRaycasts = true;
}

/// <summary>Clips drawing and pointer hits of everything below to this element's rectangle.</summary>
public sealed class RectMask2D : Component
{
    public bool enabled = true;
}
