using Cellblock.Engine.UI;
using STATE = Cellblock.Kit.Privacy.KorvelGDPRProvider.STATE;

namespace Cellblock.Kit.Privacy;

// The file format of content/popup, read by field name.
public sealed partial class GDPRPopUpTemplate
{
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
