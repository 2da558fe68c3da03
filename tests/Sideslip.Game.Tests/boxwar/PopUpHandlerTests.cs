/*
 * Drives PopUpHandler through chosen survival times and checks which pop-up triggers fire. The
 * constructor builds the handler on an inactive object and fills in its fields; Open then sets the
 * game mode and activates it, and SurviveTo writes the play time and ticks one frame. Two separate
 * PopUpAnimator instances record the triggers, so medals (banner) and diamonds (diamond) can be
 * counted apart.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.BoxWar;
using Sideslip.Game.Shell;
using RaceTimer = Sideslip.Game.Race.Timer;

namespace Sideslip.Game.Tests.BoxWar;

/// <summary>The arena's medal pop-ups at fixed survival times and the diamond of every five minutes.</summary>
[Collection("session statics")]
public sealed class PopUpHandlerTests : IDisposable
{
    readonly Runtime rt = new();
    readonly RaceTimer timer;
    readonly PopUpHandler handler;
    readonly PopUpAnimator banner, diamond;

    public PopUpHandlerTests()
    {
        Runtime.RethrowBehaviourErrors = true;
        GameManager.ResetSession();
        timer = new GameObject(RaceTimer.ObjectName).AddComponent<RaceTimer>();
        // Disabled so that the timer's own updates do not move playerPlayTime; the tests set it by
        // hand.
        timer.enabled = false;
        var go = new GameObject(PopUpHandler.ObjectName);
        // Inactive while the fields are assigned, so the handler's start-up code runs only in
        // Open, when the table, images and game mode are in place.
        go.SetActive(false);
        handler = go.AddComponent<PopUpHandler>();
        handler.medalTable = BoxWarTuning.Load().medals;
        handler.sessionPopUpImg = new GameObject("Img", go.transform).AddComponent<Image>();
        // The sprite names are what the medal test later reads to tell which medal is on show.
        handler.Bronzepopupimage = new Sprite("bronze", 1, 1, null);
        handler.Silverpoppopimage = new Sprite("silver", 1, 1, null);
        handler.Goldpopupimage = new Sprite("gold", 1, 1, null);
        handler.myAnim = banner = go.AddComponent<PopUpAnimator>();
        handler.dropshow = diamond = go.AddComponent<PopUpAnimator>();
    }

    public void Dispose()
    {
        rt.Dispose();
        Runtime.RethrowBehaviourErrors = false;
        GameManager.ResetSession();
    }

    void Open(int mode)
    {
        GameManager.gameMode = mode;
        handler.gameObject.SetActive(true);
        rt.Tick(0.02f);
    }

    void SurviveTo(int seconds)
    {
        timer.playerPlayTime = seconds;
        rt.Tick(0.02f);
    }

    [Theory]
    [InlineData(GameModes.ArenaSurvival6, 180, 420, 600)]
    [InlineData(GameModes.ArenaSurvival9, 138, 300, 480)]
    [InlineData(GameModes.ArenaSurvival11, 180, 300, 480)]
    public void A_story_arena_shows_each_medal_once_exactly_at_its_time(int mode, int bronze, int silver, int gold)
    {
        Open(mode);
        // The thresholds are only valid after Open, which sets the mode that selects them from the
        // medal table.
        Assert.Equal((bronze, silver, gold), (handler.bronzethreshold, handler.silverthreshold, handler.goldthreshold));
        SurviveTo(bronze - 1);
        Assert.Empty(banner.fired);
        SurviveTo(bronze);
        Assert.Single(banner.fired);
        Assert.Equal("bronze", handler.sessionPopUpImg!.sprite!.name);
        SurviveTo(bronze);                       // the same second over several frames: still once
        Assert.Single(banner.fired);
        // The handler matches the exact second: in the first case silver is due at 420, so jumping
        // from 180 to 421 skips it for good.
        SurviveTo(silver + 1);                   // a second passed over (a frozen frame) brings no medal
        Assert.Single(banner.fired);
        SurviveTo(gold);
        Assert.Equal(2, banner.fired.Count);
        Assert.Equal("gold", handler.sessionPopUpImg.sprite!.name);
        Assert.True(handler.bronzeattained && handler.goldattained && !handler.silverattained);
        Assert.Empty(diamond.fired);
    }

    [Fact]
    public void The_menus_run_drops_a_diamond_for_every_five_minutes_and_no_medals()
    {
        Open(GameModes.BoxWar);
        // Each pair is a survival time and the total drops so far. Time 0 is a multiple of 300 yet
        // drops nothing, 299 is one second short, and 600 given twice still counts once.
        foreach (var (t, drops) in new[] { (0, 0), (180, 0), (299, 0), (300, 1), (301, 1), (599, 1), (600, 2), (600, 2) })
        {
            SurviveTo(t);
            Assert.Equal(drops, diamond.fired.Count);
        }
        Assert.All(diamond.fired, f => Assert.Equal("diamonddrop", f));
        Assert.Empty(banner.fired);
    }
}
