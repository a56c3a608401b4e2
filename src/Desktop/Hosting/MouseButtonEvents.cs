using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cellblock.Desktop.Hosting;

/// <summary>
/// Every press and release of the left mouse button, in order, with the cursor position at that moment. Raylib only
/// keeps the button's state, sampled once per frame, so a click whose press and release arrive in the same event
/// poll (a touchpad tap, a fast click, automation) leaves no trace there. GLFW reports each one to a callback;
/// Raylib links GLFW in without exporting it, so the two GLFW functions needed are found through the library's
/// symbol table (Linux), checked against two of Raylib's exported functions, and our callback chains to Raylib's.
/// Where that is not possible <see cref="TryInstall"/> says why and the caller falls back to the sampled state.
/// Window thread only: GLFW calls back from the event poll at the end of each frame.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    // Far more than a person clicks between two frames; bounds the list should nobody drain it.
    private const int MaxPending = 64;

    private static readonly string[] Anchors = ["InitWindow", "CloseWindow"];
    private static readonly List<(bool Down, Vector2 Position)> Pending = [];
    private static nint _raylibCallback;
    private static bool _installed;

    /// <summary>Hooks the current GLFW window (call after the window opened); null when installed, else the reason it could not be.</summary>
    public static string? TryInstall()
    {
        if (_installed)
        {
            return null;
        }

        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return "the window library's event hook is only reachable on Linux";
            }

            var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(raylib, Anchors[0]);
            if (LoadedFrom(anchor) is not { } path)
            {
                return "the loaded Raylib library was not found in /proc/self/maps";
            }

            var symbols = ElfSymbolTable.Read(path, [.. Anchors, "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
            if (symbols is null || symbols.Count < Anchors.Length + 2)
            {
                return $"{path} carries no GLFW symbols";
            }

            // The file on disk must be the image in memory: both exported anchors sit where the symbol table says.
            var bias = (ulong)anchor - symbols[Anchors[0]];
            if ((ulong)NativeLibrary.GetExport(raylib, Anchors[1]) - bias != symbols[Anchors[1]])
            {
                return $"{path} does not match the loaded library";
            }

            var getCurrentContext = (delegate* unmanaged[Cdecl]<nint>)(nint)(bias + symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(nint)(bias + symbols["glfwSetMouseButtonCallback"]);
            var window = getCurrentContext();
            if (window == 0)
            {
                return "no GLFW window is current";
            }

            _raylibCallback = setCallback(window, &OnMouseButton);
            _installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            return e.Message;
        }
    }

    /// <summary>True once the hook is in: <see cref="Drain"/> then holds every press and release.</summary>
    public static bool IsInstalled => _installed;

    /// <summary>Hands the presses and releases since the last call, oldest first, to <paramref name="handle"/> (positions as Raylib reports them, origin top-left).</summary>
    public static void Drain(Action<bool, Vector2> handle)
    {
        foreach (var (down, position) in Pending)
        {
            handle(down, position);
        }

        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibCallback != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_raylibCallback)(window, button, action, mods);
        }

        if (button == LeftButton && action is Press or Release && Pending.Count < MaxPending)
        {
            Pending.Add((action == Press, Raylib.GetMousePosition()));
        }
    }

    private static string? LoadedFrom(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = parts[0].Split('-');
            if (parts.Length < 6 || range.Length != 2)
            {
                continue;
            }

            var start = Convert.ToUInt64(range[0], 16);
            var end = Convert.ToUInt64(range[1], 16);
            if ((ulong)address >= start && (ulong)address < end)
            {
                var path = parts[5].Trim();
                return path.StartsWith('/') && File.Exists(path) ? path : null;
            }
        }

        return null;
    }
}
