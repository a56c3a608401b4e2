/*
 * Exercises Promise and Promise<T> without a frame host. Callbacks run inside the Resolve or
 * Reject call, or during registration if the promise has already settled, so tests can record
 * calls in a list and compare it straight after settling. A theory runs single steps from a table
 * against a resolved or rejected source, and the Forwarding adapter shows that chaining needs no
 * more than the IPromise interface.
 */
using Cellblock.Kit.Shell;
using Cellblock.Kit.Tests.Support;

namespace Cellblock.Kit.Tests.Shell;

public sealed class PromiseTests
{
    [Fact]
    public void Then_chains_values_and_a_throwing_callback_rejects_what_follows()
    {
        var source = new Promise<int>();
        var seen = new List<string>();

        // The chain is built while source is pending, so nothing is recorded yet. Resolving with
        // 21 passes 42 to the second step, the throw in the third becomes a rejection, and Catch
        // receives that same exception's message before Finally runs.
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

        // The source is rejected before the chain is built, so Finally runs during registration
        // and no settling call is needed before the asserts.
        var after = Promise<int>.Rejected(failure)
            .Then(v => seen.Add("then " + v))
            .Finally(() => seen.Add("finally"));

        Assert.Equal(["finally"], seen);
        Assert.Equal(PromiseState.Rejected, after.CurState);
        // GetAwaiter().GetResult() rethrows the stored exception itself, where Result would wrap
        // it in an AggregateException. Assert.Same then shows that the failure passed through Then
        // and Finally as the same object.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => after.AsTask().GetAwaiter().GetResult()));
    }

    [Fact]
    public void A_promise_settles_once()
    {
        var p = new Promise<string>();
        p.Resolve("a");

        // A second settling call throws instead of being ignored, and the first value "a" stays in
        // place.
        Assert.Throws<InvalidOperationException>(() => p.Resolve("b"));
        Assert.Throws<InvalidOperationException>(() => p.Reject(new InvalidOperationException("late")));
        Assert.Equal("a", p.AsTask().Result);
    }

    [Fact]
    public async Task Promises_are_awaitable_and_chain_into_other_promises()
    {
        var inner = new Promise<string>();
        var outer = new Promise();
        // The first Then takes on the outcome of inner, so chained stays pending after outer
        // resolves and ends with the length of "four", which is 4.
        var chained = outer.Then(() => inner).Then(s => s.Length);

        outer.Resolve();
        // The pool thread may resolve inner before or after the await below is reached, and both
        // orders have to give the same result.
        _ = Task.Run(() => inner.Resolve("four"));

        Assert.Equal(4, await chained);
        await outer;
    }

    [Fact]
    public void An_untyped_promise_chains_catches_and_finishes_in_order()
    {
        var seen = new List<string>();
        var inner = new Promise();
        var source = new Promise();

        // The chain stops at the step that returns inner, which is why source.Resolve records just
        // "then". Once inner resolves, the throw skips the next Then, and Catch turns the
        // rejection into a success, so the last Catch has nothing to handle.
        source.Then(() => seen.Add("then"))
            .Then(() => inner)
            .Then(() => seen.Add("after inner"))
            .Then(() => throw new InvalidOperationException("step failed"))
            .Then(() => seen.Add("skipped"))
            .Catch(e => seen.Add("caught " + e.Message))
            .Finally(() => seen.Add("finally"))
            .Catch(_ => seen.Add("not reached"));
        source.Resolve();
        Assert.Equal(["then"], seen);

        inner.Resolve();

        Assert.Equal(["then", "after inner", "caught step failed", "finally"], seen);
    }

