namespace Cellblock.Desktop;

/// <summary>Save a PNG of the picture shown at the end of frame <see cref="Frame"/> (1-based) to <see cref="Path"/>.</summary>
internal sealed record ScreenshotRequest(int Frame, string Path);
