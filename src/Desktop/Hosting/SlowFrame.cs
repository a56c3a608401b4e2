namespace Cellblock.Desktop.Hosting;

/// <summary>One frame's number (1 first), its work in milliseconds and whether a garbage collection ran during it.</summary>
internal sealed record SlowFrame(int Frame, double Ms, bool Collected);
