using System.Numerics;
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
public sealed class GDPRPopUpTemplate
{
    public const string Folder = "popup";

    /// <summary>Draw order of the pop-up's canvas: above the game's screens and the settings panel.</summary>
    public const int SortingOrder = 850;

    private const float CardWidth = 940;
    private const float Side = 64;
    private const float ButtonWidth = 780;

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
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
            file = JsonSerializer.Deserialize<PopUpFile>(json, Options) ?? throw new ContentFormatException(path, null, null, "the file is empty.");
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(path, e.LineNumber + 1, e.BytePositionInLine + 1, Reason(e), e);
        }

        CheckItems(path, file);
        return CheckStates(file) ? new GDPRPopUpTemplate(name, file) : null;
    }

    /// <summary>Builds the pop-up in <paramref name="world"/>; it starts on its first page's state, nothing shown until Init.</summary>
    public KorvelGDPRPopUp Instantiate(World world)
    {
        var style = _file.Style ?? new PopUpStyle();
        var root = world.Create("GDPR PopUp");
        root.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = SortingOrder;
            c.ReferenceResolution = new Vector2(1080, 1920);
            c.MatchWidthOrHeight = 0;
        });
        root.AddComponent<RectTransform>(r => r.StretchToParent());

        var background = world.Create("Background", root.Transform);
        background.AddComponent<RectTransform>(r => r.StretchToParent());
        background.AddComponent<Image>(i => i.Color = Color.FromHex(style.Dim));

        var labels = new Dictionary<string, Text>(StringComparer.Ordinal);
        var pages = new List<GDPRPopUpPage>();
        foreach (var spec in _file.Pages)
        {
            pages.Add(BuildPage(world, root.Transform, spec, style, labels));
        }

        var fields = _file.Fields.Select(f => new KorvelGDPRPopUp.FieldApplier
        {
            KeytoReplace = f.KeytoReplace,
            TextFormat = f.TextFormat,
            texts = [.. f.texts.Select(t => labels.GetValueOrDefault(t))],
        }).ToList();

        return root.AddComponent<KorvelGDPRPopUp>(p =>
        {
            p.Background = background;
            p.Pages = pages;
            p.Fields = fields;
        });
    }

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

    private static GDPRPopUpPage BuildPage(World world, Transform parent, PageSpec spec, PopUpStyle style, Dictionary<string, Text> labels)
    {
        var go = world.Create(spec.PageState.ToString(), parent);
        go.AddComponent<RectTransform>(r => r.StretchToParent());

        // The page itself catches every click, so nothing behind it is reached while it shows.
        go.AddComponent<Image>(i => i.Color = Color.Clear);

        var card = world.Create("Card", go.Transform);
        var height = CardHeight(spec);
        card.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(CardWidth, height));
        card.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 44;
            i.Color = Color.FromHex(style.Card);
        });

        var built = new Built();
        var y = 56f;
        foreach (var item in spec.Items)
        {
            var h = ItemHeight(item);
            var made = BuildItem(world, card.Transform, item, style, y, h, built);
            if (item.Name is { } name && made is Text label)
            {
                labels[spec.PageState + "/" + name] = label;
            }

            if (!item.Hidden && item.Type != ItemType.BackButton)
            {
                y += h;
            }
        }

        GDPRPopUpPage page = spec.Kind switch
        {
            PageKind.FirstPage => go.AddComponent<GDPRFirstPage>(p =>
            {
                p.YearOldToggle = built.Toggle("YearOldToggle");
                p.AgreeToggle = built.Toggle("AgreeToggle");
                p.AdsToggle = built.Toggle("AdsToggle");
                p.AnalyticsToggle = built.Toggle("AnalyticsToggle");
                p.AcceptButton = built.Main?.Button;
            }),
            PageKind.FirstSurePage => go.AddComponent<GDPRFirstSurePage>(p =>
            {
                p.YearOldToggle = built.Toggle("YearOldToggle");
                p.AgreeToggle = built.Toggle("AgreeToggle");
                p.AdsToggle = built.Toggle("AdsToggle");
                p.AnalyticsToggle = built.Toggle("AnalyticsToggle");
            }),
            PageKind.ChooseConsentPage => go.AddComponent<GDPRChooseConsentPage>(p =>
            {
                p.YearOldToggle = built.Toggle("YearOldToggle");
                p.AgreeToggle = built.Toggle("AgreeToggle");
                p.AdsToggle = built.Toggle("AdsToggle");
                p.AnalyticsToggle = built.Toggle("AnalyticsToggle");
                p.BackButton = built.Back?.GameObject;
            }),
            _ => go.AddComponent<GDPRPopUpPage>(),
        };
        page.needBackground = spec.needBackground;
        page.PageState = spec.PageState;
        page.MainClickState = spec.MainClickState;
        page.SecondClickState = spec.SecondClickState;
        page.Controls = built.Controls;
        foreach (var (control, action) in built.Actions)
        {
            control.Activate = action switch
            {
                ItemType.MainButton => page.MainClick,
                _ => page.SecondaryClick,
            };
            control.Button!.OnClick += control.Activate;
        }

        return page;
    }

    // The back button sits in the card's top corner, outside the flow, so hiding it leaves no gap.
    private static float CardHeight(PageSpec spec) => 56 + 48 + spec.Items.Where(i => !i.Hidden && i.Type != ItemType.BackButton).Sum(ItemHeight);

    private static float ItemHeight(ItemSpec item) => item.Height ?? item.Type switch
    {
        ItemType.Icon => 130,
        ItemType.Title => 100,
        ItemType.Text => 16 + (item.Lines ?? 3) * (item.Size ?? 36) * 1.2f,
        ItemType.Toggle => 96,
        ItemType.Link => 76,
        _ => 128,
    };

    private static Component? BuildItem(World world, Transform card, ItemSpec item, PopUpStyle style, float y, float h, Built built)
    {
        switch (item.Type)
        {
            case ItemType.Icon:
                var icon = Place(world, card, "Icon", y, h, 120);
                icon.AddComponent<Image>(i =>
                {
                    i.Shape = item.Shape ?? ImageShape.Shield;
                    i.PreserveAspect = true;
                    i.Color = Color.FromHex(style.Accent);
                    i.RaycastTarget = false;
                });
                return null;
            case ItemType.Title:
                return Label(Place(world, card, item.Name ?? "Title", y, h), item.Text, item.Size ?? 54, true, Color.FromHex(style.Title), TextAnchor.MiddleCenter);
            case ItemType.Text:
                return Label(Place(world, card, item.Name ?? "Text", y, h), item.Text, item.Size ?? 36, false, Color.FromHex(style.Body), TextAnchor.MiddleCenter);
            case ItemType.Toggle:
                return BuildToggle(world, card, item, style, y, h, built);
            case ItemType.Link:
                return BuildLink(world, card, item, style, y, h, built);
            default:
                return BuildButton(world, card, item, style, y, h, built);
        }
    }

    private static Text BuildToggle(World world, Transform card, ItemSpec item, PopUpStyle style, float y, float h, Built built)
    {
        var (control, face) = Control(world, card, item.Role ?? "Toggle", y, h, CardWidth - 2 * Side + 24, style, rounded: 24);
        face.AddComponent<Image>(i => i.Color = Color.Clear);
        var button = face.AddComponent<Button>();

        var border = Child(world, face.Transform, "Box", new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(60, 60));
        border.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 14;
            i.Color = Color.FromHex(style.Box);
            i.RaycastTarget = false;
        });
        var fill = Child(world, border.Transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var image = fill.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 10;
            i.RaycastTarget = false;
        });
        var tick = Child(world, fill.Transform, "Tick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36));
        tick.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.Check;
            i.Color = Color.FromHex(style.Card);
            i.RaycastTarget = false;
        });

        var labelObject = world.Create("Label", face.Transform);
        labelObject.AddComponent<RectTransform>(r =>
        {
            r.StretchToParent();
            r.OffsetMin = new Vector2(100, 0);
            r.OffsetMax = new Vector2(-12, 0);
        });
        var label = Label(labelObject, item.Text, item.Size ?? 36, false, Color.FromHex(style.Title), TextAnchor.MiddleLeft);

        var toggle = face.AddComponent<ToggleButton>(t =>
        {
            t.IsEnabled = item.IsEnabled ?? true;
            t.id = item.id ?? GDPRManager.CONSENT_TARGET.ANALYTICS;
            t.Text = item.Text;
            t.Image = image;
            t.Label = label;
            t.EnabledTexture = new PopUpPicture(ImageShape.RoundedRect, Color.FromHex(style.Accent));
            t.DisabledTexture = new PopUpPicture(ImageShape.RoundedRect, Color.FromHex(style.Card));
        });
        toggle.SetStatus(toggle.IsEnabled);
        control.Button = button;
        control.Activate = toggle.SwitchStatus;
        button.OnClick += toggle.SwitchStatus;
        built.Add(control, item, toggle);
        return label;
    }

    private static Text BuildLink(World world, Transform card, ItemSpec item, PopUpStyle style, float y, float h, Built built)
    {
        var (control, face) = Control(world, card, item.Name ?? "Link", y, h, CardWidth - 2 * Side, style, rounded: 20);
        var label = Label(face, item.Text, item.Size ?? 32, false, Color.FromHex(style.Link), TextAnchor.MiddleCenter);
        label.RaycastTarget = true;
        var button = face.AddComponent<Button>(b => b.TargetGraphic = label);
        var link = face.AddComponent<URLLinkBehaviour>(l =>
        {
            l.url = string.IsNullOrEmpty(item.Url) ? GDPRConfig.Instance.linkToPrivacy : item.Url;
            l.Label = label;
        });
        control.Button = button;
        control.Activate = link.GoToUrl;
        button.OnClick += link.GoToUrl;
        built.Controls.Add(control);
        return label;
    }

    private static Text BuildButton(World world, Transform card, ItemSpec item, PopUpStyle style, float y, float h, Built built)
    {
        var primary = item.Type == ItemType.MainButton;
        var back = item.Type == ItemType.BackButton;
        var (control, face) = back
            ? Control(world, card, item.Name ?? item.Type.ToString(), 24, 88, item.Width ?? 190, style, rounded: 54, inset: 12)
            : Control(world, card, item.Name ?? item.Type.ToString(), y, h, item.Width ?? ButtonWidth, style, rounded: 54, inset: 12);
        if (back)
        {
            var rect = control.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(28, -24);
        }

        var image = face.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 50;
            i.Color = Color.FromHex(primary ? style.Primary : style.Secondary);
        });
        var button = face.AddComponent<Button>(b => b.TargetGraphic = image);
        var caption = world.Create("Caption", face.Transform);
        caption.AddComponent<RectTransform>(r => r.StretchToParent());
        var label = Label(caption, back && item.Text.Length == 0 ? "Back" : item.Text, item.Size ?? (back ? 34 : 42), true, Color.FromHex(primary ? style.PrimaryText : style.SecondaryText), TextAnchor.MiddleCenter);
        control.Button = button;
        control.IsDefault = primary;
        built.Add(control, item, null);
        return label;
    }

    // A keyboard stop: a container at the item's row, a focus ring behind, and the face that takes the click.
    private static (PopUpControl Control, GameObject Face) Control(World world, Transform card, string name, float y, float h, float width, PopUpStyle style, float rounded, float inset = 4)
    {
        var go = Place(world, card, name, y, h, width);
        var ring = world.Create("Focus", go.Transform);
        ring.AddComponent<RectTransform>(r =>
        {
            r.StretchToParent();
            r.OffsetMin = new Vector2(-10, inset - 10);
            r.OffsetMax = new Vector2(10, 10 - inset);
        });
        ring.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = rounded + 8;
            i.Color = Color.FromHex(style.Focus);
            i.RaycastTarget = false;
        });
        ring.SetActive(false);

        var face = world.Create("Face", go.Transform);
        face.AddComponent<RectTransform>(r =>
        {
            r.StretchToParent();
            r.OffsetMin = new Vector2(0, inset);
            r.OffsetMax = new Vector2(0, -inset);
        });
        var control = go.AddComponent<PopUpControl>(c => c.FocusRing = ring);
        return (control, face);
    }

    // An item's row: top-aligned in the card, centred across it.
    private static GameObject Place(World world, Transform card, string name, float y, float h, float width = CardWidth - 2 * Side)
    {
        var go = world.Create(name, card);
        go.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 1);
            r.AnchorMax = new Vector2(0.5f, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -y);
            r.SizeDelta = new Vector2(width, h);
        });
        return go;
    }

    private static GameObject Child(World world, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = world.Create(name, parent);
        go.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return go;
    }

    private static Text Label(GameObject go, string value, int size, bool bold, Color color, TextAnchor alignment) =>
        go.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = size;
            t.Bold = bold;
            t.Color = color;
            t.Alignment = alignment;
            t.RaycastTarget = false;
        });

    // What one page's build made: its keyboard stops and the toggles and buttons its page class needs.
    private sealed class Built
    {
        public List<PopUpControl> Controls { get; } = [];

        public List<(PopUpControl Control, ItemType Type)> Actions { get; } = [];

        public Dictionary<string, ToggleButton> Toggles { get; } = new(StringComparer.Ordinal);

        public PopUpControl? Main { get; private set; }

        public PopUpControl? Back { get; private set; }

        public ToggleButton? Toggle(string role) => Toggles.GetValueOrDefault(role);

        public void Add(PopUpControl control, ItemSpec item, ToggleButton? toggle)
        {
            Controls.Add(control);
            if (item.Hidden)
            {
                control.GameObject.SetActive(false);
            }

            if (toggle is not null)
            {
                if (item.Role is { } role)
                {
                    Toggles[role] = toggle;
                }

                return;
            }

            Actions.Add((control, item.Type));
            if (item.Type == ItemType.MainButton)
            {
                Main ??= control;
            }
            else if (item.Type == ItemType.BackButton)
            {
                Back ??= control;
            }
        }
    }

    private sealed class PopUpFile
    {
        public PopUpStyle? Style { get; init; }

        public List<PageSpec> Pages { get; init; } = [];

        public List<FieldSpec> Fields { get; init; } = [];
    }

    private sealed class PopUpStyle
    {
        public string Dim { get; init; } = "#0d1526b8";

        public string Card { get; init; } = "#fbfaf7";

        public string Title { get; init; } = "#1b2233";

        public string Body { get; init; } = "#5b6272";

        public string Accent { get; init; } = "#ff8a1f";

        public string Primary { get; init; } = "#ff8a1f";

        public string PrimaryText { get; init; } = "#ffffff";

        public string Secondary { get; init; } = "#e8e5de";

        public string SecondaryText { get; init; } = "#1b2233";

        public string Link { get; init; } = "#2f6fc0";

        public string Focus { get; init; } = "#2f6fc0";

        public string Box { get; init; } = "#8a90a0";
    }

    private sealed class PageSpec
    {
        public PageKind Kind { get; init; } = PageKind.Page;

        public STATE PageState { get; init; }

        public STATE MainClickState { get; init; } = STATE.NONE;

        public STATE SecondClickState { get; init; } = STATE.NONE;

#pragma warning disable IDE1006 // authored name
        public bool needBackground { get; init; } = true;
#pragma warning restore IDE1006

        public List<ItemSpec> Items { get; init; } = [];
    }

    private sealed class ItemSpec
    {
        public ItemType Type { get; init; }

        public string? Name { get; init; }

        public string Text { get; init; } = string.Empty;

        public int? Size { get; init; }

        public int? Lines { get; init; }

        public float? Height { get; init; }

        public float? Width { get; init; }

        public ImageShape? Shape { get; init; }

        public string? Role { get; init; }

#pragma warning disable IDE1006 // authored name
        public GDPRManager.CONSENT_TARGET? id { get; init; }
#pragma warning restore IDE1006

        public bool? IsEnabled { get; init; }

        public bool Hidden { get; init; }

        public string? Url { get; init; }
    }

    private sealed class FieldSpec
    {
        public KorvelGDPRPopUp.KEY_TO_REPLACE KeytoReplace { get; init; }

        public KorvelGDPRPopUp.TEXT_FORMAT TextFormat { get; init; }

#pragma warning disable IDE1006 // authored name
        public List<string> texts { get; init; } = [];
#pragma warning restore IDE1006
    }
}