    /// <summary>
    /// A row holds a name, the step to apply, the expected state and the expected failure message,
    /// which is null for a resolved outcome. The messages tell failures apart: a source rejected
    /// with "source" whose Catch throws "handler" must end with "handler", while an untouched
    /// rejection keeps "source".
    /// </summary>
    public static TheoryData<string, Func<IPromise, IPromise>, PromiseState, string?> UntypedOutcomes => new()
    {
        { "resolved, catch passes it through", p => p.Catch(_ => throw new InvalidOperationException("handler")), PromiseState.Resolved, null },
        { "rejected, catch handles it", p => p.Catch(_ => { }), PromiseState.Resolved, null },
        { "rejected, a throwing catch rejects with its failure", p => p.Catch(_ => throw new InvalidOperationException("handler")), PromiseState.Rejected, "handler" },
        { "rejected, finally passes the rejection on", p => p.Finally(() => { }), PromiseState.Rejected, "source" },
        { "rejected, a throwing finally rejects with its failure", p => p.Finally(() => throw new InvalidOperationException("cleanup")), PromiseState.Rejected, "cleanup" },
        { "rejected, an inner promise is never asked for", p => p.Then(() => throw new InvalidOperationException("asked")), PromiseState.Rejected, "source" },
        { "resolved, a rejected inner promise rejects", p => p.Then(() => Promise.Rejected(new InvalidOperationException("inner"))), PromiseState.Rejected, "inner" },
        { "resolved, an inner typed promise that throws rejects", p => p.Then<int>(() => throw new InvalidOperationException("typed")).Then(_ => { }), PromiseState.Rejected, "typed" },
    };

    [Theory]
    [MemberData(nameof(UntypedOutcomes))]
    public void Untyped_operations_settle_as_their_source_and_callback_say(string name, Func<IPromise, IPromise> step, PromiseState expected, string? message)
    {
        // The row's name is also input: one that starts with "resolved" gets a resolved source,
        // and any other gets a rejected one. A new row has to be named accordingly.
        var source = name.StartsWith("resolved", StringComparison.Ordinal) ? Promise.Resolved() : Promise.Rejected(new InvalidOperationException("source"));

        var after = step(source);

        Assert.Equal(expected, after.CurState);
        string? failure = null;
        // The outcome is already settled, so Done calls back before it returns and failure can be
        // compared on the next line. It stays null when the promise resolved.
        after.Done(() => { }, e => failure = e.Message);
        Assert.Equal(message, failure);
    }

    [Fact]
    public void The_resolver_constructors_settle_and_a_throwing_resolver_rejects()
    {
        // The resolver runs inside the constructor, so the state is final as soon as the object
        // exists. An exception leaving the resolver does not escape the constructor but becomes
        // the rejection.
        var resolved = new Promise((resolve, _) => resolve());
        var rejected = new Promise((_, _) => throw new InvalidOperationException("untyped"));
        var typed = new Promise<int>((_, reject) => reject(new InvalidOperationException("typed")));

        Assert.Equal(PromiseState.Resolved, resolved.CurState);
        Assert.Equal("untyped", Assert.Throws<InvalidOperationException>(() => rejected.AsTask().GetAwaiter().GetResult()).Message);
        Assert.Equal("typed", Assert.Throws<InvalidOperationException>(() => typed.AsTask().GetAwaiter().GetResult()).Message);
    }

    [Fact]
    public void An_untyped_promise_settles_once_and_checks_its_arguments()
    {
        var p = new Promise();
        // The string passed to Assert.Throws is the expected parameter name. Null arguments are
        // refused before any state changes, so p is still pending after these three calls and can
        // be rejected normally.
        Assert.Throws<ArgumentNullException>("onResolved", () => p.Done(null!, _ => { }));
        Assert.Throws<ArgumentNullException>("onRejected", () => p.Done(() => { }, null!));
        Assert.Throws<ArgumentNullException>("error", () => p.Reject(null!));
        Assert.Equal(PromiseState.Pending, p.CurState);

        p.Reject(new TimeoutException());

        // The message names the state the promise has reached, not the call that was tried, so
        // Resolve and Reject fail with the same text.
        Assert.Equal("The promise is already rejected.", Assert.Throws<InvalidOperationException>(() => p.Resolve()).Message);
        Assert.Equal("The promise is already rejected.", Assert.Throws<InvalidOperationException>(() => p.Reject(new TimeoutException())).Message);
        Assert.Equal(PromiseState.Rejected, p.CurState);
    }

