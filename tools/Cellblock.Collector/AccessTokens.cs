using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Cellblock.Collector;

/// <summary>Bearer tokens handed out by the token endpoint; publish accepts only these, until they expire or are revoked.</summary>
public sealed class AccessTokens
{
    public const int LifetimeSeconds = 3599;

    private readonly ConcurrentDictionary<string, DateTimeOffset> _expiries = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private long _issued;

    public AccessTokens(TimeProvider time) => _time = time;

    /// <summary>Tokens handed out since start, revoked ones included.</summary>
    public long Issued => Interlocked.Read(ref _issued);

    public string Issue()
    {
        var token = "ya29.local-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        _expiries[token] = _time.GetUtcNow().AddSeconds(LifetimeSeconds);
        Interlocked.Increment(ref _issued);
        return token;
    }

    public bool IsValid(string? token) =>
        token is not null && _expiries.TryGetValue(token, out var expiry) && _time.GetUtcNow() < expiry;

    public void RevokeAll() => _expiries.Clear();
}
