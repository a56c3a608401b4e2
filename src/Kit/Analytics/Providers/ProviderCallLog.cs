using Cellblock.Engine;

namespace Cellblock.Kit.Analytics.Providers;

/// <summary>The calls a desktop analytics library received, oldest first, bounded to the last <see cref="Capacity"/>. Thread-safe.</summary>
public sealed class ProviderCallLog
{
    public const int Capacity = 500;

    private readonly Queue<ProviderCall> _calls = new();

    /// <summary>Every call recorded so far, including those no longer kept.</summary>
    public long TotalCount { get; private set; }

    public void Record(string name, params object?[] arguments)
    {
        var call = new ProviderCall(name, arguments, World.Current?.Clock.UtcNow ?? DateTimeOffset.UnixEpoch);
        lock (_calls)
        {
            if (_calls.Count == Capacity)
            {
                _calls.Dequeue();
            }

            _calls.Enqueue(call);
            TotalCount++;
        }
    }

    /// <summary>The kept calls, oldest first.</summary>
    public IReadOnlyList<ProviderCall> Snapshot()
    {
        lock (_calls)
        {
            return [.. _calls];
        }
    }

    /// <summary>The kept calls named <paramref name="name"/>, oldest first.</summary>
    public IReadOnlyList<ProviderCall> Named(string name)
    {
        lock (_calls)
        {
            return [.. _calls.Where(c => c.Name == name)];
        }
    }

    /// <summary>The last <paramref name="count"/> calls, oldest first.</summary>
    public IReadOnlyList<ProviderCall> Last(int count)
    {
        lock (_calls)
        {
            return [.. _calls.Skip(Math.Max(0, _calls.Count - count))];
        }
    }
}
