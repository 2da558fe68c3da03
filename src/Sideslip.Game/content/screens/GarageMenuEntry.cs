using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;

namespace Sideslip.Game.Content.Screens;

/// <summary>The main menu's way into the garage: a GARAGE button on the bike card, the G key or the pad's Y button on
/// the menu's first screen; and the story map opened at once when the garage's RACE button brought the player back.</summary>
public static class GarageMenuEntry
{
    public static Button Add(Transform card, Customization story)
    {
        var button = ScreenKit.PlainButton(card, "GarageButton", "GARAGE  [G / Y]", () => GarageScreen.Open());
        button.GetComponent<RectTransform>()!.sizeDelta = new(0, 52);
        if (button.targetGraphic is Image img) img.outlineColor = ScreenKit.Accent.WithAlpha(0.8f);
        var keys = button.gameObject.AddComponent<GarageMenuKey>();
        keys.story = story;
        if (GarageScreenEntry.OpenStoryOnMenu)
        {
            GarageScreenEntry.OpenStoryOnMenu = false;
            keys.openStory = true;
        }
        return button;
    }

    /// <summary>G or Y opens the garage while the menu's first screen is up and no text field has the keys.</summary>
    internal sealed class GarageMenuKey : Behaviour
    {
        public Customization? story;
        public bool openStory;

        public override void Update()
        {
            if (openStory && story != null)
            {
                openStory = false;
                story.RaceButtonPressed();
                if (GarageScreenEntry.fromSeriesMenu > 0) story.SelectSeries(GarageScreenEntry.fromSeriesMenu);
                GarageScreenEntry.fromSeriesMenu = 0;
                return;
            }
            if (story?.homePanel is not { activeSelf: true }) return;
            var input = InputSystem.For(Runtime.Current);
            if (!input.GetKeyDown(KeyCode.G) && !input.GetKeyDown(KeyCode.JoystickButton3)) return;
            if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() != null) return;
            if (Overlaid(story.homePanel.transform.parent)) return;
            GarageScreen.Open();
        }

        /// <summary>A window or pop-up drawn over the menu's first screen is open.</summary>
        internal static bool Overlaid(Transform? root)
        {
            if (root == null) return false;
            bool after = false;
            foreach (var child in root.Children)
            {
                if (child.name == "Home") { after = true; continue; }
                if (after && child.gameObject.activeSelf && child.gameObject.GetComponent<Image>() is { raycastTarget: true } img && img.rectTransform.anchorMin == System.Numerics.Vector2.Zero && img.rectTransform.anchorMax == System.Numerics.Vector2.One)
                    return true;
            }
            return false;
        }
    }
}
