using System.Numerics;
using Cellblock.Engine;
using Raylib_cs;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Feeds the window's mouse, keys, typed text, size and focus into a world before each step. Presses and releases are
/// fed as events, so a click or tap shorter than a frame still reaches the game. Window thread only.
/// </summary>
internal sealed class WindowInput(World world)
{
    private bool _focused = true;

    public void Feed()
    {
        var input = world.Input;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        input.SetScreen(width, height, Raylib.GetWindowScaleDPI().X * 96f);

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

        foreach (var (raylibKey, key) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                input.SetKey(key, true);
            }

            if (Raylib.IsKeyReleased(raylibKey))
            {
                input.SetKey(key, false);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.AddTypedText(char.ConvertFromUtf32(c));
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

        // Game time stands still while the window is in the background.
        _focused = focused;
        world.Time.Paused = !focused;
        world.SetFocus(focused);
    }
}
