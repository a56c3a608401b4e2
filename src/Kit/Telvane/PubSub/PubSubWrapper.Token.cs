using System.Buffers;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cellblock.Engine;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>The access token: a JWT signed with the service account's key, exchanged at the token endpoint.</summary>
public sealed partial class PubSubWrapper
{
    /// <summary>The Pub/Sub OAuth scope.</summary>
    public const string Scope = "https://www.googleapis.com/auth/pubsub";

    internal const string GrantType = "urn:ietf:params:oauth:grant-type:jwt-bearer";
    internal const string KeyUnreachable = "Couldn't reach the private key for the Telvane PubSubWrapper";

    private const int TokenLifetimeSeconds = 55 * 60;
    private const int RenewalMarginSeconds = 5 * 60;
    private const string JwtHeader = "{\"typ\":\"JWT\",\"alg\":\"RS256\"}";

    private static readonly JsonWriterOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _tokenGate = new();
    private volatile string? _accessToken;
    private int _tokenExpiracy;
    private X509Certificate2? _certificate;
    private RSA? _signingKey;
    private int _retrievingToken;
    private volatile bool _triedToGetTokenOnce;
    private ExponentialBackOff? _fetchTokenBackOff;
    private int _loggedOnceSinceLastSuccess;
    private Task? _retrieval;

    internal string? AccessToken => _accessToken;

    internal int TokenExpiracy => Volatile.Read(ref _tokenExpiracy);

    internal bool TriedToGetTokenOnce => _triedToGetTokenOnce;

    internal bool RetrievingToken => Volatile.Read(ref _retrievingToken) == 1;

    /// <summary>Base64url as the token endpoint reads it: Base64 cut at the first "=", then "+" → "-" and "/" → "_".</summary>
    public static string Base64UrlEncode(ReadOnlySpan<byte> bytes)
    {
        var text = Convert.ToBase64String(bytes);
        var pad = text.IndexOf('=', StringComparison.Ordinal);
        return (pad >= 0 ? text[..pad] : text).Replace('+', '-').Replace('/', '_');
    }

