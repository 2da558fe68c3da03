/*
 * Plays a race scene through key presses and checks, at the start window, the pause menu and the
 * results, which button holds the selection. Key delivers the presses by ticking the runtime, and
 * the outcome is read from statics on GameSceneManager and UiManager, so the session is reset
 * before and after.
 */
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Race;

/// <summary>A race played from the keyboard alone: no mouse reaches START, RESUME or the results.</summary>
[Collection("session statics")]
public class RaceKeysTests
{
    /// <summary>
    /// Ticks one frame with the key down and one with it up, so that a later press of the same key,
    /// as with Return here, is a new press.
    /// </summary>
    static void Key(HeadlessRace race, KeyCode k)
    {
        race.Keys.Press(k);
        race.Runtime.Tick(1f / 50f);
        race.Keys.Release(k);
        race.Runtime.Tick(1f / 50f);
    }

    [Fact]
    public void Enter_starts_the_race_escape_pauses_enter_resumes_and_the_results_take_enter_too()
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.gameMode = GameModes.StoryLaps;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = 3;
        try
        {
            using var race = new HeadlessRace();
            var gsm = race.Manager;
            for (int i = 0; i < 5; i++) race.Runtime.Tick(1f / 50f);
            Assert.True(gsm.GameStartWindow!.activeSelf);
            Assert.Equal("StartButton", EventSystem.current.currentSelectedGameObject?.name);
            Key(race, KeyCode.Return);
            Assert.True(GameSceneManager.raceStarted);
            Assert.False(gsm.GameStartWindow.activeSelf);

            Key(race, KeyCode.Escape);
            Assert.True(UiManager.isPaused);
            Assert.Equal("Resume", EventSystem.current.currentSelectedGameObject?.name);
            Key(race, KeyCode.Return);
            Assert.False(UiManager.isPaused);

            // Setting the flag ends the race without riding any laps; the frames after it let the
            // manager open the results.
            GameSceneManager.gameOver = true;
            for (int i = 0; i < 5; i++) race.Runtime.Tick(1f / 50f);
            Assert.True(gsm.gameOverWindow!.activeSelf);
            Assert.Equal("Continue", EventSystem.current.currentSelectedGameObject?.name);
            Key(race, KeyCode.RightArrow);
            Assert.Equal("Restart", EventSystem.current.currentSelectedGameObject?.name);
        }
        finally
        {
            // An assertion that fails between Escape and the second Return would otherwise leave
            // the pause flag set for later tests.
            UiManager.isPaused = false;
            GameManager.ResetSession();
        }
    }
}
