using Sideslip.Engine.Core;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;

namespace Sideslip.App.Scenes;

/// <summary>The season screen as a player sees it, for pictures: an offline profile part-way through chapter 3 with
/// the first rewards claimed ("season"), and the same with the claim pop-up offering the next reward ("season-claim").</summary>
public static class SeasonScreenDemo
{
    [GameScene("season-screen")]
    public static void Season(Scene scene) => Build(scene, popup: false);

    [GameScene("season-claim")]
    public static void Claim(Scene scene) => Build(scene, popup: true);

    /// <summary>A season part-way through chapter 3: the first seven rewards claimed, rewards 8 and 9 to claim.</summary>
    public static SeasonState State() => new()
    {
        result = "success", claimed = [1, 2, 3, 4, 5, 6, 7], winCount = "14", seasonName = "Season 25",
        seasonEndUtc = DateTime.UtcNow.AddDays(12.5), reputation = 180, seasonalExp = 70_000, playCount = 2,
    };

    /// <summary>The duel screen with the season strip filled in its corner ("duel-season"), and with the season screen
    /// opened over it by the notice of a chapter just completed ("duel-season-open").</summary>
    [GameScene("duel-season")]
    public static void Duel(Scene scene) => Duel(scene, open: false);

    [GameScene("duel-season-open")]
    public static void DuelOpen(Scene scene) => Duel(scene, open: true);

    static void Duel(Scene scene, bool open)
    {
        Prefs.SetInt(PreferenceKeys.LastShowChapterId, open ? 1 : 2);
        Prefs.SetInt(PreferenceKeys.ClaimPopupID, 99);
        SeasonPanel.episodeID = 3;
        var panel = DuelScreenDemo.Build(scene, rival: false, press: false).gameObject.GetComponent<SeasonPanel>()!;
        panel.fetchOnStart = false;
        new GameObject("DemoSeason").AddComponent<Fill>().panel = panel;
    }

    static void Build(Scene scene, bool popup)
    {
        OfflineProfile.Apply();
        GameManager.staticRanks = [new() { rank = "Unranked", from = -1, to = -1 }, new() { rank = "Bronze 1", from = 0, to = 99 }, new() { rank = "Bronze 2", from = 100, to = 249 }];
        Prefs.SetInt(PreferenceKeys.LastShowChapterId, 2);
        Prefs.SetInt(PreferenceKeys.ClaimPopupID, popup ? 0 : 99);
        SeasonPanel.episodeID = popup ? 3 : 2;
        var panel = SeasonScreen.BuildStandalone(scene, fetch: false);
        new GameObject("DemoSeason").AddComponent<Fill>().panel = panel;
    }

    sealed class Fill : Behaviour
    {
        public SeasonPanel? panel;
        bool done;
        public override void Update()
        {
            if (done || panel == null) return;
            done = true;
            panel.Show(State());
        }
    }
}
