using Cellblock.Kit.Shell;

namespace Cellblock.Kit.Tests.Shell;

public sealed class PromiseTests
{
    [Fact]
    public void Then_chains_values_and_a_throwing_callback_rejects_what_follows()
    {
        var source = new Promise<int>();
        var seen = new List<string>();

        source.Then(v => v * 2)
            .Then(v => seen.Add("doubled " + v))
            .Then(() => throw new InvalidOperationException("step failed"))
            .Catch(e => seen.Add("caught " + e.Message))
            .Finally(() => seen.Add("finally"));
        Assert.Empty(seen);

        source.Resolve(21);

        Assert.Equal(["doubled 42", "caught step failed", "finally"], seen);
    }

    [Fact]
    public void A_rejection_skips_then_callbacks_and_finally_passes_the_outcome_on()
    {
        var seen = new List<string>();
        var failure = new InvalidOperationException("offline");

        var after = Promise<int>.Rejected(failure)
            .Then(v => seen.Add("then " + v))
            .Finally(() => seen.Add("finally"));

        Assert.Equal(["finally"], seen);
        Assert.Equal(PromiseState.Rejected, after.CurState);
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => after.AsTask().GetAwaiter().GetResult()));
    }

    [Fact]
    public void A_promise_settles_once()
    {
        var p = new Promise<string>();
        p.Resolve("a");

        Assert.Throws<InvalidOperationException>(() => p.Resolve("b"));
        Assert.Throws<InvalidOperationException>(() => p.Reject(new Exception("late")));
        Assert.Equal("a", p.AsTask().Result);
    }

    [Fact]
    public async Task Promises_are_awaitable_and_chain_into_other_promises()
    {
        var inner = new Promise<string>();
        var outer = new Promise();
        var chained = outer.Then(() => inner).Then(s => s.Length);

        outer.Resolve();
        _ = Task.Run(() => inner.Resolve("four"));

        Assert.Equal(4, await chained);
        await outer;
    }
}
