using Sideslip.Engine.Animation;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Race;

/// <summary>An interface text as a HUD read-out.</summary>
public sealed class HudText(Text label) : IHudText
{
    public Text Label { get; } = label;
    public string text { get => Label.text; set => Label.text = value; }
}

/// <summary>An interface element anchored at its parent's top-left corner, placed at a window position in pixels
/// counted from the bottom-left corner (as the camera projects points).</summary>
public sealed class HudAnchor(RectTransform rect) : IScreenAnchor
{
    public RectTransform Rect { get; } = rect;
    System.Numerics.Vector2 last;

    public System.Numerics.Vector2 screenPosition
    {
        get => last;
        set
        {
            last = value;
            var parent = Rect.Parent;
            float height = parent?.screenRect.yMax ?? Engine.Rendering.Camera.main?.pixelHeight ?? 720;
            var topLeft = new System.Numerics.Vector2(value.X, height - value.Y);
            var origin = parent?.screenRect.min ?? System.Numerics.Vector2.Zero;
            float scale = parent is { pixelScale: > 0 } ? parent.pixelScale : 1f;
            Rect.anchoredPosition = (topLeft - origin) / scale;
        }
    }
}

/// <summary>A camera's projection of world points to window pixels from the bottom-left corner.</summary>
public sealed class CameraScreenProjector(Engine.Rendering.Camera camera) : IScreenProjector
{
    public Engine.Rendering.Camera Camera { get; } = camera;
    public int Width => Camera.pixelWidth;
    public int Height => Camera.pixelHeight;

    public System.Numerics.Vector2? WorldToScreen(System.Numerics.Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return p.Z > 0f ? new System.Numerics.Vector2(p.X, p.Y) : null;
    }
}

/// <summary>An animation controller's named parameters for the HUD and the controls.</summary>
public sealed class AnimatorParams(Animator animator) : IAnimatorParams
{
    public Animator Animator { get; } = animator;
    public void SetTrigger(string name) => Animator.SetTrigger(name);
    public void ResetTrigger(string name) => Animator.ResetTrigger(name);
    public void SetBool(string name, bool value) => Animator.SetBool(name, value);

    /// <summary>The animator on an object, wrapped; null when it has none.</summary>
    public static AnimatorParams? On(GameObject? go) => go?.GetComponent<Animator>() is { } a ? new AnimatorParams(a) : null;
}
