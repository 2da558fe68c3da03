/*
 * Checks how the main menu leads into the tutorial, through a button on the bike card and a popup
 * offered on a first run. Menu builds a small canvas, lets TutorialMenuEntry add both to it and
 * hands back the parts, which tests then inspect or click. The outcome depends on static state:
 * the preferences, the session's answer to the offer and the GameManager fields. The constructor
 * and Dispose therefore both reset it.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Shell;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Tests.Tutorial;

/// <summary>The main menu's ways into the tutorial: the button and the first-run offer.</summary>
[Collection("session statics")]
public sealed class TutorialMenuTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    readonly PreferenceStore oldPrefs = Prefs.Store;
    /// <summary>
    /// Stays null until the loading screen's scene is built, which shows that a click really led to
    /// a scene load.
    /// </summary>
    string? loaded;

    public TutorialMenuTests()
    {
        Prefs.Store = new PreferenceStore();
        GameManager.ResetSession();
        TutorialSession.offerAnswered = false;
        rt.Scenes.Register(SceneNames.LoadingScreen, _ => loaded = SceneNames.LoadingScreen);
        rt.Scenes.Register("Start", _ => { });
        rt.Scenes.Load("Start");
    }

    public void Dispose()
    {
        Prefs.Store = oldPrefs;
        GameManager.ResetSession();
        TutorialSession.offerAnswered = false;
        rt.Dispose();
    }

    (GameObject offer, Button button, GameManager gm) Menu()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var card = UIFactory.Element(canvas.transform, "BikeCard");
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        TutorialMenuEntry.Add(canvas.transform, card.transform, gm, "Race");
        // Both parts are looked up below this call's own canvas and card, so a second menu in the
        // same test does not return the first one's popup.
        return (canvas.transform.Find("TutorialPopup")!.gameObject, card.transform.Find("TutorialButton")!.gameObject.GetComponent<Button>()!, gm);
    }

    [Theory]
    // levels completed, "PlayTutorialFirstTime", offered
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(3, 0, false)]
    public void The_first_run_offer_shows_only_to_a_rider_with_no_level_done_who_never_started_the_tutorial(int levels, int started, bool offered)
    {
        // Levels and preference are set before the menu is built, because the popup's visibility
        // is read straight afterwards with no frame in between. The offer needs both to be 0; a 1
        // or a 3 in either place hides it.
        GameManager.levelCompleted = levels;
        Prefs.SetInt(PreferenceKeys.PlayTutorialFirstTime, started);
        var (offer, _, _) = Menu();
        Assert.Equal(offered, offer.activeSelf);
    }

    [Fact]
    public void The_tutorial_button_remembers_the_start_and_opens_the_tutorial_ride_with_the_tutorial_bike()
    {
        var (offer, button, gm) = Menu();
        // The menu's tutorial bike is a whole bike (it used to be an empty record without an engine).
        Assert.True(gm.tutorialBikeInsp.engineTorque > 0);
        Assert.True(gm.tutorialBikeInsp.chassisHorizontalLean > OfflineProfile.DefaultBike().chassisHorizontalLean);
        button.onClick.Invoke();
        // A frame runs between the click and the check that the loading scene was built.
        rt.Tick(0.02f);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.PlayTutorialFirstTime, 0));
        Assert.Equal(GameModes.Tutorial, GameManager.gameMode);
        Assert.Equal(TrackKind.Tutorial, TrackLibrary.Get(GameManager.trackId).Kind);
        // "Race" is the scene name Menu passed in; it is kept for the loading screen to open next.
        Assert.Equal("Race", GameManager.sceneToLoad);
        Assert.Equal(SceneNames.LoadingScreen, loaded);
        Assert.False(TutorialSession.ShouldOffer);
    }

    [Fact]
    public void Later_closes_the_offer_for_the_run_without_marking_the_tutorial_started()
    {
        var (offer, _, _) = Menu();
        offer.transform.Find("Dialog/Buttons/Later")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(offer.activeSelf);
        // The preference is still 0, so the second menu's popup is held back by the answer
        // remembered for this session, not by a record of a started tutorial.
        Assert.Equal(0, Prefs.GetInt(PreferenceKeys.PlayTutorialFirstTime, 0));
        var (again, _, _) = Menu();
        Assert.False(again.activeSelf);
    }
}
