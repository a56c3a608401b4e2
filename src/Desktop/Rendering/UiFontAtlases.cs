namespace Cellblock.Desktop.Rendering;

/// <summary>The UI's fonts rasterised ahead of the window: regular and bold, either null when its file is missing or unreadable.</summary>
internal sealed record UiFontAtlases(FontAtlas? Regular, FontAtlas? Bold);
