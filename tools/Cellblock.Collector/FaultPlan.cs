namespace Cellblock.Collector;

/// <summary>
/// A change to the fault switches, from the command line or POST /admin/faults. Null members leave a switch as it is.
/// </summary>
public sealed record FaultPlan
{
    /// <summary>Answer the next N publishes with <see cref="FailStatus"/>.</summary>
    public int? FailNext { get; init; }

    /// <summary>500, 503 or 429 (with a Pub/Sub-style error body).</summary>
    public int? FailStatus { get; init; }

    /// <summary>Close the connection of the next N requests (token and publish) without an answer.</summary>
    public int? ResetNext { get; init; }

    /// <summary>Hold every answer this long (0 = none).</summary>
    public int? DelayMs { get; init; }

    /// <summary>Close every connection for this many seconds from now, as if the host were gone.</summary>
    public double? DownSeconds { get; init; }

    /// <summary>Forget every access token handed out so far (publishes with them answer 401).</summary>
    public bool? RevokeTokens { get; init; }
}
