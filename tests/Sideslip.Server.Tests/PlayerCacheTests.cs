using Sideslip.Server.Api;
using Sideslip.Server.Content;

namespace Sideslip.Server.Tests;

/// <summary>
/// The backend keeps players' records between requests; the stored record must still win whenever it is
/// newer than the kept one.
/// </summary>
public sealed class PlayerCacheTests
{
    static readonly long PaintPrice = GameContent.LoadEmbedded().Paints[1].PriceInCoin;

    static Task<System.Text.Json.Nodes.JsonObject> BuyPaint(Client c) =>
        c.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", "1"), ("count", "1"));

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_record_stored_behind_the_backends_back_is_what_the_next_requests_see(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var start = J.Coin(await c.Profile());
        Assert.Equal("success", J.R(await BuyPaint(c)));
        Assert.Equal(start - PaintPrice, J.Coin(await c.Profile()));

        // Changed outside the game's own paths (as an operator's fix or another path's write would).
        await s.Edit(c.Uid, p => p.coin = 777_777);
        Assert.Equal(777_777, J.Coin(await c.Profile()));
        Assert.Equal("success", J.R(await BuyPaint(c)));
        Assert.Equal(777_777 - PaintPrice, J.Coin(await c.Profile()));

        // A write right after the change, with no read in between, starts from the changed record too.
        await s.Edit(c.Uid, p => p.coin = 555_555);
        Assert.Equal("success", J.R(await BuyPaint(c)));
        Assert.Equal(555_555 - PaintPrice, J.Coin(await c.Profile()));

        // Changed by hand in plain SQL, the version left as it was.
        var byHand = store == "postgres"
            ? "UPDATE players SET coin=333333, doc=jsonb_set(doc::jsonb, '{coin}', '333333')::text WHERE user_id=@uid"
            : "UPDATE players SET coin=333333, doc=json_set(doc, '$.coin', 333333) WHERE user_id=@uid";
        await s.Host.Store.WriteAsync((cn, t) => Dapper.SqlMapper.Execute(cn, byHand, new { uid = c.Uid }, t));
        Assert.Equal(333_333, J.Coin(await c.Profile()));
        Assert.Equal("success", J.R(await BuyPaint(c)));
        Assert.Equal(333_333 - PaintPrice, J.Coin(await c.Profile()));

        // The locked path (a story result with its ticket) works on the stored record as well.
        await s.Host.Store.WriteAsync((cn, t) => Dapper.SqlMapper.Execute(cn, byHand.Replace("333333", "111111"), new { uid = c.Uid }, t));
        var tire = (int)J.L((await c.Profile())["bikes"]![0]!["tireIndexNo"]);
        var result = await c.Post("story/score_update", ("level", "1"), ("score", "4000"), ("greenBoxCount", "1"), ("tireNo", tire.ToString()), ("jsonMissions", "{\"1\":1,\"2\":0,\"3\":0}"));
        Assert.Equal("success", J.R(result));
        Assert.InRange(J.Coin(await c.Profile()), 111_111, 150_000);
    }

    [PgFact]
    public async Task Two_backends_taking_turns_on_one_player_each_build_on_the_others_writes()
    {
        await using var s = await TestServer.Start("postgres");
        await using var second = await s.AnotherBackend();
        using var a = await s.Guest();
        using var b = TestServer.SameSessionOn(second, a);
        var start = J.Coin(await a.Profile());
        Assert.Equal(start, J.Coin(await b.Profile()));
        for (int i = 1; i <= 8; i++)
        {
            var (buyer, other) = i % 2 == 1 ? (a, b) : (b, a);
            Assert.Equal("success", J.R(await BuyPaint(buyer)));
            Assert.Equal(start - i * PaintPrice, J.Coin(await other.Profile()));
        }
        // Both kept a record of their own by now; racing purchases on the two are still all carried out once.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => BuyPaint(i % 2 == 0 ? a : b)));
        Assert.All(replies, r => Assert.Equal("success", J.R(r)));
        Assert.Equal(start - 18 * PaintPrice, J.Coin(await a.Profile()));
        Assert.Equal(start - 18 * PaintPrice, J.Coin(await b.Profile()));
    }

    [Fact]
    public void Passing_the_capacity_forgets_the_least_recently_used_half()
    {
        var cache = new PlayerCache(8);
        for (int i = 0; i < 8; i++) cache.For("p" + i).Set(new Sideslip.Server.Play.PlayerState(), "{}", 1);
        // p0 is used again, so it counts as recent.
        var kept = cache.For("p0");
        var fresh = cache.For("p8");
        Assert.InRange(cache.Count, 4, 8);
        Assert.Same(kept, cache.For("p0"));
        Assert.Same(fresh, cache.For("p8"));
        Assert.NotNull(kept.State);
    }

    [Fact]
    public void A_record_left_by_a_request_that_stored_nothing_stays_only_while_it_equals_the_stored_one()
    {
        var p = Sideslip.Server.Play.PlayerState.Starter(GameContent.LoadEmbedded());
        var e = new PlayerCache(4).For("rider");
        e.Set(p, p.ToJson(), 7);
        e.KeepIfUnchanged();
        Assert.Same(p, e.State);
        Assert.True(e.FreshFor(7));

        p.coin += 1;   // changed by a handler that then refused
        e.KeepIfUnchanged();
        Assert.Null(e.State);
        Assert.False(e.FreshFor(0));
    }
}
