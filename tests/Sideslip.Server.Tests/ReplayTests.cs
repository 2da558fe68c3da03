using Sideslip.Protocol.Backend;
using Sideslip.Server.Api;

namespace Sideslip.Server.Tests;

/// <summary>Signed requests run once: a captured request sent again, by the same player or another, is refused, and
/// so is one whose time lies outside the window of the server's clock.</summary>
public class ReplayTests
{
    static readonly (string, string)[] Paint = { ("purchaseType", "coin"), ("paintId", "1"), ("count", "1") };

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task One_signed_purchase_sent_twice_runs_once_for_its_player_and_not_at_all_for_another(string store)
    {
        await using var s = await TestServer.Start(store);
        using var buyer = await s.Guest();
        using var other = await s.Guest();
        long coins = J.Coin(await buyer.Profile());

        var captured = buyer.SignNow("purchase/paint", Paint);
        Assert.Equal("success", J.R(await buyer.PostRaw("purchase/paint", captured)));
        long paid = J.Coin(await buyer.Profile());
        Assert.True(paid < coins);

        Assert.Equal("error", J.R(await buyer.PostRaw("purchase/paint", captured)));
        Assert.Equal("error", J.R(await other.PostRaw("purchase/paint", captured)));
        Assert.Equal(paid, J.Coin(await buyer.Profile()));
        Assert.Equal(coins, J.Coin(await other.Profile()));

        // The same purchase built again (a new nonce) is a new request and runs.
        Assert.Equal("success", J.R(await buyer.Post("purchase/paint", Paint)));
    }

    public static IEnumerable<object[]> BadStamps() => Stores.With(new[]
    {
        new object[] { "sent six minutes ago", "-360" }, new object[] { "sent six minutes ahead", "360" },
        new object[] { "no nonce", "0" }, new object[] { "a short nonce", "0" },
        new object[] { "a nonce with a space", "0" }, new object[] { "no time", "0" }, new object[] { "a time with a sign", "0" },
    });

    [Theory, MemberData(nameof(BadStamps))]
    public async Task A_signed_request_without_a_fresh_well_formed_nonce_and_time_is_refused(string store, string how, string seconds)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        long coins = J.Coin(await c.Profile());
        var nonce = how switch { "no nonce" => null, "a short nonce" => "abc123", "a nonce with a space" => "0123456789abcdef 0123", _ => RequestSignature.NewNonce() };
        var at = DateTimeOffset.UtcNow.AddSeconds(int.Parse(seconds));
        var time = how switch { "no time" => null, "a time with a sign" => "+" + RequestSignature.TimeValue(at), _ => RequestSignature.TimeValue(at) };
        // Signed with the real recipe over whatever is sent, so only the nonce and the time can be the reason.
        var form = Paint.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
        if (nonce != null) form.Add(new(RequestSignature.NonceField, nonce));
        if (time != null) form.Add(new(RequestSignature.TimeField, time));
        form.Add(new(RequestSignature.Field, RequestSignature.Sign(RequestSignature.WithReplayFields(GameApi.Signed["purchase/paint"]), TestServer.Key,
            n => form.FirstOrDefault(f => f.Key == n).Value ?? "")!));
        Assert.Equal("error", J.R(await c.PostRaw("purchase/paint", form)));
        Assert.Equal(coins, J.Coin(await c.Profile()));
    }

    [Fact]
    public async Task A_time_within_the_window_is_taken_and_the_nonce_is_remembered_as_long_as_the_time_is_valid()
    {
        var clock = new ManualTime(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        await using var s = await TestServer.Start("sqlite", time: clock);
        using var c = await s.Guest();
        // Four minutes behind the server's clock is still within the window.
        var late = Client.Sign("purchase/paint", Paint, now: clock.Now.AddMinutes(-4));
        Assert.Equal("success", J.R(await c.PostRaw("purchase/paint", late)));
        Assert.Equal("error", J.R(await c.PostRaw("purchase/paint", late)));
        // The janitor's sweep between the two does not make it new again.
        await s.Host.Api.Sweep();
        clock.Now += TimeSpan.FromSeconds(30);
        Assert.Equal("error", J.R(await c.PostRaw("purchase/paint", late)));
    }

    [Fact]
    public async Task The_nonce_memory_keeps_a_nonce_two_windows_and_forgets_it_after()
    {
        var nonces = new MemoryNonces(TimeSpan.FromMinutes(5));
        long t = 1_000_000;
        await nonces.Sweep(t);
        Assert.True(await nonces.TryClaim("n-1", t));
        Assert.False(await nonces.TryClaim("n-1", t));
        await nonces.Sweep(t + 10 * 60_000);       // one turn: the nonce moves to the older generation
        Assert.False(await nonces.TryClaim("n-1", t));
        await nonces.Sweep(t + 20 * 60_000);       // a second turn: dropped (its time left the window long ago)
        Assert.True(await nonces.TryClaim("n-1", t));
    }

    [PgFact]
    public async Task A_request_replayed_at_another_backend_on_the_same_database_is_refused()
    {
        await using var s = await TestServer.Start("postgres");
        await using var second = await s.AnotherBackend();
        using var a = await s.Guest();
        using var b = new Client(second.BaseUrl);
        foreach (System.Net.Cookie k in a.Cookies.GetAllCookies()) b.Cookies.Add(new Uri(second.BaseUrl), new System.Net.Cookie(k.Name, k.Value, "/"));
        var captured = a.SignNow("purchase/paint", Paint);
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => (i % 2 == 0 ? a : b).PostRaw("purchase/paint", captured)));
        Assert.Equal(1, replies.Count(r => J.R(r) == "success"));
        Assert.Equal(5, replies.Count(r => J.R(r) == "error"));
    }
}
