namespace Cellblock.Kit.Telvane.PubSub;

/// <summary>A retry scheduler: each reported failure schedules the action again after a growing wait (game seconds, main thread).</summary>
public sealed class ExponentialBackOff
{
    public ExponentialBackOff(Action<int> actionToRepeat, float initialTimeToWait, float multiplicator, int maximumRepetition) =>
        throw new NotImplementedException();

    public int RepetitionIndex => throw new NotImplementedException();

    public bool HasFailed => throw new NotImplementedException();

    public bool HasSucceded => throw new NotImplementedException();

    public bool IsPending => throw new NotImplementedException();

    public float CurrentDelay => throw new NotImplementedException();

    public void Start() => throw new NotImplementedException();

    public void Failed() => throw new NotImplementedException();

    public void Succeded() => throw new NotImplementedException();

    public void Reset() => throw new NotImplementedException();
}
