/*
 * Checks how key and text events that arrive between frames are seen by components during Update.
 * KeyRecorder writes one string per frame, with D, H and U for down, held and up and a dash where
 * a flag is off, so an expected list reads as a timeline. Tests feed World.Input, run frames, then
 * compare that list.
 */
using Cellblock.Engine.Input;
using Cellblock.Testing;

namespace Cellblock.Engine.Tests.Input;

public sealed class KeyInputTests
{
    private sealed class KeyRecorder : Component
    {
        public List<string> Frames { get; } = [];

        public Key[] Watched { get; set; } = [];

        protected internal override void Update()
        {
            var input = World.Input;
            var parts = Watched.Select(k =>
                $"{k}:{(input.GetKeyDown(k) ? "D" : "-")}{(input.GetKey(k) ? "H" : "-")}{(input.GetKeyUp(k) ? "U" : "-")}");
            // Typed text follows a space even when no keys are watched, which is why the text test
            // expects a leading blank and an empty string for a quiet frame.
            Frames.Add(string.Join(" ", parts) + (input.TypedText.Length > 0 ? $" '{input.TypedText}'" : ""));
        }
    }

    private static (TestHost Host, KeyRecorder Recorder) Start(params Key[] keys)
    {
        var host = new TestHost();
        // The keys are set through the configure callback, so the recorder already has them in its
        // first Update. That frame is then cleared, and the lists start at the first frame after
        // the input.
        var recorder = host.World.Create("rec").AddComponent<KeyRecorder>(r => r.Watched = keys);
        host.RunFrames(1);
        recorder.Frames.Clear();
        return (host, recorder);
    }

    [Fact]
    public void A_key_tapped_between_frames_still_gives_a_down_and_an_up_frame()
    {
        var (host, rec) = Start(Key.Backquote);

        host.World.Input.SetKey(Key.Backquote, true);
        host.World.Input.SetKey(Key.Backquote, false);
        host.RunFrames(3);

        // Both events came before the first frame, yet the release is held back one frame; applied
        // together they would cancel out and the tap would be lost.
        Assert.Equal(["Backquote:DH-", "Backquote:--U", "Backquote:---"], rec.Frames);
    }

    [Fact]
    public void Keys_change_independently_in_the_same_frame()
    {
        var (host, rec) = Start(Key.Left, Key.W);
        var input = host.World.Input;

        input.SetKey(Key.Left, true);
        input.SetKey(Key.W, true);
        host.RunFrames(2);
        input.SetKey(Key.Left, false);
        host.RunFrames(1);

        // Down lasts one frame while held goes on, and releasing Left in the third frame leaves W
        // untouched.
        Assert.Equal(["Left:DH- W:DH-", "Left:-H- W:-H-", "Left:--U W:-H-"], rec.Frames);
    }

    [Fact]
    public void Repeated_key_down_reports_while_held_make_one_edge()
    {
        var (host, rec) = Start(Key.Enter);
        var input = host.World.Input;

        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, true);
        host.RunFrames(2);

        // The second report finds the key already down, so it neither repeats the down flag in
        // this frame nor carries it into the next.
        Assert.Equal(["Enter:DH-", "Enter:-H-"], rec.Frames);
    }

    [Fact]
    public void Typed_text_shows_in_the_next_frame_only()
    {
        var (host, rec) = Start();

        host.World.Input.AddTypedText("Set");
        host.World.Input.AddTypedText("Theme 2");
        host.RunFrames(2);

        // The two pieces are joined in arrival order, and the text is emptied before the second
        // frame.
        Assert.Equal([" 'SetTheme 2'", ""], rec.Frames);
    }

    [Fact]
    public void An_unknown_key_value_is_refused()
    {
        var input = new PointerInput();

        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetKey((Key)9999, true));
        // Covers values beyond both ends of the enum, on writing and on reading. C# needs the
        // parentheses around -1, or it would read the cast as a subtraction.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetKey((Key)(-1)));
    }
}
