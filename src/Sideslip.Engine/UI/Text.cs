using System.Numerics;
using System.Text;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
/// <summary>Weight of a text.</summary>
public enum FontStyle { Normal, Bold }
/// <summary>Whether long lines wrap inside the rectangle or run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>A label: size in canvas units, alignment, wrapping, optional shrink-to-fit, a soft shadow for
/// readability over the 3D scene, and colour tags such as &lt;color=cyan&gt;…&lt;/color&gt; or &lt;color=#FF8800&gt;.</summary>
public class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize = 24;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public bool supportRichText = true;
    public float lineSpacing = 1.15f;
    /// <summary>Shrinks the size (down to <see cref="resizeTextMinSize"/>) until the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public float resizeTextMinSize = 10;
    public Color shadowColor = Color.clear;
    /// <summary>Shadow offset in canvas units.</summary>
    public Vector2 shadowOffset = new(1.5f, 1.5f);

    public Text() { raycastTarget = false; }

    /// <summary>The text as shown (an input field masks it).</summary>
    protected virtual string DisplayText => text;

    /// <summary>Draws a text cursor before this character index of a one-line text (-1: none); set by input fields.</summary>
    internal int caretIndex = -1;
    internal Color caretColor = Color.white;

    public override void Paint(in PaintContext ctx)
    {
        var c = Final(ctx.Alpha);
        if (c.a <= 0.001f || (DisplayText.Length == 0 && caretIndex < 0)) return;
        var layout = Layout(ctx.Painter.MeasureText, ctx.Rect, ctx.PixelScale, c);
        bool bold = fontStyle == FontStyle.Bold;
        var shadow = shadowColor; shadow.a *= c.a;   // fades with the text
        float shift = 0;
        if (caretIndex >= 0)
        {
            // keep the cursor in view: a long line slides left under the field's mask
            var shown = DisplayText;
            float before = ctx.Painter.MeasureText(shown[..Math.Clamp(caretIndex, 0, shown.Length)], layout.SizePx, bold).X;
            float lineX = layout.Lines.Count > 0 ? layout.Lines[0].X : ctx.Rect.x;
            float cx = lineX + before;
            if (cx > ctx.Rect.xMax - 2) shift = ctx.Rect.xMax - 2 - cx;
            float h = layout.SizePx * 1.1f;
            float cy = layout.Lines.Count > 0 ? layout.Lines[0].Y : ctx.Rect.center.Y - h / 2;
            var cc = caretColor; cc.a *= ctx.Alpha;
            ctx.Painter.FillRect(new Rect(cx + shift, cy - layout.SizePx * 0.05f, Math.Max(1.5f, ctx.PixelScale * 2), h), cc, 0);
        }
        foreach (var line in layout.Lines)
        {
            float x = line.X + shift;
            foreach (var run in line.Runs)
            {
                if (shadow.a > 0.01f)
                    ctx.Painter.DrawText(run.Text, new Vector2(x, line.Y) + shadowOffset * ctx.PixelScale, layout.SizePx, bold || run.Bold, shadow);
                ctx.Painter.DrawText(run.Text, new Vector2(x, line.Y), layout.SizePx, bold || run.Bold, run.Color);
                x += run.Width;
            }
        }
    }

    internal override bool DescribeLook(LookRecord r)
    {
        r.AddObject(DisplayText);
        r.Add(color); r.Add(tint); r.Add(fontSize); r.Add((int)fontStyle); r.Add((int)alignment); r.Add((int)horizontalOverflow);
        r.Add(supportRichText); r.Add(lineSpacing); r.Add(resizeTextForBestFit); r.Add(resizeTextMinSize);
        r.Add(shadowColor); r.Add(shadowOffset); r.Add(caretIndex); r.Add(caretColor);
        return true;
    }

    /// <summary>The laid-out lines with room for glyphs that reach past their advance, the shadow and the cursor;
    /// a long line in an input field may slide left of its rectangle.</summary>
    internal override Rect PaintBounds(IUIPainter p, Rect rect, float alpha, float scale)
    {
        var c = Final(alpha);
        if (c.a <= 0.001f || DisplayText.Length == 0) return caretIndex >= 0 ? rect : new Rect(rect.x, rect.y, 0, 0);
        var lay = Layout(p.MeasureText, rect, scale, c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var l in lay.Lines)
        {
            x0 = Math.Min(x0, l.X); y0 = Math.Min(y0, l.Y);
            x1 = Math.Max(x1, l.X + l.Width); y1 = Math.Max(y1, l.Y + lay.SizePx);
        }
        float m = lay.SizePx * 0.25f + 4;
        var sh = shadowOffset * scale;
        x0 = Math.Min(x0, x0 + sh.X) - m; y0 = Math.Min(y0, y0 + sh.Y) - m;
        x1 = Math.Max(x1, x1 + sh.X) + m; y1 = Math.Max(y1, y1 + sh.Y) + m;
        if (caretIndex >= 0) { x0 = float.NegativeInfinity; x1 = Math.Max(x1, rect.xMax); }   // the slide: the field's mask bounds it
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // the last layout, reused while nothing that shapes it changes (the rectangle may move)
    TextLayout? cached;
    (string text, float w, float h, float scale, float size, FontStyle style, TextAnchor align, HorizontalWrapMode wrap, bool fit, float min, float spacing, bool rich, Color color, object measure) cacheKey;

    /// <summary>Lines placed inside a pixel rectangle with the given measure (pixels per canvas unit in scale).</summary>
    public TextLayout Layout(Func<string, float, bool, Vector2> measure, Rect rect, float scale, Color baseColor)
    {
        var key = (DisplayText, rect.width, rect.height, scale, fontSize, fontStyle, alignment, horizontalOverflow,
            resizeTextForBestFit, resizeTextMinSize, lineSpacing, supportRichText, baseColor, (object)measure.Target!);
        if (cached != null && key.Equals(cacheKey))
        {
            cached.Place(rect, alignment);
            return cached;
        }
        var runs = supportRichText ? RichText.Parse(DisplayText, baseColor) : new List<TextRun> { new(DisplayText, baseColor, false) };
        bool bold = fontStyle == FontStyle.Bold;
        float size = fontSize * scale;
        float min = Math.Min(resizeTextMinSize * scale, size);
        while (true)
        {
            var lay = TextLayout.Build(runs, measure, size, bold, horizontalOverflow == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity, lineSpacing);
            bool fits = lay.Height <= rect.height + 0.5f && lay.Width <= rect.width + 0.5f;
            if (!resizeTextForBestFit || fits || size <= min)
            {
                lay.Place(rect, alignment);
                cached = lay;
                cacheKey = key;
                return lay;
            }
            size = Math.Max(min, size * 0.9f);
        }
    }

    /// <summary>Width and height in canvas units the text needs on one line (or wrapped to maxWidth).</summary>
    public Vector2 PreferredSize(Func<string, float, bool, Vector2> measure, float maxWidth = float.PositiveInfinity)
    {
        var runs = supportRichText ? RichText.Parse(DisplayText, color) : new List<TextRun> { new(DisplayText, color, false) };
        var lay = TextLayout.Build(runs, measure, fontSize, fontStyle == FontStyle.Bold, maxWidth, lineSpacing);
        return new(lay.Width, lay.Height);
    }
}

