using System.Net;
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Duel;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Duel;

/// <summary>The duel's end screen: the placement line and the rank animation after the first duels, the domination
/// bonus on the score shown, and the double-coins offer that only a won duel gets.</summary>
public sealed class DuelEndScreenTests : IDisposable
{
    readonly Runtime rt = new(headless: true);

    public void Dispose()
    {
        BackendRequest.UseHandler(null);
        WebUrl.Clear();
        GameManager.ResetSession();
        NetworkManager.stakeValue = 0;
        rt.Dispose();
    }

    /// <summary>The backend's double-coins exchange, answered by a stand-in that counts the requests.</summary>
    sealed class Stand : HttpMessageHandler
    {
        public int Requests;
        public Func<HttpResponseMessage> Reply = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"result\":\"success\",\"coin\":500}") };
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Interlocked.Increment(ref Requests);
            return Task.FromResult(Reply());
        }
    }

    /// <summary>The advertising, for the one hook: a loaded "double_coin" placement whose viewing ends as told.</summary>
    sealed class Ads : IRaceAds
    {
        public int Ending = 1, Shows;
        public int adsPlayFinsh { get; set; }
        public bool IsAdReady(string placement) => placement == GameSceneManager.DoubleCoinPlacement;
        public void ShowRewardedVideo(string placement) { Shows++; adsPlayFinsh = Ending; }
    }

    [Fact]
    public void Winnings_are_doubled_once_by_the_backend_after_a_watched_advertisement_and_not_after_a_skipped_one()
    {
        var stand = new Stand();
        GameManager.ResetSession();
        WebUrl.Configure("http://double.test/api/", "K");
        BackendRequest.UseHandler(stand);
        NetworkManager.stakeType = "coin";
        NetworkManager.stakeValue = 500;
        GameManager.driftCash = 4500;
        var ads = new Ads { Ending = 2 };
        var end = new GameObject("Duel").AddComponent<DuelRaceEnd>();
        end.ads = ads;
        rt.Tick(1f / 60);
        end.ShowVerdict(new DuelVerdict("success", true, 12, 300, 1000, 0, 0));
        Assert.Equal(5500, GameManager.driftCash);
        var button = end.Hud!.DoubleReward;
        Assert.True(button.gameObject.activeSelf && button.interactable);
        void Run() { for (int i = 0; i < 500 && end.Hud!.DoubleRewardText.text != "COINS DOUBLED"; i++) { rt.Tick(1f / 60); Thread.Sleep(2); } }

        // Skipped: nothing is asked of the backend, and the offer stays.
        end.DoubleCoinReward();
        for (int i = 0; i < 10; i++) rt.Tick(1f / 60);
        Assert.Equal(0, stand.Requests);
        Assert.True(button.interactable);

        // Watched: the backend pays once, and the button says so.
        ads.Ending = 1;
        end.DoubleCoinReward();
        Run();
        Assert.Equal(1, stand.Requests);
        Assert.Equal(6000, GameManager.driftCash);
        Assert.Equal("COINS DOUBLED", end.Hud.DoubleRewardText.text);
        Assert.False(button.interactable);
        end.DoubleCoinReward();
        for (int i = 0; i < 10; i++) rt.Tick(1f / 60);
        Assert.Equal((1, 2), (stand.Requests, ads.Shows));
        Assert.Equal(6000, GameManager.driftCash);
    }

    [Theory]
    // played before, rank before, rank after, won -> line, animation
    [InlineData(0, "Bronze 1", "Bronze 1", true, "Play 2 more matches to get placed", RankMove.None)]
    [InlineData(1, "Bronze 1", "Bronze 2", true, "Play 1 more match to get placed", RankMove.None)]   // a change before placement is not shown
    [InlineData(2, "Bronze 1", "Bronze 1", true, "Rank: Bronze 1", RankMove.Up)]                      // the third duel places, changed or not
    [InlineData(2, "Bronze 2", "Bronze 1", false, "Rank: Bronze 1", RankMove.Down)]
    [InlineData(3, "Bronze 1", "Bronze 1", true, "Rank: Bronze 1", RankMove.None)]                    // placed, same rank
    [InlineData(7, "Bronze 3", "Silver 1", true, "Rank: Silver 1", RankMove.Up)]
    [InlineData(7, "Silver 1", "Bronze 3", false, "Rank: Bronze 3", RankMove.Down)]
    public void The_first_three_duels_place_the_player_and_later_ones_animate_a_change_of_rank(int before, string oldRank, string newRank, bool won, string line, RankMove move)
    {
        var p = DuelPlacement.After(before, oldRank, newRank, won);
        Assert.Equal(line, p.Text);
        Assert.Equal(move, p.Move);
    }

    static DuelHud Shown(DuelVerdict? v, DuelPlacement? placement, bool offered = true, bool ready = true)
    {
        var hud = DuelHud.Build("Rider", "Rival", () => { }, () => { });
        hud.EndScreen.SetActive(true);
        hud.ShowVerdict(v, 40_000, 30_000, "Rider", "Rival", ranOutOfTime: false, surrendered: false, "coin", 500, placement, offered, ready);
        return hud;
    }

    [Fact]
    public void A_win_adds_its_domination_bonus_to_the_score_shown_and_offers_the_double_a_loss_neither()
    {
        // Reputation +12 is a three-star win: 3,000 on top of the 40,000 ridden.
        var won = Shown(new DuelVerdict("success", true, 12, 300, 1000, 0, 0), DuelPlacement.After(2, "Bronze 1", "Bronze 2", true));
        Assert.Equal("Rider   43,000", won.PlayerLine.text);
        Assert.Equal("DOMINATION BONUS +3,000", won.Bonus.text);
        Assert.True(won.DoubleReward.gameObject.activeSelf);
        Assert.True(won.DoubleReward.interactable);
        Assert.True(won.RankCircle.gameObject.activeSelf);
        Assert.Equal("RANK UP", won.RankCircle.label!.text);

        var lost = Shown(new DuelVerdict("success", false, -12, 300, 0, 0, 0), DuelPlacement.After(5, "Bronze 2", "Bronze 2", false));
        Assert.Equal("Rider   40,000", lost.PlayerLine.text);
        Assert.Equal("", lost.Bonus.text);
        Assert.False(lost.DoubleReward.gameObject.activeSelf);
        Assert.False(lost.RankCircle.gameObject.activeSelf);

        // No advertisement loaded: the button shows but cannot be pressed. A result not accepted shows no offer, rank or bonus.
        Assert.False(Shown(new DuelVerdict("success", true, 3, 300, 1000, 0, 0), null, ready: false).DoubleReward.interactable);
        var refused = Shown(new DuelVerdict("error", true, 12, 300, 1000, 0, 0), null);
        Assert.Equal("Rider   40,000", refused.PlayerLine.text);
        Assert.False(refused.DoubleReward.gameObject.activeSelf);
        Assert.False(refused.RankCircle.gameObject.activeSelf);
        Assert.Equal(("YOU LOST.", "The result was not accepted."), (refused.Title.text, refused.Defeat.text));
        // A loss the backend did not settle is a plain defeat, not a refusal.
        var lose = Shown(new DuelVerdict("lose", false, 0, 0, 0, 0, 0), null);
        Assert.Equal(("YOU LOST.", ""), (lose.Title.text, lose.Defeat.text));
        Assert.False(lose.DoubleReward.gameObject.activeSelf);
    }

    [Fact]
    public void The_new_rank_badge_lands_from_large_to_its_size_on_the_real_clock()
    {
        var hud = Shown(new DuelVerdict("success", true, 12, 300, 1000, 0, 0), DuelPlacement.After(2, "Bronze 1", "Bronze 2", true));
        float first = hud.RankCircle.badge!.rectTransform.sizeDelta.X;
        Time.timeScale = 0.25f;        // the end of a race runs in slow motion
        try
        {
            for (int i = 0; i < 120; i++) rt.Tick(1f / 60);
        }
        finally { Time.timeScale = 1f; }
        float last = hud.RankCircle.badge.rectTransform.sizeDelta.X;
        Assert.True(first > last * 1.5f, $"the badge starts large: {first} then {last}");
        Assert.Equal(58f, last, 1);
    }
}
