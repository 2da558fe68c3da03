using System.Collections;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Backend;

/// <summary>
/// A backend reply: a JSON object with a "result" code and members read by key. Numbers may come as
/// numbers or numeric strings; a missing member reads as 0 or "".
/// </summary>
public sealed class BackendReply
{
    public JsonObject Root { get; }
    public string Result { get; }
    public bool IsSuccess => Result == ReplyCodes.Success;

    BackendReply(JsonObject root) { Root = root; Result = Str("result"); }

    /// <summary>Reads a reply body; null when it is not a JSON object.</summary>
    public static BackendReply? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text) is JsonObject o ? new BackendReply(o) : null; }
        catch (JsonException) { return null; }
    }

    public bool Has(string key) => Root[key] != null;
    public JsonNode? Node(string key) => Root[key];
    public int Int(string key) => Read.Int(Root[key]);
    public string Str(string key) => Read.Str(Root[key]);
}

/// <summary>Tolerant reads of JSON nodes (numbers or numeric strings; missing or odd values give defaults).</summary>
public static class Read
{
    static JsonElement? El(JsonNode? n)
    {
        if (n == null) return null;
        try { return JsonSerializer.SerializeToElement(n); }
        catch (InvalidOperationException) { return null; }
    }

    public static int Int(JsonNode? n) => n is JsonValue v && El(v) is { } e ? TolerantJson.ToInt(e) : 0;
    public static float Float(JsonNode? n) => n is JsonValue v && El(v) is { } e ? TolerantJson.ToFloat(e) : 0f;
    public static string Str(JsonNode? n) => n is JsonValue v && El(v) is { } e ? TolerantJson.ToStr(e) : "";

    /// <summary>An element of an array by index, or of an object by the index's decimal text (paint tins come either way).</summary>
    public static JsonNode? At(JsonNode? n, int index) => n switch
    {
        JsonArray a => index >= 0 && index < a.Count ? a[index] : null,
        JsonObject o => o[index.ToString(CultureInfo.InvariantCulture)],
        _ => null,
    };
}

/// <summary>
/// One exchange with the backend: a form POST, an empty POST or a GET, sent through the one web client
/// of the run (so the session cookie set at login goes with every later request). A routine waits on it
/// with <c>yield return request.Wait()</c>; afterwards <see cref="TransportError"/> or <see cref="Reply"/> tells the outcome.
/// </summary>
public sealed class BackendRequest
{
    static readonly CookieContainer cookies = new();
    static HttpClient client = NewClient(null);

    /// <summary>The run's cookie store: one for every request.</summary>
    public static CookieContainer Cookies => cookies;

    static HttpClient NewClient(HttpMessageHandler? handler) =>
        new(handler ?? new HttpClientHandler { CookieContainer = cookies, UseCookies = true, AllowAutoRedirect = false }, disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };

    /// <summary>How long one exchange may take before it counts as no connection (the game never waits for good).</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The largest reply body read; a longer one counts as no connection instead of filling memory.</summary>
    public const int MaxReplyBytes = 4 << 20;

    /// <summary>Replaces the web client (tests put a handler in; the cookie store stays the same unless the handler brings its own).</summary>
    public static void UseHandler(HttpMessageHandler? handler)
    {
        var old = client;
        client = NewClient(handler);
        old.Dispose();
    }

    public Task Task { get; }
    public bool IsDone => Task.IsCompleted;
    /// <summary>No connection, or an HTTP status other than success.</summary>
    public bool TransportError { get; private set; }
    public string? Text { get; private set; }
    /// <summary>The body as it came (a downloaded picture).</summary>
    public byte[]? Bytes { get; private set; }
    public BackendReply? Reply { get; private set; }
    /// <summary>No usable reply: no connection, an HTTP error, or a body that is not a JSON object.</summary>
    public bool Failed => IsDone && (TransportError || Reply == null);
    /// <summary>The values the request was sent with, kept so a reply applies what was asked even if the screen changed meanwhile.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    BackendRequest(HttpMethod method, string url, List<KeyValuePair<string, string>>? fields, TimeSpan? timeout = null)
    {
        Fields = fields ?? new List<KeyValuePair<string, string>>();
        waiter = Runtime.HasCurrent ? Runtime.Current : null;
        Task = Run(method, url, fields, timeout ?? Timeout);
    }

