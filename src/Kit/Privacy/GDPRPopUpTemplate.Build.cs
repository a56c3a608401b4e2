/*
 * Turns the parsed pop-up description into live UI objects under one canvas. Instantiate makes the
 * root and the background, then has BuildPage lay out one card per page; BuildItem picks the
 * builder for each item's type. Two collectors carry results between steps: the labels dictionary,
 * shared by all pages and read afterwards to bind the text fields, and a Built per page, read once
 * its items are done to fill the page component and wire its buttons. So items come before their
 * page component, and all pages before the fields.
 */
using System.Numerics;
using Cellblock.Engine;
using Cellblock.Engine.UI;

namespace Cellblock.Kit.Privacy;

// Building the pop-up as UI: a card per page, its items stacked, each button, box and link a keyboard stop.
public sealed partial class GDPRPopUpTemplate
{
    /// <summary>
    /// CardWidth less a Side on both edges gives the usual row width: 940 - 2 * 64 = 812.
    /// </summary>
    private const float CardWidth = 940;
    private const float Side = 64;
    private const float ButtonWidth = 780;

    /// <summary>Builds the pop-up in <paramref name="world"/>; it starts on its first page's state, nothing shown until Init.</summary>
    public KorvelGDPRPopUp Instantiate(World world)
    {
        // A file without a style section gets every default colour.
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

        // Filled by BuildPage under "PageState/Name" keys, compared case-sensitively. Two labels
        // with the same state and name share a key, and the later one replaces the earlier.
        var labels = new Dictionary<string, Text>(StringComparer.Ordinal);
        var pages = new List<GDPRPopUpPage>();
        foreach (var spec in _file.Pages)
        {
            pages.Add(BuildPage(world, root.Transform, spec, style, labels));
        }

        // Must run after the page loop, as the labels are looked up here and now. A text name that
        // matches no label gives a null entry in texts rather than an exception.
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

    private static GDPRPopUpPage BuildPage(World world, Transform parent, PageSpec spec, PopUpStyle style, Dictionary<string, Text> labels)
    {
        var go = world.Create(spec.PageState.ToString(), parent);
        go.AddComponent<RectTransform>(r => r.StretchToParent());

        // The page itself catches every click, so nothing behind it is reached while it shows.
        go.AddComponent<Image>(i => i.Color = Color.Clear);

        var card = world.Create("Card", go.Transform);
        // CardHeight has to count the same items as the loop below advances over, or the card and
        // its contents no longer match in size.
        var height = CardHeight(spec);
        card.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(CardWidth, height));
        card.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 44;
            i.Color = Color.FromHex(style.Card);
        });

        var built = new Built();
        // The distance from the card's top to the next row. The 56 is also the first term in
        // CardHeight, whose 48 is left under the last row. Title, default Text, Toggle and
        // MainButton start at 56, 156, 301.6 and 397.6 and end at 525.6, in a card 573.6 high.
        var y = 56f;
        foreach (var item in spec.Items)
        {
            var h = ItemHeight(item);
            var made = BuildItem(world, card.Transform, item, style, y, h, built);
            // Only a named item that yields a Text can be reached by the fields; an icon gives
            // null and is passed over.
            if (item.Name is { } name && made is Text label)
            {
                labels[spec.PageState + "/" + name] = label;
            }

            // A hidden item is still built, at the current y, but takes no row, so the next item
            // starts at the same place. The back button has a fixed place of its own.
            if (!item.Hidden && item.Type != ItemType.BackButton)
            {
                y += h;
            }
        }

        // The toggles and buttons are already in built by now. A role the file does not use gives
        // a null member on the page. A kind without a case here gets the plain base page.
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
        // Buttons are wired only here because their click handlers belong to the page component,
        // which did not exist while they were built. Toggles and links are not in Actions; they
        // were wired to their own methods earlier. The methods are virtual, so a subclass's
        // MainClick is the one that runs.
        foreach (var (control, action) in built.Actions)
        {
            control.Activate = action switch
            {
                ItemType.MainButton => page.MainClick,
                _ => page.SecondaryClick,
            };
            // Mouse and keyboard share one delegate. Button is non-null because BuildButton sets
            // it before adding the control to built.
            control.Button!.OnClick += control.Activate;
        }

        return page;
    }

    // The back button sits in the card's top corner, outside the flow, so hiding it leaves no gap.
    private static float CardHeight(PageSpec spec) => 56 + 48 + spec.Items.Where(i => !i.Hidden && i.Type != ItemType.BackButton).Sum(ItemHeight);

    /// <summary>
    /// An explicit Height wins over the type's own. Text grows with its lines: by default 16 + 3 *
    /// 36 * 1.2 = 145.6, and with 2 lines at size 30 it is 16 + 72 = 88. The other types ignore
    /// Lines and Size, so a larger font there needs its own Height.
    /// </summary>
    private static float ItemHeight(ItemSpec item) => item.Height ?? item.Type switch
    {
        ItemType.Icon => 130,
        ItemType.Title => 100,
        ItemType.Text => 16 + (item.Lines ?? 3) * (item.Size ?? 36) * 1.2f,
        ItemType.Toggle => 96,
        ItemType.Link => 76,
        _ => 128,
    };

    /// <summary>
    /// Returns the item's label so that BuildPage can register it by name, or null for an icon,
    /// which has none.
    /// </summary>
    private static Text? BuildItem(World world, Transform card, ItemSpec item, PopUpStyle style, float y, float h, Built built)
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
            // Main and back buttons, and any type without a case above, are built as buttons.
            default:
                return BuildButton(world, card, item, style, y, h, built);
        }
    }

    private static Text BuildToggle(World world, Transform card, ItemSpec item, PopUpStyle style, float y, float h, Built built)
    {
        // The row is 24 wider than the usual one, 836 against 812. The object takes its name from
        // Role, not from Name, which still serves as the label's key.
        var (control, face) = Control(world, card, item.Role ?? "Toggle", y, h, CardWidth - 2 * Side + 24, style, rounded: 24);
        // The invisible image makes the whole row clickable; the box, fill, tick and label leave
        // clicks alone so that they reach the face.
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
        // The 48 fill inside the 60 box leaves a 6-unit border showing on every side.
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
            // The tick has the card's colour, as has the picture for the unticked state, so it
            // stands out on the accent fill and vanishes on the other.
            i.Color = Color.FromHex(style.Card);
            i.RaycastTarget = false;
        });

        var labelObject = world.Create("Label", face.Transform);
        labelObject.AddComponent<RectTransform>(r =>
        {
            r.StretchToParent();
            // Starts the label at 100, to the right of the box centred at 44.
            r.OffsetMin = new Vector2(100, 0);
            r.OffsetMax = new Vector2(-12, 0);
        });
        var label = Label(labelObject, item.Text, item.Size ?? 36, false, Color.FromHex(style.Title), TextAnchor.MiddleLeft);

        var toggle = face.AddComponent<ToggleButton>(t =>
        {
            // A toggle starts ticked unless the file says otherwise, and one without an id answers
            // for ANALYTICS.
            t.IsEnabled = item.IsEnabled ?? true;
            t.id = item.id ?? GDPRManager.CONSENT_TARGET.ANALYTICS;
            t.Text = item.Text;
            t.Image = image;
            t.Label = label;
            t.EnabledTexture = new PopUpPicture(ImageShape.RoundedRect, Color.FromHex(style.Accent));
            t.DisabledTexture = new PopUpPicture(ImageShape.RoundedRect, Color.FromHex(style.Card));
        });
        // Comes after Image and both pictures are set, so that the box is drawn in its starting
        // state.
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
        // Label turns this off, but here the text is the only graphic on the face and has to take
        // the click itself.
        label.RaycastTarget = true;
        var button = face.AddComponent<Button>(b => b.TargetGraphic = label);
        var link = face.AddComponent<URLLinkBehaviour>(l =>
        {
            // An empty or missing Url falls back to the configured privacy link, read once at
            // build time.
            l.url = string.IsNullOrEmpty(item.Url) ? GDPRConfig.Instance.linkToPrivacy : item.Url;
            l.Label = label;
        });
        control.Button = button;
        control.Activate = link.GoToUrl;
        button.OnClick += link.GoToUrl;
        // Goes straight into Controls: Add would also list the link among the page's actions, and
        // its click would then trigger SecondaryClick.
        built.Controls.Add(control);
        return label;
    }

    private static Text BuildButton(World world, Transform card, ItemSpec item, PopUpStyle style, float y, float h, Built built)
    {
        var primary = item.Type == ItemType.MainButton;
        var back = item.Type == ItemType.BackButton;
        // The back button ignores y and the item's height: it is 88 high, and 190 wide unless
        // Width is given.
        var (control, face) = back
            ? Control(world, card, item.Name ?? item.Type.ToString(), 24, 88, item.Width ?? 190, style, rounded: 54, inset: 12)
            : Control(world, card, item.Name ?? item.Type.ToString(), y, h, item.Width ?? ButtonWidth, style, rounded: 54, inset: 12);
        if (back)
        {
            var rect = control.GetComponent<RectTransform>()!;
            // Replaces the centred placing from Place: the button's top-left corner now sits 28 in
            // and 24 down from the card's.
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
        // Button has to be set before this, since the page's AcceptButton and the wiring loop read
        // it from the stored control.
        built.Add(control, item, null);
        return label;
    }

    // A keyboard stop: a container at the item's row, a focus ring behind, and the face that takes the click.
    private static (PopUpControl Control, GameObject Face) Control(World world, Transform card, string name, float y, float h, float width, PopUpStyle style, float rounded, float inset = 4)
    {
        var go = Place(world, card, name, y, h, width);
        // Created before the face so that it lies behind it. It reaches 10 past the face on all
        // sides: with inset 12 in a 128 row the face is 104 high and the ring 124.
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
            // y counts downwards from the card's top while the UI's axis points up, hence the
            // minus sign.
            r.AnchoredPosition = new Vector2(0, -y);
            r.SizeDelta = new Vector2(width, h);
        });
        return go;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the real size and position is the offset from
    /// that point of the parent.
    /// </summary>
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
            // Text lets clicks through to the face under it; BuildLink switches this back on for
            // its label.
            t.RaycastTarget = false;
        });

    // What one page's build made: its keyboard stops and the toggles and buttons its page class needs.
    private sealed class Built
    {
        /// <summary>
        /// In the order of the file's items, which becomes the page's tab order.
        /// </summary>
        public List<PopUpControl> Controls { get; } = [];

        public List<(PopUpControl Control, ItemType Type)> Actions { get; } = [];

        public Dictionary<string, ToggleButton> Toggles { get; } = new(StringComparer.Ordinal);

        public PopUpControl? Main { get; private set; }

        public PopUpControl? Back { get; private set; }

        /// <summary>
        /// Null when no toggle on the page has this role; the match is case-sensitive.
        /// </summary>
        public ToggleButton? Toggle(string role) => Toggles.GetValueOrDefault(role);

        public void Add(PopUpControl control, ItemSpec item, ToggleButton? toggle)
        {
            Controls.Add(control);
            // Switches off the whole control, face and focus ring included, but it stays in
            // Controls and is still wired.
            if (item.Hidden)
            {
                control.GameObject.SetActive(false);
            }

            if (toggle is not null)
            {
                // A toggle without a role works on screen but is not handed to the page class;
                // with a repeated role, the last one counts.
                if (item.Role is { } role)
                {
                    Toggles[role] = toggle;
                }

                return;
            }

            Actions.Add((control, item.Type));
            if (item.Type == ItemType.MainButton)
            {
                // The first main button becomes the page's AcceptButton; later ones still run
                // MainClick through Actions.
                Main ??= control;
            }
            else if (item.Type == ItemType.BackButton)
            {
                Back ??= control;
            }
        }
    }
}
