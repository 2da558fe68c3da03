using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units or pixels; y grows downward from the top-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(xMax, yMax);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
    public readonly bool Overlaps(Rect o) => o.xMax > x && o.x < xMax && o.yMax > y && o.y < yMax;
    public readonly Rect Intersect(Rect o)
    {
        float x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y), x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        return MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }
    /// <summary>Point at normalised coordinates (0,0 top-left, 1,1 bottom-right).</summary>
    public readonly Vector2 PointAt(Vector2 n) => new(x + width * n.X, y + height * n.Y);
    public readonly Rect Inset(float d) => new(x + d, y + d, Math.Max(0, width - 2 * d), Math.Max(0, height - 2 * d));
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x:0.##}, y:{y:0.##}, w:{width:0.##}, h:{height:0.##})";
}

/// <summary>Where an interface element sits inside its parent: anchors (fractions of the parent, (0,0) = top-left),
/// a pivot (fraction of itself), an anchored position (pivot offset from the anchor point, y down) and a size delta
/// (size beyond the anchors' span). The transform's localScale x/y scales the element and its children about the pivot.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // filled by the layout pass
    internal Rect layoutRect;          // in the parent's unscaled canvas space
    internal Vector2 worldOrigin;      // canvas-to-pixel mapping of this element: pixel = origin + p * scale
    internal float worldScale = 1;
    internal int layoutFrame = -1;
    internal bool drivenByLayout;
    internal bool interactableInTree = true;
    // kept pictures of this element and everything below it: which graphics it held and how often that changed
    internal ulong runSignature;
    internal int runVersion;

    /// <summary>Top-left corner relative to the anchorMin point.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var d = value - offsetMin; sizeDelta -= d; anchoredPosition += d * (Vector2.One - pivot); }
    }

    /// <summary>Bottom-right corner relative to the anchorMax point.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var d = value - offsetMax; sizeDelta += d; anchoredPosition += d * pivot; }
    }

    /// <summary>This element's rectangle in its own canvas units, relative to its pivot (as of the last layout).</summary>
    public Rect rect => new(-layoutRect.width * pivot.X, -layoutRect.height * pivot.Y, layoutRect.width, layoutRect.height);

    /// <summary>The drawn rectangle in window pixels (own scale applied about the pivot), as of the last layout pass.</summary>
    public Rect screenRect
    {
        get
        {
            float s = ScaleOf(transform);
            var p = layoutRect.PointAt(pivot);
            var r = new Rect(p.X - layoutRect.width * pivot.X * s, p.Y - layoutRect.height * pivot.Y * s, layoutRect.width * s, layoutRect.height * s);
            return new(worldOrigin.X + r.x * worldScale, worldOrigin.Y + r.y * worldScale, r.width * worldScale, r.height * worldScale);
        }
    }

    /// <summary>Pixels per canvas unit for this element, including canvas scaling and every scale up the chain.</summary>
    public float pixelScale => worldScale * ScaleOf(transform);

    /// <summary>Converts a window pixel to this element's local canvas units relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 pixel)
    {
        var r = screenRect;
        float s = pixelScale <= 0 ? 1 : pixelScale;
        return (pixel - r.PointAt(pivot)) / s;
    }

    public bool ContainsScreenPoint(Vector2 pixel) => screenRect.Contains(pixel);

    /// <summary>Maps this element's children: their rectangles (in the shared canvas space) to pixels.</summary>
    internal (Vector2 origin, float scale) ChildMapping()
    {
        float s = ScaleOf(transform);
        var p = layoutRect.PointAt(pivot);
        return (worldOrigin + worldScale * p * (1 - s), worldScale * s);
    }

    internal static float ScaleOf(Transform t) => t.localScale.X;

    /// <summary>Computes the rectangle inside a parent rectangle (both in the parent's canvas units).</summary>
    public Rect ComputeRect(Rect parent)
    {
        var aMin = parent.PointAt(anchorMin);
        var aMax = parent.PointAt(anchorMax);
        var mn = aMin + offsetMin;
        var mx = aMax + offsetMax;
        return Rect.MinMax(mn.X, mn.Y, mx.X, mx.Y);
    }

    // ---- handy set-ups ----

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        anchoredPosition = new((left - right) * 0.5f, (top - bottom) * 0.5f);
        sizeDelta = new(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>A fixed-size element anchored at one point of the parent with its pivot at the same fraction.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    public void SetSizeWithCurrentAnchors(bool vertical, float size)
    {
        var parentSize = Parent?.layoutRect.size ?? layoutRect.size;
        if (!vertical) sizeDelta = new(size - parentSize.X * (anchorMax.X - anchorMin.X), sizeDelta.Y);
        else sizeDelta = new(sizeDelta.X, size - parentSize.Y * (anchorMax.Y - anchorMin.Y));
    }

    public RectTransform? Parent => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Current width and height in canvas units (as of the last layout; sizeDelta before any layout).</summary>
    public Vector2 size => layoutFrame < 0 ? sizeDelta : layoutRect.size;
}
