/*
 * Sets the tutorial's bike, then builds two ways in, a button and a dialog, which both end in the
 * same TutorialSession.Start call with the race scene's name. The dialog is built every time, and
 * whether it shows is decided once, at the end of Add.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Shell;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Content.Screens;

/// <summary>The main menu's way into the tutorial: a button on the bike card, and on a first run a dialog that offers it.</summary>
public static class TutorialMenuEntry
{
    public static void Add(Transform root, Transform card, GameManager gm, string raceScene)
    {
        gm.tutorialBikeInsp = TutorialTuning.Load().Bike();
        GameManager.tutorialBike = gm.tutorialBikeInsp;
        ScreenKit.PlainButton(card, "TutorialButton", "TUTORIAL", () => TutorialSession.Start(raceScene))
            .GetComponent<RectTransform>()!.sizeDelta = new(0, 52);

        var offer = ScreenKit.Popup(root, "TutorialPopup", "New to drifting? The tutorial teaches throttle, steering, drifts, counter-steering and boost in a few minutes.", 210);
        // Relies on the popup naming its inner box "Dialog"; the buttons are parented there.
        var row = UIFactory.Element(offer.transform.Find("Dialog")!, "Buttons");
        row.sizeDelta = new(0, 56);
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 12;
        var play = ScreenKit.PrimaryButton(row.transform, "PlayTutorial", "PLAY TUTORIAL", () => TutorialSession.Start(raceScene));
        play.GetComponent<RectTransform>()!.sizeDelta = new(250, 56);
        // Notes the answer in static state, which outlives this menu, before hiding the dialog.
        var later = ScreenKit.PlainButton(row.transform, "Later", "LATER", () => { TutorialSession.offerAnswered = true; offer.SetActive(false); });
        later.GetComponent<RectTransform>()!.sizeDelta = new(250, 56);
        offer.SetActive(TutorialSession.ShouldOffer);
    }
}
