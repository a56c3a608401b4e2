/*
 * Decides whether a signed token request may be honoured, answering with null or an error text.
 * Verify works from the outside in: it splits the assertion into three parts, decodes each, checks
 * the signature over the first two as received, and only then parses their JSON. VerifyClaims then
 * compares issuer, audience, scope and times, and the first failed check supplies the answer.
 * Nothing is kept between calls, and the caller passes in the clock reading.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Cellblock.Collector;

/// <summary>
/// Checks a JWT-bearer assertion the way Google's token endpoint does: RS256 over "header.claims" with the account's
/// public key, the issuer, the audience (this endpoint), a Pub/Sub scope and a lifetime of at most an hour that has
/// begun and not ended.
/// </summary>
public static class JwtAssertion
{
    private const long MaxLifetimeSeconds = 3600;
    /// <summary>
    /// Applies to iat only: an issue time up to 300 seconds ahead of this clock passes, while exp
    /// gets no such allowance.
    /// </summary>
    private const long ClockSkewSeconds = 300;

    /// <summary>Null when the assertion is acceptable, else the reason, worded for the error answer.</summary>
    public static string? Verify(string? assertion, ServiceAccount account, string audience, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(assertion)) return "Missing required parameter: assertion";
        var parts = assertion.Split('.');
        if (parts.Length != 3) return "Invalid JWT: Token must be a short-lived token and in a reasonable timeframe";

        byte[] header, claims, signature;
        try
        {
            header = Base64UrlDecode(parts[0]);
            claims = Base64UrlDecode(parts[1]);
            signature = Base64UrlDecode(parts[2]);
        }
        catch (FormatException)
        {
            return "Invalid JWT: not base64url";
        }

        // The signature covers the encoded text, not the decoded bytes, so the two parts are
        // joined again exactly as they came. ASCII loses nothing here, because other characters
        // have already failed the base64 decoding.
        var signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        if (!account.PublicKey.VerifyData(signed, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
        {
            return "Invalid JWT Signature.";
        }

        try
        {
            using var headerDoc = JsonDocument.Parse(header);
            if (Text(headerDoc.RootElement, "alg") != "RS256") return "Invalid JWT: alg must be RS256";
            using var claimsDoc = JsonDocument.Parse(claims);
            return VerifyClaims(claimsDoc.RootElement, account.Issuer, audience, now.ToUnixTimeSeconds());
        }
        catch (JsonException)
        {
            return "Invalid JWT: header or claims are not JSON";
        }
    }

    private static string? VerifyClaims(JsonElement claims, string issuer, string audience, long now)
    {
        // Must stay ahead of the Number calls: claims that are not a JSON object give null here
        // and end as an unknown issuer, whereas Number would throw on them.
        if (Text(claims, "iss") != issuer) return "Invalid JWT: unknown issuer";
        if (Text(claims, "aud") != audience) return "Invalid JWT: audience is not this token endpoint";
        var scope = Text(claims, "scope") ?? "";
        // One matching entry in the space-separated list is enough. Only the ending is compared,
        // so the host in front of the path does not matter.
        if (!scope.Split(' ').Any(s => s.EndsWith("/auth/pubsub", StringComparison.Ordinal) || s.EndsWith("/auth/cloud-platform", StringComparison.Ordinal)))
        {
            return "Invalid JWT: scope does not grant Pub/Sub";
        }

        if (Number(claims, "iat") is not { } iat || Number(claims, "exp") is not { } exp)
        {
            return "Invalid JWT: iat and exp must be integers";
        }

        // With now = 10000, iat = 10300 and exp = 13900 pass: 300 ahead and 3600 long. An iat of
        // 10301, an exp of 13901 with that same iat, or an exp of 10000 would each be refused.
        if (exp <= now || iat > now + ClockSkewSeconds || exp - iat > MaxLifetimeSeconds || exp <= iat)
        {
            return "Invalid JWT: Token must be a short-lived token (60 minutes) and in a reasonable timeframe. Check your iat and exp values in the JWT claim.";
        }

        return null;
    }

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    private static long? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;

    /// <summary>
    /// JWT parts omit the padding that Convert demands, so it is restored to a multiple of four: 86
    /// characters get two signs, 43 get one, 88 none. A length of 4n + 1 gets three, which raises
    /// the FormatException that Verify turns into an answer.
    /// </summary>
    private static byte[] Base64UrlDecode(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
