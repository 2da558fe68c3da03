/*
 * Posts analytics events over HTTP and then looks at what the store kept. One client reports
 * before signing in and a guest reports afterwards, so the stored rows show both an event without
 * a player and events with one. The rows of Refused are posted in between and must leave no trace
 * in the final counts.
 */
using Dapper;
using Sideslip.Server.Api;

namespace Sideslip.Server.Tests;

/// <summary>The backend keeps the analytics events the game reports, refuses what is not an event, and knows the player
/// when a session came with one.</summary>
public class AnalyticsIntakeTests
{
    /// <summary>
    /// A null leaves the field out of the form altogether, while an empty string sends it empty;
    /// the two are separate cases.
    /// </summary>
    static List<KeyValuePair<string, string>> Event(string? name, string? json)
    {
        var f = new List<KeyValuePair<string, string>>();
        if (name != null) f.Add(new("event", name));
        if (json != null) f.Add(new("params", json));
        return f;
    }

    /// <summary>
    /// Each row is a name and a params text with only one of the two at fault. In the last row the
    /// x text alone has AnalyticsParamsMax characters, and the 8 characters of JSON around it take
    /// it over.
    /// </summary>
    public static IEnumerable<object?[]> Refused() =>
    [
        [null, "{}"],                                        // no name
        ["", "{}"],
        ["Level Start", "{}"],                               // a name is one word
        ["LevelStart'; DROP TABLE players;--", "{}"],
        [new string('A', 49), "{}"],
        ["LevelStart", "[1,2]"],                             // parameters are an object
        ["LevelStart", "{\"levelName\":"],                   // cut JSON
        ["LevelStart", "{\"a\":{\"b\":1}}"],                 // of texts and whole numbers only
        ["LevelStart", "{\"a\":1.5}"],
        ["LevelStart", "{\"a\":\"" + new string('x', GameApi.AnalyticsParamsMax) + "\"}"],
    ];

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Events_are_kept_with_their_player_and_counted_per_name(string store)
    {
        await using var s = await TestServer.Start(store);
        using var before = s.NewClient();
        Assert.Equal("success", J.R(await before.PostRaw("analytics/event", Event("VisitPage", "{\"PageName\":\"Authentication Page\"}"))));
        using var c = await s.Guest();
        Assert.Equal("success", J.R(await c.PostRaw("analytics/event", Event("LevelStart", "{\"levelName\":\"Level 1\"}"))));
        Assert.Equal("success", J.R(await c.PostRaw("analytics/event", Event("LevelEnd", "{\"levelName\":\"Level 1\"}"))));
        Assert.Equal("success", J.R(await c.PostRaw("analytics/event", Event("BikePurchased", "{\"BikeNo\":\"2\",\"Cash\":400,\"Coupon\":3}"))));
        Assert.Equal("success", J.R(await c.PostRaw("analytics/event", Event("LevelStart", null))));    // no parameters

        foreach (var row in Refused())
            Assert.Equal("error", J.R(await c.PostRaw("analytics/event", Event((string?)row[0], (string?)row[1]))));

        var counts = await GameApi.AnalyticsCounts(s.Host.Store);
        // The order matters here: highest count first, then by name. LevelStart stays at 2
        // although refused rows used that name too.
        Assert.Equal([("LevelStart", 2L), ("BikePurchased", 1L), ("LevelEnd", 1L), ("VisitPage", 1L)], counts);
        // The table is read directly, because the counts do not tell which player an event belongs
        // to.
        var users = await s.Host.Store.ReadAsync(db => db.Query<(string, string?)>("SELECT event, user_id FROM analytics_events ORDER BY at, event").ToList());
        Assert.Null(users.Single(u => u.Item1 == "VisitPage").Item2);                    // before sign-in: nobody
        Assert.All(users.Where(u => u.Item1 != "VisitPage"), u => Assert.False(string.IsNullOrEmpty(u.Item2)));
    }
}
