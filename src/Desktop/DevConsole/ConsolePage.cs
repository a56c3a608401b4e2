namespace Cellblock.Desktop.DevConsole;

/// <summary>One page of the debug console: a title and the lines it shows, read afresh each refresh.</summary>
internal sealed record ConsolePage(string Title, Func<IReadOnlyList<string>> Lines);
