/*
 * Keeps one world's coroutines in a list and steps them. Start runs a routine at once up to its
 * first wait, Tick resumes those whose wait is over, and both go through Run, which turns an
 * exception into a stopped coroutine and a report to the world. Stopping only marks a coroutine;
 * Tick takes it off the list.
 */
using System.Collections;

namespace Cellblock.Engine;

/// <summary>Runs the coroutines of one world in the main-thread phase of the frame.</summary>
internal sealed class CoroutineRunner(World world)
{
    private readonly List<Coroutine> _running = [];

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        if (!owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"Coroutine couldn't be started because '{owner.Name}' is inactive or disabled.");
        }

        var coroutine = new Coroutine(owner, routine);
        _running.Add(coroutine);
        Run(coroutine);
        return coroutine;
    }

    public void StopAll(Component owner)
    {
        foreach (var c in _running)
        {
            if (c.Owner == owner)
            {
                c.Stop();
            }
        }
    }

    /// <summary>Resumes every coroutine that no longer waits; coroutines started meanwhile wait for the next frame.</summary>
    public void Tick()
    {
        // Start appends, so entries added by a routine stepped below lie at or beyond this count
        // and aren't visited. Removal waits until after the loop, which keeps the indexes valid.
        var count = _running.Count;
        var finished = 0;
        for (var i = 0; i < count; i++)
        {
            var c = _running[i];
            if (c.IsRunning && !c.Owner.IsActiveAndEnabled)
            {
                c.Stop();
            }

            if (c.IsRunning && !c.IsBlocked(world))
            {
                Run(c);
            }

            if (!c.IsRunning)
            {
                finished++;
            }
        }

        if (finished > 0)
        {
            _running.RemoveAll(static c => !c.IsRunning);
        }
    }

    private void Run(Coroutine coroutine)
    {
        try
        {
            coroutine.Step(world);
        }
        catch (Exception e)
        {
            coroutine.Stop();
            world.ReportException(e, coroutine.Owner);
        }
    }
}