    /// <summary>The signed JWT, or empty when no key is available. Loads the key file on a worker the first time.</summary>
    internal static async Task<string> GetJwt()
    {
        var wrapper = Instance;
        var key = wrapper._signingKey;
        if (key is null)
        {
            key = await Task.Run(wrapper.LoadKey).ConfigureAwait(false);
            if (key is null)
            {
                LogFirstTokenFetchFailure(KeyUnreachable);
                Volatile.Write(ref wrapper._tokenExpiracy, 0);
                return string.Empty;
            }
        }

        var (iat, exp) = GetExpiryAndIssueDate();
        var signingInput = Base64UrlEncode(Encoding.UTF8.GetBytes(JwtHeader)) + "." + Base64UrlEncode(ClaimsJson(wrapper._settings, iat, exp));
        byte[] signature;
        lock (key)
        {
            signature = key.SignData(Encoding.UTF8.GetBytes(signingInput), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }

        return signingInput + "." + Base64UrlEncode(signature);
    }

    /// <summary>(issue time, expiry time) in whole seconds since 1970; the expiry becomes the token's.</summary>
    internal static (int iat, int exp) GetExpiryAndIssueDate()
    {
        var now = UtcNow();
        var iat = (int)now.ToUnixTimeSeconds();
        var exp = (int)now.AddSeconds(TokenLifetimeSeconds).ToUnixTimeSeconds();
        Volatile.Write(ref Instance._tokenExpiracy, exp);
        return (iat, exp);
    }

    /// <summary>Logs "GetAccessToken failed : " once per run of failures between two successful retrievals.</summary>
    internal static void LogFirstTokenFetchFailure(string error)
    {
        if (Interlocked.Exchange(ref Instance._loggedOnceSinceLastSuccess, 1) == 0)
        {
            Log.Warning("GetAccessToken failed : " + error);
        }
    }

    internal static byte[] ClaimsJson(PubSubSettings settings, int iat, int exp)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, CompactJson))
        {
            json.WriteStartObject();
            json.WriteString("iss", settings.Issuer);
            json.WriteString("scope", Scope);
            json.WriteString("aud", settings.TokenEndpoint);
            json.WriteNumber("iat", iat);
            json.WriteNumber("exp", exp);
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Start-up of the token machinery, once per process: the first retrieval, then the held messages go on.</summary>
    internal async Task Setup()
    {
        if (_triedToGetTokenOnce)
        {
            return;
        }

        MainThreadExecutor.ExecuteOnEachFocusChange(OnFocusChanged);
        await StartRetrieval().ConfigureAwait(false);

        // Set under the lock that guards the held list, so a message is either held before this or sent after it.
        lock (_preTokenGate)
        {
            _triedToGetTokenOnce = true;
        }

        FlushPreTokenList();
    }

    /// <summary>One retrieval with back-off bookkeeping; a failure leaves a retry scheduled 15 s later.</summary>
    internal async Task RetrieveToken()
    {
        Volatile.Write(ref _retrievingToken, 1);
        await GetAccessToken().ConfigureAwait(false);
        if (string.IsNullOrEmpty(_accessToken))
        {
            FetchTokenBackOff.Failed();
            return;
        }

        FetchTokenBackOff.Succeded();
        Volatile.Write(ref _retrievingToken, 0);
        Volatile.Write(ref _loggedOnceSinceLastSuccess, 0);
    }

    /// <summary>One attempt to obtain a token; see the failure table for what each failure leaves.</summary>
    internal async Task GetAccessToken()
    {
        if (!Reachability.IsInternetReachable)
        {
            LogFirstTokenFetchFailure("Network not reachable");
            return;
        }

        try
        {
            var jwt = await GetJwt().ConfigureAwait(false);
            if (jwt.Length == 0)
            {
                return;
            }

            using var form = new FormUrlEncodedContent([new("grant_type", GrantType), new("assertion", jwt)]);
            using var response = await HttpClientManager.Instance.PostAsync(_settings.TokenEndpoint, form, null).ConfigureAwait(false);
            var body = response is null ? null : await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (string.IsNullOrEmpty(body))
            {
                _accessToken = null;
                LogFirstTokenFetchFailure("Empty response from the server");
                return;
            }

            // The status is not looked at: an error answer has no "access_token" and clears the token.
            _accessToken = JsonSerializer.Deserialize(body, KitRecordJson.Default.AccessTokenResponse)?.access_token;
        }
        catch (Exception e)
        {
            LogFirstTokenFetchFailure(e.ToString());
        }
    }

    // Made on first use rather than in Setup: a send may start the first retrieval before Setup has run, and a
    // failure of that retrieval must still schedule the next one.
    private ExponentialBackOff FetchTokenBackOff
    {
        get
        {
            lock (_tokenGate)
            {
                return _fetchTokenBackOff ??= new ExponentialBackOff(_ => StartRetrieval().HandleBackgroundException(), 15f, 1f, -1);
            }
        }
    }

    /// <summary>Whether a send must renew the token first: less than 5 minutes left.</summary>
    internal bool IsTokenDue() => UtcNow().AddSeconds(RenewalMarginSeconds).ToUnixTimeSeconds() >= Volatile.Read(ref _tokenExpiracy);

    // Every start of a retrieval goes through here, so concurrent senders share one request instead of racing.
    private Task StartRetrieval()
    {
        lock (_tokenGate)
        {
            if (_retrieval is { IsCompleted: false } running)
            {
                return running;
            }

            Volatile.Write(ref _retrievingToken, 1);
            _retrieval = Task.Run(RetrieveToken);
            return _retrieval;
        }
    }

    private RSA? LoadKey()
    {
        var path = _settings.KeyFilePath(World.Current);
        try
        {
            var certificate = X509CertificateLoader.LoadPkcs12FromFile(path, _settings.KeyPassword, X509KeyStorageFlags.EphemeralKeySet);
            var key = certificate.GetRSAPrivateKey();
            if (key is null)
            {
                certificate.Dispose();
                return null;
            }

            _certificate = certificate;
            _signingKey = key;
            return key;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
