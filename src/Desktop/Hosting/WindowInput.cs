using System.Numerics;
using Cellblock.Desktop.Console;
using Cellblock.Engine;
using Cellblock.Engine.Input;
using Raylib_cs;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Feeds the window's mouse, keys, typed text, size and focus into a world before each step. Presses and releases are
/// fed as events, so a click or tap shorter than a frame still reaches the game. Backquote opens the debug console;
/// while it is open, key presses and typed text go to it instead of the game (releases still reach the game, so no
/// key stays held). Window thread only.
/// </summary>
internal sealed class WindowInput(World world, ConsoleOverlay? console, bool feedPointer = true)
{
    private bool _focused = true;

    public void Feed()
    {
        var input = world.Input;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        input.SetScreen(width, height, Raylib.GetWindowScaleDPI().X * 96f);
        if (feedPointer)
        {
            FeedPointer(input, height);
        }

        FeedKeys(input);
    }

    private static void FeedPointer(PointerInput input, int height)
    {

        // Raylib's origin is the top-left corner, the engine's the bottom-left.
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.SetPointer(true, position);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.SetPointer(false, position);
        }

        input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left), position);
    }

    private void FeedKeys(PointerInput input)
    {
        var toConsole = console is { IsOpen: true };
        foreach (var (raylibKey, key) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                if (key == Key.Backquote && console is not null)
                {
                    console.Toggle();
                }
                else if (toConsole)
                {
                    console!.HandleKey(key);
                }
                else
                {
                    input.SetKey(key, true);
                }
            }

            if (Raylib.IsKeyReleased(raylibKey))
            {
                input.SetKey(key, false);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            var text = char.ConvertFromUtf32(c);
            if (toConsole)
            {
                console!.HandleText(text);
            }
            else
            {
                input.AddTypedText(text);
            }
        }

        FeedFocus();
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
        world.SetFocus(focused);
    }
}
