/*
 * Checks that a ScriptedInput attached to a world plays its queued gestures into that world's
 * input as frames run. The tests queue steps, run the host until the script is idle or for a fixed
 * number of frames, and then look at the frames a recorder component polled or at the input
 * itself. Clearing and disposing are covered too, as they end a script in different ways.
 */
using System.Numerics;
using Cellblock.Engine.Input;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Input;

public sealed class ScriptedInputTests
{
    private sealed class Recorder : Component
    {
        public List<(bool Down, bool Held, bool Up, Vector2 Position, bool KeyDown)> Frames { get; } = [];

        protected internal override void Update()
        {
            var i = World.Input;
            Frames.Add((i.GetPointerDown(), i.GetPointer(), i.GetPointerUp(), i.PointerPosition, i.GetKeyDown(Key.Space)));
        }
    }

    [Fact]
    public void A_drag_presses_at_the_start_moves_evenly_and_releases_at_the_end()
    {
        var host = new TestHost();
        var rec = host.World.Create("rec").AddComponent<Recorder>();
        using var script = new ScriptedInput(host.World);

        // Three frames split the 300 units into moves of 100. With the press at the start and a
        // release that does not move, that makes five recorded frames.
        script.Drag(new Vector2(100, 100), new Vector2(100, 400), frames: 3);
        host.RunUntil("the input script to finish", () => script.IsIdle);
        // The script is already idle once its last step is fed, so the recorder sees the release
        // only in this extra frame.
        host.RunFrames(1);

        // Frames before the press are dropped, since their number is not part of the check.
        var pointerFrames = rec.Frames.SkipWhile(f => !f.Down).ToList();
        Assert.Equal(
            [
                (true, true, false, new Vector2(100, 100)),
                (false, true, false, new Vector2(100, 200)),
                (false, true, false, new Vector2(100, 300)),
                (false, true, false, new Vector2(100, 400)),
                (false, false, true, new Vector2(100, 400)),
            ],
            pointerFrames.Select(f => (f.Down, f.Held, f.Up, Round(f.Position))));
    }

    /// <summary>
    /// Interpolated positions may be off in the last digits, and the comparison is exact.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void Queued_actions_run_in_order_and_a_press_gives_one_key_down()
    {
        var host = new TestHost();
        var rec = host.World.Create("rec").AddComponent<Recorder>();
        using var script = new ScriptedInput(host.World);

        script.Press(Key.Space).Wait(2).Tap(new Vector2(7, 8));
        host.RunUntil("the input script to finish", () => script.IsIdle);
        host.RunFrames(1);

        var keyFrame = rec.Frames.FindIndex(f => f.KeyDown);
        var tapFrame = rec.Frames.FindIndex(f => f.Down);
        Assert.Equal(1, rec.Frames.Count(f => f.KeyDown));
        Assert.Equal(1, rec.Frames.Count(f => f.Up));
        // With the key at frame 3, the tap may come at frame 6 at the earliest.
        Assert.True(tapFrame > keyFrame + 2, $"tap at frame {tapFrame}, key at {keyFrame}");
        Assert.Equal(new Vector2(7, 8), rec.Frames[tapFrame].Position);
    }

    [Fact]
    public void Clearing_mid_gesture_releases_the_pointer()
    {
        var host = new TestHost();
        using var script = new ScriptedInput(host.World);

        // Thirty frames of movement outlast the five that run, so the pointer is still held when
        // the script is cleared.
        script.Drag(Vector2.Zero, new Vector2(0, 500), frames: 30);
        host.RunFrames(5);
        Assert.True(host.World.Input.GetPointer());

        script.Clear();
        host.RunFrames(1);

        Assert.True(host.World.Input.GetPointerUp());
        Assert.True(script.IsIdle);
    }

    [Fact]
    public void A_disposed_script_feeds_nothing_more()
    {
        var host = new TestHost();
        var script = new ScriptedInput(host.World);
        script.Tap(new Vector2(1, 1));
        script.Dispose();

        host.RunFrames(5);

        Assert.False(host.World.Input.GetPointer());
        // A tap is two steps, press and release. Dispose leaves both in the queue and only stops
        // them from being fed.
        Assert.Equal(2, script.PendingSteps);
    }
}
