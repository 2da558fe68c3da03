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
