using System.Text.Json;
using System.Text.Json.Serialization;
using Cellblock.Engine;
using Cellblock.Engine.Content;
using Cellblock.Engine.UI;
using Cellblock.Kit.Shell;
using STATE = Cellblock.Kit.Privacy.KorvelGDPRProvider.STATE;

namespace Cellblock.Kit.Privacy;

/// <summary>
/// The authored consent pop-up (content/popup/&lt;name&gt;.json): its pages, their states and items, the text
/// substitutions and the colours. Checked when loaded: two pages of one state, a state that is asked for or led to
/// without a page, or a page with no way to close, refuse the whole pop-up. <see cref="Instantiate"/> builds it as UI
/// over everything else. Main thread.
/// </summary>
public sealed partial class GDPRPopUpTemplate
{
    public const string Folder = "popup";

    /// <summary>Draw order of the pop-up's canvas: above the game's screens and the settings panel.</summary>
    public const int SortingOrder = 850;


    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters =
        {
            new JsonStringEnumConverter<PageKind>(allowIntegerValues: false),
            new JsonStringEnumConverter<ItemType>(allowIntegerValues: false),
            new JsonStringEnumConverter<STATE>(allowIntegerValues: false),
            new JsonStringEnumConverter<ImageShape>(allowIntegerValues: false),
            new JsonStringEnumConverter<GDPRManager.CONSENT_TARGET>(allowIntegerValues: false),
            new JsonStringEnumConverter<KorvelGDPRPopUp.KEY_TO_REPLACE>(allowIntegerValues: false),
            new JsonStringEnumConverter<KorvelGDPRPopUp.TEXT_FORMAT>(allowIntegerValues: false),
        },
        TypeInfoResolver = ContentJson.WithConverterAttributes(PopUpJson.Default),
    };

    // The states the code itself asks for: the three requests and the choice page's refusal.
    private static readonly STATE[] RequestedStates = [STATE.FIRST_OPEN, STATE.CONSENT_CHOICE, STATE.SURE, STATE.NOTIFICATION];

    private readonly PopUpFile _file;

    private GDPRPopUpTemplate(string name, PopUpFile file)
    {
        Name = name;
        _file = file;
    }

    public enum PageKind
    {
        Page,
        FirstPage,
        FirstSurePage,
        ChooseConsentPage,
    }

    public enum ItemType
    {
        Icon,
        Title,
        Text,
        Toggle,
        Link,
        MainButton,
        SecondaryButton,
        BackButton,
    }

    public string Name { get; }

    /// <summary>The states that have a page, in file order.</summary>
    public IEnumerable<STATE> PageStates => _file.Pages.Select(p => p.PageState);

    /// <summary>Loads content/popup/<paramref name="name"/>.json from the current world's content; null (logged) when absent or faulty.</summary>
    public static GDPRPopUpTemplate? Load(string name)
    {
        if (World.Current is not { } world)
        {
            return null;
        }

        var relative = Folder + "/" + name + ".json";
        var path = Path.Combine(world.Content.Root, Folder, name + ".json");
        try
        {
            var text = world.Content.ReadText(relative);
            if (text is null)
            {
                ShellLog.LogError(ShellLog.LogSource.GDPR, "The GDPR popup " + path + " does not exist.");
                return null;
            }

            return Parse(name, path, text);
        }
        catch (ContentFormatException e)
        {
            ShellLog.LogError(ShellLog.LogSource.GDPR, "The GDPR popup is not used: " + e.Message);
            return null;
        }
        catch (IOException e)
        {
            ShellLog.LogError(ShellLog.LogSource.GDPR, "The GDPR popup " + path + " could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads and checks a pop-up. Format faults throw <see cref="ContentFormatException"/>; faults of the page graph are
    /// logged with the pop-up's own errors and answer null.
    /// </summary>
    public static GDPRPopUpTemplate? Parse(string name, string path, string json)
    {
        PopUpFile file;
        try
        {
            file = JsonSerializer.Deserialize(json, ContentJson.InfoOf<PopUpFile>(Options)) ?? throw new ContentFormatException(path, null, null, "the file is empty.");
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, e.LineNumber + 1, e.BytePositionInLine + 1, Reason(e), e);
        }

        CheckItems(path, file);
        return CheckStates(file) ? new GDPRPopUpTemplate(name, file) : null;
    }

    [JsonSerializable(typeof(PopUpFile))]
    private sealed partial class PopUpJson : JsonSerializerContext;

    /// <summary>
    /// Builds the reader's JSON metadata ahead of the first file, so a start-up can have it made on a worker while the
    /// window opens. Any thread; the first pop-up needs no call.
    /// </summary>
    internal static void PrepareReader() => ContentJson.Prepare(Options, typeof(PopUpFile));

    private static string Reason(JsonException e)
    {
        var reason = e.Message;
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut >= 0 ? reason[..cut].TrimEnd(' ', '|') : reason;
    }

    private static void CheckItems(string path, PopUpFile file)
    {
        if (file.Pages.Count == 0)
        {
            throw new ContentFormatException(path, null, null, "a pop-up needs at least one page.");
        }

        if (file.Style is { } style)
        {
            foreach (var property in typeof(PopUpStyle).GetProperties())
            {
                var value = (string?)property.GetValue(style) ?? string.Empty;
                try
                {
                    Color.FromHex(value);
                }
                catch (FormatException e)
                {
                    throw new ContentFormatException(path, null, null, "Style." + property.Name + ": " + e.Message, e);
                }
            }
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var page in file.Pages)
        {
            foreach (var item in page.Items)
            {
                if (item.Name is { } n && !names.Add(page.PageState + "/" + n))
                {
                    throw new ContentFormatException(path, null, null, $"page {page.PageState} has two items named \"{n}\".");
                }

                if (item.Type == ItemType.Toggle && item.Role is { } role && !ToggleRoles.Contains(role))
                {
                    throw new ContentFormatException(path, null, null, $"page {page.PageState}: unknown toggle role \"{role}\" (one of {string.Join(", ", ToggleRoles)}).");
                }
            }

            foreach (var role in RequiredRoles(page.Kind))
            {
                if (!page.Items.Exists(i => i.Type == ItemType.Toggle && i.Role == role))
                {
                    throw new ContentFormatException(path, null, null, $"page {page.PageState} ({page.Kind}) needs a toggle with the role {role}.");
                }
            }

            if (page.Kind == PageKind.FirstPage && !page.Items.Exists(i => i.Type == ItemType.MainButton))
            {
                throw new ContentFormatException(path, null, null, $"page {page.PageState} (FirstPage) needs a MainButton, its accept button.");
            }
        }

        foreach (var field in file.Fields)
        {
            foreach (var label in field.texts)
            {
                if (!names.Contains(label))
                {
                    throw new ContentFormatException(path, null, null, $"the substitution names the label \"{label}\", which no page has (write PAGE_STATE/ItemName).");
                }
            }
        }
    }

    private static readonly string[] ToggleRoles = ["YearOldToggle", "AgreeToggle", "AdsToggle", "AnalyticsToggle"];

    private static string[] RequiredRoles(PageKind kind) => kind switch
    {
        PageKind.FirstPage or PageKind.FirstSurePage or PageKind.ChooseConsentPage => ToggleRoles,
        _ => [],
    };

    // The pop-up's own errors: a state with two pages, a state asked for or led to without a page, a page with no way to NONE.
    private static bool CheckStates(PopUpFile file)
    {
        var ok = true;
        var byState = new Dictionary<STATE, PageSpec>();
        foreach (var page in file.Pages)
        {
            if (!byState.TryAdd(page.PageState, page))
            {
                ShellLog.LogError(ShellLog.LogSource.GDPR, "Two pages for GDPR popup state : " + page.PageState);
                ok = false;
            }
        }

        var wanted = new SortedSet<STATE>(RequestedStates);
        foreach (var page in file.Pages)
        {
            wanted.UnionWith(Next(page));
        }

        foreach (var state in wanted)
        {
            if (state is not STATE.NONE and not STATE.ANYTHING && !byState.ContainsKey(state))
            {
                ShellLog.LogError(ShellLog.LogSource.GDPR, "No Page for GDPR popup state : " + state);
                ok = false;
            }
        }

        if (!ok)
        {
            return false;
        }

        foreach (var page in file.Pages)
        {
            if (!ReachesNone(page, byState))
            {
                ShellLog.LogError(ShellLog.LogSource.GDPR, "GDPR popup page " + page.PageState + " has no way to close (to NONE)");
                ok = false;
            }
        }

        return ok;
    }

    // Where a page's buttons lead: its two states (a button it does not show cannot be used) and SURE from the choice page.
    private static IEnumerable<STATE> Next(PageSpec page)
    {
        if (page.Items.Exists(i => i.Type == ItemType.MainButton))
        {
            yield return page.MainClickState;
            if (page.Kind == PageKind.ChooseConsentPage)
            {
                yield return STATE.SURE;
            }
        }

        if (page.Items.Exists(i => i.Type is ItemType.SecondaryButton or ItemType.BackButton))
        {
            yield return page.SecondClickState;
        }
    }

    private static bool ReachesNone(PageSpec start, Dictionary<STATE, PageSpec> byState)
    {
        var seen = new HashSet<STATE> { start.PageState };
        var queue = new Queue<PageSpec>([start]);
        while (queue.TryDequeue(out var page))
        {
            foreach (var next in Next(page))
            {
                if (next == STATE.NONE)
                {
                    return true;
                }

                if (seen.Add(next) && byState.TryGetValue(next, out var nextPage))
                {
                    queue.Enqueue(nextPage);
                }
            }
        }

        return false;
    }
}
