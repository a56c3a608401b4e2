/*
 * Translates Raylib key codes to engine keys through one table, built once when the class is first
 * used. Build lists the irregular keys by hand and fills digits, letters and function keys by
 * offset. TryGet then answers from a dictionary made of the same pairs.
 */
using Cellblock.Engine.Input;
using Raylib_cs;

namespace Cellblock.Desktop.Hosting;

/// <summary>Which Raylib key feeds which engine key.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Raylib, Key Engine)[] Pairs = Build();

    /// <summary>
    /// Must stay below Pairs: static fields initialise in textual order, and Pairs would still be
    /// null here. A Raylib key listed twice makes ToDictionary throw, while an engine key may
    /// repeat, as Enter does.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Pairs.ToDictionary(p => p.Raylib, p => p.Engine);

    /// <summary>The engine key that <paramref name="raylibKey"/> feeds; false for a key the game does not read.</summary>
    public static bool TryGet(KeyboardKey raylibKey, out Key key) => ByRaylib.TryGetValue(raylibKey, out key);

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Grave, Key.Backquote), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Slash, Key.Slash),
        };
        // Offsets work only while both enums number these keys consecutively: i = 3 pairs Zero + 3
        // with D0 + 3.
        for (var i = 0; i < 10; i++)
        {
            pairs.Add((KeyboardKey.Zero + i, Key.D0 + i));
        }

        for (var i = 0; i < 26; i++)
        {
            pairs.Add((KeyboardKey.A + i, Key.A + i));
        }

        // The last step, i = 11, yields F12, which WindowInput needs for its screenshot request.
        for (var i = 0; i < 12; i++)
        {
            pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }

        return [.. pairs];
    }
}
