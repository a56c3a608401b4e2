using System.Numerics;
using Cellblock.Desktop.DevConsole;
using Cellblock.Engine;
using Cellblock.Engine.Input;
using Cellblock.Engine.Logging;
using Raylib_cs;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Feeds the window's mouse, keys, typed text, size and focus into a world before each step. Presses and releases
/// come from the event queues, not from the state sampled once per frame, so a click or key tap whose press and
/// release fall into the same frame still reaches the game as a press and a release: mouse buttons through
/// <see cref="MouseButtonEvents"/>, keys through Raylib's queue of pressed keys. Backquote opens the debug console;
/// while it is open, key presses and typed text go to it instead of the game (releases of keys the game saw pressed
/// still reach it, so no key stays held). Window thread only.
/// </summary>
internal sealed class WindowInput
{
    private readonly World _world;
    private readonly ConsoleOverlay? _console;
    private readonly bool _feedPointer;
    private readonly bool _pointerEvents;
    private readonly HashSet<KeyboardKey> _gameHeld = [];
    private readonly List<KeyboardKey> _released = [];
    private bool _focused = true;
    private bool _screenshotRequested;

    public WindowInput(World world, ConsoleOverlay? console, bool feedPointer = true)
    {
        _world = world;
        _console = console;
        _feedPointer = feedPointer;
        if (!feedPointer)
        {
            return;
        }

        var problem = MouseButtonEvents.TryInstall();
        _pointerEvents = problem is null;
        if (problem is not null)
        {
            Log.Warning($"Mouse clicks shorter than a frame may be missed: {problem}.");
        }
    }

    public void Feed()
    {
        var input = _world.Input;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        input.SetScreen(width, height, Raylib.GetWindowScaleDPI().X * 96f);
        if (_feedPointer)
        {
            FeedPointer(input, height);
        }

        FeedKeys(input);
    }

    /// <summary>True once after F12 was pressed (the host's screenshot key), however short the press.</summary>
    public bool TakeScreenshotRequest()
    {
        var requested = _screenshotRequested;
        _screenshotRequested = false;
        return requested;
    }

    private void FeedPointer(PointerInput input, int height)
    {
        // Raylib's origin is the top-left corner, the engine's the bottom-left.
        Vector2 Engine(Vector2 mouse) => new(mouse.X, height - mouse.Y);

        var position = Engine(Raylib.GetMousePosition());
        if (_pointerEvents)
        {
            MouseButtonEvents.Drain((down, at) => input.SetPointer(down, Engine(at)));
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                input.SetPointer(true, position);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                input.SetPointer(false, position);
            }
        }

        input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left), position);
    }

    private void FeedKeys(PointerInput input)
    {
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var raylibKey = (KeyboardKey)code;
            if (KeyMap.TryGet(raylibKey, out var key))
            {
                Press(input, raylibKey, key);
            }
        }

        // A key pressed and released within the frame is in the queue but no longer down: it is released here, and
        // the engine plays the press and the release out on consecutive frames.
        _released.Clear();
        foreach (var raylibKey in _gameHeld)
        {
            if (!Raylib.IsKeyDown(raylibKey))
            {
                _released.Add(raylibKey);
            }
        }

        foreach (var raylibKey in _released)
        {
            _gameHeld.Remove(raylibKey);
            if (KeyMap.TryGet(raylibKey, out var key))
            {
                input.SetKey(key, false);
            }
        }

        var toConsole = _console is { IsOpen: true };
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            var text = char.ConvertFromUtf32(c);
            if (toConsole)
            {
                _console!.HandleText(text);
            }
            else
            {
                input.AddTypedText(text);
            }
        }

        FeedFocus();
    }

    private void Press(PointerInput input, KeyboardKey raylibKey, Key key)
    {
        if (key == Key.F12)
        {
            _screenshotRequested = true;
        }

        if (key == Key.Backquote && _console is not null)
        {
            _console.Toggle();
            return;
        }

        if (_console is { IsOpen: true })
        {
            _console.HandleKey(key);
            return;
        }

        if (!_gameHeld.Add(raylibKey))
        {
            // Still held from before: it was released and pressed again within the frame.
            input.SetKey(key, false);
        }

        input.SetKey(key, true);
    }

    private void FeedFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _focused)
        {
            return;
        }

        // The pause overlay stops game time on focus loss.
        _focused = focused;
        _world.SetFocus(focused);
    }
}
