using System.Runtime.CompilerServices;

namespace Cellblock.Engine.Logging;

/// <summary>
/// Hands calls to several targets (log sinks, analytics providers) one target at a time, so that one that throws
/// neither stops the others nor reaches the caller. A target's first failure goes to the fallback; later ones are
/// dropped quietly, so a target that keeps failing is told once instead of flooding. The target keeps getting calls.
/// Any thread.
/// </summary>
public sealed class SafeFanOut<TTarget> where TTarget : class
{
    private static readonly object Seen = new();

    private readonly ConditionalWeakTable<TTarget, object> _reported = new();
    private readonly Action<TTarget, Exception> _fallback;

    /// <param name="fallback">Told of a target's first failure, on the failing call's thread; a throw from it is ignored.</param>
    public SafeFanOut(Action<TTarget, Exception> fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        _fallback = fallback;
    }

    /// <summary>Calls <paramref name="call"/> with the target and the argument; false when it threw.</summary>
    public bool Deliver<TArgument>(TTarget target, TArgument argument, Action<TTarget, TArgument> call)
    {
        try
        {
            call(target, argument);
            return true;
        }
        catch (Exception e)
        {
            ReportOnce(target, e);
            return false;
        }
    }

    private void ReportOnce(TTarget target, Exception failure)
    {
        // Weakly keyed: a target dropped by its owner does not stay alive for the sake of this note.
        if (!_reported.TryAdd(target, Seen))
        {
            return;
        }

        try
        {
            _fallback(target, failure);
        }
        catch
        {
            // The fallback is the last resort: when it fails too there is nowhere left to tell.
        }
    }
}