    [Fact]
    public void Callbacks_run_in_registration_order_on_the_settling_thread_and_at_once_once_settled()
    {
        var untyped = new Promise();
        var typed = new Promise<int>();
        var calls = new List<(string Name, int Thread)>();
        // Both promises write to one list, so it shows the order within a promise as well as the
        // order in which the worker settles the two: u1 and u2 first, then t1 and t-finally.
        untyped.Done(() => calls.Add(("u1", Environment.CurrentManagedThreadId)), _ => { });
        untyped.Then(() => calls.Add(("u2", Environment.CurrentManagedThreadId)));
        typed.Then(v => calls.Add(("t" + v, Environment.CurrentManagedThreadId)));
        typed.Finally(() => calls.Add(("t-finally", Environment.CurrentManagedThreadId)));

        var worker = OtherThread.Run(() =>
        {
            untyped.Resolve();
            typed.Resolve(1);
            return Environment.CurrentManagedThreadId;
        });
        // The promise has settled by now, so this callback runs during registration on the test's
        // own thread and not on the worker.
        untyped.Then(() => calls.Add(("late", Environment.CurrentManagedThreadId)));

        var here = Environment.CurrentManagedThreadId;
        Assert.Equal([("u1", worker), ("u2", worker), ("t1", worker), ("t-finally", worker), ("late", here)], calls);
    }

    [Fact]
    public void A_throwing_done_callback_reaches_the_settler_and_stops_later_callbacks()
    {
        var p = new Promise();
        var later = false;
        // Done returns no promise that could carry a failure, so the exception leaves through
        // Resolve, unlike a throw inside Then. The state is already Resolved at that point, and
        // callbacks registered later are not reached.
        p.Done(() => throw new InvalidOperationException("callback"), _ => { });
        p.Done(() => later = true, _ => { });

        Assert.Equal("callback", Assert.Throws<InvalidOperationException>(p.Resolve).Message);
        Assert.False(later);
        Assert.Equal(PromiseState.Resolved, p.CurState);
    }

    [Fact]
    public void Chaining_follows_another_implementation_of_the_untyped_promise()
    {
        var inner = new Promise();
        var outcome = new List<string>();
        // This chain waits for the pending inner promise, while the next one wraps a promise that
        // is already rejected. That is why "foreign" is recorded before "resolved" although its
        // chain is built second.
        Promise.Resolved().Then(() => new Forwarding(inner)).Done(() => outcome.Add("resolved"), e => outcome.Add(e.Message));
        Promise.Resolved().Then(() => new Forwarding(Promise.Rejected(new InvalidOperationException("foreign")))).Catch(e => outcome.Add(e.Message));
        Assert.Equal(["foreign"], outcome);

        inner.Resolve();

        Assert.Equal(["foreign", "resolved"], outcome);
    }

    // An IPromise that is not the kit's own, as a caller's adapter would be.
    private sealed class Forwarding(IPromise inner) : IPromise
    {
        /// <summary>
        /// Read through at each access, so the adapter keeps no state that could lag behind the
        /// wrapped promise when it settles later.
        /// </summary>
        public PromiseState CurState => inner.CurState;

        public void Done(Action onResolved, Action<Exception> onRejected) => inner.Done(onResolved, onRejected);

        public IPromise Then(Action onResolved) => inner.Then(onResolved);

        public IPromise Then(Func<IPromise> onResolved) => inner.Then(onResolved);

        public IPromise<T> Then<T>(Func<IPromise<T>> onResolved) => inner.Then(onResolved);

        public IPromise Catch(Action<Exception> onRejected) => inner.Catch(onRejected);

        public IPromise Finally(Action onComplete) => inner.Finally(onComplete);

        public Task AsTask() => inner.AsTask();

        public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => inner.GetAwaiter();
    }
}
