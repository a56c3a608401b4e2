/*
 * Checks that work handed to a world's synchronization context runs on the world's thread, in
 * order and in the right frame. Callbacks are queued by an await continuation or by Post, and run
 * when TestHost runs a frame, so nothing happens until a test calls RunFrames. AsyncStarter begins
 * its task from Update, where the world's context is in force for the awaits to capture.
 */
using System.Collections.Concurrent;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Core;

public sealed class SynchronizationContextTests
{
    private sealed class AsyncStarter : Component
    {
        public Func<Task>? Work { get; set; }

        public Task? Running { get; private set; }

        protected internal override void Update()
        {
            // Starts the work once: Running stays set after the first Update, even when the task
            // has completed.
            if (Running is null && Work is not null)
            {
                Running = Work();
            }
        }
    }

    [Fact]
    public void Await_started_on_the_world_thread_resumes_there()
    {
        var host = new TestHost();
        // A thread-safe collection, because a continuation that missed the context would add its
        // id from a pool thread.
        var threads = new ConcurrentBag<int>();
        var starter = host.World.Create("s").AddComponent<AsyncStarter>();
        starter.Work = async () =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            await Task.Run(() => Thread.Sleep(5));
            threads.Add(Environment.CurrentManagedThreadId);
            await Task.Delay(5);
            threads.Add(Environment.CurrentManagedThreadId);
        };

        // Pool work and timers run in real time: give them real time between frames.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames must keep running, since they are what resumes the awaits. The deadline turns a
        // lost continuation into a failed count below instead of an endless loop.
        while (starter.Running is not { IsCompleted: true } && DateTime.UtcNow < deadline)
        {
            host.RunFrames(1);
            Thread.Sleep(1);
        }

        Assert.Equal(3, threads.Count);
        Assert.All(threads, id => Assert.Equal(host.World.MainThreadId, id));
    }

    [Fact]
    public void Posts_from_other_threads_run_on_the_world_thread_in_posting_order()
    {
        var host = new TestHost();
        var ran = new List<(int Value, int Thread)>();
        var gate = new object();
        var order = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // Taking the number and posting it form one step under the lock. Otherwise a
                // thread could take 7, be overtaken by the post of 8, and the expected order would
                // no longer be the posting order.
                lock (gate)
                {
                    var value = order++;
                    host.World.SyncContext.Post(_ => ran.Add((value, Environment.CurrentManagedThreadId)), null);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // All 4 * 250 = 1000 posts are queued once the threads have joined, and this single frame
        // has to run them all.
        host.RunFrames(1);

        Assert.Equal(Enumerable.Range(0, 1000), ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(host.World.MainThreadId, r.Thread));
    }

    [Fact]
    public void A_post_made_while_draining_waits_for_the_next_frame()
    {
        var host = new TestHost();
        var frames = new List<int>();
        host.World.SyncContext.Post(_ =>
        {
            frames.Add(host.World.Time.FrameCount);
            host.World.SyncContext.Post(_ => frames.Add(host.World.Time.FrameCount), null);
        }, null);

        host.RunFrames(2);

        // The inner post is queued while frame 1 is draining, so it sees frame 2. This keeps a
        // callback that posts itself again from holding a frame forever.
        Assert.Equal([1, 2], frames);
    }
}
