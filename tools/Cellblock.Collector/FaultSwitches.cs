namespace Cellblock.Collector;

/// <summary>
/// The collector's fault state. Requests read it on Kestrel's pool threads while the admin route or a test changes it,
/// so every switch is read and consumed under one lock.
/// </summary>
public sealed class FaultSwitches
{
    private readonly Lock _lock = new();
    private readonly TimeProvider _time;
    private int _failNext;
    private int _failStatus = 503;
    private int _resetNext;
    private int _delayMs;
    private DateTimeOffset _downUntil = DateTimeOffset.MinValue;

    public FaultSwitches(TimeProvider time) => _time = time;

    /// <summary>Raised when <see cref="FaultPlan.RevokeTokens"/> is applied.</summary>
    public event Action? TokensRevoked;

    public void Apply(FaultPlan plan)
    {
        if (plan.FailStatus is { } status && status is not (500 or 503 or 429))
        {
            throw new ArgumentException($"failStatus must be 500, 503 or 429, not {status}");
        }

        lock (_lock)
        {
            if (plan.FailNext is { } n) _failNext = Math.Max(0, n);
            if (plan.FailStatus is { } s) _failStatus = s;
            if (plan.ResetNext is { } r) _resetNext = Math.Max(0, r);
            if (plan.DelayMs is { } d) _delayMs = Math.Clamp(d, 0, 600_000);
            if (plan.DownSeconds is { } down)
            {
                _downUntil = down > 0 ? _time.GetUtcNow().AddSeconds(Math.Min(down, 86_400)) : DateTimeOffset.MinValue;
            }
        }

        if (plan.RevokeTokens == true)
        {
            TokensRevoked?.Invoke();
        }
    }

    /// <summary>True while the collector plays a host that is gone.</summary>
    public bool IsDown
    {
        get { lock (_lock) return _time.GetUtcNow() < _downUntil; }
    }

    public int DelayMs
    {
        get { lock (_lock) return _delayMs; }
    }

    /// <summary>Consumes one reset if any is pending.</summary>
    public bool TakeReset()
    {
        lock (_lock)
        {
            if (_resetNext == 0) return false;
            _resetNext--;
            return true;
        }
    }

    /// <summary>Consumes one forced publish failure if any is pending and gives its status.</summary>
    public int? TakeFailure()
    {
        lock (_lock)
        {
            if (_failNext == 0) return null;
            _failNext--;
            return _failStatus;
        }
    }

    public FaultState Snapshot()
    {
        lock (_lock)
        {
            var now = _time.GetUtcNow();
            var downFor = now < _downUntil ? (_downUntil - now).TotalSeconds : 0;
            return new FaultState(_failNext, _failStatus, _resetNext, _delayMs, Math.Round(downFor, 1));
        }
    }
}
