/*
 * Pins down the wire format between the game and its backend: the MD5 helper, the request
 * signature, address building, lenient reading of replies and the handling of a failed connection.
 * Most tests feed fixed text to static helpers and compare the result, so they need no server.
 * Those that depend on the base address or the signing key call WebUrl.Configure first, since that
 * setting is static and holds whatever was configured last.
 */
using System.Text.Json.Nodes;
using Sideslip.Game.Backend;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Backend;

public class RequestProtocolTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("Jürgen", "ebaf432fe1d5fc33effaa72d7abd3e3b")]      // non-ASCII enters as its UTF-8 bytes
    [InlineData("驾驶员", "46003863e3a4ad2e1aebd924f611741e")]
    public void Md5Sum_is_lower_case_hex_of_the_utf8_bytes(string text, string expected)
    {
        var h = WebUrl.Md5Sum(text);
        Assert.Equal(expected, h);
        Assert.Matches("^[0-9a-f]{32}$", h);
    }

    [Fact]
    public void Signature_concatenates_values_and_key_in_the_path_order()
    {
        WebUrl.Configure("http://127.0.0.1:1", "K");
        var fields = new[] { ("deviceId", "dev-1"), ("platform", "Linux"), ("country", "x"), ("version", "1") };
        // The "*" in the path order marks where the key goes, so the hashed text is dev-1, K,
        // Linux, x and 1 joined without separators. Moving the star or a name changes the
        // signature.
        Assert.Equal(WebUrl.Md5Sum("dev-1KLinuxx1"), BackendRequest.Sign(new[] { "deviceId", "*", "platform", "country", "version" }, fields));
    }

    [Fact]
    public void Every_address_is_the_base_and_the_path_with_one_slash()
    {
        WebUrl.Configure("http://127.0.0.1:5000", "K");
        Assert.Equal("http://127.0.0.1:5000/multiplayer/duo/claim_rewards", WebUrl.claim_rewards);
        // A base that already ends in a slash must not give a double one before the path.
        WebUrl.Configure("http://127.0.0.1:5000/", "K");
        Assert.Equal("http://127.0.0.1:5000/user/auth/login", WebUrl.auth);
    }

    [Theory]
    [InlineData("{\"result\":\"success\",\"coin\":\"1500\"}", 1500)]
    [InlineData("{\"result\":\"success\",\"coin\":1500}", 1500)]
    [InlineData("{\"result\":\"success\",\"coin\":1500.0}", 1500)]
    [InlineData("{\"result\":\"success\"}", 0)]
    [InlineData("{\"result\":\"success\",\"coin\":\"lots\"}", 0)]
    [InlineData("{\"result\":\"success\",\"coin\":null}", 0)]
    public void Reply_numbers_read_as_numbers_or_numeric_text_and_default_to_zero(string body, int coin)
    {
        // Parse returns null for a body that is not a JSON object, hence the "!"; a missing or
        // unreadable field still leaves a usable reply.
        var r = BackendReply.Parse(body)!;
        Assert.True(r.IsSuccess);
        Assert.Equal(coin, r.Int("coin"));
    }

    [Theory]
    [InlineData("{\"result\":\"maintenance\"}", "maintenance")]
    [InlineData("{}", "")]
    public void A_reply_other_than_success_is_not_success(string body, string result)
    {
        var r = BackendReply.Parse(body)!;
        Assert.False(r.IsSuccess);
        Assert.Equal(result, r.Result);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>")]
    [InlineData("[1,2]")]
    public void A_body_that_is_no_json_object_gives_no_reply(string body) => Assert.Null(BackendReply.Parse(body));

    [Fact]
    public void Paint_tins_index_arrays_and_objects_alike()
    {
        Assert.Equal(5, Read.Int(Read.At(JsonNode.Parse("[0,5]"), 1)));
        // In the object form the index is looked up as the text key "1", and the value may itself
        // be numeric text.
        Assert.Equal(5, Read.Int(Read.At(JsonNode.Parse("{\"1\":\"5\"}"), 1)));
        Assert.Null(Read.At(JsonNode.Parse("[0]"), 3));
    }

    [Fact]
    public async Task A_refused_connection_is_a_transport_error()
    {
        // Relies on nothing listening on port 1 of the local machine. Awaiting the task must not
        // throw: the failure is reported through TransportError, with Reply left null.
        WebUrl.Configure("http://127.0.0.1:1", "K");
        var req = BackendRequest.PostEmpty(WebUrl.sign_in);
        await req.Task;
        Assert.True(req.TransportError);
        Assert.Null(req.Reply);
    }
}
