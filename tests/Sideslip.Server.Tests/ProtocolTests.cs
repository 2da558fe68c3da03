/*
 * Checks rules that hold for whole groups of requests: no session means an error, a wrong hash
 * means an error and no change, and numbers in forms are plain decimal. The rows come from
 * GameApi's own tables, so a path added there is tested without touching this class, and Fields
 * supplies its values.
 */
using Sideslip.Server.Api;

namespace Sideslip.Server.Tests;

public class ProtocolTests
{
    /// <summary>
    /// Stores.With puts the store's name in front, so a row reads store, path, method.
    /// </summary>
    public static IEnumerable<object[]> PlayerPaths() =>
        Stores.With(GameApi.Paths.Where(p => p.Path is not ("global/timestamp" or "user/auth/login")).Select(p => new object[] { p.Path, p.Method }));

    public static IEnumerable<object[]> SignedPaths() => Stores.With(GameApi.Signed.Keys.Select(k => new object[] { k }));

    /// <summary>Plausible values for every field, so only the missing session or the bad hash can be the reason.</summary>
    static (string, string)[] Fields(string path) => (GameApi.Signed.TryGetValue(path, out var order) ? order : Array.Empty<string>())
        .Where(n => n != "*")
        .Select(n => (n, n switch
        {
            "purchaseType" => "coin", "item" => "ecu", "paintingPart" => "frame", "jsonMissions" => "{\"1\":1}", "roomId" => "room-1",
            "idToken" => "x", "deviceId" or "platform" or "country" or "version" => "v", "stage" => "2", "rewardId" => "1", "stakeId" => "1",
            "tireNo" => "0", _ => "1",
        })).ToArray();

    [Theory, MemberData(nameof(PlayerPaths))]
    public async Task Every_player_path_without_a_session_answers_error(string store, string path, string method)
    {
        await using var s = await TestServer.Start(store, testPaths: true);
        using var c = s.NewClient();
        var r = method == "GET" ? await c.Get(path) : await c.Post(path, Fields(path));
        Assert.Equal("error", J.R(r));
    }

    [Theory, MemberData(nameof(SignedPaths))]
    public async Task Every_signed_path_refuses_a_wrong_hash_and_changes_nothing(string store, string path)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var before = (await c.Profile()).ToJsonString();
        var fields = Fields(path);
        // The hash is the last field that Sign returns. Its first character becomes 1 if it was 0
        // and 0 otherwise, so the altered hash differs in every case: "0ab" gives "1ab" and "7ab"
        // gives "0ab".
        var good = Client.Sign(path, fields).Last().Value;
        // One character off, empty, or no hash at all.
        var bad = (good[0] == '0' ? '1' : '0') + good[1..];
        Assert.Equal("error", J.R(await c.PostWithHash(path, bad, fields)));
        Assert.Equal("error", J.R(await c.PostWithHash(path, "", fields)));
        Assert.Equal("error", J.R(await c.PostRaw(path, fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList())));
        var after = (await c.Profile()).ToJsonString();
        // Comparing the whole profile as text catches a change in any part of it.
        Assert.Equal(before, after);
    }

    /// <summary>
    /// 2147483647 is the largest int, so one more must come back as false and not wrap round to a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("-12", true)]
    [InlineData("2147483647", true)]
    [InlineData("2147483648", false)]
    [InlineData("-", false)]
    [InlineData("1_000", false)]
    [InlineData("١", false)]     // an Arabic-Indic digit
    [InlineData("12 ", false)]
    public void Form_numbers_are_plain_decimal(string text, bool ok) => Assert.Equal(ok, Form.ParseInt(text, out _));
}
