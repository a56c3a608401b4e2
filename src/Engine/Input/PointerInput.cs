using System.Numerics;
using System.Text;

namespace Cellblock.Engine.Input;

/// <summary>
/// The single pointer (mouse button 0 or one touch), the keys and the screen facts, as seen by one world.
/// The host (or a script) feeds raw state between frames with <see cref="SetPointer"/>, <see cref="SetKey"/> and
/// <see cref="AddTypedText"/>; the world calls <see cref="BeginFrame"/> at the start of each frame, which turns what was
/// fed into this frame's held state and edges. Every press and release fed is seen: when several arrive between two
/// frames they are played out one per frame, so a click shorter than a frame still gives a down frame and an up frame.
/// Positions are screen pixels with the origin at the bottom-left. Main thread only.
/// </summary>
public sealed class PointerInput
{
    /// <summary>Dots per inch assumed until the host reports the real figure.</summary>
    public const float DefaultDpi = 96f;

    // Far more than a person can press between two frames; stops a host that feeds without stepping from growing it.
    private const int MaxQueuedTransitions = 64;

    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    private readonly Queue<(bool Down, Vector2 Position)> _pointerQueue = new();
    private readonly List<(Key Key, bool Down)> _keyQueue = [];
    private readonly List<(Key Key, bool Down)> _keyCarry = [];
    private readonly bool[] _keyHeld = new bool[KeyCount];
    private readonly bool[] _keyDown = new bool[KeyCount];
    private readonly bool[] _keyUp = new bool[KeyCount];
    private readonly bool[] _keyTouched = new bool[KeyCount];
    private readonly StringBuilder _typed = new();
    private bool _fedDown;
    private Vector2 _fedPosition;
    private bool _held;
    private bool _downEdge;
    private bool _upEdge;

    public PointerInput()
    {
    }

    /// <summary>Pointer position of this frame in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public int ScreenWidth { get; private set; } = 1080;

    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>Dots per inch of the screen; never zero, so distances in inches stay finite.</summary>
    public float Dpi { get; private set; } = DefaultDpi;

    /// <summary>Kept for the game's start-up switch; only one pointer is ever tracked.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Text typed since the previous frame (for the debug console); empty when none.</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>True on the frame the pointer went down.</summary>
    public bool GetPointerDown() => _downEdge;

    /// <summary>True while the pointer is held, including its down frame, not on its up frame.</summary>
    public bool GetPointer() => _held;

    /// <summary>True on the frame the pointer was released.</summary>
    public bool GetPointerUp() => _upEdge;

    public bool GetKeyDown(Key key) => _keyDown[Index(key)];

    public bool GetKey(Key key) => _keyHeld[Index(key)];

    public bool GetKeyUp(Key key) => _keyUp[Index(key)];

    /// <summary>Reports the screen (window) size in pixels and its dots per inch. A non-positive dpi keeps the last known one.</summary>
    public void SetScreen(int width, int height, float dpi)
    {
        // A minimised window reports 0×0; one pixel keeps scale factors and aspect ratios finite.
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        if (dpi > 0 && float.IsFinite(dpi))
        {
            Dpi = dpi;
        }
    }

    /// <summary>Feeds the pointer's raw state; a change of the button is queued so the next frames see it.</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        _fedPosition = position;
        if (down == _fedDown)
        {
            return;
        }

        _fedDown = down;
        if (_pointerQueue.Count >= MaxQueuedTransitions)
        {
            // Drop the oldest press-release pair so the queue keeps alternating and ends in the fed state.
            _pointerQueue.Dequeue();
            _pointerQueue.Dequeue();
        }

        _pointerQueue.Enqueue((down, position));
    }

    /// <summary>Feeds a key's raw state; changes are queued like the pointer's.</summary>
    public void SetKey(Key key, bool down)
    {
        Index(key);
        if (_keyQueue.Count < MaxQueuedTransitions)
        {
            _keyQueue.Add((key, down));
        }
    }

    /// <summary>Adds text typed on the keyboard since the last frame.</summary>
    public void AddTypedText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _typed.Append(text);
    }

    /// <summary>Called by the world at the start of each frame to compute press and release edges.</summary>
    internal void BeginFrame()
    {
        BeginPointerFrame();
        BeginKeyFrame();
        TypedText = _typed.Length == 0 ? string.Empty : _typed.ToString();
        _typed.Clear();
    }

    private void BeginPointerFrame()
    {
        _downEdge = false;
        _upEdge = false;
        if (_pointerQueue.Count == 0)
        {
            PointerPosition = _fedPosition;
            return;
        }

        var (down, position) = _pointerQueue.Dequeue();
        _held = down;
        _downEdge = down;
        _upEdge = !down;

        // While more transitions wait, this frame shows where this one happened; otherwise the latest position.
        PointerPosition = _pointerQueue.Count == 0 ? _fedPosition : position;
    }

    private void BeginKeyFrame()
    {
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        Array.Clear(_keyTouched);
        _keyCarry.Clear();
        foreach (var (key, down) in _keyQueue)
        {
            var i = (int)key;
            if (_keyTouched[i])
            {
                // One change per key per frame; the rest shows in the following frames.
                _keyCarry.Add((key, down));
                continue;
            }

            if (_keyHeld[i] == down)
            {
                continue;
            }

            _keyTouched[i] = true;
            _keyHeld[i] = down;
            _keyDown[i] = down;
            _keyUp[i] = !down;
        }

        _keyQueue.Clear();
        _keyQueue.AddRange(_keyCarry);
    }

    private static int Index(Key key)
    {
        var i = (int)key;
        if ((uint)i >= (uint)KeyCount)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a known key.");
        }

        return i;
    }
}
