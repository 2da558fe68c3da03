using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>How a canvas turns canvas units into pixels.</summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>The root of an interface tree drawn over the 3D view. With ScaleWithScreenSize (the default) one canvas
/// unit is one pixel at the reference resolution (1280×720) and everything scales with the window, blending
/// between matching width (0) and height (1).</summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per canvas unit for ConstantPixelSize.</summary>
    public float constantScale = 1;
    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int sortingOrder;
    internal int registration;
    UISystem? system;

    /// <summary>Pixels per canvas unit for the current window, as of the last layout.</summary>
    public float scaleFactor { get; internal set; } = 1;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public override void OnEnable()
    {
        system = UISystem.For(gameObject.Runtime ?? Runtime.Current);
        system.Register(this);
    }

    public override void OnDisable() => system?.Unregister(this);

    /// <summary>A window pixel in this canvas's units: the anchored position that puts an element anchored at the
    /// top-left corner (anchors and pivot (0,0) for its corner, or the pivot's point) on that pixel, for markers that follow the 3D view.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 pixel) => pixel / Math.Max(1e-6f, scaleFactor);

    /// <summary>A point in canvas units (from the top-left corner) in window pixels.</summary>
    public Vector2 CanvasToScreenPoint(Vector2 point) => point * scaleFactor;

    /// <summary>Scale for a window size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScale;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1;
        float lw = MathF.Log2(screen.X / referenceResolution.X), lh = MathF.Log2(screen.Y / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0, 1);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Sizes an element inside a layout group.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Size in canvas units along the group's direction; negative uses the element's own size.</summary>
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>Share of left-over space the element takes (0 = none).</summary>
    public float flexibleWidth, flexibleHeight;
    public bool ignoreLayout;
}

/// <summary>Inner margins in canvas units.</summary>
public struct Padding
{
    public float left, top, right, bottom;
    public Padding(float all) { left = top = right = bottom = all; }
    public Padding(float left, float top, float right, float bottom) { this.left = left; this.top = top; this.right = right; this.bottom = bottom; }
}

/// <summary>Arranges the active children of its element; runs during layout, before the children place themselves.</summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;
    public float spacing;
    /// <summary>Grows or shrinks this element along the layout direction to hold all children (for scroll content).</summary>
    public bool fitContent;
    internal abstract void Arrange(RectTransform self, List<RectTransform> children);

    protected static float Pref(RectTransform c, bool vertical)
    {
        var le = c.gameObject.GetComponent<LayoutElement>();
        float p = le == null ? -1 : vertical ? le.preferredHeight : le.preferredWidth;
        return p >= 0 ? p : vertical ? c.sizeDelta.Y : c.sizeDelta.X;
    }

    protected static float Flex(RectTransform c, bool vertical)
    {
        var le = c.gameObject.GetComponent<LayoutElement>();
        return le == null ? 0 : vertical ? le.flexibleHeight : le.flexibleWidth;
    }
}

/// <summary>Stacks children top to bottom (vertical) or left to right, stretching them across the other direction.</summary>
public class LinearLayoutGroup : LayoutGroup
{
    public bool vertical = true;
    /// <summary>Children fill the width (vertical) or height (horizontal) of the group.</summary>
    public bool stretchAcross = true;

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var r = self.layoutRect;
        float along = vertical ? padding.top + padding.bottom : padding.left + padding.right;
        float flexTotal = 0;
        foreach (var c in children) { along += Pref(c, vertical); flexTotal += Flex(c, vertical); }
        along += spacing * Math.Max(0, children.Count - 1);
        if (fitContent)
        {
            if (vertical) self.sizeDelta = new(self.sizeDelta.X, self.sizeDelta.Y + along - r.height);
            else self.sizeDelta = new(self.sizeDelta.X + along - r.width, self.sizeDelta.Y);
            var parentRect = self.Parent?.layoutRect ?? r;
            r = self.layoutRect = self.ComputeRect(parentRect);
        }
        float extra = Math.Max(0, (vertical ? r.height : r.width) - along);
        float pos = vertical ? r.y + padding.top : r.x + padding.left;
        foreach (var c in children)
        {
            float len = Pref(c, vertical) + (flexTotal > 0 ? extra * Flex(c, vertical) / flexTotal : 0);
            Rect cr;
            if (vertical)
            {
                float w = stretchAcross ? r.width - padding.left - padding.right : c.sizeDelta.X;
                cr = new Rect(r.x + padding.left, pos, w, len);
            }
            else
            {
                float h = stretchAcross ? r.height - padding.top - padding.bottom : c.sizeDelta.Y;
                cr = new Rect(pos, r.y + padding.top, len, h);
            }
            c.layoutRect = cr;
            c.drivenByLayout = true;
            pos += len + spacing;
        }
    }
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup { public VerticalLayoutGroup() { vertical = true; } }

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { public HorizontalLayoutGroup() { vertical = false; } }

/// <summary>Children in a grid of equal cells, filled row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int columns;
    public Vector2 cellSpacing = new(8, 8);

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var r = self.layoutRect;
        float inner = r.width - padding.left - padding.right;
        int cols = columns > 0 ? columns : Math.Max(1, (int)((inner + cellSpacing.X) / (cellSize.X + cellSpacing.X)));
        int rows = (children.Count + cols - 1) / cols;
        if (fitContent)
        {
            float h = padding.top + padding.bottom + rows * cellSize.Y + Math.Max(0, rows - 1) * cellSpacing.Y;
            self.sizeDelta = new(self.sizeDelta.X, self.sizeDelta.Y + h - r.height);
            r = self.layoutRect = self.ComputeRect(self.Parent?.layoutRect ?? r);
        }
        for (int i = 0; i < children.Count; i++)
        {
            int cx = i % cols, cy = i / cols;
            children[i].layoutRect = new Rect(r.x + padding.left + cx * (cellSize.X + cellSpacing.X),
                r.y + padding.top + cy * (cellSize.Y + cellSpacing.Y), cellSize.X, cellSize.Y);
            children[i].drivenByLayout = true;
        }
    }
}