    /// <summary>The runtime whose routine sent the request.</summary>
    readonly Runtime? waiter;

    async Task Run(HttpMethod method, string url, List<KeyValuePair<string, string>>? fields, TimeSpan timeout)
    {
        try
        {
            using var msg = new HttpRequestMessage(method, url);
            if (method == HttpMethod.Post)
                msg.Content = fields is { Count: > 0 } ? new FormUrlEncodedContent(fields) : new ByteArrayContent(Array.Empty<byte>());
            using var cancel = new CancellationTokenSource(timeout);
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            TakeServerDate(resp);
            if (!resp.IsSuccessStatusCode || resp.Content.Headers.ContentLength > MaxReplyBytes) { TransportError = true; return; }
            Bytes = await ReadCapped(resp.Content, cancel.Token).ConfigureAwait(false);
            if (Bytes == null) { TransportError = true; return; }
            Text = System.Text.Encoding.UTF8.GetString(Bytes);
            Reply = BackendReply.Parse(Text);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException or IOException)
        {
            TransportError = true;
        }
        finally
        {
            // The routine waiting for this reply runs in the next frame, not after a resting screen's slow one.
            waiter?.MainThread.Nudge();
        }
    }

    /// <summary>The body, or null when it runs past <see cref="MaxReplyBytes"/>.</summary>
    static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken cancel)
    {
        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var into = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (into.Length + n > MaxReplyBytes) return null;
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }

    /// <summary>A form POST with the fields in the given order.</summary>
    public static BackendRequest PostForm(string url, params (string Name, string Value)[] fields) =>
        new(HttpMethod.Post, url, fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList());

    /// <summary>A signed form POST to one of the backend's addresses: the fields, then "hashId", the signature of the
    /// values in the address's order with the key where it says "*".</summary>
    public static BackendRequest PostSigned(BackendAddress address, params (string Name, string Value)[] fields) => PostSigned(address, null, fields);

    /// <summary>A signed form POST that may take longer than the usual <see cref="Timeout"/> (the backend holds it open).</summary>
    public static BackendRequest PostSigned(BackendAddress address, TimeSpan? timeout, params (string Name, string Value)[] fields)
    {
        if (address.SignedOrder is not { } order) throw new ArgumentException($"{address.Path} is not a signed address", nameof(address));
        var list = RequestSignature.SignedForm(order, WebUrl.secretKey, fields, ServerNow);
        return new BackendRequest(HttpMethod.Post, WebUrl.BaseUrl + address.Path, list, timeout);
    }

    /// <summary>How far the backend's clock is ahead of this machine's, as the last reply's date said (whole seconds).</summary>
    public static TimeSpan ClockOffset { get; private set; }

    /// <summary>The backend's time as far as this game knows it: the time a signed request says it was sent at, which the
    /// backend accepts only within a few minutes of its own clock.</summary>
    public static DateTimeOffset ServerNow => DateTimeOffset.UtcNow + ClockOffset;

    /// <summary>Takes the backend's clock from a reply's date; a date within two seconds of this clock changes nothing
    /// (the header has whole seconds only).</summary>
    static void TakeServerDate(HttpResponseMessage resp)
    {
        if (resp.Headers.Date is not { } date) return;
        var offset = date - DateTimeOffset.UtcNow;
        if (Math.Abs((offset - ClockOffset).TotalSeconds) > 2) ClockOffset = offset;
    }

    /// <summary>The signature of the fields in the given order (a field missing from the form counts as empty).</summary>
    public static string Sign(IReadOnlyList<string> hashOrder, (string Name, string Value)[] fields) =>
        RequestSignature.Sign(hashOrder, WebUrl.secretKey, name => fields.FirstOrDefault(f => f.Name == name).Value ?? "")!;

    public static BackendRequest PostEmpty(string url) => new(HttpMethod.Post, url, null);
    public static BackendRequest Get(string url) => new(HttpMethod.Get, url, null);

    /// <summary>For a routine: waits without blocking the frame loop until the exchange has finished.</summary>
    public IEnumerator Wait()
    {
        while (!Task.IsCompleted) yield return null;
    }
}
