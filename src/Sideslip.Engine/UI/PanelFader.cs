using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>Shows and hides a panel with a short fade in unscaled time (so it works in a paused game). A hidden panel
/// is switched off; while fading out it already lets pointers through.</summary>
public sealed class PanelFader : Behaviour
{
    /// <summary>Seconds of a full fade.</summary>
    public float duration = 0.15f;
    CanvasGroup? group;
    float target = 1;

    public bool isShown => gameObject.activeSelf && target > 0;

    CanvasGroup Group => group ??= gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public void Show()
    {
        target = 1;
        Group.blocksRaycasts = true;
        if (!gameObject.activeSelf) { Group.alpha = duration > 0 ? 0 : 1; gameObject.SetActive(true); }
    }

    public void Hide()
    {
        target = 0;
        Group.blocksRaycasts = false;
        if (duration <= 0) { Group.alpha = 0; gameObject.SetActive(false); }
    }

    public void Toggle() { if (isShown) Hide(); else Show(); }

    public override void Update()
    {
        var g = Group;
        float step = duration <= 0 ? 1 : Time.unscaledDeltaTime / duration;
        g.alpha = target > g.alpha ? Math.Min(target, g.alpha + step) : Math.Max(target, g.alpha - step);
        if (target == 0 && g.alpha <= 0) gameObject.SetActive(false);
    }
}