/// <summary>A stretch of text in one colour and weight.</summary>
public readonly record struct TextRun(string Text, Color Color, bool Bold, float Width = 0);

/// <summary>Reads the colour and bold tags of interface text; unknown or broken tags stay as typed.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string s, Color baseColor)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        int boldDepth = 0;
        var sb = new StringBuilder();
        Color Cur() => colors.Count > 0 ? colors.Peek() * new Color(1, 1, 1, baseColor.a) : baseColor;
        void Flush() { if (sb.Length > 0) { runs.Add(new TextRun(sb.ToString(), Cur(), boldDepth > 0)); sb.Clear(); } }
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int end = s.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = s.Substring(i + 1, end - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var v = tag[6..].Trim('"', '\'', ' ');
                        if (Color.TryParseNameOrHex(v, out var col)) { Flush(); colors.Push(col); i = end + 1; continue; }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0) { Flush(); colors.Pop(); i = end + 1; continue; }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); boldDepth++; i = end + 1; continue; }
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && boldDepth > 0) { Flush(); boldDepth--; i = end + 1; continue; }
                }
            }
            sb.Append(s[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without tags.</summary>
    public static string Strip(string s) => string.Concat(Parse(s, Color.white).Select(r => r.Text));
}

/// <summary>Text broken into lines of runs, with pixel positions once placed.</summary>
public sealed class TextLayout
{
    /// <summary>One line: its runs, width and pixel position.</summary>
    public sealed class Line
    {
        public readonly List<TextRun> Runs = new();
        public float Width;
        public float X, Y;
    }

    public readonly List<Line> Lines = new();
    public float SizePx;
    public float LineHeight;
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
    public float Height => Lines.Count == 0 ? 0 : LineHeight * (Lines.Count - 1) + SizePx;

    /// <summary>Breaks runs into lines no wider than maxWidth, at spaces where possible; newlines always break.</summary>
    public static TextLayout Build(List<TextRun> runs, Func<string, float, bool, Vector2> measure, float size, bool bold, float maxWidth, float spacing)
    {
        var lay = new TextLayout { SizePx = size, LineHeight = size * spacing };
        var line = new Line();
        lay.Lines.Add(line);
        foreach (var run in runs)
        {
            bool b = bold || run.Bold;
            var parts = run.Text.Split('\n');
            for (int pi = 0; pi < parts.Length; pi++)
            {
                if (pi > 0) { line = new Line(); lay.Lines.Add(line); }
                foreach (var word in SplitKeepingSpaces(parts[pi]))
                {
                    float w = measure(word, size, b).X;
                    if (line.Width + w > maxWidth && line.Width > 0 && !string.IsNullOrWhiteSpace(word))
                    {
                        TrimEnd(line, measure, size, bold);
                        line = new Line();
                        lay.Lines.Add(line);
                    }
                    if (line.Width == 0 && string.IsNullOrWhiteSpace(word) && lay.Lines.Count > 1 && pi == 0 && line.Runs.Count == 0) continue;
                    // merge with the previous run of the same look
                    if (line.Runs.Count > 0 && line.Runs[^1].Color == run.Color && line.Runs[^1].Bold == b)
                    {
                        var last = line.Runs[^1];
                        var merged = last.Text + word;
                        line.Runs[^1] = last with { Text = merged, Width = measure(merged, size, b).X };
                    }
                    else line.Runs.Add(new TextRun(word, run.Color, b, w));
                    line.Width = line.Runs.Sum(r => r.Width);
                }
            }
        }
        return lay;
    }

    static void TrimEnd(Line line, Func<string, float, bool, Vector2> measure, float size, bool bold)
    {
        if (line.Runs.Count == 0) return;
        var last = line.Runs[^1];
        var t = last.Text.TrimEnd(' ');
        if (t.Length == last.Text.Length) return;
        line.Runs[^1] = last with { Text = t, Width = measure(t, size, last.Bold).X };
        line.Width = line.Runs.Sum(r => r.Width);
    }

    static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
            if (s[i] == ' ') { yield return s.Substring(start, i + 1 - start); start = i + 1; }
        if (start < s.Length) yield return s[start..];
    }

    /// <summary>Sets each line's pixel position inside a rectangle for an alignment.</summary>
    public void Place(Rect r, TextAnchor a)
    {
        int col = (int)a % 3, row = (int)a / 3;
        float top = row switch { 0 => r.y, 1 => r.y + (r.height - Height) / 2, _ => r.yMax - Height };
        for (int i = 0; i < Lines.Count; i++)
        {
            var l = Lines[i];
            l.X = col switch { 0 => r.x, 1 => r.x + (r.width - l.Width) / 2, _ => r.xMax - l.Width };
            l.Y = top + i * LineHeight;
        }
    }
}
