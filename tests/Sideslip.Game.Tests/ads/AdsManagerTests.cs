/*
 * Exercises the advertising manager against the house service, with a presenter that ends each
 * viewing at once. The service posts its callbacks to the runtime's main thread, so loads and
 * outcomes only arrive while steps run; that is why checks follow RunSteps. The manager reports a
 * viewing through adsPlayFinsh, which tests set to 0 first and then compare: 1 completed, 2
 * skipped, 3 failed or refused.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Ads;
using Sideslip.Platform.Ads;

namespace Sideslip.Game.Tests.Ads;

/// <summary>The advertising manager over the house service: readiness, the outcome of a viewing and the reload after it.</summary>
public sealed class AdsManagerTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    readonly HouseAdService service;
    readonly EndsWith presenter = new();

    /// <summary>Ends every viewing at once with the state it is set to.</summary>
    sealed class EndsWith : IAdPresenter
    {
        public ShowCompletion State = ShowCompletion.Completed;
        public int Shown;
        /// <summary>
        /// A viewing marked to fail ends as Unknown whatever State says, which is how the failing
        /// setting reaches the manager. Shown counts both kinds.
        /// </summary>
        public void Present(AdViewing viewing) { Shown++; viewing.Finish(viewing.FailAfter != null ? ShowCompletion.Unknown : State); }
        public void ShowBanner(string placement, int creative) { }
        public void HideBanner() { }
    }

    public AdsManagerTests()
    {
        // No load delay, so a few steps are enough for a placement to become ready.
        service = new HouseAdService(AdAvailability.On, rt.MainThread.Post) { LoadSeconds = 0, Presenter = presenter };
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The object is inactive while the component is added, so the service is in place before the
    /// manager wakes and starts loading. The three steps let start-up and the first loads finish;
    /// settings that affect loading must therefore be changed before this call.
    /// </summary>
    InitializeAdsScript Manager()
    {
        var go = new GameObject("AdsHolder");
        go.SetActive(false);
        var m = go.AddComponent<InitializeAdsScript>();
        m.service = service;
        go.SetActive(true);
        rt.RunSteps(3);
        return m;
    }

    [Fact]
    public void The_rewarded_placements_are_ready_after_start_up_and_the_forced_one_never_says_so()
    {
        var m = Manager();
        foreach (var p in new[] { "rewardedVideo", "reward_tire", "double_coin" }) Assert.True(m.IsAdReady(p), p);
        Assert.False(m.IsAdReady("video_ads"));
        Assert.False(m.IsAdReady("banner_ads"));
        // An unknown placement is simply not ready; asking for it does not throw.
        Assert.False(m.IsAdReady("something_else"));
    }

    [Theory]
    [InlineData(ShowCompletion.Completed, 1)]
    [InlineData(ShowCompletion.Skipped, 2)]
    [InlineData(ShowCompletion.Unknown, 3)]
    public void A_viewing_reports_how_it_ended_and_the_placement_loads_again(ShowCompletion state, int outcome)
    {
        var m = Manager();
        presenter.State = state;
        m.adsPlayFinsh = 0;
        m.ShowRewardedVideo("double_coin");
        // Checked before any step has run: the loaded advertisement is used up by the call itself.
        Assert.False(m.IsAdReady("double_coin"));      // taken for this viewing
        rt.RunSteps(3);
        Assert.Equal(outcome, m.adsPlayFinsh);
        Assert.True(m.IsAdReady("double_coin"));       // reloaded after the viewing
        Assert.Equal(1, presenter.Shown);
    }

    /// <summary>
    /// A caller polls adsPlayFinsh, so a show with nothing loaded must still set it to 3, or the
    /// wait would not end.
    /// </summary>
    [Fact]
    public void A_second_show_before_the_reload_fails_instead_of_hanging_its_caller()
    {
        service.LoadSeconds = 30;                      // the reload will not arrive during the test
        var m = Manager();
        // Changing the delay now does not hurry the load already waiting, so the placement stays
        // unready.
        service.LoadSeconds = 0;
        Assert.False(m.IsAdReady("rewardedVideo"));
        m.adsPlayFinsh = 0;
        m.ShowRewardedVideo("rewardedVideo");
        rt.RunSteps(2);
        Assert.Equal(3, m.adsPlayFinsh);
        Assert.Equal(0, presenter.Shown);
    }

    /// <summary>
    /// Off means nothing loads, so there is nothing to show. Failing still loads and reports ready,
    /// and only the viewing goes wrong, with outcome 3.
    /// </summary>
    [Theory]
    [InlineData(AdAvailability.Off, false, 0)]
    [InlineData(AdAvailability.Failing, true, 3)]
    public void The_setting_turns_advertisements_off_or_makes_them_fail(AdAvailability availability, bool ready, int outcome)
    {
        service.Availability = availability;
        var m = Manager();
        Assert.Equal(ready, m.IsAdReady("rewardedVideo"));
        if (!ready) return;
        m.adsPlayFinsh = 0;
        m.ShowRewardedVideo("rewardedVideo");
        rt.RunSteps(3);
        Assert.Equal(outcome, m.adsPlayFinsh);
    }

    /// <summary>
    /// Case and a trailing space are ignored, and empty or null text counts as on.
    /// </summary>
    [Theory]
    [InlineData("off", AdAvailability.Off)] [InlineData("OFF ", AdAvailability.Off)] [InlineData("failing", AdAvailability.Failing)]
    [InlineData("on", AdAvailability.On)] [InlineData("", AdAvailability.On)] [InlineData(null, AdAvailability.On)]
    public void The_availability_setting_reads_leniently(string? text, AdAvailability expected) =>
        Assert.Equal(expected, AdServices.ParseAvailability(text));

    /// <summary>
    /// Ensure returns the manager it made before. A second component added by hand destroys its own
    /// object within a step and leaves the static instance alone.
    /// </summary>
    [Fact]
    public void The_run_keeps_one_manager()
    {
        var first = InitializeAdsScript.Ensure();
        Assert.Same(first, InitializeAdsScript.Ensure());
        var extra = new GameObject("Another").AddComponent<InitializeAdsScript>();
        rt.RunSteps(1);
        Assert.True(extra.gameObject.IsDestroyed);
        Assert.Same(first, InitializeAdsScript.instance);
    }

    [Fact]
    public void A_player_who_wants_no_advertisements_is_offered_and_shown_none()
    {
        // The preference store is static, so it is swapped for an empty one and put back in the
        // finally block; otherwise the setting would leak into later tests.
        var old = Prefs.Store;
        Prefs.Store = new PreferenceStore();
        try
        {
            var m = Manager();
            // Set after the advertisements have loaded, to show that the preference is read at
            // each question and not just at start-up. Clearing it below makes the same placement
            // ready again.
            Prefs.SetInt(InitializeAdsScript.NoAdsPref, 1);
            foreach (var p in new[] { "rewardedVideo", "reward_tire", "double_coin" }) Assert.False(m.IsAdReady(p), p);
            m.adsPlayFinsh = 0;
            m.ShowRewardedVideo("video_ads");
            rt.RunSteps(2);
            Assert.Equal(3, m.adsPlayFinsh);               // a caller waiting on it stops at once, without a reward
            Assert.Equal(0, presenter.Shown);
            Prefs.SetInt(InitializeAdsScript.NoAdsPref, 0);
            Assert.True(m.IsAdReady("double_coin"));
        }
        finally { Prefs.Store = old; }
    }
}
