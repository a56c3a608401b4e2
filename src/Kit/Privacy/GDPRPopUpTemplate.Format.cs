/*
 * Describes the pop-up's data: an optional style, the pages with their items from top to bottom,
 * and the fields that tie replaceable values to labels. These classes hold values and check
 * nothing. A nullable member left out of the file stays null, and the builder then picks a value
 * that suits the item's type.
 */
using Cellblock.Engine.UI;
using STATE = Cellblock.Kit.Privacy.KorvelGDPRProvider.STATE;

namespace Cellblock.Kit.Privacy;

// The file format of content/popup, read by field name. Members are settable rather than init-only: the generated
// reader sets init-only members at once through an initialiser, absent ones to their type's default, and would lose
// the defaults written here.
public sealed partial class GDPRPopUpTemplate
{
    private sealed class PopUpFile
    {
        public PopUpStyle? Style { get; set; }

        public List<PageSpec> Pages { get; set; } = [];

        public List<FieldSpec> Fields { get; set; } = [];
    }

    /// <summary>
    /// Colours as hex strings, parsed with Color.FromHex while the pop-up is built, so a bad value
    /// first shows there.
    /// </summary>
    private sealed class PopUpStyle
    {
        public string Dim { get; set; } = "#0d1526b8";

        public string Card { get; set; } = "#fbfaf7";

        public string Title { get; set; } = "#1b2233";

        public string Body { get; set; } = "#5b6272";

        public string Accent { get; set; } = "#ff8a1f";

        public string Primary { get; set; } = "#ff8a1f";

        public string PrimaryText { get; set; } = "#ffffff";

        public string Secondary { get; set; } = "#e8e5de";

        public string SecondaryText { get; set; } = "#1b2233";

        public string Link { get; set; } = "#2f6fc0";

        public string Focus { get; set; } = "#2f6fc0";

        public string Box { get; set; } = "#8a90a0";
    }

    private sealed class PageSpec
    {
        public PageKind Kind { get; set; } = PageKind.Page;

        /// <summary>
        /// Also names the page's object and forms the first half of its labels' keys, so pages
        /// should not share a state.
        /// </summary>
        public STATE PageState { get; set; }

        public STATE MainClickState { get; set; } = STATE.NONE;

        public STATE SecondClickState { get; set; } = STATE.NONE;

#pragma warning disable IDE1006 // authored name
        public bool needBackground { get; set; } = true;
#pragma warning restore IDE1006

        public List<ItemSpec> Items { get; set; } = [];
    }

    /// <summary>
    /// One class serves all item types, and members a type does not use are ignored: Width counts
    /// for buttons only, Lines for Text only.
    /// </summary>
    private sealed class ItemSpec
    {
        public ItemType Type { get; set; }

        public string? Name { get; set; }

        public string Text { get; set; } = string.Empty;

        public int? Size { get; set; }

        public int? Lines { get; set; }

        public float? Height { get; set; }

        public float? Width { get; set; }

        public ImageShape? Shape { get; set; }

        /// <summary>
        /// Must match a name BuildPage looks up, such as "AgreeToggle", for the page class to
        /// receive the toggle.
        /// </summary>
        public string? Role { get; set; }

#pragma warning disable IDE1006 // authored name
        public GDPRManager.CONSENT_TARGET? id { get; set; }
#pragma warning restore IDE1006

        public bool? IsEnabled { get; set; }

        public bool Hidden { get; set; }

        public string? Url { get; set; }
    }

    private sealed class FieldSpec
    {
        public KorvelGDPRPopUp.KEY_TO_REPLACE KeytoReplace { get; set; }

        public KorvelGDPRPopUp.TEXT_FORMAT TextFormat { get; set; }

#pragma warning disable IDE1006 // authored name
        /// <summary>
        /// Keys of the form "PageState/Name", as BuildPage registers them.
        /// </summary>
        public List<string> texts { get; set; } = [];
#pragma warning restore IDE1006
    }
}
