/*
 * Checks how pointer feeds turn into per-frame down, held and up answers, and how odd screen
 * values are made usable. Start builds a host with a component that writes one string per frame;
 * the tests then feed SetPointer between RunFrames calls and compare the strings. Button changes
 * fed between two frames are queued and shown one per frame, so the order of feeds and frames in
 * each test decides what it expects.
 */
using System.Numerics;
using Cellblock.Engine.Input;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Input;

public sealed class PointerInputTests
{
    private sealed class PointerRecorder : Component
    {
        public List<string> Frames { get; } = [];

        protected internal override void Update()
        {
            var input = World.Input;
            var p = input.PointerPosition;
            Frames.Add($"{(input.GetPointerDown() ? "D" : "-")}{(input.GetPointer() ? "H" : "-")}{(input.GetPointerUp() ? "U" : "-")}@{p.X},{p.Y}");
        }
    }

    private static (TestHost Host, PointerInput Input, PointerRecorder Recorder) Start()
    {
        var host = new TestHost();
        var recorder = host.World.Create("rec").AddComponent<PointerRecorder>();
        // This frame gets the recorder updating before any input arrives; its line is then
        // cleared, so tests see only frames that follow their own feeds.
        host.RunFrames(1);
        recorder.Frames.Clear();
        return (host, host.World.Input, recorder);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_give_a_down_frame_then_an_up_frame()
    {
        var (host, input, rec) = Start();

        input.SetPointer(true, new Vector2(10, 20));
        input.SetPointer(false, new Vector2(12, 22));
        host.RunFrames(3);

        Assert.Equal(["DH-@10,20", "--U@12,22", "---@12,22"], rec.Frames);
    }

    [Fact]
    public void Two_clicks_between_frames_are_played_out_one_change_per_frame()
    {
        var (host, input, rec) = Start();

        input.SetPointer(true, new Vector2(1, 1));
        input.SetPointer(false, new Vector2(2, 2));
        input.SetPointer(true, new Vector2(3, 3));
        input.SetPointer(false, new Vector2(4, 4));
        // Four button changes need four frames; the fifth shows that the queue is empty and the
        // last position stays.
        host.RunFrames(5);

        Assert.Equal(["DH-@1,1", "--U@2,2", "DH-@3,3", "--U@4,4", "---@4,4"], rec.Frames);
    }

    [Fact]
    public void A_held_pointer_goes_down_once_follows_moves_and_comes_up_once()
    {
        var (host, input, rec) = Start();

        input.SetPointer(true, new Vector2(5, 5));
        host.RunFrames(1);
        // The button was already down, so this feed only moves the pointer and gives no second D.
        input.SetPointer(true, new Vector2(50, 60));
        host.RunFrames(2);
        input.SetPointer(false, new Vector2(70, 80));
        host.RunFrames(1);

        Assert.Equal(["DH-@5,5", "-H-@50,60", "-H-@50,60", "--U@70,80"], rec.Frames);
    }

    [Fact]
    public void Feeding_the_same_button_state_again_makes_no_edge()
    {
        var (host, input, rec) = Start();

        // The pointer starts up, so feeding "up" moves it without a U.
        input.SetPointer(false, new Vector2(9, 9));
        host.RunFrames(1);
        input.SetPointer(true, new Vector2(9, 9));
        input.SetPointer(true, new Vector2(9, 9));
        host.RunFrames(2);

        Assert.Equal(["---@9,9", "DH-@9,9", "-H-@9,9"], rec.Frames);
    }

    /// <summary>
    /// A zero width or height becomes 1, and a dpi of 0 or NaN becomes DefaultDpi; usable values
    /// pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, 1080, 1920, 420f)]
    [InlineData(0, 0, 160f, 1, 1, 160f)]
    [InlineData(540, 960, 0f, 540, 960, PointerInput.DefaultDpi)]
    [InlineData(540, 960, float.NaN, 540, 960, PointerInput.DefaultDpi)]
    public void Screen_facts_stay_usable_for_divisions(int w, int h, float dpi, int expectedW, int expectedH, float expectedDpi)
    {
        var input = new PointerInput();

        input.SetScreen(w, h, dpi);

        Assert.Equal((expectedW, expectedH, expectedDpi), (input.ScreenWidth, input.ScreenHeight, input.Dpi));
    }
}
