/*
 * Signs claims with the key from a collector's service account file and wraps the result as a
 * token request form. Claims supplies the payload, Sign turns it into a compact JWT, and Grant
 * puts that into the form body to post.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Cellblock.Collector;

namespace Cellblock.Integration.Tests.Support;

/// <summary>Builds JWT-bearer assertions with a collector's own key, as a game client would.</summary>
public static class Assertions
{
    /// <summary>
    /// The alg argument changes only the header. The signature is RSA with SHA-256 regardless, so
    /// another value yields a token whose header and signature disagree.
    /// </summary>
    public static string Sign(ServiceAccount account, object claims, string alg = "RS256")
    {
        using var cert = X509CertificateLoader.LoadPkcs12FromFile(account.KeyFile, account.Password);
        using var rsa = cert.GetRSAPrivateKey()!;
        var head = B64(JsonSerializer.SerializeToUtf8Bytes(new { typ = "JWT", alg }));
        var body = B64(JsonSerializer.SerializeToUtf8Bytes(claims));
        var signature = rsa.SignData(Encoding.ASCII.GetBytes(head + "." + body), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return head + "." + body + "." + B64(signature);
    }

    /// <summary>
    /// Overriding iss or aud gives an otherwise valid payload with one wrong claim, and a negative
    /// lifetime puts exp before iat.
    /// </summary>
    public static object Claims(CollectorServer server, DateTimeOffset now, string? iss = null, string? aud = null, int lifetimeMinutes = 55) => new
    {
        iss = iss ?? server.Account.Issuer,
        scope = "https://www.googleapis.com/auth/pubsub",
        aud = aud ?? server.TokenEndpoint,
        iat = now.ToUnixTimeSeconds(),
        exp = now.AddMinutes(lifetimeMinutes).ToUnixTimeSeconds(),
    };

    public static FormUrlEncodedContent Grant(string assertion) => new(new Dictionary<string, string>
    {
        ["grant_type"] = "urn:ietf:params:oauth:grant-type:jwt-bearer",
        ["assertion"] = assertion,
    });

    /// <summary>
    /// JWT parts use the URL-safe alphabet without padding: the bytes FB FF encode as "+/8=" and
    /// leave here as "-_8".
    /// </summary>
    private static string B64(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
