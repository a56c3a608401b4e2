namespace Cellblock.Kit.Shell;

/// <summary>The development tools' record of build symbols. Kept in memory; it changes nothing in the running game.</summary>
internal static class BuildSymbols
{
    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, bool> Switches = new(StringComparer.Ordinal);

    public static void Set(string key, string value) => Values[key] = value;

    public static string? Get(string key) => Values.GetValueOrDefault(key);

    public static void Remove(string symbol)
    {
        Switches.Remove(symbol);
        foreach (var key in Values.Where(p => p.Value == symbol).Select(p => p.Key).ToList())
        {
            Values.Remove(key);
        }
    }

    public static void Switch(string symbol, bool on) => Switches[symbol] = on;

    public static bool IsOn(string symbol) => Switches.GetValueOrDefault(symbol);
}
