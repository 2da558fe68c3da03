using Sideslip.Engine.UI;

namespace Sideslip.Game.Race;

/// <summary>An interface text as a HUD read-out.</summary>
public sealed class HudText(Text label) : IHudText
{
    public Text Label { get; } = label;
    public string text { get => Label.text; set => Label.text = value; }
}

/// <summary>An interface element placed at a screen position in pixels (from the top-left corner of the window).</summary>
public sealed class HudAnchor(RectTransform rect) : IScreenAnchor
{
    public RectTransform Rect { get; } = rect;
    public System.Numerics.Vector2 screenPosition
    {
        get => Rect.anchoredPosition;
        set => Rect.anchoredPosition = value;
    }
}
