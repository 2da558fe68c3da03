using Sideslip.Engine.Core;
using Sideslip.Game.Content;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tutorial;

/// <summary>Starting the tutorial ride: the session of mode -1 on the tutorial track with the tutorial bike.</summary>
public static class TutorialSession
{
    /// <summary>The first tutorial offer of this run has been answered (it is not offered again until the game restarts).</summary>
    public static bool offerAnswered;

    /// <summary>The menu offers the tutorial to a rider who has completed no level and never started it.</summary>
    public static bool ShouldOffer => !offerAnswered && GameManager.levelCompleted == 0 && Prefs.GetInt(PreferenceKeys.PlayTutorialFirstTime, 0) == 0;

    /// <summary>Fills the session fields of a tutorial ride.</summary>
    public static void Set()
    {
        GameManager.gameMode = GameModes.Tutorial;
        GameManager.trackId = TrackLibrary.Ids.FirstOrDefault(id => TrackLibrary.Get(id).Kind == TrackKind.Tutorial);
        GameManager.lapMaxCount = 0;
        GameManager.totalTime = 0;
        GameManager.runWithAI = 0;
        GameManager.storyLevel = 0;
    }

    /// <summary>The menu's tutorial button: remembers that the tutorial was started and opens it through the loading scene.</summary>
    public static void Start(string raceScene)
    {
        offerAnswered = true;
        new Backend.AnalyticsManager().GameMode("Tutorial");
        if (Prefs.GetInt(PreferenceKeys.PlayTutorialFirstTime, 0) == 0) Prefs.SetInt(PreferenceKeys.PlayTutorialFirstTime, 1);
        Set();
        GameManager.sceneToLoad = raceScene;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }
}
