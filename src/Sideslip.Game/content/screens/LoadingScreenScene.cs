/*
 * Builds the loading scene's canvas with a label, a progress slider and one random tip, and hands
 * the slider to a LoadingScreen component. That component's holder stays inactive until its
 * progress field is set, and is activated as the last step before Build returns the component.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The loading scene: a bar that fills while the next scene builds, with a riding tip.</summary>
public static class LoadingScreenScene
{
    static readonly string[] Tips =
    {
        "Hold the drift: points wait in the pot until the slide ends.",
        "Switch drift direction without straightening up for a bonus.",
        "Boost out of a corner, not into it.",
        "A crash loses the points still in the pot.",
    };

    public static LoadingScreen Build(Scene scene)
    {
        var canvas = ScreenKit.Screen("Canvas");
        var root = canvas.transform;
        var holder = new GameObject("LoadingScreen");
        holder.SetActive(false);
        var ls = holder.AddComponent<LoadingScreen>();
        var label = UIFactory.Text(root, "Loading", "LOADING", 34, TextAnchor.MiddleCenter);
        label.fontStyle = FontStyle.Bold;
        label.rectTransform.Place(new(0.5f, 0.5f), new(0, 40), new(600, 50));
        ls.progress = UIFactory.Slider(root, "Progress", 0, 1, 0);
        // The slider only reports progress, so the player must not be able to move it.
        ls.progress.interactable = false;
        ls.progress.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(0, 100), new(720, 36));
        // Bounding the range by Tips.Length lets a tip be added to the array with no change here.
        var tip = UIFactory.Text(root, "Tip", Tips[GameRandom.Cosmetic.Range(0, Tips.Length)], 22, TextAnchor.MiddleCenter);
        tip.color = UITheme.Default.textDim;
        tip.rectTransform.Place(new(0.5f, 1f), new(0, -80), new(1000, 40));
        holder.SetActive(true);
        return ls;
    }
}
