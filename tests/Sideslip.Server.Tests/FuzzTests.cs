/*
 * Throws random and hostile requests at an in-process server and checks how it answers, not which
 * answer it picks. Each test starts its own server and guest client, sends its requests one after
 * another on that session, then reads the profile again to see what they did. One test goes
 * through raw HTTP without a valid signature and expects the balances to stay put. Another sends
 * the signed field lists, which may spend or grant, so there balances need only stay at or above
 * zero. The last sends one very large body.
 */
using System.Net;
using System.Text;
using Sideslip.Server.Api;

namespace Sideslip.Server.Tests;

public class FuzzTests
{
    /// <summary>
    /// Field names drawn at random for any path, so a request usually carries fields its path does
    /// not read and lacks some that it needs. A name can be drawn twice in one form, which covers
    /// duplicates too.
    /// </summary>
    static readonly string[] Names =
    {
        "purchaseType", "bikeNo", "item", "itemId", "prevItemId", "tireId", "tireNo", "prevTireNo", "paintId", "paintingPart", "count",
        "level", "score", "greenBoxCount", "jsonMissions", "stage", "time", "limit", "roomId", "stakeId", "lapFinished", "isBot",
        "botScore", "botLapFinished", "rewardId", "oppId", "helmetId", "type", "idToken", "deviceId", "hashId",
    };

    /// <summary>
    /// Values picked for the edges of parsing: 2147483647 and -2147483648 are the ends of the int
    /// range and 2147483648 is one past it. The rest mix signs, fractions, spaces, empty text,
    /// valid words, JSON, control characters and very long strings.
    /// </summary>
    static readonly string[] Values =
    {
        "0", "1", "-1", "2", "7", "10", "29", "44", "45", "99", "2147483647", "-2147483648", "2147483648", "1.5", "1e3", " 1", "",
        "null", "coin", "coupon", "cash", "ads", "ecu", "exhaust", "body_wrap", "gear", "helmet", "frame", "rim", "{\"1\":1}",
        "{\"1\":1,\"2\":1,\"3\":1}", "[]", "'; DROP TABLE players; --", "\u0000", "é", new string('9', 40), new string('x', 3000),
        "room-1", "0x10", "NaN", "true",
    };

    /// <summary>
    /// Random forms on every path never get a server error, and, without a valid signature on the paths that
    /// have one (the development paths being off), never move a balance.
    /// </summary>
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Random_forms_never_fail_the_server_or_move_a_balance(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        // The fixed seed gives the same draws on each run, so a failing round can be repeated.
        // Adding, removing or reordering a draw changes all the requests after it.
        var rng = new Random(1234);
        var before = await c.Profile();
        // Paths that legitimately grant without a signature, and the ones that end the session.
        var granting = new HashSet<string> { "rewards/ads/coin", "rewards/ads/coupon", "rewards/ads/double_coin", "customize/helmet/equip" };
        var paths = GameApi.Paths.Where(p => p.Path is not ("user/auth/logout" or "user/auth/login")).ToArray();
        for (int round = 0; round < 600; round++)
        {
            var (path, method) = paths[rng.Next(paths.Length)];
            // A skipped path still uses up its round, so somewhat fewer than 600 requests are
            // sent.
            if (granting.Contains(path)) continue;
            var fields = new List<KeyValuePair<string, string>>();
            // The upper bound is exclusive: a form has 0 to 8 fields, the empty form included.
            int n = rng.Next(0, 9);
            for (int i = 0; i < n; i++) fields.Add(new(Names[rng.Next(Names.Length)], Values[rng.Next(Values.Length)]));
            HttpResponseMessage r;
            if (rng.Next(4) == 0)
            {
                // Not a form at all: stray bytes with a form or a JSON content type.
                var bytes = new byte[rng.Next(0, 300)];
                rng.NextBytes(bytes);
                var content = new ByteArrayContent(bytes);
                content.Headers.TryAddWithoutValidation("Content-Type", rng.Next(2) == 0 ? "application/x-www-form-urlencoded" : "application/json");
                r = await c.Http.SendAsync(new HttpRequestMessage(rng.Next(3) == 0 ? HttpMethod.Get : HttpMethod.Post, path) { Content = content });
            }
            else r = await c.Http.SendAsync(new HttpRequestMessage(rng.Next(5) == 0 ? HttpMethod.Get : HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) });
            var body = await r.Content.ReadAsStringAsync();
            // The status must be exactly 200 even for garbage, because a refusal travels in the
            // "result" field of a JSON object and not in the HTTP status.
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"{path}: {(int)r.StatusCode}");
            var reply = System.Text.Json.Nodes.JsonNode.Parse(body)!.AsObject();
            Assert.NotNull(reply["result"]);
        }
        var after = await c.Profile();
        Assert.Equal(J.Coin(before), J.Coin(after));
        Assert.Equal(J.Coupon(before), J.Coupon(after));
        // Bikes and inventory are compared as serialized text, so any changed stock, figure or
        // fitted part shows up, and so would a changed order of keys.
        Assert.Equal(before["bikes"]!.ToJsonString(), after["bikes"]!.ToJsonString());
        Assert.Equal(before["inventory"]!.ToJsonString(), after["inventory"]!.ToJsonString());
    }

    /// <summary>Well-signed requests with hostile values: still no server error, and the balances never go below zero.</summary>
    [Fact]
    public async Task Signed_random_forms_never_fail_the_server_or_go_negative()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        var rng = new Random(99);
        var signed = GameApi.Signed.Keys.Where(k => k != "user/auth/login").ToArray();
        for (int round = 0; round < 600; round++)
        {
            var path = signed[rng.Next(signed.Length)];
            // The path's own field names are used here, minus the "*" entry, so the random values
            // get beyond the signature check and into the handlers.
            var fields = GameApi.Signed[path].Where(n => n != "*").Select(n => (n, Values[rng.Next(Values.Length)])).ToArray();
            var r = await c.Post(path, fields);
            Assert.NotNull(r["result"]);
        }
        var p = await c.Profile();
        Assert.True(J.Coin(p) >= 0 && J.Coupon(p) >= 0);
        Assert.All(p["userInfo"]!["paints"]!.AsArray(), n => Assert.True(J.L(n) >= 0));
    }

    [Fact]
    public async Task An_oversized_body_is_answered_without_a_server_error()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        // The body is a little over 200,000 bytes: the field name, an equals sign and 200,000
        // digits that need no escaping.
        var big = new FormUrlEncodedContent(new Dictionary<string, string> { ["jsonMissions"] = new string('1', 200_000) });
        var r = await c.Http.PostAsync("story/score_update", big);
        Assert.True((int)r.StatusCode < 500);
        // A refusal such as a 4xx is acceptable above; this second request shows that the server
        // and the session still work afterwards.
        Assert.Equal("success", J.R(await c.Post("global/timestamp")));
    }
}
