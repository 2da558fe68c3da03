using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Sideslip.App.Check;

/// <summary>The kinds of damage a stand-in backend does to a reply.</summary>
public enum Mutation
{
    None,
    /// <summary>A JSON object of random members in place of the reply.</summary>
    RandomJson,
    /// <summary>Some values turned into the wrong type: a number into a word, a boolean or an object; a colour into a name.</summary>
    WrongTypes,
    /// <summary>Some members removed.</summary>
    MissingFields,
    /// <summary>Some numbers past every limit (2^31 + 5000, 10^15, the largest integer).</summary>
    HugeNumbers,
    /// <summary>Some numbers negative (-1, -999,999,999).</summary>
    NegativeNumbers,
    /// <summary>A 10 MB body.</summary>
    HugeBody,
    /// <summary>The body cut short.</summary>
    Truncated,
    /// <summary>An HTML error page with status 200.</summary>
    Html,
    Status500,
    Status404,
    Status302,
    /// <summary>The reply held back longer than the client waits.</summary>
    Delay,
    /// <summary>The connection drops before a reply.</summary>
    Reset,
    /// <summary>The connection drops in the middle of the body.</summary>
    ResetMidBody,
}

/// <summary>
/// A stand-in backend's damage, applied on the way back from the real backend: the request reaches the server (so
/// it may have acted on it) and the reply the game gets is mutated as told. Seeded: the same seed damages the same
/// way. Requests whose path the <see cref="Plan"/> does not pick pass unchanged.
/// </summary>
public sealed class ReplyMutator : DelegatingHandler
{
    readonly Random random;
    readonly object gate = new();

    /// <summary>Picks the damage for one request by its path ("user/auth/get_data"); None passes it unchanged.</summary>
    public Func<string, Mutation> Plan { get; set; } = _ => Mutation.None;
    /// <summary>Rewrites an undamaged reply body by path (a chosen fault for a test or a picture); null passes it.</summary>
    public Func<string, string, string>? Rewrite { get; set; }
    /// <summary>How long <see cref="Mutation.Delay"/> holds a reply back.</summary>
    public TimeSpan DelayFor { get; set; } = TimeSpan.FromSeconds(12);
    /// <summary>Every mutation applied, path and kind, in order.</summary>
    public List<(string Path, Mutation Kind)> Applied { get; } = new();

    public ReplyMutator(HttpMessageHandler inner, int seed) : base(inner) { random = new Random(seed); }

    int Next(int max) { lock (gate) return random.Next(max); }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var path = request.RequestUri?.AbsolutePath.TrimStart('/') ?? "";
        var kind = Plan(path);
        if (kind != Mutation.None) lock (gate) Applied.Add((path, kind));
        if (kind == Mutation.Reset)
        {
            // Half the time the server never hears of it; half the time it acts and the reply is lost.
            if (Next(2) == 0) throw new HttpRequestException("connection reset by peer");
            (await base.SendAsync(request, cancel).ConfigureAwait(false)).Dispose();
            throw new HttpRequestException("connection reset by peer");
        }
        var resp = await base.SendAsync(request, cancel).ConfigureAwait(false);
        if (kind == Mutation.None && Rewrite == null) return resp;
        var body = await resp.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        var type = resp.Content.Headers.ContentType?.MediaType ?? "application/json";
        if (kind == Mutation.None) return With(resp, Encoding.UTF8.GetBytes(Rewrite!(path, Encoding.UTF8.GetString(body))), type);
        switch (kind)
        {
            case Mutation.Delay:
                await Task.Delay(DelayFor, cancel).ConfigureAwait(false);
                return With(resp, body, type);
            case Mutation.Status500: return Status(resp, HttpStatusCode.InternalServerError, "{\"error\":\"internal\"}");
            case Mutation.Status404: return Status(resp, HttpStatusCode.NotFound, "<html><body>Not Found</body></html>");
            case Mutation.Status302:
                var moved = Status(resp, HttpStatusCode.Found, "");
                moved.Headers.Location = new Uri("http://127.0.0.1:9/elsewhere");
                return moved;
            case Mutation.Html:
                return With(resp, Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1></body></html>"), "text/html");
            case Mutation.HugeBody:
                var huge = new byte[10 << 20];
                Array.Fill(huge, (byte)' ');
                huge[0] = (byte)'{';
                return With(resp, huge, type);
            case Mutation.Truncated:
                return With(resp, body.AsSpan(0, body.Length <= 1 ? 0 : 1 + Next(body.Length - 1)).ToArray(), type);
            case Mutation.ResetMidBody:
                resp.Content = new BrokenContent(body.AsSpan(0, body.Length / 2).ToArray());
                return resp;
            default:
                return With(resp, Encoding.UTF8.GetBytes(MutateJson(Encoding.UTF8.GetString(body), kind)), type);
        }
    }

