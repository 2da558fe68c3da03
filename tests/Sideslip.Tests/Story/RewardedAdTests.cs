/*
 * Drives the game's menus and races without a screen and checks that each rewarded placement pays
 * only when its advertisement was watched to the end. A test signs in first, since the scene
 * objects, balances and bike list it reads are fetched after that, then waits until its placement
 * is ready, presses the game's own button and hands over to Watch, which runs the flow until the
 * caller's end condition holds. Payment is judged by comparing server coins before and after, and
 * GameManager.driftCash must match them. xUnit builds a new instance for every case, so the
 * runtime, advertisement service and session are not shared between cases.
 */
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Game.Ads;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.Tests.Story;

/// <summary>Rewarded advertisements on the player's road: a guest signed in to the real backend watches the house
/// advertisement (drawn by the game's own overlay, ticked headless) for free coins or to double a race's coins.</summary>
public sealed class RewardedAdTests : IDisposable
{
    readonly Runtime rt = new();
    readonly HouseAdService ads;
    readonly StorySession session;
    MenuFlow Flow => session.Flow;

    public RewardedAdTests()
    {
        // The order of these times matters: the skip point at 0.3 and the failure at 0.5 both come
        // before the end at 1.5, so a skipped or failed viewing stops before it could count as
        // watched.
        ads = new HouseAdService(AdAvailability.On, rt.MainThread.Post) { LoadSeconds = 0.05f, AdSeconds = 1.5f, SkipAfter = 0.3f, FailAfter = 0.5f, Presenter = new HouseAdOverlay() };
        session = new StorySession(rt, ads);
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Watch acts only on Skipped. Failed and Unavailable take effect through ads.Availability,
    /// which the test has to set itself.
    /// </summary>
    public enum Ending { Watched, Skipped, Failed, Unavailable }

    /// <summary>Lets the advertisement on screen run to its end, presses its skip button, or leaves it to the failing line.</summary>
    void Watch(Ending ending, Func<bool> done)
    {
        if (ending == Ending.Skipped)
        {
            // The pattern is also false while no view exists yet, so this waits both for the view
            // to appear and for its skip button to open.
            Assert.True(Flow.RunUntil(() => GameObject.FindObjectOfType<HouseAdView>() is { CanSkip: true }, 10));
            GameObject.FindObjectOfType<HouseAdView>()!.Skip();
        }
        Assert.True(Flow.RunUntil(done, 20), "the viewing did not end");
        // The condition is never true, so the full 0.5 is always run and the false result is
        // ignored.
        Flow.RunUntil(() => false, 0.5f);      // time for a reward request that should not be there
    }

    [Theory]
    [InlineData(Ending.Watched, 1)]
    [InlineData(Ending.Skipped, 0)]
    [InlineData(Ending.Failed, 0)]
    [InlineData(Ending.Unavailable, 0)]
    public void Free_coins_are_paid_once_and_only_for_an_advertisement_watched_to_the_end(Ending ending, int grants)
    {
        // A failing line still has to report ready below, so the failure happens during the
        // viewing and not while loading.
        if (ending == Ending.Failed) ads.Availability = AdAvailability.Failing;
        if (ending == Ending.Unavailable) ads.Availability = AdAvailability.Off;
        Flow.SignInAsGuest();
        var story = GameObject.FindObjectOfType<Customization>()!;
        var manager = InitializeAdsScript.Ensure();
        if (ending != Ending.Unavailable) Assert.True(Flow.RunUntil(() => manager.IsAdReady("rewardedVideo"), 10));
        int before = MenuFlow.ServerCoins();

        story.FreeCoins();
        if (ending == Ending.Unavailable)
        {
            // Nothing is run between the press and this check, so the refusal must show at once
            // and no viewing may have been started.
            Assert.True(story.adNotavailable!.activeSelf);
            Assert.Equal(0, ads.ShowCount);
        }
        else
        {
            // The view may exist right after the press or only some frames later, so a missing one
            // gets up to 5 to appear.
            Assert.NotNull(GameObject.FindObjectOfType<HouseAdView>() ?? (Flow.RunUntil(() => GameObject.FindObjectOfType<HouseAdView>() != null, 5) ? GameObject.FindObjectOfType<HouseAdView>() : null));
            Watch(ending, () => story.adReward is { IsDone: true });
            // Zero is read as 1, so a watched viewing passes with 0 or 1, while a skip must leave
            // exactly 2 and a failure exactly 3.
            Assert.Equal(ending switch { Ending.Watched => 1, Ending.Skipped => 2, _ => 3 }, manager.adsPlayFinsh is 0 ? 1 : manager.adsPlayFinsh);
        }
        int after = MenuFlow.ServerCoins();
        Assert.Equal(before + grants * 250, after);            // the server's amount per advertisement, once
        Assert.Equal(after, GameManager.driftCash);            // the wallet shows what the server holds
        if (grants > 0) Assert.Equal("Congratulations.. 250 coins addded ", story.notice!.text);
    }

    [Fact]
    public void Double_coins_pays_the_race_coins_again_once_and_a_skipped_advertisement_pays_nothing()
    {
        Flow.SignInAsGuest();
        // Shows that the callback below really ran: its assertions would prove nothing if it were
        // never called, and a second run would add a second entry.
        var checks = new List<string>();
        Flow.AfterResult = (gsm, row) =>
        {
            var manager = InitializeAdsScript.Ensure();
            // With 500 coins before and 620 after, raceCoins is 120, so doubling must bring the
            // server to 740 and the result text to 240.
            int raceCoins = (int)row["coinsAfter"] - (int)row["coinsBefore"];
            Assert.True(raceCoins > 0, "the race paid nothing to double");
            Assert.True(Flow.RunUntil(() => manager.IsAdReady("double_coin") && gsm.doubleReward!.interactable, 10));
            int start = MenuFlow.ServerCoins();

            // Skipped: nothing paid, the offer stays.
            gsm.DoubleCoinReward();
            // A skip leaves the button usable, so the end of the viewing is read from
            // adsPlayFinsh; the watched run below waits for the button to go dead instead.
            Watch(Ending.Skipped, () => manager.adsPlayFinsh != 0);
            Assert.Equal(start, MenuFlow.ServerCoins());
            Assert.True(gsm.doubleReward!.interactable);

            // Watched: the race's coins once more, on the server and in the wallet; the button is spent.
            Assert.True(Flow.RunUntil(() => manager.IsAdReady("double_coin"), 10));
            gsm.DoubleCoinReward();
            Watch(Ending.Watched, () => !gsm.doubleReward!.interactable);
            int doubled = MenuFlow.ServerCoins();
            Assert.Equal(start + raceCoins, doubled);
            Assert.Equal(doubled, GameManager.driftCash);
            Assert.True(Flow.RunUntil(() => gsm.rewardCashText!.text == (2 * raceCoins).ToString(System.Globalization.CultureInfo.InvariantCulture), 10));

            // A second press changes nothing.
            Flow.RunUntil(() => manager.IsAdReady("double_coin"), 10);
            // Whether another advertisement became ready is not asserted, because the balance must
            // stay put either way.
            gsm.DoubleCoinReward();
            Flow.RunUntil(() => false, 3);
            Assert.Equal(doubled, MenuFlow.ServerCoins());
            Assert.Equal(doubled, GameManager.driftCash);
            checks.Add("doubled");
        };
        // AfterResult has to be set before this call, as the checks run while the level is being
        // played through.
        var result = Flow.PlayLevel(1, true, session.Keys, 900);
        Assert.Equal(new[] { "doubled" }, checks);
        Assert.NotEqual("none", (string)result["medal"]);
    }

    [Fact]
    public void A_worn_out_tyre_is_replaced_for_an_advertisement_and_the_level_starts_again()
    {
        Flow.SignInAsGuest();
        var story = GameObject.FindObjectOfType<Customization>()!;
        var manager = InitializeAdsScript.Ensure();
        var bike = GameManager.bikeListFromServer[GameManager.selectedBikeId];
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The key is built from the bike's numbers: tireNo 2 with tireIndexNo 5 would look up
        // "-1_tire_2" and then "5". Invariant formatting keeps the keys independent of the
        // machine's culture.
        var fitted = Customization.inventory!["bike_tires"]!["-1_tire_" + bike.tireNo.ToString(inv)]![bike.tireIndexNo.ToString(inv)]!;
        fitted["currentHealth"] = 0;                            // as after ten races
        story.RaceButtonPressed();
        story.GoToScene();
        Assert.True(story.changeTireMsg!.activeSelf);
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);

        Assert.True(Flow.RunUntil(() => manager.IsAdReady("reward_tire"), 10));
        story.RewardTireByAds();
        Watch(Ending.Watched, () => story.adReward is { IsDone: true });
        // The entry is read again because bike was taken before the reward; the comparison needs
        // the list to hold a new entry, not the old object changed in place.
        var now = GameManager.bikeListFromServer[GameManager.selectedBikeId];
        Assert.NotEqual(bike.tireIndexNo, now.tireIndexNo);     // the server's new tyre is on the bike
        Assert.False(Customization.TireWornOut());
        Assert.Equal("New tyre fitted", story.notice!.text);

        // The same call was refused above with the worn tyre, so leaving the menu now shows that
        // the replacement lifted the block.
        story.GoToScene();
        Assert.True(Flow.RunUntil(() => rt.Scenes.ActiveScene.name != SceneNames.Mainmenu, 10));
    }

    [Fact]
    public void Free_coins_stop_at_the_servers_daily_cap_and_say_so()
    {
        Flow.SignInAsGuest();
        var story = GameObject.FindObjectOfType<Customization>()!;
        var manager = InitializeAdsScript.Ensure();
        int before = MenuFlow.ServerCoins();
        // Nine viewings are all watched to the end: the first eight add 2000 coins, and the ninth
        // must add nothing and leave its refusal as the last notice.
        for (int i = 0; i < 9; i++)
        {
            Assert.True(Flow.RunUntil(() => manager.IsAdReady("rewardedVideo"), 10));
            story.FreeCoins();
            Watch(Ending.Watched, () => story.adReward is { IsDone: true });
        }
        Assert.Equal(before + 8 * 250, MenuFlow.ServerCoins());     // eight a day
        Assert.Equal("No more free coins today", story.notice!.text);
        Assert.Equal(MenuFlow.ServerCoins(), GameManager.driftCash);
    }
}
