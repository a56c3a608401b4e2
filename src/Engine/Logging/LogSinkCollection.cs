using System.Collections;

namespace Cellblock.Engine.Logging;

/// <summary>
/// The sinks the log writes to besides standard error. Copy-on-write, so logging never takes a lock that adding or
/// removing a sink holds.
/// </summary>
public sealed class LogSinkCollection : IReadOnlyCollection<ILogSink>
{
    private readonly object _gate = new();
    private volatile ILogSink[] _sinks = [];

    public int Count => _sinks.Length;

    internal ILogSink[] Snapshot => _sinks;

    /// <summary>Adds a sink; adding one that is already there does nothing.</summary>
    public void Add(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            if (Array.IndexOf(_sinks, sink) < 0)
            {
                _sinks = [.. _sinks, sink];
            }
        }
    }

    /// <summary>Removes a sink; answers whether it was there.</summary>
    public bool Remove(ILogSink sink)
    {
        lock (_gate)
        {
            var index = Array.IndexOf(_sinks, sink);
            if (index < 0)
            {
                return false;
            }

            _sinks = [.. _sinks[..index], .. _sinks[(index + 1)..]];
            return true;
        }
    }

    public bool Contains(ILogSink sink) => Array.IndexOf(_sinks, sink) >= 0;

    public IEnumerator<ILogSink> GetEnumerator() => ((IEnumerable<ILogSink>)_sinks).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