    static HttpResponseMessage With(HttpResponseMessage resp, byte[] body, string type)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);
        resp.Content = content;
        return resp;
    }

    static HttpResponseMessage Status(HttpResponseMessage resp, HttpStatusCode code, string body)
    {
        resp.StatusCode = code;
        return With(resp, Encoding.UTF8.GetBytes(body), "text/html");
    }

    /// <summary>Members whose damage matters most: balances, amounts and colours get picked more often.</summary>
    static readonly string[] Favoured = { "coin", "coupon", "result", "userInfo", "bodyWrapClr", "bikes", "currentLevel", "currentExp", "user", "idToken" };

    internal string MutateJson(string text, Mutation kind)
    {
        if (kind == Mutation.RandomJson) return RandomObject(0).ToJsonString();
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return text; }
        if (root == null) return text;
        var leaves = new List<(JsonNode Parent, string? Key, int Index, JsonNode? Node)>();
        Collect(root, leaves, 0);
        if (leaves.Count == 0) return text;
        int hits = 1 + Next(3);
        for (int h = 0; h < hits; h++)
        {
            var pick = PickLeaf(leaves, kind);
            if (pick is not { } leaf) break;
            var replacement = kind switch
            {
                Mutation.WrongTypes => WrongType(leaf.Node),
                Mutation.HugeNumbers => HugeNumber(),
                Mutation.NegativeNumbers => Next(2) == 0 ? JsonValue.Create(-1) : JsonValue.Create(-999_999_999),
                _ => null,
            };
            if (kind == Mutation.MissingFields)
            {
                if (leaf.Parent is JsonObject po && leaf.Key != null) po.Remove(leaf.Key);
                else if (leaf.Parent is JsonArray pa && leaf.Index < pa.Count) pa.RemoveAt(leaf.Index);
            }
            else if (leaf.Parent is JsonObject o && leaf.Key != null) o[leaf.Key] = replacement;
            else if (leaf.Parent is JsonArray a && leaf.Index < a.Count) a[leaf.Index] = replacement;
            leaves.Clear();
            Collect(root, leaves, 0);
            if (leaves.Count == 0) break;
        }
        return root.ToJsonString();
    }

    (JsonNode Parent, string? Key, int Index, JsonNode? Node)? PickLeaf(List<(JsonNode Parent, string? Key, int Index, JsonNode? Node)> leaves, Mutation kind)
    {
        bool numeric = kind is Mutation.HugeNumbers or Mutation.NegativeNumbers;
        var fit = leaves.Where(l => !numeric || l.Node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number).ToList();
        if (fit.Count == 0) return null;
        if (Next(2) == 0)
        {
            var favoured = fit.Where(l => l.Key != null && Favoured.Contains(l.Key)).ToList();
            if (favoured.Count > 0) return favoured[Next(favoured.Count)];
        }
        return fit[Next(fit.Count)];
    }

    /// <summary>Every member and element, containers included (a whole "userInfo" can go missing).</summary>
    static void Collect(JsonNode node, List<(JsonNode, string?, int, JsonNode?)> into, int depth)
    {
        if (depth > 6) return;
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList()) { into.Add((o, k, -1, v)); if (v != null) Collect(v, into, depth + 1); }
        else if (node is JsonArray a)
            for (int i = 0; i < Math.Min(a.Count, 40); i++) { into.Add((a, null, i, a[i])); if (a[i] is { } c) Collect(c, into, depth + 1); }
    }

    JsonNode? WrongType(JsonNode? was)
    {
        bool isText = was is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String;
        return Next(5) switch
        {
            0 => JsonValue.Create(true),
            1 => new JsonObject { ["value"] = 1 },
            2 => isText ? JsonValue.Create(123) : JsonValue.Create("lots"),
            3 => JsonValue.Create("red"),
            _ => new JsonArray(1, 2, 3),
        };
    }

    JsonNode HugeNumber() => Next(3) switch
    {
        0 => JsonValue.Create((long)int.MaxValue + 5000),
        1 => JsonValue.Create(1_000_000_000_000_000L),
        _ => JsonValue.Create(int.MaxValue),
    };

    JsonObject RandomObject(int depth)
    {
        var o = new JsonObject();
        int n = 1 + Next(5);
        for (int i = 0; i < n; i++)
        {
            var key = Next(3) == 0 ? Favoured[Next(Favoured.Length)] : "k" + Next(1000);
            o[key] = Next(6) switch
            {
                0 => JsonValue.Create(Next(int.MaxValue) - int.MaxValue / 2),
                1 => JsonValue.Create("s" + Next(100)),
                2 => JsonValue.Create(Next(2) == 0),
                3 when depth < 2 => RandomObject(depth + 1),
                4 => new JsonArray(Next(10), "x"),
                _ => null,
            };
        }
        return o;
    }

    /// <summary>A body that delivers its first part and then fails as a dropped connection does.</summary>
    sealed class BrokenContent : HttpContent
    {
        readonly byte[] part;
        public BrokenContent(byte[] part) { this.part = part; Headers.ContentType = new("application/json"); }
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(part).ConfigureAwait(false);
            throw new IOException("connection reset by peer");
        }
        protected override bool TryComputeLength(out long length) { length = part.Length * 2L; return true; }
        protected override Task<Stream> CreateContentReadStreamAsync() => Task.FromResult<Stream>(new BrokenStream(part));
    }

    sealed class BrokenStream : Stream
    {
        readonly byte[] part;
        int at;
        public BrokenStream(byte[] part) => this.part = part;
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (at >= part.Length) throw new IOException("connection reset by peer");
            int n = Math.Min(count, part.Length - at);
            Array.Copy(part, at, buffer, offset, n);
            at += n;
            return n;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => at; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
