/*
 * Drives the menu, the garage and the story map through their own buttons to show that level 10 is
 * closed until the selected bike reaches stage 1. LevelTen opens the level's panel and is used
 * before and after the garage visit, so the same controls are checked in both states. In between,
 * the local Press function works the shop page by page and lets each action finish before the
 * next.
 */
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.Tests.Garage;

/// <summary>The first boss level asks for a stage 1 bike: a player who has finished level 9 finds it closed, goes to the
/// garage from the level panel's UPGRADE BIKE, fits five stage 1 performance parts there, and on coming back can play it.</summary>
public sealed class StageGateTests : GarageGuest
{
    Customization LevelTen()
    {
        // The menu object can exist before its map panel does, so the wait asks for both.
        Assert.True(session.Flow.RunUntil(() => GameObject.FindObjectOfType<Customization>() is { } m && m.mapPanel != null, 20));
        var story = GameObject.FindObjectOfType<Customization>()!;
        story.RaceButtonPressed();
        story.SelectSeries(1);
        story.seriesPopup!.transform.Find("SeriesList/series_1/Levels/10")!.gameObject.GetComponent<Button>()!.Press();
        // The condition never holds, so this simply lets the game run for 0.05 s and the panel
        // take in the press.
        session.Flow.RunUntil(() => false, 0.05f);
        return story;
    }

    [Fact]
    public void Level_ten_opens_once_the_garage_has_raised_the_bike_to_stage_one()
    {
        var flow = session.Flow;
        // The level is written on the server's side first, and the reload then brings it into the
        // game; without the reload the session would go on with the old profile.
        SimGarageCommand.EditPlayer(session.Host, GameManager.playerID, p => { p.level = 9; p.coin = 5000; });
        SimGarageCommand.ReloadProfile();
        var story = LevelTen();
        Assert.Equal(10, GameManager.storyLevel);
        Assert.False(story.seriesPlayBtn!.gameObject.activeSelf);
        Assert.True(story.stageUpgrade!.activeSelf);
        Assert.Equal("PLEASE UPGRADE YOUR BIKE TO STAGE 1 FOR COMPLETE ", story.stageUpgradeText!.text);

        // UPGRADE BIKE: the garage opens in the shop's performance parts.
        story.stageUpgrade.transform.Find("UpgradeBike")!.gameObject.GetComponent<Button>()!.Press();
        Assert.True(flow.RunUntil(() => rt.Scenes.ActiveScene.name == GarageScreen.SceneName && GameObject.FindObjectOfType<GarageBikes>() != null, 20));
        flow.RunUntil(() => false, 0.1f);
        var g = GameObject.FindObjectOfType<GarageBikes>()!;
        Assert.True(g.tunePanel?.Root is { activeSelf: true });
        var shopRoot = g.tunePanel!.Root!.transform;
        var shop = shopRoot.gameObject.GetComponent<GarageShopPanel>()!;
        void Press(string name)
        {
            // The search starts at the shop root's parent, so buttons that sit beside the root are
            // found as well as those under it.
            var b = Named(shopRoot.parent!, name)?.gameObject.GetComponent<Button>();
            Assert.True(b != null, $"no button {name} on the page {shop.page}");
            b!.Press();
            // A press may start a shop routine, and pressing on while it is busy would act on an
            // unfinished page. The short run after it lets the page settle.
            flow.RunUntil(() => !shop.shop.Busy, 20);
            flow.RunUntil(() => false, 0.05f);
        }
        foreach (var (list, part) in new[] { ("ECUList", "ecu"), ("EngineList", "engine"), ("IntakeList", "intake"), ("ExhaustList", "exhaust"), ("SuspensionList", "suspension") })
        {
            // Performance is pressed only when the shop is not already on that page, as each round
            // ends with one step back from the part's list.
            if (shop.page != ShopPage.Performance) Press("Performance");
            Press(list);
            // Part buttons are named by list and number, so the first round presses "-1_ecu_1".
            Press("-1_" + part + "_1");
            Press("Action");
            Assert.EndsWith("PURCHASED AND INSTALLED", shop.shop.Notice);
            Assert.True(shop.Back());
        }
        Assert.Equal(1, GameManager.bikeListFromServer[GameManager.selectedBikeId].stage);

        // Out of the shop and the garage: back on the series map, where level 10 can be played now.
        while (g.tunePanel.Root.activeSelf) g.BackButton();
        // The loop above steps back until the shop panel is hidden; this further press leaves the
        // garage itself.
        g.BackButton();
        Assert.True(flow.RunUntil(() => GameObject.FindObjectOfType<Customization>()?.mapPanel is { activeSelf: true }, 20), "the garage did not go back to the story map");
        story = LevelTen();
        Assert.True(story.seriesPlayBtn!.gameObject.activeSelf);
        Assert.False(story.stageUpgrade!.activeSelf);
        story.GoToScene();
        Assert.True(flow.RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name, 30), "PLAY did not start level 10");
    }
}
