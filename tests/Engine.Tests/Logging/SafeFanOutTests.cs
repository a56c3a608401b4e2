/*
 * Checks that SafeFanOut passes a call to a target, keeps the target's exception from the caller
 * and reports only the first failure of each target. Deliver answers true or false for success,
 * and the constructor's callback receives the reports.
 */
using Cellblock.Engine.Logging;

namespace Cellblock.Engine.Tests.Logging;

public sealed class SafeFanOutTests
{
    private sealed record Target(string Name, bool Throws);

    [Fact]
    public void Each_target_gets_the_call_and_a_failing_one_is_reported_once_per_target()
    {
        var reports = new List<string>();
        var delivered = new List<string>();
        var fanOut = new SafeFanOut<Target>((t, e) => reports.Add(t.Name + ": " + e.Message));
        Target[] targets = [new("a", true), new("b", false), new("c", true)];

        var answers = new List<bool>();
        for (var round = 0; round < 3; round++)
        {
            foreach (var target in targets)
            {
                // The round goes in as an argument and comes back as r, so the messages show which
                // call failed.
                answers.Add(fanOut.Deliver(target, round, (t, r) =>
                {
                    if (t.Throws)
                    {
                        throw new InvalidOperationException("round " + r);
                    }

                    delivered.Add(t.Name + r);
                }));
            }
        }

        Assert.Equal(["b0", "b1", "b2"], delivered);
        Assert.Equal(["a: round 0", "c: round 0"], reports);
        // Each round gives false, true, false for a, b and c: a failure is still answered with
        // false after its report has been made.
        Assert.Equal([false, true, false, false, true, false, false, true, false], answers);
    }

    [Fact]
    public void A_throwing_fallback_does_not_reach_the_caller()
    {
        var fanOut = new SafeFanOut<Target>((_, _) => throw new InvalidOperationException("fallback down"));

        // Target and callback both throw; Deliver swallows both and still answers false.
        Assert.False(fanOut.Deliver(new Target("a", true), 0, (_, _) => throw new InvalidOperationException("target down")));
    }

    [Fact]
    public async Task Targets_failing_on_several_threads_at_once_are_each_reported_once()
    {
        var reports = new System.Collections.Concurrent.ConcurrentBag<string>();
        var fanOut = new SafeFanOut<Target>((t, _) => reports.Add(t.Name));
        Target[] targets = [new("a", true), new("b", true)];

        // Eight tasks make 1600 failing calls on two shared targets, yet each target may be
        // reported only once. The bag has no fixed order, hence the sorting below.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                fanOut.Deliver(targets[i % 2], i, (_, _) => throw new InvalidOperationException());
            }
        })));

        Assert.Equal(["a", "b"], reports.Order());
    }
}
