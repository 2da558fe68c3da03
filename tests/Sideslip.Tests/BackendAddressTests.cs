/*
 * Holds three views of the backend's addresses against each other: the static strings of WebUrl,
 * the shared table BackendAddresses, and the server's GameApi.Paths and GameApi.Signed. The first
 * test compares them as data, the second checks that a signature depends on the table's field
 * order and on the key, and the third starts a real backend and sends each table entry a request.
 * WebUrl is static state, so it is configured with a known base just before its fields are read by
 * reflection.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;
using Sideslip.Server.Api;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests;

/// <summary>The game and the backend agree on every address: the server knows each path the game calls, with the
/// same method and, for a signed one, the same field order the game signs with; and the running server answers each.</summary>
public class BackendAddressTests
{
    const string Base = "http://backend.test/";

    /// <summary>Every address the game's address book forms, as paths under the base address.</summary>
    static Dictionary<string, string> ClientAddresses()
    {
        // Configure has to run before the reflection below, which recognises an address by this
        // base. A field holding the base plus "race/ticket" is kept as "race/ticket"; the bare
        // base, and strings that do not start with it, are left out.
        WebUrl.Configure(Base, "key");
        var found = new Dictionary<string, string>();
        foreach (var f in typeof(WebUrl).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.FieldType == typeof(string) && f.GetValue(null) is string url && url.StartsWith(Base, StringComparison.Ordinal) && url.Length > Base.Length)
                found[f.Name] = url[Base.Length..];
        return found;
    }

    [Fact]
    public void The_server_maps_every_client_address_with_the_same_method_and_field_order()
    {
        var client = ClientAddresses();
        // The loop below walks only the game's side, so the equal count is what exposes a table
        // entry that no game field reaches.
        Assert.Equal(BackendAddresses.All.Count, client.Count);
        var serverMethods = GameApi.Paths.ToDictionary(p => p.Path, p => p.Method);
        foreach (var (name, path) in client)
        {
            var shared = BackendAddresses.ForPath(path);
            Assert.True(shared != null, $"{name} ({path}) is not in the shared address table");
            Assert.True(serverMethods.TryGetValue(path, out var method), $"the server does not map {name} ({path})");
            Assert.True(method == shared!.Method, $"{path}: the game uses {shared.Method}, the server {method}");
            // An unsigned path leaves serverOrder null, so the next check compares whether each
            // side signs at all before the orders themselves are compared.
            GameApi.Signed.TryGetValue(path, out var serverOrder);
            Assert.True((shared.SignedOrder == null) == (serverOrder == null), $"{path}: signed on one side only");
            if (serverOrder != null)
                Assert.True(serverOrder.SequenceEqual(shared.SignedOrder!), $"{path}: the game signs {string.Join(",", shared.SignedOrder!)}, the server checks {string.Join(",", serverOrder)}");
        }
        // Catches what the loop cannot: a server path the game lacks, or one path held by two game
        // fields, since the server's keys are unique.
        Assert.Equal(client.Values.OrderBy(p => p), serverMethods.Keys.OrderBy(p => p));
    }

    [Fact]
    public void A_request_signed_in_another_order_than_the_address_says_is_refused()
    {
        // The server checks the order of the table, not any order that happens to hash the same fields.
        var address = BackendAddresses.EquipTire;
        // The key mark is a place in the order and not a form field, so it gets no value here.
        // Each value is built from its field's name, so two fields that change places change the
        // signed text.
        var values = address.SignedOrder!.Where(n => n != RequestSignature.KeyMark).ToDictionary(n => n, n => n + "-value");
        values[RequestSignature.NonceField] = RequestSignature.NewNonce();
        values[RequestSignature.TimeField] = RequestSignature.TimeValue(DateTimeOffset.UtcNow);
        // The signature covers the address's order, then the nonce and the time.
        string Signed(IEnumerable<string> order) => RequestSignature.Sign(RequestSignature.WithReplayFields(order.ToList()), "k", n => values.GetValueOrDefault(n))!;
        Form With(string hash) => new(new Dictionary<string, string>(values) { [RequestSignature.Field] = hash });
        Assert.True(Signature.Check(With(Signed(address.SignedOrder!)), "k", GameApi.Signed[address.Path]));
        // Same values and same key as the accepted form above, so the reversed order alone causes
        // the refusal; the next line keeps the order and changes only the key.
        Assert.False(Signature.Check(With(Signed(address.SignedOrder!.Reverse())), "k", GameApi.Signed[address.Path]));
        Assert.False(Signature.Check(With(Signed(address.SignedOrder!)), "other key", GameApi.Signed[address.Path]));
    }

    [Fact]
    public async Task The_running_backend_answers_every_address_with_a_result()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-addresses-" + Guid.NewGuid().ToString("N"));
        await using var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, PasswordIterations = 1000 });
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
            foreach (var a in BackendAddresses.All)
            {
                using var req = new HttpRequestMessage(new HttpMethod(a.Method), a.Path);
                // The form is empty and nobody is signed in, so a reply may well report an error.
                // The test asks only for an HTTP success status and a JSON object with a plain
                // "result" value.
                if (a.Method == "POST") req.Content = new FormUrlEncodedContent(new Dictionary<string, string>());
                using var resp = await http.SendAsync(req);
                Assert.True(resp.IsSuccessStatusCode, $"{a.Method} {a.Path}: HTTP {(int)resp.StatusCode}");
                var body = JsonNode.Parse(await resp.Content.ReadAsStringAsync())?.AsObject();
                Assert.True(body?["result"] is JsonValue, $"{a.Path}: no result in the reply");
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
