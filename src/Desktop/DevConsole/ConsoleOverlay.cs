/*
 * Keeps a little console state (typed line, last reply, page index, history cursor) that the key
 * and text handlers change, and Refresh renders into three text labels. Awake adds the first two
 * pages and builds the labels, so it has to run before Toggle, which writes to the canvas group,
 * and before Refresh. Enter hands the typed line to World.Console.Execute and keeps the returned
 * reply for the prompt. While the console is open, Update also calls Refresh at intervals, so
 * lines that change without a key press still appear.
 */
using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.Input;
using Cellblock.Engine.Logging;
using Cellblock.Engine.UI;

namespace Cellblock.Desktop.DevConsole;

/// <summary>
/// The in-game debug console: a full-screen overlay opened with the backquote key. It runs the world's
/// registered commands, keeps a history and shows pages (recent log lines, commands, and pages other
/// layers add, e.g. analytics traffic). While it is open the host sends keys and text here instead of
/// to the game.
/// </summary>
internal sealed class ConsoleOverlay : Component
{
    private const int VisibleLines = 34;
    private readonly List<ConsolePage> _pages = [];
    private CanvasGroup _group = null!;
    private Text _body = null!;
    private Text _prompt = null!;
    private Text _header = null!;
    private string _input = "";
    private string _reply = "";
    private int _page;
    /// <summary>
    /// Steps back from the newest history entry: 0 is the newest, and -1 means no entry is
    /// recalled.
    /// </summary>
    private int _historyCursor = -1;

    public bool IsOpen { get; private set; }

    public void AddPage(string title, Func<IReadOnlyList<string>> lines) => _pages.Add(new ConsolePage(title, lines));

    /// <summary>
    /// IsOpen flips first because Refresh returns at once while closed. The typed line and history
    /// cursor are reset, but the page and the last reply survive closing and show again on
    /// reopening.
    /// </summary>
    public void Toggle()
    {
        IsOpen = !IsOpen;
        _group.Alpha = IsOpen ? 1 : 0;
        _group.BlocksRaycasts = IsOpen;
        _input = "";
        _historyCursor = -1;
        Refresh();
    }

    /// <summary>Text typed while open; the backquote that opens the console is not part of it.</summary>
    public void HandleText(string text)
    {
        foreach (var ch in text)
        {
            // Filtering is per character, so pasted line breaks and tabs vanish while the text
            // around them stays. Once the line holds 120 characters the rest is dropped.
            if (ch != '`' && !char.IsControl(ch) && _input.Length < 120)
            {
                _input += ch;
            }
        }

        Refresh();
    }

    public void HandleKey(Key key)
    {
        switch (key)
        {
            // With an empty line the guard fails and no case runs, which keeps the slice from
            // going out of range.
            case Key.Backspace when _input.Length > 0:
                _input = _input[..^1];
                break;
            case Key.Enter:
                _reply = World.Console.Execute(_input);
                _input = "";
                _historyCursor = -1;
                break;
            case Key.Up:
                Recall(+1);
                break;
            case Key.Down:
                Recall(-1);
                break;
            case Key.Tab:
                // Wraps to the first page after the last: with two pages, 0, 1, 0. Awake's two
                // pages keep the divisor above zero.
                _page = (_page + 1) % _pages.Count;
                break;
            case Key.Escape:
                // Toggle has already done the closing, so this returns past the Refresh below.
                Toggle();
                return;
        }

        Refresh();
    }

    protected override void Awake()
    {
        AddPage("Log", RecentLog);
        AddPage("Commands", CommandLines);
        Build();
    }

    protected override void Update()
    {
        // Every 15th frame, about four times a second at 60 frames a second, which avoids
        // rebuilding the text each frame.
        if (IsOpen && Time.FrameCount % 15 == 0)
        {
            Refresh();
        }
    }

