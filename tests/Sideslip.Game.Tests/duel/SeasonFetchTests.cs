/*
 * Runs a real SeasonPanel against canned HTTP replies and checks what it shows, whether it steps
 * back and which notice it leaves. The constructor swaps the handler, web address, preferences and
 * session statics before a panel exists, and Dispose puts them back. A test sets the reply,
 * activates the panel, ticks the runtime until the fetch is done and only then reads the results.
 */
using System.Net;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Duel;

/// <summary>The season fetch when the backend's answer is not a season to show: a season for another version of the
/// game, a backend in maintenance, no answer at all. The season reply is answered by a stand-in behind the one web
/// client; real seasons are shown in the end-to-end tests against the real backend.</summary>
public sealed class SeasonFetchTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    readonly Stand server = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the values from before
    /// the test replaces them.
    /// </summary>
    readonly PreferenceStore oldPrefs = Prefs.Store;
    readonly Sideslip.Platform.Config.GameSettings oldSettings = Authentication.Settings;

    sealed class Stand : HttpMessageHandler
    {
        public Func<HttpResponseMessage> Reply = () => new HttpResponseMessage(HttpStatusCode.NotFound);
        /// <summary>
        /// The reply is made anew for each request, and a reply that throws acts as a failed
        /// connection.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => Task.FromResult(Reply());
    }

    public SeasonFetchTests()
    {
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        WebUrl.Configure("http://season.test/api/", "K");
        BackendRequest.UseHandler(server);
        Notices.Take();
    }

    /// <summary>
    /// xUnit makes a new instance for each data row, so this runs after each one and the statics do
    /// not leak into the next.
    /// </summary>
    public void Dispose()
    {
        BackendRequest.UseHandler(null);
        WebUrl.Clear();
        GameManager.ResetSession();
        Prefs.Store = oldPrefs;
        Authentication.Settings = oldSettings;
        Notices.Take();
        rt.Dispose();
    }

    static Func<HttpResponseMessage> Json(string body) => () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) };

    /// <summary>
    /// These are only the inner fields, without braces, so that a row can put its own result and
    /// version in front.
    /// </summary>
    const string Season = """ "claimedRewards": [], "dualsWinCount": "2", "seasonName": "Season 9", "seasonEndDate": "2030-01-01T00:00:00Z", "reputation": 10, "seasonalExp": 500, "dualsPlayCount": 1 """;

    public static TheoryData<string, Func<HttpResponseMessage>, bool, bool, string?> Answers => new()
    {
        // what, reply, shown, stepped back, notice for the next screen
        { "another version", Json("""{ "result": "success", "versionRequired": "99.0.0", """ + Season + "}"), false, true, "Plaese Update For This Season" },
        { "this version", Json("""{ "result": "success", "versionRequired": "1.0.0", """ + Season + "}"), true, false, null },
        { "no version asked", Json("""{ "result": "success", """ + Season + "}"), true, false, null },
        { "maintenance", Json("""{ "result": "maintenance" }"""), false, false, null },
        { "no answer", () => throw new HttpRequestException("refused"), false, false, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_season_for_this_version_is_shown_and_one_for_another_steps_back_with_the_update_notice(
        string what, Func<HttpResponseMessage> reply, bool shown, bool steppedBack, string? notice)
    {
        server.Reply = reply;
        Authentication.Settings = new Sideslip.Platform.Config.GameSettings { AppVersion = "1.0.0" };
        bool back = false;
        var go = new GameObject("Season");
        // The object stays inactive until goBack and the texts are assigned, so the panel has them
        // when it becomes active.
        go.SetActive(false);
        var panel = go.AddComponent<SeasonPanel>();
        panel.goBack = () => back = true;
        panel.winCountText = UIFactory.Text(UIFactory.Canvas("C").transform, "Wins", "-");
        panel.seasonCount = UIFactory.Text(UIFactory.Canvas("C").transform, "SeasonCount", "");
        go.SetActive(true);
        // The answer comes back through tasks, so frames are ticked with a short sleep between
        // them. A fetch that is still null counts as not done, and the limit of 2000 turns a hang
        // into a failure that names the row.
        for (int i = 0; i < 2000 && panel.fetching is not { IsDone: true }; i++) { rt.Tick(1f / 60f); Thread.Sleep(1); }
        Assert.True(panel.fetching is { IsDone: true }, what);
        Assert.Equal(shown, panel.state != null);
        Assert.Equal(shown ? "2" : "-", panel.winCountText.text);
        // Three outcomes differ here: a shown season gives its name, stepping back leaves the text
        // empty as it was built, and a failed fetch says so.
        Assert.Equal(shown ? "Season 9" : steppedBack ? "" : "Season unavailable", panel.seasonCount.text);
        // The play count of 1 reaches the session only with a shown season; otherwise it keeps the
        // zero from the reset.
        Assert.Equal(shown ? 1 : 0, GameManager.duelMatchesPlayed);
        Assert.Equal(steppedBack, back);
        var posted = Notices.Take();
        if (notice != null) Assert.Contains(notice, posted);
        else Assert.Empty(posted);
    }
}
