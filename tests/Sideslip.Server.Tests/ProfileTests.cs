/*
 * Starts a server for each test and checks, over HTTP, what a client may read before, during and
 * after a session. Guest gives a client that can read its profile at once, NewClient one without a
 * session, and the J helpers pick values out of the JSON replies. The theories repeat for each
 * store that Stores.All lists, while the facts name theirs. The using declarations dispose in
 * reverse order, so clients go before the server they talk to.
 */
using System.Text.Json.Nodes;

namespace Sideslip.Server.Tests;

public class ProfileTests
{
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task New_guest_gets_the_starter_profile_in_the_shapes_the_game_reads(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var p = await c.Profile();

        var info = p["userInfo"]!.AsObject();
        Assert.Equal(c.Uid, (string?)info["userId"]);
        Assert.Equal(5000, J.Coin(p));
        Assert.Equal(20, J.Coupon(p));
        Assert.Equal(45, info["paints"]!.AsArray().Count);
        var bikes = p["bikes"]!.AsArray();
        Assert.Equal(11, bikes.Count);
        // The field count and the first key are pinned, so adding a field to a bike or reordering
        // its fields fails here even when the values are right.
        Assert.Equal(49, bikes[0]!.AsObject().Count);
        Assert.Equal("bikeNo", bikes[0]!.AsObject().First().Key);
        Assert.Equal(1, J.L(bikes[0]!["status"]));
        // The starter bike's tire is in the inventory, fitted, with full health.
        var tireIndex = J.L(bikes[0]!["tireIndexNo"]);
        // Two keys lead to the tire: the group is "-1_tire_" plus the bike's tireNo, the entry is
        // its tireIndexNo as text. For tireNo 0 and index 7 that is -1_tire_0, then 7. A missing
        // entry ends in a null reference, not in a failed assert.
        var tire = p["inventory"]!["bike_tires"]!["-1_tire_" + J.L(bikes[0]!["tireNo"])]![tireIndex.ToString()]!;
        Assert.Equal(10, J.L(tire["currentHealth"]));
        Assert.Equal(1, J.L(tire["equipStatus"]));
        Assert.Equal(45, p["shopItems"]!["paints"]!.AsArray().Count);
        Assert.NotNull(p["shopItems"]!["bike_parts"]!["-1_ecu_1"]);
        Assert.Equal(41, p["levels"]!.AsArray().Count);
        Assert.Equal(0, J.L(p["characters"]![0]!["gearNo"]));
        Assert.NotNull(p["offers"]![0]!["imageUrl"]);
    }

    [PgFact]
    public async Task PostgreSQL_rows_of_this_suite_run_against_a_real_server()
    {
        await using var s = await TestServer.Start("postgres");
        using var c = await s.Guest();
        Assert.Equal(5000, J.Coin(await c.Profile()));
    }

    [Fact]
    public async Task The_host_checks_its_own_tokens_for_other_services()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = s.NewClient();
        await c.Auth("anon", new JsonObject());
        Assert.Equal(c.Uid, s.Host.VerifyIdToken(c.IdToken)!.Uid);
        // One extra character spoils the token, and the host reports that as null, not as an
        // exception.
        Assert.Null(s.Host.VerifyIdToken(c.IdToken + "x"));
        Assert.Contains("BEGIN PUBLIC KEY", s.Host.TokenPublicKeyPem);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Without_a_session_every_player_path_answers_error(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = s.NewClient();
        Assert.Equal("error", J.R(await c.Post("user/auth/get_data")));
        Assert.Equal("error", J.R(await c.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", "0"), ("count", "1"))));
        Assert.Equal("error", J.R(await c.Get("rewards/ads/coin")));
        // The control: the same client without a session succeeds here, so the errors above are
        // not a server refusing everything.
        Assert.Equal("success", J.R(await c.Post("global/timestamp")));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Logout_ends_the_session_on_the_server(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        // Read before the logout, so the value is at hand whatever the logout does to this
        // client's jar.
        var cookie = c.Cookies.GetCookies(new Uri(c.BaseUrl))["sid"]!;
        Assert.True(cookie.HttpOnly);
        Assert.Equal("success", J.R(await c.Post("user/auth/logout")));
        // The old cookie value no longer opens the profile, even when sent again by hand.
        using var replay = s.NewClient();
        replay.Cookies.Add(new Uri(c.BaseUrl), new System.Net.Cookie("sid", cookie.Value));
        Assert.Equal("error", J.R(await replay.Post("user/auth/get_data")));
    }
}

public class OfferBannerServingTests
{
    [Fact]
    public async Task The_first_offer_names_a_picture_the_backend_serves_as_a_png()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        var p = await c.Profile();
        var address = (string)p["offers"]![0]!["imageUrl"]!;
        using var http = new HttpClient();
        // A relative imageUrl is resolved against the host's address and an absolute one is kept.
        // This HttpClient has no session cookie, so the picture must be served without one.
        using var reply = await http.GetAsync(new Uri(new Uri(s.Host.BaseUrl), address));
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("image/png", reply.Content.Headers.ContentType?.MediaType);
        var png = await reply.Content.ReadAsByteArrayAsync();
        // Signature, header chunk with the banner's size, and the closing chunk.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // A PNG chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. After the
        // 8-byte signature the first type is therefore at 12, the width at 16 and the height at
        // 20.
        Assert.Equal("IHDR"u8.ToArray(), png[12..16]);
        Assert.Equal((Content.OfferBanner.Width, Content.OfferBanner.Height),
            (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // The closing chunk has no data, so its type sits just before the last four checksum
        // bytes.
        Assert.Equal("IEND"u8.ToArray(), png[^8..^4]);
    }
}