    private void Recall(int step)
    {
        var history = World.Console.History;
        if (history.Count == 0)
        {
            return;
        }

        // With three entries, Up moves the cursor from -1 to 0 and shows index 2, the newest.
        // Further Ups stop at cursor 2, index 0, the oldest. Down past the newest gives -1 and an
        // empty line; a half-typed line replaced by a recall is not restored.
        _historyCursor = Math.Clamp(_historyCursor + step, -1, history.Count - 1);
        _input = _historyCursor < 0 ? "" : history[history.Count - 1 - _historyCursor];
    }

    private void Refresh()
    {
        if (!IsOpen)
        {
            return;
        }

        var page = _pages[_page];
        _header.Value = string.Join("   ", _pages.Select((p, i) => i == _page ? $"[{p.Title}]" : p.Title)) + "      Tab: next page   Esc: close";
        var lines = page.Lines();
        // Shows the tail of a long page: 50 lines start at index 16 and show the last 34, while a
        // page of 34 or fewer starts at 0.
        var start = Math.Max(0, lines.Count - VisibleLines);
        _body.Value = string.Join('\n', lines.Skip(start));
        _prompt.Value = (_reply.Length > 0 ? _reply + "\n" : "") + "> " + _input + "_";
    }

    /// <summary>
    /// Line endings inside a message become spaces, so each entry takes one row and the row count
    /// in Refresh holds.
    /// </summary>
    private static IReadOnlyList<string> RecentLog() =>
        [.. Log.Tail.Select(e => $"{e.Time:HH:mm:ss} {LevelMark(e.Level)} {e.Message.ReplaceLineEndings(" ")}")];

    private static string LevelMark(LogLevel level) => level switch
    {
        LogLevel.Warning => "W",
        LogLevel.Error => "E",
        _ => "I",
    };

    private IReadOnlyList<string> CommandLines()
    {
        var lines = new List<string> { "Commands (type the name and an int, then Enter):" };
        lines.AddRange(World.Console.Commands.Select(c => "  " + c.Usage));
        lines.Add("");
        lines.Add("History (Up/Down recalls):");
        // Reversing before taking gives the 15 newest commands, newest first, the order in which
        // Up recalls them.
        lines.AddRange(World.Console.History.Reverse().Take(15).Select(h => "  " + h));
        return lines;
    }

    private void Build()
    {
        var canvas = GameObject.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = 1000;
            c.ReferenceResolution = new Vector2(1080, 1920);
            c.MatchWidthOrHeight = 0;
        });
        _ = canvas;
        GameObject.AddComponent<RectTransform>(r => r.StretchToParent());
        // Starts invisible and not blocking raycasts, matching IsOpen, which starts false.
        _group = GameObject.AddComponent<CanvasGroup>(g =>
        {
            g.Alpha = 0;
            g.BlocksRaycasts = false;
        });

        var background = Child("Background");
        background.AddComponent<RectTransform>(r => r.StretchToParent());
        background.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.06f, 0.08f, 0.92f));

        // The three offsets share out the height without overlap: the header lies 20 to 70 units
        // below the top, the body runs from 80 below the top to 170 above the bottom, and the
        // prompt fills 20 to 160 above the bottom.
        _header = Label("Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -70), new Vector2(-24, -20), 26, new Color(0.6f, 0.85f, 1f));
        _body = Label("Body", new Vector2(0, 0), new Vector2(1, 1), new Vector2(24, 170), new Vector2(-24, -80), 22, new Color(0.85f, 0.88f, 0.9f));
        _prompt = Label("Prompt", new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, 20), new Vector2(-24, 160), 28, new Color(1f, 0.9f, 0.5f));
        _prompt.Alignment = TextAnchor.LowerLeft;
    }

    private GameObject Child(string name) => World.Create(name, Transform);

    private Text Label(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, int size, Color color)
    {
        var go = Child(name);
        go.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.OffsetMin = offsetMin;
            r.OffsetMax = offsetMax;
        });
        return go.AddComponent<Text>(t =>
        {
            t.FontSize = size;
            t.Color = color;
            t.WordWrap = false;
            t.RaycastTarget = false;
        });
    }
}
