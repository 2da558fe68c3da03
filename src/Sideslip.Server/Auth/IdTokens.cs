/*
 * Issues and checks signed login tokens, hashes passwords, and makes random secrets with their
 * lookup hashes. A token instance holds one private key, which both signs in Issue and verifies in
 * Verify, so a token checks out only against the same key, issuer and audience. Verify tests the
 * signature before it reads the claims, and returns them as a TokenClaims. Password hashes carry
 * their own salt and round count, so Verify needs nothing but the stored string. Secrets are
 * hashed without a salt, so equal input gives an equal hash.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideslip.Server.Auth;

/// <summary>What a verified ID token says about its user.</summary>
/// <remarks><c>Generation</c> is the account's token generation when the token was issued; a password reset starts a new one.</remarks>
public sealed record TokenClaims(string Uid, bool Anonymous, string Email, bool EmailVerified, string Name, string Provider, long ExpiresUnix, long Generation = 0);

/// <summary>
/// Compact JWTs signed with ES256 (P-256, SHA-256, r||s signature). Only ES256 is accepted, whatever the
/// header asks for; issuer, audience and expiry are checked with a minute of clock skew.
/// </summary>
public sealed class IdTokens : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    /// <summary>
    /// Added to the expiry in Verify only; Issue does not stretch the lifetime by it.
    /// </summary>
    static readonly TimeSpan Skew = TimeSpan.FromSeconds(60);

    readonly ECDsa _key;
    readonly string _issuer, _audience;
    readonly TimeProvider _time;

    public IdTokens(string privateKeyPem, string issuer, string audience, TimeProvider time)
    {
        _key = ECDsa.Create();
        _key.ImportFromPem(privateKeyPem);
        // A 256-bit key gives two 32-byte signature halves, the 64 bytes Verify insists on.
        if (_key.KeySize != 256) throw new ArgumentException("the token key must be a P-256 key");
        _issuer = issuer; _audience = audience; _time = time;
    }

    public string PublicKeyPem => _key.ExportSubjectPublicKeyInfoPem();

    public string Issue(string uid, bool anonymous, string email, bool emailVerified, string name, string provider, long generation = 0)
    {
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        var header = new JsonObject { ["alg"] = "ES256", ["typ"] = "JWT" };
        var body = new JsonObject
        {
            ["iss"] = _issuer, ["aud"] = _audience, ["sub"] = uid, ["iat"] = now, ["exp"] = now + (long)Lifetime.TotalSeconds,
            ["anon"] = anonymous, ["email"] = email, ["email_verified"] = emailVerified, ["name"] = name, ["provider"] = provider,
        };
        // Left out when zero, which Verify reads back as zero, so both forms mean the same
        // generation.
        if (generation != 0) body["gen"] = generation;
        var signingInput = B64(Encoding.UTF8.GetBytes(header.ToJsonString())) + "." + B64(Encoding.UTF8.GetBytes(body.ToJsonString()));
        // The fixed-length r||s form is what JWT's ES256 requires; Verify must name the same
        // format, as a DER signature would not match.
        var sig = _key.SignData(Encoding.ASCII.GetBytes(signingInput), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return signingInput + "." + B64(sig);
    }

    /// <summary>The claims of a well-signed, current token for this service; null for anything else.</summary>
    public TokenClaims? Verify(string? token)
    {
        // Bounds the decoding and parsing work before anything in the token has been verified.
        if (string.IsNullOrEmpty(token) || token.Length > 8192) return null;
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            var header = JsonNode.Parse(FromB64(parts[0])) as JsonObject;
            if (header == null || header["alg"] is not JsonValue alg || alg.GetValueKind() != JsonValueKind.String || (string?)alg != "ES256") return null;
            var sig = FromB64(parts[2]);
            if (sig.Length != 64) return null;
            // The signature covers the encoded text exactly as received, so the parts are not
            // decoded and encoded again, which could change the bytes.
            if (!_key.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return null;
            if (JsonNode.Parse(FromB64(parts[1])) is not JsonObject b) return null;
            if (Str(b, "iss") != _issuer || Str(b, "aud") != _audience) return null;
            var now = _time.GetUtcNow();
            if (b["exp"] is not JsonValue expV || !expV.TryGetValue<long>(out var exp)) return null;
            // With exp = 1000 the token still passes at 1060 and fails after it.
            if (DateTimeOffset.FromUnixTimeSeconds(exp) + Skew < now) return null;
            var sub = Str(b, "sub");
            if (string.IsNullOrEmpty(sub)) return null;
            long gen = b["gen"] is JsonValue g && g.TryGetValue<long>(out var gv) ? gv : 0;
            return new TokenClaims(sub, Bool(b, "anon"), Str(b, "email") ?? "", Bool(b, "email_verified"), Str(b, "name") ?? "", Str(b, "provider") ?? "", exp, gen);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or CryptographicException)
        {
            // Broken Base64 or JSON ends in the same null as a failed check, so callers handle one
            // outcome.
            return null;
        }
    }

    /// <summary>
    /// A missing claim or one of another type gives null, which fails the issuer, audience and
    /// subject checks but becomes "" for the optional claims.
    /// </summary>
    static string? Str(JsonObject o, string k) => o[k] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    static bool Bool(JsonObject o, string k) => o[k] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    static string B64(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromB64(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding B64 trims: a 64-byte signature is 86 characters, 86 % 4 = 2, so
        // "==" is added. No Base64 text leaves a remainder of 1.
        t += (t.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException() };
        return Convert.FromBase64String(t);
    }

    public void Dispose() => _key.Dispose();
}

/// <summary>Password hashes: PBKDF2-HMAC-SHA256 with a 16-byte salt, stored as "pbkdf2$rounds$salt$hash".</summary>
public static class Passwords
{
    /// <summary>
    /// The rounds are written into the result, so changing them later leaves older hashes
    /// verifiable.
    /// </summary>
    public static string Hash(string password, int rounds)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, rounds, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2${rounds}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string? stored)
    {
        if (stored == null) return false;
        var p = stored.Split('$');
        // Standard Base64 has no '$', so a well-formed value always splits into exactly four
        // fields.
        if (p.Length != 4 || p[0] != "pbkdf2" || !int.TryParse(p[1], out var rounds) || rounds < 1) return false;
        var salt = Convert.FromBase64String(p[2]);
        var want = Convert.FromBase64String(p[3]);
        var got = Rfc2898DeriveBytes.Pbkdf2(password, salt, rounds, HashAlgorithmName.SHA256, want.Length);
        // Takes the same time wherever the first difference lies, so timing does not show how much
        // matched.
        return CryptographicOperations.FixedTimeEquals(got, want);
    }
}

/// <summary>Random secrets handed out (sessions, refresh and mail tokens) and the hashes the store keeps of them.</summary>
public static class Secrets
{
    /// <summary>
    /// 32 random bytes become 43 characters that need no escaping in a URL.
    /// </summary>
    public static string New() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Gives 64 lowercase hex digits; StoreThrottle also builds its row keys from this, so a change
    /// here would orphan existing rows.
    /// </summary>
    public static string HashOf(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
